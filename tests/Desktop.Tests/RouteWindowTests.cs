namespace Desktop.Tests;

/// <summary>
/// The player's route in the real window (menu, song list, tap to start, the run, the finish jump
/// and its landing, the win screen, the song list after it, the garage), walked by the app's tour
/// with the car drawn in flat magenta. On every stop the car must be whole inside the window, big
/// enough to see, and not under a screen's panel. The pictures stay in Screenshots/route-SIZE/.
/// </summary>
[Collection(WorldWindowTests.Name)]
public class RouteWindowTests
{
    /// <summary>Every stop but the finale's frames, which are as many as the finale lasts.</summary>
    private static readonly string[] Stops = ["1-menu", "2-songs", "3-start", "4-intro", "5-run", "6-jump", "8-win", "9-songs-after-win", "10-garage"];

    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    public void OnEveryStopOfTheRoute_TheCarIsWholeInFrame_AndNotUnderAPanel(int width, int height)
    {
        var reason = AppProcess.NoDisplayReason();
        Skip.If(reason is not null, reason);
        var folder = Path.Combine(AppContext.BaseDirectory, "Screenshots", $"route-{width}x{height}");
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        var data = Directory.CreateTempSubdirectory("tovimo-route-").FullName;
        try
        {
            var result = AppProcess.Run(TimeSpan.FromMinutes(12),
                ["--tour", folder, "--mark-car", "--size", $"{width}x{height}", "--no-audio", "--no-song-server", "--data-dir", data],
                $"-screen 0 {width + 40}x{height + 40}x24");
            Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}:\n{result.Output}");

            var finale = Directory.GetFiles(folder, "7-finale-*.world.png").Select(f => Path.GetFileName(f)[..^".world.png".Length]).Order().ToArray();
            Assert.True(finale.Length >= 4, $"only {finale.Length} pictures between the jump and the win screen");
            var problems = new List<string>();
            foreach (var stop in Stops.Concat(finale))
            {
                var world = CarSilhouette.Find(PngImage.Load(Path.Combine(folder, stop + ".world.png")));
                var seen = CarSilhouette.Find(PngImage.Load(Path.Combine(folder, stop + ".png")));
                if (world.Problem(width, height) is { } problem) problems.Add($"{stop}: {problem}");
                else if (seen.Pixels < 0.9 * world.Pixels)
                    problems.Add($"{stop}: the screen covers the car ({seen.Pixels} of its {world.Pixels} pixels show)");
            }
            Assert.True(problems.Count == 0, string.Join("\n", problems));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}

/// <summary>The marked car's pixels in a picture: how many, and the box around them.</summary>
public readonly record struct CarSilhouette(int Pixels, int Left, int Top, int Right, int Bottom)
{
    /// <summary>Share of the window's height the car must at least span.</summary>
    public const float MIN_HEIGHT = 0.05f;

    /// <summary>
    /// Magenta, also dimmed by a screen's shade over the world: red and blue alike, green next to
    /// none (the violet of the missiles has a third as much green as red; a panel over the car, more).
    /// </summary>
    public static bool IsMarker((byte R, byte G, byte B) p) =>
        p.R > 90 && p.B > 90 && p.G < 0.2f * Math.Min(p.R, p.B) && Math.Abs(p.R - p.B) < 0.25f * Math.Max(p.R, p.B);

    public static CarSilhouette Find(PngImage image)
    {
        int n = 0, left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                if (!IsMarker(image[x, y])) continue;
                n++;
                left = Math.Min(left, x);
                right = Math.Max(right, x);
                top = Math.Min(top, y);
                bottom = Math.Max(bottom, y);
            }
        return new CarSilhouette(n, left, top, right, bottom);
    }

    /// <summary>Why the car is not well in frame, or null when it is.</summary>
    public string? Problem(int width, int height)
    {
        const int edge = 2;
        if (Pixels == 0) return "no car in the picture";
        if (Left < edge || Top < edge || Right >= width - edge || Bottom >= height - edge)
            return $"the car is cut by the window's edge (it spans {Left}..{Right} x {Top}..{Bottom})";
        if (Bottom - Top + 1 < MIN_HEIGHT * height) return $"the car is too small ({Right - Left + 1}x{Bottom - Top + 1} pixels)";
        return null;
    }
}
