namespace AudioCheck;

public static class Onsets
{
    /// Time of the first sample louder than the threshold.
    public static double First(Pcm pcm, float threshold)
    {
        for (var i = 0; i < pcm.Samples.Length; i++)
            if (Math.Abs(pcm.Samples[i]) > threshold) return (double)i / pcm.SampleRate;
        return double.NaN;
    }

    /// Onsets of isolated sounds: the level crosses the threshold after at least minGap seconds below it.
    public static List<double> Gated(Pcm pcm, float threshold, double minGap)
    {
        var found = new List<double>();
        var last = -1_000_000L;
        var gap = (long)(minGap * pcm.SampleRate);
        for (var i = 0; i < pcm.Samples.Length; i++)
            if (Math.Abs(pcm.Samples[i]) > threshold)
            {
                if (i - last > gap) found.Add((double)i / pcm.SampleRate);
                last = i;
            }
        return found;
    }
}
