namespace Game.Tests.Songs;

/// <summary>Charts made from songs whose beats are known, as an import makes them.</summary>
public sealed class AudioCharterTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("tovimo-charter-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>The goal for a beat as heard: within this of the song's own.</summary>
    private const double BEAT_SECONDS = 0.010;

    private byte[] Import(KnownBeatsSong song)
    {
        string data = Path.Combine(root, "data");
        var result = SongImport.Import(song.Write(root), data, []);
        Assert.True(result.Succeeded, result.Error);
        return File.ReadAllBytes(Path.Combine(data, result.Song!.file + SongFiles.CHART));
    }

    private static double Nearest(IReadOnlyList<double> times, double t, out int index)
    {
        index = 0;
        for (int i = 1; i < times.Count; i++)
            if (Math.Abs(times[i] - t) < Math.Abs(times[index] - t)) index = i;
        return times.Count == 0 ? double.PositiveInfinity : Math.Abs(times[index] - t);
    }

    // Tempi and first beats off the analysis frames' grid, a waltz among them; a minute each,
    // long enough that a tempo a tenth of a percent off drifts past the goal.
    [Theory]
    [InlineData(127.3, 0.613, 4)]
    [InlineData(96.5, 0.290, 3)]
    [InlineData(151.0, 1.137, 4)]
    public void TheChartsBeatGrid_LiesOnTheSongsBeats_WithItsBars(double bpm, double firstBeat, int beatsPerBar)
    {
        var song = new KnownBeatsSong(bpm, firstBeat, beatsPerBar, 60);
        var grid = BeatGrid.FromChart(Import(song), song.Seconds);
        var beats = song.Grid();

        // Every beat of the grid on a beat of the song, none missing: neither drift nor a phase off by a fraction.
        Assert.True(Math.Abs(grid.Count - beats.Count) <= 1, $"{grid.Count} beats in the grid, {beats.Count} in the song; the grid's beats are {grid.Length(1) * 1000:F1} ms long");
        double worst = 0;
        for (int k = 0; k < grid.Count; k++)
        {
            worst = Math.Max(worst, Nearest(beats, grid.Time(k), out _));
            // Bars of the song's length on its kicks (the first and third of four beats sound alike here).
            if (grid.IsDownbeat(k)) Assert.True(song.IsStrong(grid.Time(k)), $"the grid's bar starts at {grid.Time(k):F3} s, on a weak beat of the song");
        }
        Assert.True(worst <= BEAT_SECONDS, $"a grid beat lies {worst * 1000:F1} ms from the song's");
        var downbeats = Enumerable.Range(0, grid.Count).Where(grid.IsDownbeat).ToList();
        Assert.True(downbeats.Count > 4 && downbeats.Zip(downbeats.Skip(1)).All(d => d.Second - d.First == beatsPerBar), $"bars of {beatsPerBar} beats expected");
    }

    [Fact]
    public void TheLayersMadeForAnImportedSong_StrikeOnItsBeats()
    {
        var song = new KnownBeatsSong(127.3, 0.613, 4, 45);
        var layers = LayerSynth.FromChart(Import(song), song.Seconds);
        var beats = song.Grid();
        var halves = beats.SelectMany(b => new[] { b, b + song.Period / 2 }).ToList();
        // The drums strike every beat; the bass on the beats and their halves.
        foreach (var (layer, on, name) in new[] { (layers[0], beats, "drums"), (layers[1], halves, "bass") })
        {
            var onsets = SoundOnsets.Find([.. layer.Select(s => s / 32768f)], LayerSynth.RATE);
            var off = onsets.Select(t => Nearest(on, t, out _)).Max();
            Assert.True(onsets.Count >= on.Count - 1, $"{name}: {onsets.Count} onsets for {on.Count} beats, the worst {off * 1000:F1} ms off");
            Assert.True(off <= BEAT_SECONDS, $"{name}: an onset {off * 1000:F1} ms from the song's grid");
        }
    }
}
