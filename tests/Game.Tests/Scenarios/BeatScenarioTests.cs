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
        Assert.True(s.Host.RunUntil(() => Song.IsPlaying && Song.Clip?.Name == "copper_switchback", Scenario.RunLimit),
            s.Pilot.Failure ?? "the downloaded song did not start");
        // The layers are made on a worker while the song plays, and join it where it is.
        Assert.True(Audio.LayersBeingMade?.Wait(TimeSpan.FromSeconds(60)) ?? Layers.All(l => l.Clip is not null), "no layers are being made");
        Assert.True(s.Host.RunUntil(() => Song.Time > 5, 10));
        AssertLayersWithSong("a downloaded song");
        Assert.All(Layers, l => Assert.EndsWith(".wav", l.Clip!.FilePath));
        Assert.All(Layers, l => Assert.True(Math.Abs(l.Length - Song.Length) < 0.01, $"{l.Clip!.Name} is {l.Length:F2} s, the song {Song.Length:F2} s"));

        // A layer knocked 30 ms off (a device that started it late) is back on the song a frame later.
        Layers[1].Time = Song.Time + 0.030;
        s.Host.Step();
        AssertLayersWithSong("after a drift");
        Assert.Equal(1, Audio.LayerResyncs);
    }

    /// <summary>Song time and how lit the road edges, the HUD meter and the camera bump are, frame by frame.</summary>
    private static List<(double T, float Edge, float Meter, float Bump)> Watch(Scenario s, double seconds)
    {
        var fill = Scenario.Ui.menuGameplay.fillBar!;
        var rest = fill.GetComponent<MeterFlash>() is not null ? Palette.Success : fill.Color;
        var cam = Scenario.Game.camMove!;
        var frames = new List<(double, float, float, float)>();
        double until = Song.Time + seconds;
        while (Song.Time < until)
        {
            s.Host.Step();
            var edge = BeatPulse.Instance!.EdgeColor;
            float lit = (BeatPulse.EdgeRest.B - edge.B) / (BeatPulse.EdgeRest.B - BeatPulse.EdgeLit.B);
            float meter = (fill.Color.R - rest.R) / (1 - rest.R) / MeterFlash.FLASH;
            frames.Add((Song.Time, lit, meter, -cam.beatOffset.Y / BeatPulse.BUMP_DEPTH));
        }
        return frames;
    }

    /// <summary>Song times of the frames where a value jumps up: where a pulse starts, as seen.</summary>
    private static List<double> Rises(List<(double T, float Edge, float Meter, float Bump)> frames, Func<(double T, float Edge, float Meter, float Bump), float> value) =>
        [.. Enumerable.Range(1, frames.Count - 1).Where(i => value(frames[i]) > value(frames[i - 1]) + 0.2f).Select(i => frames[i].T)];

    private static void AssertOnOnsets(string what, List<double> rises, IReadOnlyList<double> onsets, double minGap)
    {
        Assert.True(rises.Count >= 3, $"{what}: {rises.Count} pulses");
        foreach (var t in rises)
            Assert.True(onsets.Any(o => o <= t + 1e-6 && t - o < 0.02), $"{what}: a pulse at {t:F3} s, no onset in the 20 ms before");
        for (int i = 1; i < rises.Count; i++)
            Assert.True(rises[i] - rises[i - 1] >= minGap - 0.02, $"{what}: pulses {rises[i] - rises[i - 1]:F3} s apart");
    }

    [Fact]
    public void TheWorld_PulsesOnTheSongsNotesAndBeats_HoldsStillInAPause_AndCalmsDownWithReducedFlashing()
    {
        using var s = new Scenario(dataDir, song: "neon_overpass", adFill: AdFill.Never);
        Assert.True(s.Host.RunUntil(() => Song.IsPlaying && Song.Time > 20, Scenario.RunLimit));
        // Placed in the scene: the lit edges lie on the road beside the car.
        var car = Scenario.Game.camMove!.player!.Transform.Position;
        var edges = s.Host.FindAll<Tovimo.Engine.Render.MeshRenderer>().Where(r => r.SceneObject.Name.StartsWith("Beat Edge")).ToList();
        Assert.Equal(2, edges.Count);
        Assert.All(edges, e => Assert.True(e.SceneObject.ActiveInHierarchy && Math.Abs(Math.Abs(e.Transform.Position.X) - 8.4f) < 0.01f
            && e.Transform.Position.Z - e.Transform.LocalScale.Z / 2 < car.Z && e.Transform.Position.Z + e.Transform.LocalScale.Z / 2 > car.Z + 100));

        // neon_overpass is 4/4 at 112 bpm from time 0; its chart notes are the song's own.
        const double beat = 60.0 / 112;
        var notes = TovimoManager.Instance!.currNotes.Select(n => (double)n.timeAppear).ToList();
        var beats = Enumerable.Range(0, 300).Select(k => k * beat).ToList();
        var bars = beats.Where((_, k) => k % 4 == 0).ToList();
        var frames = Watch(s, 8);
        AssertOnOnsets("road edges", Rises(frames, f => f.Edge), notes, BeatPulse.MIN_INTERVAL);
        AssertOnOnsets("HUD meter", Rises(frames, f => f.Meter), beats, beat);
        AssertOnOnsets("camera", Rises(frames, f => f.Bump), bars, 4 * beat);
        Assert.InRange(frames.Max(f => f.Edge), 0.9f, 1.01f);

        s.Host.Keys.Press(Key.Escape);
        Assert.True(s.Host.RunUntil(() => Scenario.Ui.activeMenu == MENU.PAUSE, 5));
        s.Host.Step();
        var held = BeatPulse.Instance!;
        var (note, meterBeat, strong) = (held.Note, held.Beat, held.Strong);
        s.Host.RunFor(2);
        Assert.Equal((note, meterBeat, strong), (held.Note, held.Beat, held.Strong));
        Assert.True(s.Pilot.Tap(Scenario.Ui.menuPause.btnResume));
        Assert.True(s.Host.RunUntil(() => Song.IsPlaying && Scenario.Ui.activeMenu == MENU.GAMEPLAY, 5));

        // Reduced flashing: half as bright, half as often.
        DisplaySettings.For(s.Host).ReducedFlashing = true;
        frames = Watch(s, 8);
        AssertOnOnsets("calm road edges", Rises(frames.Select(f => f with { Edge = f.Edge * 2 }).ToList(), f => f.Edge), notes, 2 * BeatPulse.MIN_INTERVAL);
        Assert.InRange(frames.Max(f => f.Edge), 0.4f, 0.51f);
        Assert.InRange(frames.Max(f => f.Bump), 0.4f, 0.51f);
    }
}
