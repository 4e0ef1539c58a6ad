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

    // Every sample format a WAV may hold, in stereo: a 0.6 pulse on the left at 1.2345 s, the right silent.
    [Theory]
    [InlineData(1, 8, 2)]
    [InlineData(1, 16, 2)]
    [InlineData(1, 24, 2)]
    [InlineData(1, 32, 2)]
    [InlineData(3, 32, 2)]
    [InlineData(1, 16, 6)]
    public void AWavsSound_IsReadAtItsTimeAndLevel_InEverySampleFormat(int format, int bits, int channels)
    {
        const int rate = 48000;
        int frames = rate * 3, at = (int)(1.2345 * rate), bytes = bits / 8;
        var wav = new byte[44 + frames * channels * bytes];
        "RIFF"u8.CopyTo(wav);
        BitConverter.TryWriteBytes(wav.AsSpan(4), wav.Length - 8);
        "WAVEfmt "u8.CopyTo(wav.AsSpan(8));
        BitConverter.TryWriteBytes(wav.AsSpan(16), 16);
        BitConverter.TryWriteBytes(wav.AsSpan(20), (short)format);
        BitConverter.TryWriteBytes(wav.AsSpan(22), (short)channels);
        BitConverter.TryWriteBytes(wav.AsSpan(24), rate);
        BitConverter.TryWriteBytes(wav.AsSpan(28), rate * channels * bytes);
        BitConverter.TryWriteBytes(wav.AsSpan(32), (short)(channels * bytes));
        BitConverter.TryWriteBytes(wav.AsSpan(34), (short)bits);
        "data"u8.CopyTo(wav.AsSpan(36));
        BitConverter.TryWriteBytes(wav.AsSpan(40), frames * channels * bytes);
        for (int f = 0; f < frames; f++)
            for (int c = 0; c < channels; c++)
            {
                double v = c == 0 && f >= at && f < at + 48 ? 0.6 : 0;
                var slot = wav.AsSpan(44 + (f * channels + c) * bytes, bytes);
                switch (bits)
                {
                    case 8: slot[0] = (byte)(128 + Math.Round(v * 127)); break;
                    case 16: BitConverter.TryWriteBytes(slot, (short)Math.Round(v * 32767)); break;
                    case 24: int s24 = (int)Math.Round(v * 8388607); slot[0] = (byte)s24; slot[1] = (byte)(s24 >> 8); slot[2] = (byte)(s24 >> 16); break;
                    default: if (format == 3) BitConverter.TryWriteBytes(slot, (float)v); else BitConverter.TryWriteBytes(slot, (int)Math.Round(v * int.MaxValue)); break;
                }
            }
        string path = Path.Combine(root, $"pulse-{format}-{bits}-{channels}.wav");
        File.WriteAllBytes(path, wav);

        var mono = AudioCharter.DecodeMono(path);
        Assert.InRange(mono.Length, 3 * AudioCharter.RATE - 2, 3 * AudioCharter.RATE);
        // The left channel mixed with the silent others, at the pulse's time and nowhere else.
        double level = 0.6 / channels;
        int first = Array.FindIndex(mono, v => v > level / 2), last = Array.FindLastIndex(mono, v => v > level / 2);
        Assert.InRange((double)first / AudioCharter.RATE, 1.2345 - 0.0002, 1.2345 + 0.0002);
        Assert.InRange((double)(last + 1) / AudioCharter.RATE, 1.2355 - 0.0002, 1.2355 + 0.0002);
        Assert.InRange(mono.Max(), level * 0.98, level * 1.02);
        Assert.True(mono.Where((v, i) => i < first - 1 || i > last + 1).All(v => Math.Abs(v) < 0.01), "sound away from the pulse");
    }
}
