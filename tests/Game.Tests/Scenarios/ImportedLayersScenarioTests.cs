/*
 * Imports a generated song whose beats are known, plays it in a scenario and checks the layers
 * made for it in two ways. Live, each layer's source must stand within a millisecond of the
 * song's. Then the onsets found in the drum and bass files are held against the song's beats. The
 * second check rests on the first: only while a layer is in step can a time in its file be read as
 * song time.
 */
using Game.Tests.Songs;
using Tovimo.Engine.Audio;
using Tovimo.Zentrik.Local;

namespace Game.Tests.Scenarios;

/// <summary>The beat layers the game makes for a player's own song, as they play beside it.</summary>
public sealed class ImportedLayersScenarioTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("tovimo-own-layers-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    private static AudioSource Song => AudioManager.Instance!.audioSourceTovimo!;

    [Fact]
    public void AnImportedSongsLayers_PlayInStepWithIt_AndStrikeOnItsBeats()
    {
        string data = Path.Combine(root, "data");
        var song = new KnownBeatsSong(127.3, 0.613, 4, 40);
        var imported = SongImport.Import(song.Write(root), data, []);
        Assert.True(imported.Succeeded, imported.Error);

        using var s = new Scenario(data, song: imported.Song!.id, adFill: AdFill.Never);
        Assert.True(s.Host.RunUntil(() => Song.IsPlaying, Scenario.RunLimit), s.Pilot.Failure ?? "the imported song did not start");
        var audio = AudioManager.Instance!;
        // A null task counts as made. The wait blocks on the wall clock, up to 60 s, without
        // stepping the host.
        Assert.True(audio.LayersBeingMade?.Wait(TimeSpan.FromSeconds(60)) ?? true, "the layers were not made");
        AudioSource[] layers = [.. audio.audioSource.Take(LayerSynth.LAYERS).Select(l => l!)];
        Assert.True(s.Host.RunUntil(() => layers.All(l => l.Clip is not null) && Song.Time > 3, 15), "the made layers never joined the song");
        Assert.All(layers, l => Assert.True(Math.Abs(l.Time - Song.Time) < 0.001, $"{l.Clip!.Name} at {l.Time:F4} s, the song at {Song.Time:F4} s"));

        // In step with the song, a layer's own time is song time: its onsets there against the song's beats.
        var beats = song.Grid();
        var halves = beats.SelectMany(b => new[] { b, b + song.Period / 2 }).ToList();
        foreach (var (layer, on, name) in new[] { (layers[0], beats, "drums"), (layers[1], halves, "bass") })
        {
            var (samples, rate) = KnownBeatsSong.ReadWav(layer.Clip!.FilePath);
            var onsets = SoundOnsets.Find(samples, rate);
            // Distances run from each onset to its nearest beat, so a missing onset would not show
            // here; the count below catches that.
            var off = onsets.Select(t => on.Min(b => Math.Abs(b - t))).ToList();
            Assert.True(onsets.Count >= on.Count - 1, $"{name}: {onsets.Count} onsets for {on.Count} beats");
            Assert.True(off.Max() <= 0.010, $"{name}: an onset {off.Max() * 1000:F1} ms from the song's beats");
        }
    }
}
