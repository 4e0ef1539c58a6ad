namespace Desktop.Tests;

/// <summary>
/// The world's objects staged around the car in the real window: obstacles and pick-ups, the
/// power-ups at work, the finish and its landing, the police in both forms. The screenshots stay
/// in the test output folder (Screenshots/) to be looked at.
/// </summary>
[Collection(Name)]
public class WorldWindowTests
{
    /// <summary>The views run on their own, after the other windows: six more apps at once would crowd the timed ones.</summary>
    public const string Name = "World views";

    public static TheoryData<string, string> Views => new()
    {
        { "obstacles", "#F3A712" },   // amber crates, cones and truck
        { "powerups", "#AB47BC" },    // the violet roof launcher
        { "finish", "#FFD23F" },      // gold ramps and boost
        { "landing", "#FFD23F" },     // gold distance marks on the landing
        { "police", "#1E3A8A" },      // the cruisers' blue
        { "police-lose", "#1E3A8A" },
    };

    [SkippableTheory]
    [MemberData(nameof(Views))]
    public void EachWorldView_ShowsItsObjectsInTheirColours(string view, string colour)
    {
        var reason = AppProcess.NoDisplayReason();
        Skip.If(reason is not null, reason);
        var folder = Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "Screenshots")).FullName;
        var data = Directory.CreateTempSubdirectory("tovimo-world-view-").FullName;
        try
        {
            var shot = Path.Combine(folder, $"world-{view}.png");
            var result = AppProcess.Run(TimeSpan.FromSeconds(90),
                ["--world-view", view, "--no-audio", "--screenshot", shot, "--after", "2", "--data-dir", data]);
            Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}:\n{result.Output}");
            Assert.DoesNotContain("[error]", result.Output);

            var image = PngImage.Load(shot);
            var signature = Tovimo.Engine.Color.FromHex(colour);
            int near = 0;
            for (int y = 0; y < image.Height; y += 2)
                for (int x = 0; x < image.Width; x += 2)
                    if (ShowroomWindowTests.Close(image[x, y], signature)) near++;
            Assert.True(near > 300, $"{view}: only {near} sampled pixels near {colour}");
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}

[CollectionDefinition(WorldWindowTests.Name, DisableParallelization = true)]
public sealed class WorldViewsCollection;
