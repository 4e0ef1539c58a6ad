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
}
