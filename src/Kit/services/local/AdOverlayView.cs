using System.Numerics;
using Tovimo.Engine;
using Tovimo.Engine.UI;

namespace Tovimo.Zentrik.Local;

/// <summary>
/// Draws the project's ad network on the widget toolkit: the full-window overlay with its countdown
/// and close button, and the banner strip while one is displayed. Runs on real time, like the overlay.
/// While the overlay is up it has the keys: the back key, Enter, Space and the gamepad's A and B
/// close it once it may be closed, and no menu key reaches the screens beneath.
/// </summary>
public sealed class AdOverlayView : Component, IAdOverlayPresenter
{
    /// <summary>Above every screen of the game.</summary>
    public const int SortOrder = 1000;

    private static readonly Color Backdrop = Color.FromBytes(12, 14, 30, 246);
    private static readonly Color Screen = Color.FromBytes(36, 40, 72);
    private static readonly Color Accent = Color.FromBytes(255, 196, 64);
    private static readonly Color Muted = Color.FromBytes(168, 174, 204);
    private static readonly Color VideoPulse = Color.FromBytes(70, 62, 140);
    private static readonly Color Track = Color.FromBytes(58, 62, 96);
    private static readonly Color CloseFace = Color.FromBytes(255, 255, 255, 40);
    private static readonly Color BannerStrip = Color.FromBytes(250, 250, 252);
    private static readonly Color BannerInk = Color.FromBytes(40, 44, 72);

    /// <summary>Real seconds after the overlay opens before Enter may close it, so a key repeated from the screen beneath does not skip the ad.</summary>
    public const float PRESS_GUARD = 0.5f;

    /// <summary>The keys the screens beneath would act on.</summary>
    private static readonly Key[] MenuKeys =
    [
        Key.Escape, Key.Enter, Key.Space, Key.Tab, Key.Up, Key.Down, Key.Left, Key.Right,
        Key.GamepadA, Key.GamepadB, Key.GamepadUp, Key.GamepadDown, Key.GamepadLeft, Key.GamepadRight,
    ];

    private AdNetworkClient ads = null!;
    private SceneObject overlayRoot = null!;
    private Image video = null!, progress = null!;
    private Label title = null!, countdown = null!, closeCaption = null!;
    private Button close = null!;
    private SceneObject banner = null!;
    private AdOverlay? showing;
    private int shownSeconds = -1;
    private bool shownFinished;
    private double shownAt;

    /// <summary>Creates the view, kept across scene loads, and makes it the network's presenter.</summary>
    public static AdOverlayView Install(Host host)
    {
        var obj = new SceneObject(host, "[AdNetwork] Overlay");
        obj.KeepAcrossSceneLoads();
        var view = obj.AddComponent<AdOverlayView>();
        view.ads = KitClients.For(host).Ads;
        view.Build();
        view.ads.Presenter = view;
        return view;
    }

    /// <summary>The overlay's close (or skip) button, shown once the ad may be closed.</summary>
    public Button CloseButton => close;
    internal Label Countdown => countdown;
    internal bool IsShowing => overlayRoot.ActiveSelf;

    public void Present(AdOverlay overlay)
    {
        showing = overlay;
        shownSeconds = -1;
        shownFinished = false;
        shownAt = Clock.RealTime;
        title.Text = overlay.Title;
        overlayRoot.SetActive(true);
        Refresh();
    }

    public void Dismiss(AdOverlay overlay)
    {
        if (!ReferenceEquals(showing, overlay)) return;
        showing = null;
        overlayRoot.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (banner.ActiveSelf != ads.IsBannerVisible) banner.SetActive(ads.IsBannerVisible);
        if (showing is not null) TakeKeys(showing);
        if (showing is not null) Refresh();
    }

