using Tovimo.Engine.UI;

/// <summary>
/// Measures the frame rate for three seconds once asked, then draws the 3D view at a share of the
/// window in proportion to how far the rate falls below 30 frames per second, never below 40 %.
/// Also offers fixed steps of 100, 75 and 50 % and writes its readings into optional labels.
/// While fitting to the frame rate (the settings' switch), it also keeps choosing the render scale
/// and the edge smoothing from the frames' work times, down when frames run long and back up when
/// there is room.
/// </summary>
public sealed class ScreenOptimizer : Component
{
    /// <summary>Frame rate that keeps the full resolution.</summary>
    public const float TARGET_FPS = 30f;

    /// <summary>The smallest share of the window the guard goes down to.</summary>
    public const float MIN_SCALE = 0.4f;

    /// <summary>Seconds measured before the one automatic change.</summary>
    public const float MEASURE_SECONDS = 3f;

    public int scrWidth, scrHeight;
    public bool checkFPS;
    public float deltaTime;
    public float t;
    public float fps;
    public bool scrn;
    public float aFps;
    public int fCount;
    public Label? fpsText, avgFpsText, reso, resoAfter;

    /// <summary>Keeps choosing the render scale and the edge smoothing to fit the frame rate.</summary>
    public bool fitFrameRate;

    /// <summary>The choice while fitting.</summary>
    public readonly FrameRateFit fit = new();

    /// <summary>The frame time fitted to: the target frame rate's, never longer than a 60 Hz frame.</summary>
    public float FrameBudget => 1f / (Clock.TargetFrameRate is > 0 and < 60 ? Clock.TargetFrameRate : 60);

    // The render scale chosen outside the guard (settings, command line, the fixed steps), which
    // fitting never goes above, and the one the guard last set, to tell the two apart.
    private float chosenScale = 1f, appliedScale = float.NaN;

    /// <summary>Switches fitting on or off; off gives back the chosen render scale and the smoothing.</summary>
    public void SetFitFrameRate(bool on)
    {
        if (on == fitFrameRate) return;
        var screen = Host.Screen;
        fitFrameRate = on;
        if (on) fit.Reset();
        else
        {
            if (screen.RenderScale == appliedScale) screen.RenderScale = chosenScale;
            screen.EdgeSmoothing = true;
            appliedScale = float.NaN;
        }
        Host.Log.Info("ScreenOptimizer: fitting to the frame rate " + (on ? "on, " + fit.Describe() : "off"));
    }

    protected override void OnCreate()
    {
        scrWidth = Host.Screen.Width;
        scrHeight = Host.Screen.Height;
        if (reso is not null) reso.Text = "Resolution\n" + scrWidth + "x" + scrHeight;
        SetFitFrameRate(DisplaySettings.For(Host).FitFrameRate);
    }

    public void CheckFPS() => checkFPS = true;

    public void ChangeResolutionTo75() => ChangeResolutionFixed(0.75f, "\n75%");

    public void ChangeResolution50() => ChangeResolutionFixed(0.5f, "\n50%");

    public void ChangeResolutionNormal() => ChangeResolutionFixed(1f, "\n100%");

    protected override void OnUpdate()
    {
        // Only a window measures a frame's work (without the wait for the frame-rate cap); where
        // nothing is drawn there is nothing to fit.
        if (fitFrameRate && double.IsFinite(Host.Screen.FrameWork))
        {
            if (Host.Screen.RenderScale != appliedScale) Apply();
            Fit();
        }
        if (!checkFPS) return;
        // A frame rate is a matter of real time: the pause's time scale 0 must not read as a fast machine.
        float frame = Clock.RealDeltaTime;
        t += frame;
        deltaTime += (frame - deltaTime) * 0.1f;
        fps = 1f / deltaTime;
        if (fpsText is not null) fpsText.Text = "FPS: " + MathF.Ceiling(fps);
        if (!scrn)
        {
            aFps += fps;
            fCount += 1;
        }
        if (t >= MEASURE_SECONDS && !scrn)
        {
            scrn = true;
            checkFPS = false;
            ChangeResolution(fps);
        }
    }

    private void Fit()
    {
        var screen = Host.Screen;
        if (!fit.Add(screen.FrameWork, FrameBudget)) return;
        Apply();
        Host.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"ScreenOptimizer: frames {fit.LastWindowSeconds * 1000:0.0} ms against {FrameBudget * 1000:0.0} ms, {fit.Describe()} ({screen.RenderWidth}x{screen.RenderHeight})"));
    }

    /// <summary>Draws the view the way the fit chose, below a scale chosen since.</summary>
    private void Apply()
    {
        var screen = Host.Screen;
        if (screen.RenderScale != appliedScale)
        {
            chosenScale = screen.RenderScale;
            fit.CapScale(chosenScale);
        }
        screen.RenderScale = Math.Min(fit.Scale, chosenScale);
        appliedScale = screen.RenderScale;
        screen.EdgeSmoothing = fit.Smoothing;
    }

    /// <summary>The share of the window the guard picks for a smoothed frame rate.</summary>
    public static float ScaleFor(float rate) => Math.Max(Math.Min(MathF.Ceiling(rate) / TARGET_FPS, 1f), MIN_SCALE);

    private void ChangeResolution(float rate)
    {
        float average = aFps / fCount;
        float a = ScaleFor(rate);
        SetResolution(a);
        if (avgFpsText is not null) avgFpsText.Text = "AVGFPS:\n" + average;
        if (resoAfter is not null) resoAfter.Text = "ResoAfter\n" + SizeText();
        MDL.Log("ScreenOptimizer: " + Math.Ceiling(rate) + " fps, 3D view at " + SizeText() + " (" + a * 100f + "%)");
    }

    private void ChangeResolutionFixed(float share, string suffix)
    {
        SetResolution(share);
        if (resoAfter is not null) resoAfter.Text = "ResoAfter\n" + SizeText() + suffix;
    }

    // The window keeps its mode; only the 3D image shrinks and is upscaled into it.
    private void SetResolution(float share) =>
        Host.Screen.SetRenderResolution((int)MathF.Ceiling(share * scrWidth), (int)MathF.Ceiling(share * scrHeight));

    private string SizeText() => Host.Screen.RenderWidth + "x" + Host.Screen.RenderHeight;
}
