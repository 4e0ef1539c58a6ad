using Game.Tests.Songs;
using Tovimo.Engine;
using Tovimo.Zentrik.Local;

namespace Game.Tests.Scenarios;

/// <summary>A song far longer than any that ships, played on the first and the last designed level.</summary>
public sealed class LongSongScenarioTests : IDisposable
{
    private const string Id = "long_drive";
    private const double Minutes = 6;

    private readonly string root = Directory.CreateTempSubdirectory("tovimo-long-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Theory]
    [InlineData(1)]
    [InlineData(20)]
    public void ASixMinuteSong_PlaysToItsFinish_OnTheRoadOfLevel(int level)
    {
        string assets = Assets(), data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        using var s = new Scenario(data, song: Id, adFill: AdFill.Never, assets: assets, beforeBoot: host =>
        {
            host.Prefs.SetString(UserData.KEY, $"{{\"latestLevel\":{level},\"isTutorial\":false}}");
            host.Prefs.Save();
        });
        var report = s.PlayRun(Scenario.RunLimitFor(Minutes * 60));

        Assert.Equal("LevelController 1-" + level, Scenario.Game.environment!.Name);
        Assert.True(report is { Level: var l, Stars: 3, Screen: MENU.WIN } && l == level, report.Line);
        Assert.Equal(report.NotesTotal, report.NotesSounded);
        // Six minutes at top speed is farther than the road a level is built with: it ran on ahead of the car.
        float built = Levels.All[level - 1].Length + LevelTemplates.RUN_OUT;
        Assert.True(Scenario.Game.camMove!.player!.Transform.Position.Z > built + 5000, $"the car stopped at {Scenario.Game.camMove!.player!.Transform.Position.Z:0}");
        Assert.True(report is { NotesAfterFinish: 0, ArrivalMaxMs: <= 40 }, report.Line);
    }

    /// <summary>The game's own resources beside a catalog of one six-minute song: a chart of a note every two seconds and silent music.</summary>
    private string Assets()
    {
        var assets = Path.Combine(root, "assets");
        var streaming = Path.Combine(assets, "StreamingAssets");
        Directory.CreateDirectory(streaming);
        Directory.CreateSymbolicLink(Path.Combine(assets, "Resources"), Path.Combine(DataFolders.FindAssetsRoot(), "Resources"));
        File.WriteAllText(Path.Combine(streaming, TovimoManager.CATALOG), SongHost.Catalog([SongHost.Entry(Id, Id)]));

        // 120 beats a minute: a note every four beats from 4 s until 4 s before the end.
        const int division = 480;
        var chart = new MidiBytes { Division = division }.Track(t =>
        {
            t.Name("Easy").Tempo(0, 120);
            long tick = 0;
            for (double at = 4; at <= Minutes * 60 - 4; at += 2)
            {
                tick = (long)(at * 2 * division);
                t.Note(tick, 60, offTick: tick + division);
            }
            t.End(tick + 2 * division);
        });
        File.WriteAllBytes(Path.Combine(streaming, Id + ".bin"), chart.ToArray());
        WriteSilence(Path.Combine(streaming, Id + ".mp3"), Minutes * 60);
        return assets;
    }

    /// <summary>
    /// An MP3 of silence: MPEG-1 layer III frames at 32 kbit/s, 48 kHz, mono, each 1152 samples,
    /// whose side information and data are all zero, so every frame decodes to nothing at all.
    /// </summary>
    private static void WriteSilence(string path, double seconds)
    {
        const int frameBytes = 144 * 32000 / 48000;
        int frames = (int)Math.Ceiling(seconds * 48000 / 1152);
        var frame = new byte[frameBytes];
        frame[0] = 0xFF;
        frame[1] = 0xFB;
        frame[2] = 0x14;
        frame[3] = 0xC0;
        using var file = File.Create(path);
        for (int i = 0; i < frames; i++) file.Write(frame);
    }
}
