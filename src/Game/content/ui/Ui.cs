using Tovimo.Engine.Anim;
using Tovimo.Engine.UI;

/// <summary>Anchor points of a parent's rectangle (x right, y up).</summary>
public static class Anchors
{
    public static readonly Vector2 TopLeft = new(0, 1), Top = new(0.5f, 1), TopRight = new(1, 1);
    public static readonly Vector2 Left = new(0, 0.5f), Center = new(0.5f, 0.5f), Right = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 0), Bottom = new(0.5f, 0), BottomRight = new(1, 0);
}

public enum ButtonStyle { Primary, Secondary, Success, Dark }

/// <summary>
/// The interface kit: panels, buttons, icons, bars, coin counters and dialogs
/// in the game's look, each with the "Show" and "Close" states a screen plays. Widgets are
/// objects like any other, nested through <see cref="Obj"/> parts and placed with
/// <see cref="UiLayout"/>:
/// <code>
/// Ui.Panel("Card", new(920, 600),
///     Ui.Text("Title", "PAUSED", UiArt.Title, display: true).Placed(Anchors.Top, new(0, -72)),
///     Ui.Button("Resume", "RESUME", UiIcons.Play, onClick: Resume).Placed(Anchors.Bottom, new(0, 72)))
/// </code>
/// </summary>
public static class Ui
{
    public static readonly Vector2 ButtonSize = new(640, 148), SmallButtonSize = new(420, 120), IconButtonSize = new(136, 136);
    public const float ButtonLip = 12f;

    /// <summary>A plain widget: a rectangle (100 × 100 until placed) holding its parts.</summary>
    public static SceneObject Node(string name, params ReadOnlySpan<Part> parts)
    {
        var obj = Obj.Create(name, parts);
        RectTransform.Of(obj);
        return obj;
    }

    /// <summary>
    /// A screen filling the canvas, entering and leaving as a whole. A screen that fades in scales
    /// in instead, and its close waits out the hand-over so the next screen follows without a gap.
    /// </summary>
    public static SceneObject Screen(string name, Entrance enter, params ReadOnlySpan<Part> parts)
    {
        var screen = Node(name, parts).Stretched().Moving(enter == Entrance.Fade ? Entrance.Scale : enter);
        screen.GetComponent<UiMotion>()?.WithCloseLead(ScreenCloseLead);
        return screen;
    }

    /// <summary>How long a closing screen stays fully up: the hand-over less the close itself.</summary>
    public const float ScreenCloseLead = MenuScreen.HAND_OVER_DELAY - UiMotion.CloseSeconds;

    /// <summary>A rounded panel in the interface's dark colour.</summary>
    public static SceneObject Panel(string name, Vector2 size, params ReadOnlySpan<Part> parts) =>
        Node(name, Frame(UiFrames.Panel, UiFrames.PanelBorder, Color.White, UiArt.Radius), Obj.Group("Content", parts).Stretched()).Sized(size).Moving(Entrance.Pop);

    /// <summary>A filled rectangle, rounded by a radius in canvas units.</summary>
    public static Part Image(Color color, float radius = 0f, bool raycast = true) => Obj.Add<Image>(i =>
    {
        i.Color = color;
        i.CornerRadius = radius;
        i.RaycastTarget = raycast;
    });

    /// <summary>
    /// A frame from the interface art sliced to the widget's size and tinted, or a rounded colour
    /// rectangle where the art is missing.
    /// </summary>
    public static Part Frame(string path, float border, Color tint, float radius, bool raycast = true) => Part.Of(o =>
    {
        var image = o.AddComponent<Image>();
        image.Sprite = UiArt.Sprite(o.Host, path);
        image.Type = ImageType.Sliced;
        image.SliceBorder = border;
        image.Color = tint;
        image.CornerRadius = radius;
        image.RaycastTarget = raycast;
    });

    /// <summary>A sprite from the interface art, tinted; missing art leaves the graphic off.</summary>
    public static Part Sprite(string path, Color? tint = null) => Part.Of(o =>
    {
        var image = o.AddComponent<Image>();
        image.Sprite = UiArt.Sprite(o.Host, path);
        image.Color = tint ?? Color.White;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        image.Enabled = image.Sprite is not null;
    });

    /// <summary>An icon of the sprite set at a size.</summary>
    public static SceneObject Icon(string name, string path, float size, Color? tint = null) =>
        Node(name, Sprite(path, tint)).Sized(new Vector2(size));

    /// <summary>Text filling its rectangle; the display face for titles, numbers and buttons, Lato otherwise.</summary>
    public static SceneObject Text(string name, string text, float size = UiArt.Body, Color? color = null,
        TextAnchor align = TextAnchor.MiddleCenter, bool display = false) =>
        Node(name, Part.Of(o =>
        {
            var label = o.AddComponent<Label>();
            label.Text = text;
            label.FontSize = size;
            label.Color = color ?? Palette.Text;
            label.Alignment = align;
            label.Font = display ? UiArt.DisplayFont(o.Host) : UiArt.BodyFont(o.Host);
        })).Sized(new Vector2(900, size * 1.4f));

