namespace Desktop.Tests;

/// <summary>
/// Every screen opened with --open in the real window. The screenshots stay in the test output
/// folder (Screenshots/) to be looked at; each must show its main action in its own colour.
/// </summary>
public class ScreensWindowTests
{
    /// <summary>
    /// Each screen, a colour its main action or panel shows in large, and for a dialog the screen it
    /// opens over (which may show that colour too, so the dialog must also change the picture).
    /// </summary>
    public static TheoryData<string, string, string?> Screens => new()
    {
        { "MAIN", "#FF6B4A", null },
        { "SETTINGS", "#3DDC97", null },
        { "PAUSE", "#FF6B4A", null },
        { "WIN", "#FF6B4A", null },
        { "LOSE", "#FF6B4A", null },
        { "SHOP", "#3DDC97", null },
        { "QUIT", "#FF6B4A", "MAIN" },
        { "GAMEPLAY", "#1B2033", null },
        { "TUTORIAL", "#1B2033", "GAMEPLAY" },
        { "SONGSELECT", "#3DDC97", null },
        { "REVIVE", "#3DDC97", null },
    };

    [SkippableTheory]
    [MemberData(nameof(Screens))]
    public void EveryScreen_OpensInTheWindow_AndIsDrawn(string screen, string colour, string? beneath)
    {
        var reason = AppProcess.NoDisplayReason();
        Skip.If(reason is not null, reason);
        var image = Shoot(screen);
        var expected = Tovimo.Engine.Color.FromHex(colour);
        int near = 0;
        for (int y = 0; y < image.Height; y += 2)
            for (int x = 0; x < image.Width; x += 2)
                if (Near(image[x, y], expected)) near++;
        Assert.True(near > 1500, $"{screen}: only {near} sampled pixels near {colour}");

        if (beneath is null) return;
        var under = Shoot(beneath);
        int changed = 0, sampled = 0;
        for (int y = 0; y < image.Height; y += 2)
            for (int x = 0; x < image.Width; x += 2, sampled++)
                if (!Near(image[x, y], under[x, y])) changed++;
        // The dialog's panel and its dimming change a good part of the window, not a few moving pixels.
        Assert.True(changed > sampled / 10, $"{screen} changes only {changed} of {sampled} sampled pixels of {beneath}");
    }

    /// <summary>Opens a screen in the window and takes its screenshot after it has settled.</summary>
    private static PngImage Shoot(string screen)
    {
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
            return PngImage.Load(shot);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// The song list's heading over the bright city sky: around the white letters there must be
    /// pixels dark enough to read them by (a contrast of 4.5:1 or more against the letters).
    /// </summary>
    [SkippableFact]
    public void TheSongListsHeading_ReadsOverTheSky()
    {
        var reason = AppProcess.NoDisplayReason();
        Skip.If(reason is not null, reason);
        var folder = Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "Screenshots")).FullName;
        var data = Directory.CreateTempSubdirectory("tovimo-heading-").FullName;
        try
        {
            var shot = Path.Combine(folder, "song-list-heading.png");
            var result = AppProcess.Run(TimeSpan.FromSeconds(90),
                ["--open", "SONGSELECT", "--size", "540x960", "--no-audio", "--no-song-server", "--screenshot", shot, "--after", "5", "--data-dir", data]);
            Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}:\n{result.Output}");
            var image = PngImage.Load(shot);

            // The heading's middle, between the back button and its mirror, 33 to 83 px down at half scale.
            double face = 0;
            var lums = new List<double>();
            for (int y = 33; y < 83; y++)
                for (int x = 170; x < 370; x++)
                {
                    double l = Luminance(image[x, y]);
                    lums.Add(l);
                    face = Math.Max(face, l);
                }
            int dark = lums.Count(l => (face + 0.05) / (l + 0.05) >= 4.5);
            Assert.True(face > 0.9, $"no white letters in the heading (brightest {face:0.00})");
            Assert.True(dark > 300, $"only {dark} pixels around the heading contrast 4.5:1 with its letters");
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>Relative luminance of an sRGB pixel.</summary>
    private static double Luminance((byte R, byte G, byte B) p)
    {
        static double Lin(byte c) => c / 255.0 <= 0.04045 ? c / 255.0 / 12.92 : Math.Pow((c / 255.0 + 0.055) / 1.055, 2.4);
        return 0.2126 * Lin(p.R) + 0.7152 * Lin(p.G) + 0.0722 * Lin(p.B);
    }

    private static bool Near((byte R, byte G, byte B) pixel, Tovimo.Engine.Color c) =>
        Near(pixel, (c.RByte, c.GByte, c.BByte));

    private static bool Near((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) < 60;
}
