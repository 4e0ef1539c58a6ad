using System.Numerics;
using Tovimo.Engine;

namespace Game.Tests.World;

public class ScreenOptimizerTests
{
    [Theory]
    [InlineData(60f, 1f)]
    [InlineData(29.2f, 1f)]   // its ceiling is 30
    [InlineData(20f, 2f / 3f)]
    [InlineData(15f, 0.5f)]
    [InlineData(12f, 0.4f)]
    [InlineData(5f, 0.4f)]
    public void ScaleFor_FollowsTheRateBelow30_NeverUnder40Percent(float fps, float share) =>
        Assert.Equal(share, ScreenOptimizer.ScaleFor(fps), 5);

    [Theory]
    [InlineData(60, 1080, 1920, "")]
    [InlineData(5, 432, 768, "")]
    [InlineData(5, 432, 768, "paused")]
    public void AfterThreeSecondsOfMeasuring_TheViewIsDrawnAtTheShareForTheSmoothedRate(int frameRate, int width, int height, string paused)
    {
        using var host = TestGame.Boot();
        host.Screen.SetSize(1080, 1920);
        Tovimo.Engine.UI.Label fps = null!, after = null!;
        var guard = Obj.Create("Guard",
            Obj.Add<Tovimo.Engine.UI.Label>(l => fps = l),
            Obj.Child("After", Vector3.Zero, Obj.Add<Tovimo.Engine.UI.Label>(l => after = l)),
            Obj.Add<ScreenOptimizer>(g => { g.fpsText = fps; g.resoAfter = after; })).GetComponent<ScreenOptimizer>()!;
        host.Step();
        host.Clock.TargetFrameRate = frameRate;
        if (paused != "") host.Clock.TimeScale = 0f; // the pause screen does not stop the measurement
        guard.CheckFPS();

        host.RunFor(2.7);
        Assert.False(guard.scrn);
        Assert.False(host.Screen.IsRenderScaled);
        host.RunFor(0.5);

        Assert.True(guard.scrn);
        Assert.False(guard.checkFPS);
        Assert.Equal((width, height), (host.Screen.RenderWidth, host.Screen.RenderHeight));
        Assert.Equal($"ResoAfter\n{width}x{height}", after.Text);
        Assert.StartsWith("FPS: ", fps.Text);

        guard.CheckFPS(); // measures again but never makes a second change
        host.Clock.TargetFrameRate = 60;
        host.RunFor(4);
        Assert.Equal((width, height), (host.Screen.RenderWidth, host.Screen.RenderHeight));
    }

    [Fact]
    public void FixedSteps_ScaleFromTheCreationSize()
    {
        using var host = TestGame.Boot();
        host.Screen.SetSize(1080, 1920);
        var guard = Obj.Create("Guard", Obj.Add<ScreenOptimizer>()).GetComponent<ScreenOptimizer>()!;
        host.Step();
        guard.ChangeResolution50();
        Assert.Equal((540, 960), (host.Screen.RenderWidth, host.Screen.RenderHeight));
        guard.ChangeResolutionTo75();
        Assert.Equal((810, 1440), (host.Screen.RenderWidth, host.Screen.RenderHeight));
        guard.ChangeResolutionNormal();
        Assert.False(host.Screen.IsRenderScaled);
    }

    private const double Budget = 1.0 / 60;

    /// <summary>
    /// A CPU rasteriser at a big window: a fixed 3 ms and 19 ms of pixels at the full view, edge
    /// smoothing costing a third more, and every seventh frame 30 % slower.
    /// </summary>
    private static double Machine(int frame, float scale, bool smoothing, double load = 1) =>
        load * (0.003 + 0.019 * scale * scale * (smoothing ? 1 : 1 / 1.35)) * (frame % 7 == 0 ? 1.3 : 1);

