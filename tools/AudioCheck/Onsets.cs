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

    /// Rise of short-time level in 1 ms hops: large where something starts to sound.
    public static float[] Flux(Pcm pcm)
    {
        var hop = pcm.SampleRate / 1000;
        var win = hop * 4;
        var n = pcm.Samples.Length / hop;
        var level = new float[n];
        for (var j = 0; j < n; j++)
        {
            double e = 0;
            var from = j * hop;
            var to = Math.Min(pcm.Samples.Length, from + win);
            for (var i = Math.Max(1, from); i < to; i++)
            {
                var d = pcm.Samples[i] - 0.5f * pcm.Samples[i - 1]; // tilt towards transients
                e += d * d;
            }
            level[j] = (float)Math.Sqrt(e / win);
        }
        var flux = new float[n];
        for (var j = 1; j < n; j++) flux[j] = Math.Max(0, level[j] - level[j - 1]);
        return flux;
    }

    /// The shift (ms) of the audio against the note times that lines the level rises up best.
    public static int GlobalLag(float[] flux, double[] notes, int maxLagMs)
    {
        var best = double.NegativeInfinity;
        var bestLag = 0;
        for (var lag = -maxLagMs; lag <= maxLagMs; lag++)
        {
            double sum = 0;
            foreach (var t in notes)
            {
                var j = (int)Math.Round(t * 1000) + lag;
                if (j >= 0 && j < flux.Length) sum += flux[j];
            }
            if (sum > best) { best = sum; bestLag = lag; }
        }
        return bestLag;
    }

    /// For each note, the offset (ms) of the strongest level rise within ±window.
    public static int[] PerNote(float[] flux, double[] notes, int windowMs) =>
        [.. notes.Select(t =>
        {
            var c = (int)Math.Round(t * 1000);
            var best = 0; var bestV = -1f;
            for (var d = -windowMs; d <= windowMs; d++)
            {
                var j = c + d;
                if (j >= 0 && j < flux.Length && flux[j] > bestV) { bestV = flux[j]; best = d; }
            }
            return best;
        })];
}
