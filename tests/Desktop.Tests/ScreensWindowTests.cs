namespace Desktop.Tests;

/// <summary>
/// Every screen opened with --open in the real window. The screenshots stay in the test output
/// folder (Screenshots/) to be looked at; each must show its main action in its own colour.
/// </summary>
public class ScreensWindowTests
{
    /// <summary>Each screen and a colour its main action or panel shows in large.</summary>
    public static TheoryData<string, string> Screens => new()
    {
        { "MAIN", "#FF6B4A" },
        { "SETTINGS", "#3DDC97" },
        { "PAUSE", "#FF6B4A" },
        { "WIN", "#FF6B4A" },
        { "LOSE", "#FF6B4A" },
        { "SHOP", "#3DDC97" },
        { "QUIT", "#FF6B4A" },
        { "GAMEPLAY", "#1B2033" },
        { "TUTORIAL", "#1B2033" },
        { "SONGSELECT", "#3DDC97" },
        { "REVIVE", "#3DDC97" },
    };

    [SkippableTheory]
    [MemberData(nameof(Screens))]
    public void EveryScreen_OpensInTheWindow_AndIsDrawn(string screen, string colour)
    {
        var reason = AppProcess.NoDisplayReason();
        Skip.If(reason is not null, reason);
        var folder = Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "Screenshots")).FullName;
        var data = Directory.CreateTempSubdirectory("tovimo-screens-").FullName;
        try
        {
            var shot = Path.Combine(folder, $"screen-{screen.ToLowerInvariant()}.png");
            // The win screen's video offer shows once the network has a video ready: a busy machine needs longer.
            var result = AppProcess.Run(TimeSpan.FromSeconds(90),
                ["--open", screen, "--no-audio", "--no-song-server", "--screenshot", shot, "--after", screen == "WIN" ? "9" : "5", "--data-dir", data]);
            Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}:\n{result.Output}");
            Assert.DoesNotContain("[error]", result.Output);

            var image = PngImage.Load(shot);
            var expected = Tovimo.Engine.Color.FromHex(colour);
            int near = 0;
            for (int y = 0; y < image.Height; y += 2)
                for (int x = 0; x < image.Width; x += 2)
                    if (Near(image[x, y], expected)) near++;
            Assert.True(near > 1500, $"{screen}: only {near} sampled pixels near {colour}");
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static bool Near((byte R, byte G, byte B) pixel, Tovimo.Engine.Color c) =>
        Math.Abs(pixel.R - c.RByte) + Math.Abs(pixel.G - c.GByte) + Math.Abs(pixel.B - c.BByte) < 60;
}