    private static (float Scale, bool Smoothing) Run(FrameRateFit fit, ref int frame, double seconds, Func<int, float, bool, double> machine, List<int>? changes = null)
    {
        for (double t = 0; t < seconds; frame++)
        {
            double work = machine(frame, fit.Scale, fit.Smoothing);
            t += Math.Max(work, Budget);
            if (fit.Add(work, Budget)) changes?.Add(frame);
        }
        return (fit.Scale, fit.Smoothing);
    }

    [Fact]
    public void Fit_StepsDownUnderLongFrames_HoldsOnceTheyFit_AndRisesBackWithRoom()
    {
        var fit = new FrameRateFit();
        int frame = 0;
        var changes = new List<int>();
        Run(fit, ref frame, 1.5, (f, s, a) => Machine(f, s, a), changes);
        Assert.False(fit.Smoothing);
        Assert.True(fit.Scale < 1f);
        // Once down, the frames fit with room for the slow ones, and it stays put.
        Assert.True(Machine(7, fit.Scale, fit.Smoothing) < 0.85 * Budget, $"{fit.Describe()}");
        int settled = changes.Count;
        Run(fit, ref frame, 60, (f, s, a) => Machine(f, s, a), changes);
        Assert.Equal(settled, changes.Count);

        // A lighter scene: back up to the full view with smoothing, one step at a time.
        Run(fit, ref frame, 30, (f, s, a) => Machine(f, s, a, load: 0.3), changes);
        Assert.Equal((1f, true), (fit.Scale, fit.Smoothing));
    }

    [Fact]
    public void Fit_IgnoresASingleStall_AndDoesNotSeeSawAtTheEdge()
    {
        var fit = new FrameRateFit();
        int frame = 0;
        // Fits at the full view, after a scene load of 15 frames at 250 ms and with a 300 ms stall every second.
        var stalled = new List<int>();
        Run(fit, ref frame, 3.75, (f, s, a) => 0.25, stalled);
        Run(fit, ref frame, 20, (f, s, a) => f % 60 == 30 ? 0.3 : Machine(f, s, a, load: 0.45), stalled);
        Assert.Empty(stalled);

        // Smoothing costs far more than it is expected to: the rise back to it is taken back once
        // and not tried again while frames stay as they are, instead of going up and down.
        var changes = new List<int>();
        Run(fit, ref frame, 120, (f, s, a) => s == 1f && a ? 0.0175 : 0.0070, changes);
        Assert.Equal((1f, false), (fit.Scale, fit.Smoothing));
        Assert.True(changes.Count <= 3, $"{changes.Count} changes");
    }

    [Fact]
    public void Fit_NeverGoesAboveTheChosenRenderScale()
    {
        var fit = new FrameRateFit();
        fit.CapScale(0.75f);
        fit.Reset();
        int frame = 0;
        Run(fit, ref frame, 30, (f, s, a) => 0.002);
        Assert.Equal(0.75f, fit.Scale);
    }

    [Fact]
    public void GuardInTheScene_FitsTheViewToTheWindowsFrameTimes_AndHoldsWithTheSettingOff()
    {
        using var host = TestGame.Boot();
        host.Screen.SetSize(1080, 1920);
        double load = 1;
        int frame = 0;
        void Play(double seconds)
        {
            for (int n = (int)(seconds * 60); n > 0; n--, frame++)
            {
                host.Screen.ReportFrameWork(Machine(frame, host.Screen.RenderScale, host.Screen.EdgeSmoothing, load));
                host.Step();
            }
        }
        Play(2);
        Assert.True(host.Screen.IsRenderScaled);
        Assert.False(host.Screen.EdgeSmoothing);
        Assert.Contains(host.Log.Lines, l => l.Text.Contains("ScreenOptimizer: frames") && l.Text.Contains("3D view at"));

        load = 0.3;
        Play(30);
        Assert.False(host.Screen.IsRenderScaled);
        Assert.True(host.Screen.EdgeSmoothing);

        var display = DisplaySettings.For(host);
        display.FitFrameRate = false;
        display.Apply();
        load = 2;
        Play(10);
        Assert.False(host.Screen.IsRenderScaled);
        Assert.True(host.Screen.EdgeSmoothing);
    }
}
