/// <summary>
/// Where a song's beats fall, in song seconds: from its chart's tempo map and time signatures,
/// beat 0 on tick 0 (the music's time 0), or a pickup's first beat when the first signature lasts
/// less than a bar. Compound metres (6/8, 9/8, 12/8) beat in dotted
/// quarters. The beats run to the end of the music. Each beat splits into steps (sixteenths,
/// or eighths of a compound beat's three) that a layer's notes and the pulse are placed on.
/// </summary>
public sealed class BeatGrid
{
    /// <summary>More beats than a 15-minute song at 1,000 bpm: a tempo map that asks for more is cut off there.</summary>
    public const int MAX_BEATS = 15_000;

    private readonly double[] times;
    private readonly bool[] downbeat;
    private readonly long[] ticks;
    private readonly int[] beatTicks;
    private readonly int[] steps;
    private readonly Func<long, double> seconds;

    private BeatGrid(List<(long Tick, int BeatTicks, int Steps, bool Downbeat)> beats, Func<long, double> seconds)
    {
        this.seconds = seconds;
        int n = beats.Count;
        times = new double[n];
        downbeat = new bool[n];
        ticks = new long[n];
        beatTicks = new int[n];
        steps = new int[n];
        for (int i = 0; i < n; i++)
        {
            (ticks[i], beatTicks[i], steps[i], downbeat[i]) = beats[i];
            times[i] = seconds(ticks[i]);
        }
    }

    public int Count => times.Length;

    /// <summary>Song seconds at which beat <paramref name="k"/> falls.</summary>
    public double Time(int k) => times[k];

    /// <summary>The first beat of a bar: a strong beat.</summary>
    public bool IsDownbeat(int k) => downbeat[k];

    /// <summary>How many steps beat <paramref name="k"/> splits into (4 sixteenths, or 6 in a compound beat).</summary>
    public int Steps(int k) => steps[k];

    /// <summary>Song seconds of step <paramref name="step"/> of beat <paramref name="k"/>, through the tempo map.</summary>
    public double StepTime(int k, int step) => seconds(ticks[k] + (long)beatTicks[k] * step / steps[k]);

    /// <summary>Seconds from beat <paramref name="k"/> to the next (the last beat lasts as long as the one before).</summary>
    public double Length(int k) =>
        k + 1 < times.Length ? times[k + 1] - times[k] : k > 0 ? times[k] - times[k - 1] : 0.5;

    /// <summary>The last beat at or before <paramref name="time"/>, or -1 before the first.</summary>
    public int BeatAtOrBefore(double time)
    {
        int i = Array.BinarySearch(times, time);
        return i >= 0 ? i : ~i - 1;
    }

    /// <summary>Seconds from <paramref name="time"/> to the nearest step of the grid.</summary>
    public double DistanceToStep(double time)
    {
        if (times.Length == 0) return double.PositiveInfinity;
        int k = Math.Max(0, BeatAtOrBefore(time));
        double best = double.PositiveInfinity;
        for (int b = Math.Max(0, k - 1); b <= Math.Min(times.Length - 1, k + 1); b++)
            for (int s = 0; s <= steps[b]; s++)
                best = Math.Min(best, Math.Abs(StepTime(b, s) - time));
        return best;
    }

    /// <summary>
    /// The grid of a chart (a Standard MIDI File) over <paramref name="songSeconds"/>; a chart
    /// that counts time in SMPTE frames has no beats of its own and gets a steady 120 bpm in 4/4.
    /// Throws <see cref="MidiFormatException"/> for a file that cannot be read.
    /// </summary>
    public static BeatGrid FromChart(ReadOnlySpan<byte> chart, double songSeconds)
    {
        var midi = MidiFileReader.Read(chart);
        if (midi.TicksPerQuarter == 0) return Steady(120, 4, songSeconds);
        return Build(midi.TicksPerQuarter, midi.Meters, midi.Seconds, songSeconds);
    }

    /// <summary>A steady tempo from time 0.</summary>
    public static BeatGrid Steady(double bpm, int beatsPerBar, double songSeconds)
    {
        if (!(bpm > 0) || !double.IsFinite(bpm)) throw new ArgumentOutOfRangeException(nameof(bpm), bpm, "a tempo is positive");
        const int ppq = 480;
        double perTick = 60.0 / bpm / ppq;
        return Build(ppq, [(0, Math.Max(1, beatsPerBar), 4)], tick => tick * perTick, songSeconds);
    }

    private static BeatGrid Build(int ppq, IReadOnlyList<(long Tick, int Numerator, int Denominator)> meters,
        Func<long, double> seconds, double songSeconds)
    {
        var beats = new List<(long, int, int, bool)>();
        var segments = meters.Count > 0 && meters[0].Tick == 0 ? meters : [(0L, 4, 4), .. meters];
        for (int m = 0; m < segments.Count && beats.Count < MAX_BEATS; m++)
        {
            var (start, num, den) = segments[m];
            long end = m + 1 < segments.Count ? segments[m + 1].Tick : long.MaxValue;
            if (end <= start) continue; // a later signature on the same tick wins
            bool compound = den >= 8 && num % 3 == 0 && num > 3;
            int unit = Math.Max(1, 4 * ppq / den);
            int beatTicks = compound ? 3 * unit : unit;
            int perBar = compound ? num / 3 : num;
            int stepsPerBeat = compound ? 6 : Math.Max(1, Math.Min(4, beatTicks * 4 / ppq));
            // A first signature that lasts less than a bar is a pickup: its beats count back from the
            // first full bar, so music that starts between beats still beats on the bars' grid.
            bool pickup = m == 0 && end - start < (long)perBar * beatTicks;
            long first = pickup ? end - (end - start) / beatTicks * beatTicks : start;
            for (long tick = first, k = 0; tick < end && beats.Count < MAX_BEATS; tick += beatTicks, k++)
            {
                if (seconds(tick) > songSeconds) return new BeatGrid(beats, seconds);
                beats.Add((tick, beatTicks, stepsPerBeat, !pickup && k % perBar == 0));
            }
        }
        return new BeatGrid(beats, seconds);
    }
}
