/// <summary>Where hits start in a sound, as a listener hears them: shared by the layer figures and the tests.</summary>
public static class SoundOnsets
{
    /// <summary>
    /// Where the level climbs to more than four times its lowest over the 15 ms before, to a peak
    /// above 5 % of the file's loudest: the onset is where it passes a tenth of the way up. The
    /// level is the largest sample over the last 12 ms, in 1 ms hops: it rises with an attack at
    /// once and does not ripple with a bass note's cycles. Onsets closer than 40 ms count as one.
    /// </summary>
    public static List<double> Find(float[] samples, int rate)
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
}