    /// <summary>
    /// A pill button: a darker lip under a coloured face, a label in the display face and an icon
    /// before it; it presses down under the pointer.
    /// </summary>
    public static SceneObject Button(string name, string? label, string? icon = null, ButtonStyle style = ButtonStyle.Primary,
        Vector2? size = null, Action? onClick = null)
    {
        var s = size ?? ButtonSize;
        var face = StyleColor(style);
        float radius = s.Y * 0.5f;
        bool both = label is not null && icon is not null;
        float iconSize = s.Y * 0.5f;
        var content = Node("Content");
        if (icon is not null)
        {
            var iconObj = Icon("Icon", icon, iconSize);
            iconObj.Transform.SetParent(content.Transform, false);
            if (both) iconObj.Placed(Anchors.Left, new Vector2(s.Y * 0.42f, 0), Anchors.Left);
        }
        if (label is not null)
        {
            var text = Text("Label", label, s.Y >= ButtonSize.Y ? UiArt.ButtonText : UiArt.Body, Palette.Text, display: true);
            text.Transform.SetParent(content.Transform, false);
            text.Stretched();
            if (both) RectTransform.Of(text).SizeDelta = new Vector2(-2 * (s.Y * 0.42f + iconSize * 0.6f), 0);
            // The display face sits high in its line box; a little lower looks centred on the face.
            RectTransform.Of(text).AnchoredPosition = new Vector2(both ? iconSize * 0.25f : 0, -s.Y * 0.03f);
        }
        // One sliced frame (a face over a lip, in greys the colour tints); rectangles where the art is missing.
        bool art = UiArt.Sprite(Host.Current, UiFrames.Button) is not null;
        var frame = art
            ? Node("Face", Frame(UiFrames.Button, UiFrames.ButtonBorder, face, radius)).Stretched().Offset(new Vector2(0, -ButtonLip * 0.5f))
            : Node("Frame",
                Node("Lip", Image(UiArt.Shade(face, 0.32f), radius)).Stretched().Offset(new Vector2(0, -ButtonLip)),
                Node("Face", Image(face, radius)).Stretched()).Stretched();
        if (art) RectTransform.Of(frame).SizeDelta = new Vector2(0, ButtonLip);
        var root = Node(name,
            frame,
            // A gloss along the top of a wide pill; a round button stays plain.
            s.X > s.Y * 1.5f
                ? Node("Shine", Image(Color.White.WithAlpha(0.16f), radius * 0.7f, raycast: false))
                    .Placed(Anchors.Top, new Vector2(0, -s.Y * 0.1f), Anchors.Top).Sized(new Vector2(s.X - s.Y * 0.6f, s.Y * 0.3f))
                : Node("Shine"),
            content.Stretched(),
            Obj.Add<Button>(b =>
            {
                b.TargetGraphic = (b.Transform.Find("Face") ?? b.Transform.Find("Frame/Face"))!.SceneObject.GetComponent<Image>();
                b.PressedColor = new Color(0.86f, 0.86f, 0.86f);
                b.HighlightedColor = new Color(1.06f, 1.06f, 1.06f);
                if (onClick is not null) b.OnClick.AddListener(onClick);
            }),
            Obj.Add<PressFeel>());
        return root.Sized(s).Moving(Entrance.Pop);
    }

    /// <summary>A round button showing only an icon (pause, settings, back).</summary>
    public static SceneObject IconButton(string name, string icon, ButtonStyle style = ButtonStyle.Dark, float size = 136, Action? onClick = null) =>
        Button(name, null, icon, style, new Vector2(size), onClick);

    /// <summary>A rounded bar on a dark track, filled to a value from 0 to 1.</summary>
    public static SceneObject ProgressBar(string name, Vector2 size, float value, Color? fill = null)
    {
        float radius = size.Y * 0.5f;
        var bar = Node("Fill", Obj.Add<Image>(i =>
        {
            i.Color = fill ?? Palette.Success;
            i.CornerRadius = radius;
            i.Type = ImageType.Filled;
            i.FillMethod = FillMethod.Horizontal;
            i.RaycastTarget = false;
        })).Stretched(6);
        var root = Node(name, Image(Palette.Shade.WithAlpha(0.85f), radius, raycast: false), bar,
            Obj.Add<ProgressBar>(p => p.Fill = bar.GetComponent<Image>()));
        root.GetComponent<ProgressBar>()!.Value = value;
        return root.Sized(size).Moving(Entrance.Fade);
    }

