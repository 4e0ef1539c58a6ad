using System.Text.Json;
using Tovimo.Engine;
using Tovimo.Engine.Storage;
using Tovimo.Zentrik.Local;

namespace Game.Tests.Scenarios;

/// <summary>The audio offset: measured on the calibration screen, kept across launches, and kept to by the waves of a run.</summary>
public sealed class CalibrationScenarioTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("tovimo-calibration-").FullName;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    private void StorePrefs(object value) =>
        File.WriteAllText(Path.Combine(dataDir, PreferenceStore.FileName),
            JsonSerializer.Serialize(new Dictionary<string, object> { [AudioOffset.KEY] = value }));

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        Assert.NotEmpty(sorted);
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>
    /// Plays a run and checks its waves reach the car <paramref name="offsetMs"/> after their notes
    /// on the song's play position, which is on their notes as the player, that much later, hears them.
    /// </summary>
    private static void RunArrivesOffsetBy(Scenario s, int offsetMs)
    {
        var report = s.PlayRun();
        Assert.True(report is { Screen: MENU.WIN, Stars: 3 }, report.Line);
        Assert.True(s.Recorder.Arrivals.Count > 20, report.Line);
        double played = Median(s.Recorder.Arrivals) * 1000;
        Assert.InRange(played, offsetMs - 5, offsetMs + 5);
        Assert.True(report is { ArrivalMedianMs: <= 10, ArrivalP95Ms: <= 20, NotesAfterFinish: 0 }, report.Line);
        Assert.Equal(offsetMs, report.AudioOffsetMs);
        Assert.Contains($"audio-offset={offsetMs}", report.Line);
    }

    [Fact]
    public void AStoredOffset_DelaysEveryWave_OnTheSongAsPlayed()
    {
        StorePrefs(new { @int = 60 });
        using var s = new Scenario(dataDir, song: "neon_overpass", adFill: AdFill.Never);
        RunArrivesOffsetBy(s, 60);
    }

    [Theory]
    [InlineData("{\"int\":-120}", -120, null)]
    [InlineData("{\"int\":501}", 0, "beyond")]
    [InlineData("{\"int\":-9000}", 0, "beyond")]
    [InlineData("{\"float\":60.5}", 0, "not a whole number")]
    [InlineData("{\"text\":\"60\"}", 0, "not a whole number")]
    public void ASavedOffset_IsKeptWhenInRange_ElseNoneWithALogLine(string entry, int expected, string? logged)
    {
        File.WriteAllText(Path.Combine(dataDir, PreferenceStore.FileName), $"{{\"{AudioOffset.KEY}\":{entry}}}");
        using var host = TestGame.Boot(dataDir: dataDir, toMenu: false);
        Assert.Equal(expected, AudioOffset.For(host).Milliseconds);
        if (logged is null) Assert.DoesNotContain(host.Log.Lines, l => l.Text.Contains("audio offset"));
        else Assert.True(host.Log.Contains(LogLevel.Warning, logged), string.Join("\n", host.Log.Lines.Select(l => l.Text)));
    }
}
