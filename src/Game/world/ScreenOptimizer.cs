using Tovimo.Engine.UI;

/// <summary>
/// Measures the frame rate for three seconds once asked, then draws the 3D view at a share of the
/// window in proportion to how far the rate falls below 30 frames per second, never below 40 %.
/// Also offers fixed steps of 100, 75 and 50 % and writes its readings into optional labels.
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

    protected override void OnCreate()
    {
        scrWidth = Host.Screen.Width;
        scrHeight = Host.Screen.Height;
        if (reso is not null) reso.Text = "Resolution\n" + scrWidth + "x" + scrHeight;
    }

    public void CheckFPS() => checkFPS = true;

    public void ChangeResolutionTo75() => ChangeResolutionFixed(0.75f, "\n75%");

    public void ChangeResolution50() => ChangeResolutionFixed(0.5f, "\n50%");

    public void ChangeResolutionNormal() => ChangeResolutionFixed(1f, "\n100%");

    protected override void OnUpdate()
    {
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
