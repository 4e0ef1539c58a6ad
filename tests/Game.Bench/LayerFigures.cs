using NVorbis;

/// <summary>
/// Prints how far each beat layer's onsets, as they sound, lie from its song's beat grid: the
/// shipped songs' own layer files (decoded as the game plays them) and the layers made for the
/// songs without their own. An onset is where the sound's level rises out of what came before;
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
        Console.WriteLine($"worst onset {worst:F1} ms from the grid (goal: within {GOAL_MS:F0} ms)");
        return worst <= GOAL_MS ? 0 : 1;
    }

    private static double Print(string name, float[] samples, int rate, BeatGrid grid)
    {
        var onsets = Onsets(samples, rate);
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

    /// <summary>
    /// Where the level climbs to more than four times its lowest over the 15 ms before, to a peak
    /// above 5 % of the file's loudest: the onset is where it passes a tenth of the way up. The
    /// level is the largest sample over the last 12 ms, in 1 ms hops: it rises with an attack at
    /// once and does not ripple with a bass note's cycles. Onsets closer than 40 ms count as one.
    /// </summary>
    public static List<double> Onsets(float[] samples, int rate)
    {
        int hop = Math.Max(1, rate / 1000), hold = 12 * hop;
        int hops = samples.Length / hop;
        var level = new double[hops];
        for (int h = 0; h < hops; h++)
        {
            double max = 0;
            int to = Math.Min(samples.Length, (h + 1) * hop);
            for (int i = Math.Max(0, to - hold); i < to; i++) max = Math.Max(max, Math.Abs(samples[i]));
            level[h] = max;
        }
        double loudest = level.Length > 0 ? level.Max() : 0;
        var found = new List<double>();
        const int before = 15, after = 15;
        for (int h = before; h < hops - after; h++)
        {
            double low = double.MaxValue;
            for (int j = h - before; j < h; j++) low = Math.Min(low, level[j]);
            if (level[h] <= 4 * low || level[h] < 0.05 * loudest) continue;
            double peak = 0;
            for (int j = h; j < h + after; j++) peak = Math.Max(peak, level[j]);
            double mark = low + 0.1 * (peak - low);
            // Back from the rise to the last hop under the mark: what lay above it before that was the last sound's tail.
            int at = h;
            while (at > h - before && level[at - 1] >= mark) at--;
            // The first sample of that hop that passes the mark.
            int i0 = at * hop, i1 = Math.Min(samples.Length, i0 + hop);
            int first = i0;
            while (first < i1 - 1 && Math.Abs(samples[first]) < mark) first++;
            found.Add((double)first / rate);
            h += 40;
        }
        return found;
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
