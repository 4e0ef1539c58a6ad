using Tovimo.Engine;
using Tovimo.Engine.Audio;
using Tovimo.Zentrik.Local;

namespace Game.Tests.Scenarios;

/// <summary>The beat layers and the world's pulse in a run, against the song's play position.</summary>
public sealed class BeatScenarioTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("tovimo-beat-").FullName;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    private static AudioManager Audio => AudioManager.Instance!;
    private static AudioSource Song => Audio.audioSourceTovimo!;
    private static AudioSource[] Layers => [.. Audio.audioSource.Take(LayerSynth.LAYERS).Select(l => l!)];

    private static void AssertLayersWithSong(string when)
    {
        foreach (var layer in Layers)
        {
            Assert.True(layer.Clip is not null, $"{when}: a layer has no clip");
            Assert.Equal(Song.IsPlaying, layer.IsPlaying);
            Assert.True(Math.Abs(layer.Time - Song.Time) < 0.001, $"{when}: {layer.Clip!.Name} at {layer.Time:F4} s, the song at {Song.Time:F4} s");
        }
    }

    [Fact]
    public void TheLayers_StartWithTheSong_HoldThroughAPause_AndGoOnInStep()
    {
        using var s = new Scenario(dataDir, song: "neon_overpass", adFill: AdFill.Never);
        Assert.True(s.Host.RunUntil(() => Song.IsPlaying && Song.Clip?.Name == "neon_overpass", Scenario.RunLimit));
        // The step the song starts in starts the layers from its first beat.
        Assert.InRange(Song.Time, 0, 0.05);
        AssertLayersWithSong("at the start");
        Assert.All(Layers, l => Assert.True(l.Length >= Song.Length - 0.05, $"{l.Clip!.Name} is {l.Length:F2} s, the song {Song.Length:F2} s"));
        Assert.All(Layers, l => Assert.Equal(0f, l.Volume));
        // A shipped song brings its own layers.
        Assert.Equal(["neon_overpass_1", "neon_overpass_2", "neon_overpass_3"], Layers.Select(l => l.Clip!.Name));

        Assert.True(s.Host.RunUntil(() => Song.Time > 30, Scenario.RunLimit));
        AssertLayersWithSong("half a minute in");
        // The first star fades the first layer in, in step with the song.
        Assert.True(s.Host.RunUntil(() => Layers[0].Volume > 0, Scenario.RunLimit), "no layer faded in");
        AssertLayersWithSong("at the first star");

        s.Host.Keys.Press(Key.Escape);
        Assert.True(s.Host.RunUntil(() => Scenario.Ui.activeMenu == MENU.PAUSE, 5));
        double held = Song.Time;
        s.Host.RunFor(3);
        Assert.All(Layers, l => Assert.False(l.IsPlaying));
        Assert.All(Layers, l => Assert.Equal(held, l.Time, 3));

        Assert.True(s.Pilot.Tap(Scenario.Ui.menuPause.btnResume));
        Assert.True(s.Host.RunUntil(() => Song.IsPlaying, 5));
        s.Host.RunFor(5);
        AssertLayersWithSong("after the pause");
        Assert.Equal(0, Audio.LayerResyncs);
    }

    [Fact]
    public void ASongWithoutItsOwnLayers_GetsLayersMadeOnItsBeatGrid_AndALayerThatDrifts_IsMovedBack()
    {
        // Downloaded before: its music and chart lie in the data folder.
        var server = Path.Combine(DataFolders.FindAssetsRoot(), "server", "songs");
        foreach (var ext in new[] { ".mp3", ".bin" })
            File.Copy(Path.Combine(server, "copper_switchback" + ext), Path.Combine(dataDir, "copper_switchback" + ext));
        using var s = new Scenario(dataDir, song: "copper_switchback", adFill: AdFill.Never);
        Assert.True(s.Host.RunUntil(() => Song.IsPlaying && Song.Clip?.Name == "copper_switchback" && Song.Time > 5, Scenario.RunLimit),
            s.Pilot.Failure ?? "the downloaded song did not start");
        AssertLayersWithSong("a downloaded song");
        Assert.All(Layers, l => Assert.EndsWith(".wav", l.Clip!.FilePath));
        Assert.All(Layers, l => Assert.True(Math.Abs(l.Length - Song.Length) < 0.01, $"{l.Clip!.Name} is {l.Length:F2} s, the song {Song.Length:F2} s"));

        // A layer knocked 30 ms off (a device that started it late) is back on the song a frame later.
        Layers[1].Time = Song.Time + 0.030;
        s.Host.Step();
        AssertLayersWithSong("after a drift");
        Assert.Equal(1, Audio.LayerResyncs);
    }
}
