using System.Globalization;
using Tovimo.Engine.Anim;
using Tovimo.Engine.Audio;
using Tovimo.Engine.UI;

/// <summary>
/// Finds how late the player hears the game's sound. A click track plays; the player taps each
/// click (Space, Enter or the gamepad's A on the pad, or the pad itself); once the last taps agree
/// their median lateness becomes the audio offset the song clock takes off. A light flashes on the
/// beat as the offset has it, so the player can see whether the screen keeps up with the ear, and
/// nudge or reset the offset by hand.
/// </summary>
public sealed class CalibrationMenu : MenuScreen, IFocusStart
{
    /// <summary>Taps that must agree before their median is kept.</summary>
    public const int TAPS = 8;

    /// <summary>The widest spread of those taps, earliest to latest: ±10 ms about their middle.</summary>
    public const double AGREE_SECONDS = 0.020;

    /// <summary>How long the beat light stays lit.</summary>
    public const double FLASH_SECONDS = 0.12;

    /// <summary>A nudge's step, for the eye's check against the light.</summary>
    public const int NUDGE_MS = 5;

    public Button? btnPad, btnEarlier, btnLater, btnReset, btnDone;
    public TapPad? pad;
    public Image? imgFlash;
    public Label? tmpStatus, tmpOffset;
    public AudioSource? clickSource;

    public static readonly Color FlashLit = Palette.Star;
    public static readonly Color FlashRest = Palette.TextMuted.WithAlpha(0.18f);

    private readonly List<double> taps = [];

    /// <summary>The lateness of the taps of the round under way, oldest first, in seconds.</summary>
    public IReadOnlyList<double> Taps => taps;

    /// <summary>How lit the beat light is now, 0 to 1.</summary>
    public float Flash { get; private set; }

    public Selectable? FocusStart => btnPad;

    protected override void Wire()
    {
        if (pad is not null) pad.Tapped = Tap;
        btnEarlier?.OnClick.AddListener(() => Nudge(-NUDGE_MS));
        btnLater?.OnClick.AddListener(() => Nudge(NUDGE_MS));
        btnReset?.OnClick.AddListener(OnReset);
        btnDone?.OnClick.AddListener(OnDone);
    }

    public void SetActive(bool isActive)
    {
        if (isActive) Show();
        else
        {
            StopClicks();
            CloseThenHide(Anim, HAND_OVER_DELAY, Hide);
        }
    }

    public void Show()
    {
        Opened();
        SceneObject.SetActive(true);
        InFront(MENU.CALIBRATION);
        taps.Clear();
        SetStatus($"{TAPS} taps in time with each other set the offset.");
        DrawOffset();
        // The song preview would drown the click.
        AudioManager.Instance?.audioSourceTovimo?.Stop();
        if (ClickTrack.For(Host) is { } clip && clickSource is not null)
        {
            clickSource.Clip = clip;
            clickSource.Loop = true;
            clickSource.Time = 0;
            clickSource.Play();
        }
    }

    public void Hide()
    {
        StopClicks();
        SceneObject.SetActive(false);
    }

    private void StopClicks() => clickSource?.Stop();

    protected override void OnUpdate()
    {
        if (clickSource is not { IsPlaying: true } || IsLeaving) return;
        var input = Host.Input;
        // The keys tap while the focus is on the pad (or hidden); on another button they press it.
        var focus = Host.FindFirst<MenuNavigator>()?.Focused;
        if (focus is null || focus == btnPad)
        {
            foreach (var key in new[] { Key.Space, Key.Enter, Key.GamepadA })
            {
                if (!input.GetKeyDown(key)) continue;
                input.Consume(key);
                Tap();
                break;
            }
        }
        DrawFlash();
    }

    /// <summary>One tap, timed on the click's play position.</summary>
    public void Tap()
    {
        if (clickSource is not { IsPlaying: true }) return;
        taps.Add(ClickTrack.FromBeat(clickSource.Time));
        if (taps.Count > TAPS) taps.RemoveAt(0);
        if (pad.Exists()) pad!.Transform.PunchScale(new Vector3(-0.05f), 0.12f).SetRealTime();
        if (taps.Count < TAPS)
        {
            SetStatus($"Tap {taps.Count} of {TAPS}");
            return;
        }
        double spread = taps.Max() - taps.Min();
        if (spread > AGREE_SECONDS + 1e-9)
        {
            SetStatus($"Your last taps are {Ms(spread)} ms apart: keep tapping on the click");
            return;
        }
        double median = Median(taps);
        taps.Clear();
        if (!AudioOffset.For(Host).Set(median * 1000))
        {
            SetStatus($"{Ms(median)} ms is more than the game can take: tap on the click itself");
            return;
        }
        Play(SFX.ACCEPT);
        DrawOffset();
        SetStatus($"Kept: the sound reaches you {Describe(AudioOffset.For(Host).Milliseconds)}. Watch the light: it should flash with the click.");
    }

    public void Nudge(int milliseconds)
    {
        Accept();
        var offset = AudioOffset.For(Host);
        if (offset.Set(offset.Milliseconds + milliseconds)) DrawOffset();
    }

    public void OnReset()
    {
        Accept();
        taps.Clear();
        AudioOffset.For(Host).Reset();
        DrawOffset();
        SetStatus("Offset reset. Tap on every click to measure it again.");
    }

    public void OnDone()
    {
        StopClicks();
        Leave(Anim, ToSettings);
    }

    private void ToSettings()
    {
        Hide();
        Open(MENU.SETTINGS);
    }

    /// <summary>The light is lit for a moment from each beat as the player hears it.</summary>
    private void DrawFlash()
    {
        // Where the click will be when this frame shows, less the time the sound takes to reach the player.
        double heard = AudioOffset.For(Host).Heard(clickSource!.Time + Clock.RealDeltaTime);
        double since = heard % ClickTrack.BEAT_SECONDS;
        if (since < 0) since += ClickTrack.BEAT_SECONDS;
        float lit = since < FLASH_SECONDS ? 1f - (float)(since / FLASH_SECONDS) : 0f;
        if (DisplaySettings.For(Host).ReducedFlashing) lit *= 0.5f;
        Flash = lit;
        if (imgFlash.Exists()) imgFlash!.Color = Color.Lerp(FlashRest, FlashLit, lit);
    }

    private void DrawOffset()
    {
        if (tmpOffset.Exists()) tmpOffset!.Text = OffsetText(AudioOffset.For(Host).Milliseconds);
    }

    private void SetStatus(string text)
    {
        if (tmpStatus.Exists()) tmpStatus!.Text = text;
    }

    /// <summary>The offset as a row shows it: "60 ms", "0 ms", "-20 ms".</summary>
    public static string OffsetText(int milliseconds) => milliseconds.ToString(CultureInfo.InvariantCulture) + " ms";

    private static string Describe(int milliseconds) => milliseconds switch
    {
        > 0 => $"{milliseconds} ms late",
        < 0 => $"{-milliseconds} ms early",
        _ => "on time",
    };

    private static string Ms(double seconds) => Math.Round(seconds * 1000).ToString(CultureInfo.InvariantCulture);

    private static double Median(IReadOnlyList<double> values)
    {
        var sorted = values.Order().ToArray();
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}

/// <summary>The calibration's tap pad: a tap counts when the pointer goes down, not when it lifts.</summary>
public sealed class TapPad : Component, IPointerDownHandler
{
    public Action? Tapped;

    public void OnPointerDown(PointerEventData eventData) => Tapped?.Invoke();
}
