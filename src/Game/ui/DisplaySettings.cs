using System.Globalization;

/// <summary>
/// The desktop's own display options, stored under keys of their own beside the saved record:
/// full screen, a frame-rate cap (0 is none) with vertical sync, the 3D render scale, and reduced
/// flashing, which effects read to calm police lights, fireworks and pop-ups, and fitting to the
/// frame rate, where the frame-rate guard chooses the render scale and the edge smoothing.
/// </summary>
public sealed class DisplaySettings
{
    public const string KEY_FULL_SCREEN = "display_full_screen";
    public const string KEY_FRAME_CAP = "display_frame_cap";
    public const string KEY_VSYNC = "display_vsync";
    public const string KEY_RENDER_SCALE = "display_render_scale";
    public const string KEY_REDUCED_FLASHING = "display_reduced_flashing";
    public const string KEY_FIT_FRAME_RATE = "display_fit_frame_rate";

    /// <summary>The frame-rate caps offered, in order; 0 is unlimited.</summary>
    public static readonly int[] FRAME_CAPS = [30, 60, 120, 0];

    /// <summary>The render scales offered, in order.</summary>
    public static readonly float[] RENDER_SCALES = [1f, 0.75f, 0.5f];

    private Host host = null!;

    public bool FullScreen { get; set; }
    public int FrameCap { get; set; } = 60;
    public bool Vsync { get; set; } = true;
    public float RenderScale { get; set; } = 1f;
    public bool ReducedFlashing { get; set; }
    public bool FitFrameRate { get; set; } = true;

    /// <summary>The settings of a host, read from its store on first use.</summary>
    public static DisplaySettings For(Host host)
    {
        var settings = host.Local<DisplaySettings>();
        if (settings.host is null)
        {
            settings.host = host;
            settings.Read();
        }
        return settings;
    }

    private void Read()
    {
        var prefs = host.Prefs;
        FullScreen = prefs.GetInt(KEY_FULL_SCREEN, 0) == 1;
        int cap = prefs.GetInt(KEY_FRAME_CAP, 60);
        // An unknown stored cap (edited by hand) falls back to the default rather than running unpaced.
        FrameCap = Array.IndexOf(FRAME_CAPS, cap) >= 0 ? cap : 60;
        Vsync = prefs.GetInt(KEY_VSYNC, 1) == 1;
        float scale = prefs.GetFloat(KEY_RENDER_SCALE, 1f);
        RenderScale = float.IsFinite(scale) ? Math.Clamp(scale, Screen.MinRenderScale, 1f) : 1f;
        ReducedFlashing = prefs.GetInt(KEY_REDUCED_FLASHING, 0) == 1;
        FitFrameRate = prefs.GetInt(KEY_FIT_FRAME_RATE, 1) == 1;
    }

    public void Save()
    {
        var prefs = host.Prefs;
        prefs.SetInt(KEY_FULL_SCREEN, FullScreen ? 1 : 0);
        prefs.SetInt(KEY_FRAME_CAP, FrameCap);
        prefs.SetInt(KEY_VSYNC, Vsync ? 1 : 0);
        prefs.SetFloat(KEY_RENDER_SCALE, RenderScale);
        prefs.SetInt(KEY_REDUCED_FLASHING, ReducedFlashing ? 1 : 0);
        prefs.SetInt(KEY_FIT_FRAME_RATE, FitFrameRate ? 1 : 0);
        prefs.Save();
    }

    /// <summary>Hands the options to the window and the clock.</summary>
    public void Apply()
    {
        host.Screen.FullScreen = FullScreen;
        host.Screen.VSync = Vsync;
        host.Screen.RenderScale = RenderScale;
        host.Clock.TargetFrameRate = FrameCap;
        host.FindFirst<ScreenOptimizer>()?.SetFitFrameRate(FitFrameRate);
    }

    /// <summary>
    /// At start-up only what the player chose is applied: the window, the clock and the frame-rate
    /// guard keep their own values for options never changed.
    /// </summary>
    public void ApplyStored()
    {
        var prefs = host.Prefs;
        if (prefs.HasKey(KEY_FULL_SCREEN)) host.Screen.FullScreen = FullScreen;
        if (prefs.HasKey(KEY_VSYNC)) host.Screen.VSync = Vsync;
        if (prefs.HasKey(KEY_RENDER_SCALE)) host.Screen.RenderScale = RenderScale;
        if (prefs.HasKey(KEY_FRAME_CAP)) host.Clock.TargetFrameRate = FrameCap;
    }

    /// <summary>
    /// Takes over a full-screen change made at the window (its F11 key) and keeps it for the next
    /// launch; true when there was one, so the settings screen can redraw its switch.
    /// </summary>
    public bool FollowWindow()
    {
        if (host.Screen.FullScreen == FullScreen) return false;
        FullScreen = host.Screen.FullScreen;
        host.Prefs.SetInt(KEY_FULL_SCREEN, FullScreen ? 1 : 0);
        host.Prefs.Save();
        return true;
    }

    public static int NextFrameCap(int cap) => FRAME_CAPS[(Math.Max(0, Array.IndexOf(FRAME_CAPS, cap)) + 1) % FRAME_CAPS.Length];

    public static float NextRenderScale(float scale)
    {
        int i = Array.FindIndex(RENDER_SCALES, s => MathF.Abs(s - scale) < 0.01f);
        return RENDER_SCALES[(Math.Max(0, i) + 1) % RENDER_SCALES.Length];
    }

    public static string FrameCapText(int cap) => cap == 0 ? "Unlimited" : cap.ToString(CultureInfo.InvariantCulture) + " fps";

    public static string OnOffText(bool on) => on ? "On" : "Off";

    public static string RenderScaleText(float scale) => ((int)MathF.Round(scale * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
}
