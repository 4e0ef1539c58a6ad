/*
 * Checks how a headless host's screen turns a requested pixel size into a render size. Each test
 * sets the window first, because the request is limited against it and kept as a share of it, then
 * reads the result back from the same screen.
 */
using Tovimo.Engine;
using Tovimo.Engine.Headless;

namespace Engine.Tests.Core;

public class ScreenTests
{
    /// <summary>
    /// Against a 1080x1920 window, 5000x5000 is cut to the window and 10x0 is raised to a quarter
    /// of each side, 270x480. The odd 721x1281 would show a pixel lost to rounding.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 540, 960)]
    [InlineData(432, 768, 432, 768)]
    [InlineData(810, 1440, 810, 1440)]
    [InlineData(721, 1281, 721, 1281)]
    [InlineData(1080, 1920, 1080, 1920)]
    [InlineData(5000, 5000, 1080, 1920)]
    [InlineData(10, 0, 270, 480)]
    public void RenderResolution_InPixels_ReadsBackExactly_WithinAQuarterAndTheWindow(int width, int height, int expectedWidth, int expectedHeight)
    {
        using var host = HeadlessHost.ForTests();
        host.Screen.SetSize(1080, 1920);
        host.Screen.SetRenderResolution(width, height);
        Assert.Equal((expectedWidth, expectedHeight), (host.Screen.RenderWidth, host.Screen.RenderHeight));
        Assert.Equal(expectedWidth < 1080, host.Screen.IsRenderScaled);
        Assert.Equal((1080, 1920), (host.Screen.Width, host.Screen.Height));
    }

    [Fact]
    public void RenderResolution_KeepsItsShareWhenTheWindowChanges_AndAScaleReplacesIt()
    {
        using var host = HeadlessHost.ForTests();
        var screen = host.Screen;
        screen.SetSize(1080, 1920);
        screen.SetRenderResolution(540, 960);
        Assert.Equal(0.5f, screen.RenderScale);

        // The share is 540 / 1080 = 0.5, so this window gives 720 * 0.5 = 360 by 1280 * 0.5 = 640.
        screen.SetSize(720, 1280);
        Assert.Equal((360, 640), (screen.RenderWidth, screen.RenderHeight));

        screen.RenderScale = 0.75f;
        screen.SetSize(1080, 1920);
        Assert.Equal((810, 1440), (screen.RenderWidth, screen.RenderHeight));
        screen.RenderScale = 1f;
        Assert.False(screen.IsRenderScaled);
    }
}
