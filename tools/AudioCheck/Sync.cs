namespace AudioCheck;

public static class Sync
{
    /// Lag (in samples) of b against a that maximises their correlation, searched in ±maxLag.
    public static int Lag(float[] a, float[] b, int maxLag)
    {
        var n = Math.Min(Math.Min(a.Length, b.Length) - maxLag, 44100 * 20);
        double best = double.NegativeInfinity;
        var bestLag = 0;
        for (var lag = -maxLag; lag <= maxLag; lag++)
        {
            double sum = 0;
            for (var i = maxLag; i < n; i++) sum += a[i] * b[i + lag];
            if (sum > best) { best = sum; bestLag = lag; }
        }
        return bestLag;
    }
}