    /// <summary>The coin icon and the player's coins in a dark pill.</summary>
    public static SceneObject CoinCounter(string name, int coins)
    {
        var size = new Vector2(340, 104);
        var number = Text("Number", CoinCounterFormat(coins), UiArt.Heading * 0.8f, Palette.Text, TextAnchor.MiddleRight, display: true)
            .Stretched().Offset(new Vector2(-36, 0));
        var root = Node(name, Image(Palette.Shade.WithAlpha(0.7f), size.Y * 0.5f, raycast: false),
            Icon("Coin", UiIcons.Coin, 88).Placed(Anchors.Left, new Vector2(10, 0), Anchors.Left),
            number,
            Obj.Add<CoinCounter>(c => c.Number = number.GetComponent<Label>()));
        root.GetComponent<CoinCounter>()!.Value = coins;
        return root.Sized(size).Moving(Entrance.SlideDown);
    }

    private static string CoinCounterFormat(int coins) => global::CoinCounter.Format(coins);

    private const float Gap = UiArt.Gap;

    /// <summary>
    /// A modal dialog: a dim over everything that takes the pointer, and a window with a title, a
    /// message and its buttons stacked at the bottom (the first is the main action).
    /// </summary>
    public static SceneObject Dialog(string name, string title, string message, params SceneObject[] buttons)
    {
        const float width = 920, pad = 64;
        float buttonsHeight = 0;
        foreach (var b in buttons) buttonsHeight += RectTransform.Of(b).SizeDelta.Y + Gap + Ui.ButtonLip;
        const float messageHeight = 160;
        float height = pad + UiArt.Heading * 1.4f + Gap + messageHeight + Gap + buttonsHeight + pad;
        var window = Node("Window",
            Image(Palette.Panel.WithAlpha(1f), UiArt.Radius),
            Text("Title", title, UiArt.Heading, Palette.Text, display: true)
                .Placed(Anchors.Top, new Vector2(0, -pad * 0.75f), Anchors.Top).Sized(new Vector2(width - 2 * pad, UiArt.Heading * 1.4f)),
            Text("Message", message, UiArt.Body, Palette.TextMuted)
                .Placed(Anchors.Top, new Vector2(0, -(pad + UiArt.Heading * 1.4f + Gap)), Anchors.Top).Sized(new Vector2(width - 2 * pad, messageHeight)));
        float y = pad;
        for (int i = buttons.Length - 1; i >= 0; i--)
        {
            var b = buttons[i];
            b.Transform.SetParent(window.Transform, false);
            b.Placed(Anchors.Bottom, new Vector2(0, y + Ui.ButtonLip), Anchors.Bottom);
            y += RectTransform.Of(b).SizeDelta.Y + Gap + Ui.ButtonLip;
        }
        window.Sized(new Vector2(width, height));
        var root = Node(name, Node("Dim", Image(Color.Black.WithAlpha(0.62f))).Stretched(), window).Stretched();
        return root.Moving(Entrance.Pop, target: window);
    }

    private static Color StyleColor(ButtonStyle style) => style switch
    {
        ButtonStyle.Secondary => Palette.Secondary,
        ButtonStyle.Success => Palette.Success,
        ButtonStyle.Dark => Palette.ButtonDark,
        _ => Palette.Primary,
    };
}

/// <summary>Placing widgets against their parent, and their motion.</summary>
public static class UiLayout
{
    /// <summary>Anchored at a point of the parent with an offset; the pivot defaults to the anchor.</summary>
    public static SceneObject Placed(this SceneObject obj, Vector2 anchor, Vector2 position, Vector2? pivot = null)
    {
        var rect = RectTransform.Of(obj);
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.Pivot = pivot ?? anchor;
        rect.AnchoredPosition = position;
        return obj;
    }

    public static SceneObject Sized(this SceneObject obj, Vector2 size)
    {
        RectTransform.Of(obj).SizeDelta = size;
        return obj;
    }

    /// <summary>Fills the parent, less a margin on every side.</summary>
    public static SceneObject Stretched(this SceneObject obj, float margin = 0f)
    {
        RectTransform.Of(obj).Stretch(margin);
        return obj;
    }

    public static SceneObject Offset(this SceneObject obj, Vector2 offset)
    {
        RectTransform.Of(obj).AnchoredPosition += offset;
        return obj;
    }

    /// <summary>
    /// Gives the widget its "Show" and "Close" states on real time, or reshapes them;
    /// <paramref name="target"/> is the part that pops or slides, the whole widget fades.
    /// </summary>
    /// <summary>A screen that hides sooner than a hand-over starts its close at once.</summary>
    public static SceneObject WithoutCloseLead(this SceneObject obj)
    {
        obj.GetComponent<UiMotion>()?.WithCloseLead(0f);
        return obj;
    }

    public static SceneObject Moving(this SceneObject obj, Entrance enter, float delay = 0f, SceneObject? target = null, float distance = UiMotion.SlideDistance)
    {
        UiMotion.Attach(obj, enter, delay, target, distance);
        return obj;
    }
}
