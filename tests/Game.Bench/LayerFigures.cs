using NVorbis;

/// <summary>
/// Prints how far each beat layer's onsets, as they sound, lie from its song's beat grid: the
/// shipped songs' own layer files (decoded as the game plays them) and the layers made for the
/// songs without their own, and those made for the shipped songs charted from their sound as if
/// imported. An onset is where the sound's level rises out of what came before;
/// its distance is to the nearest step (sixteenth) of the grid the song's chart gives.
/// </summary>
public static class LayerFigures
{
    /// <summary>The figures' goal: every onset within this of the grid.</summary>
    public const double GOAL_MS = 10;

    public static int Run(string assets)
    {
        var shipped = Path.Combine(assets, "StreamingAssets");
        var server = Path.Combine(assets, "server", "songs");
        var layers = Path.Combine(assets, "Resources", "Audio", "Layers");
        double worst = 0;
        Console.WriteLine($"{"layer",-26} {"onsets",6} {"median",8} {"p95",8} {"max",8}  (ms from the nearest grid step)");
        foreach (var chart in Directory.GetFiles(shipped, "*.bin").Order())
        {
            var name = Path.GetFileNameWithoutExtension(chart);
            for (int n = 1; n <= LayerSynth.LAYERS; n++)
            {
                var file = Path.Combine(layers, $"{name}_{n}.ogg");
                if (!File.Exists(file)) continue;
                var (samples, rate) = DecodeOgg(file);
                var grid = BeatGrid.FromChart(File.ReadAllBytes(chart), samples.Length / (double)rate);
                worst = Math.Max(worst, Print($"{name}_{n} (own)", samples, rate, grid));
            }
        }
        foreach (var chart in Directory.GetFiles(shipped, "*.bin").Concat(Directory.Exists(server) ? Directory.GetFiles(server, "*.bin") : []).Order())
        {
            var name = Path.GetFileNameWithoutExtension(chart);
            var bytes = File.ReadAllBytes(chart);
            const double seconds = 60; // the first minute shows the pattern and any tempo drift
            var grid = BeatGrid.FromChart(bytes, seconds);
            var made = LayerSynth.FromChart(bytes, seconds);
            for (int n = 0; n < made.Length; n++)
                worst = Math.Max(worst, Print($"{name}_{n + 1} (made)", [.. made[n].Select(s => s / 32768f)], LayerSynth.RATE, grid));
        }
        // Imported: each shipped MP3 charted from its sound as an import would, its layers made on that
        // chart; against the beats found and against the song's own chart (which the MP3's decoding delays).
        foreach (var music in Directory.GetFiles(shipped, "*.mp3").Order())
        {
            var name = Path.GetFileNameWithoutExtension(music);
            var analysis = AudioCharter.Analyse(AudioCharter.DecodeMono(music));
            var chart = AudioCharter.WriteMidi(analysis);
            var found = BeatGrid.FromChart(chart, analysis.Seconds);
            var own = BeatGrid.FromChart(File.ReadAllBytes(Path.ChangeExtension(music, ".bin")), analysis.Seconds);
            var made = LayerSynth.FromChart(chart, analysis.Seconds);
            for (int n = 0; n < made.Length; n++)
            {
                float[] samples = [.. made[n].Select(s => s / 32768f)];
                worst = Math.Max(worst, Print($"{name}_{n + 1} (imported)", samples, LayerSynth.RATE, found));
                Print($"{name}_{n + 1} (vs chart)", samples, LayerSynth.RATE, own);
            }
        }
        Console.WriteLine($"worst onset {worst:F1} ms from the grid (goal: within {GOAL_MS:F0} ms)");
        return worst <= GOAL_MS ? 0 : 1;
    }

    private static double Print(string name, float[] samples, int rate, BeatGrid grid)
    {
        var onsets = SoundOnsets.Find(samples, rate);
        if (Environment.GetEnvironmentVariable("LAYER_DETAIL") == name)
            foreach (var t in onsets.Take(40))
            {
                int k = Math.Max(0, grid.BeatAtOrBefore(t));
                var step = Enumerable.Range(0, grid.Steps(k) + 1).Select(j => grid.StepTime(k, j)).MinBy(x => Math.Abs(x - t));
                Console.WriteLine($"  onset {t:F4} s  beat {k} step at {step:F4}: {(t - step) * 1000:+0.0;-0.0} ms");
            }
        var off = onsets.Select(t => grid.DistanceToStep(t) * 1000).Order().ToArray();
        if (off.Length == 0)
        {
            Console.WriteLine($"{name,-26} {0,6}");
            return 0;
        }
        Console.WriteLine($"{name,-26} {off.Length,6} {off[off.Length / 2],8:F1} {off[(int)(off.Length * 0.95)],8:F1} {off[^1],8:F1}");
        return off[^1];
    }

    private static (float[] Samples, int Rate) DecodeOgg(string path)
    {
        using var v = new VorbisReader(path);
        var all = new float[v.TotalSamples * v.Channels];
        int read = 0, n;
        while (read < all.Length && (n = v.ReadSamples(all, read, all.Length - read)) > 0) read += n;
        if (v.Channels == 1) return (all, v.SampleRate);
        var mono = new float[all.Length / v.Channels];
        for (int i = 0; i < mono.Length; i++) mono[i] = all[i * v.Channels];
        return (mono, v.SampleRate);
    }
}
