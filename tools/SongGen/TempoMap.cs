namespace SongGen;

/// Tick to seconds through the tempo changes, computed from the rounded microseconds per
/// quarter that the file stores, so that readers get the very same times.
public sealed class TempoMap
{
    readonly List<(long Tick, int UsPerQuarter)> changes = [];

    public void Set(long tick, double bpm)
    {
        var us = (int)Math.Round(60_000_000.0 / bpm);
        changes.RemoveAll(c => c.Tick == tick);
        changes.Add((tick, us));
        changes.Sort((a, b) => a.Tick.CompareTo(b.Tick));
    }

    public IReadOnlyList<(long Tick, int UsPerQuarter)> Changes => changes;

    public double Seconds(long tick)
    {
        double s = 0;
        long at = 0;
        var us = 500_000;
        foreach (var (t, u) in changes)
        {
            if (t >= tick) break;
            s += (t - at) * (double)us / Meter.Ppq / 1e6;
            at = t;
            us = u;
        }
        return s + (tick - at) * (double)us / Meter.Ppq / 1e6;
    }
}