    private void TakeKeys(AdOverlay overlay)
    {
        var input = Host.Input;
        bool back = input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.GamepadB);
        bool press = input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.GamepadA);
        foreach (var key in MenuKeys) input.Consume(key);
        if (press && Clock.RealTime - shownAt < PRESS_GUARD) press = false;
        if ((back || press) && overlay.CanClose) overlay.Close();
    }

    private void Refresh()
    {
        var overlay = showing!;
        float shown = overlay.Duration - overlay.SecondsLeft;
        progress.FillAmount = overlay.Duration > 0 ? shown / overlay.Duration : 1f;
        // A slow colour drift stands in for the video.
        float phase = (float)(Clock.RealTime * 0.35 % 1.0);
        video.Color = Color.Lerp(Screen, VideoPulse, 0.5f + 0.5f * MathF.Sin(phase * MathF.Tau));

        int seconds = (int)MathF.Ceiling(overlay.SecondsLeft);
        if (seconds != shownSeconds || overlay.Finished != shownFinished)
        {
            shownSeconds = seconds;
            shownFinished = overlay.Finished;
            bool rewarded = overlay.Format == AdFormat.RewardedVideo;
            countdown.Text = overlay.Finished
                ? (rewarded ? "Reward earned" : "Thanks for watching")
                : (rewarded ? $"Reward in {seconds} s" : $"Ad ends in {seconds} s");
            closeCaption.Text = rewarded && !overlay.Finished ? "Skip (no reward)" : "Close";
        }
        close.SceneObject.SetActive(overlay.CanClose);
    }

    private void Build()
    {
        overlayRoot = Layer("Overlay", SortOrder);
        var backdrop = Box(overlayRoot.Transform, Vector2.Zero, Vector2.Zero, Backdrop, 0);
        backdrop.RectTransform.Stretch();
        backdrop.AddComponent<Button>().OnClick.AddListener(() => showing?.Click());

        title = Text(overlayRoot.Transform, new Vector2(0.5f, 1), new Vector2(0, -260), 60, Color.White);
        video = Box(overlayRoot.Transform, new Vector2(0.5f), new Vector2(0, 120), Screen, 36, new Vector2(960, 540));
        video.RaycastTarget = false;
        var caption = Text(video.Transform, new Vector2(0.5f), Vector2.Zero, 44, Muted);
        caption.Text = "Your ad could be here";

        var track = Box(overlayRoot.Transform, new Vector2(0.5f), new Vector2(0, -200), Track, 10, new Vector2(960, 20));
        progress = Box(track.Transform, new Vector2(0.5f), Vector2.Zero, Accent, 10, new Vector2(960, 20));
        progress.Type = ImageType.Filled;
        progress.FillMethod = FillMethod.Horizontal;
        countdown = Text(overlayRoot.Transform, new Vector2(0.5f), new Vector2(0, -290), 48, Accent);

        var closeImage = Box(overlayRoot.Transform, new Vector2(1, 1), new Vector2(-60, -60), CloseFace, 40, new Vector2(420, 100), new Vector2(1, 1));
        close = closeImage.AddComponent<Button>();
        close.OnClick.AddListener(() => showing?.Close());
        closeCaption = Text(closeImage.Transform, new Vector2(0.5f), Vector2.Zero, 40, Color.White);
        // The close button is the overlay's one control: keys press it, so it shows the focus.
        var focus = Box(closeImage.Transform, new Vector2(0.5f), Vector2.Zero, Accent, 50, new Vector2(440, 120));
        focus.OutlineWidth = 6;
        focus.RaycastTarget = false;
        overlayRoot.SetActive(false);

        banner = Layer("Banner", SortOrder - 1);
        var strip = Box(banner.Transform, new Vector2(0.5f, 0), new Vector2(0, 0), BannerStrip, 0, new Vector2(1080, 150), new Vector2(0.5f, 0));
        strip.AddComponent<Button>().OnClick.AddListener(() => ads.ClickBanner());
        var bannerText = Text(strip.Transform, new Vector2(0.5f), Vector2.Zero, 40, BannerInk);
        bannerText.Text = "Banner ad · tap to learn more";
        banner.SetActive(false);
    }

    private SceneObject Layer(string name, int sortOrder)
    {
        var obj = new SceneObject(Host, name);
        obj.Transform.SetParent(Transform, false);
        obj.AddComponent<Canvas>().SortOrder = sortOrder;
        return obj;
    }

    private Image Box(Transform parent, Vector2 anchor, Vector2 position, Color color, float radius, Vector2? size = null, Vector2? pivot = null)
    {
        var obj = new SceneObject(Host, "Box");
        obj.Transform.SetParent(parent, false);
        obj.AddComponent<RectTransform>().Set(anchor, position, size ?? Vector2.Zero, pivot);
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        return image;
    }

    private Label Text(Transform parent, Vector2 anchor, Vector2 position, float size, Color color)
    {
        var obj = new SceneObject(Host, "Text");
        obj.Transform.SetParent(parent, false);
        obj.AddComponent<RectTransform>().Set(anchor, position, new Vector2(1000, size * 1.6f));
        var label = obj.AddComponent<Label>();
        label.FontSize = size;
        label.Color = color;
        label.Alignment = TextAnchor.MiddleCenter;
        return label;
    }
}
