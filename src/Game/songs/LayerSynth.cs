/// <summary>
/// Beat layers for a song that brings none of its own, played on its beat grid: 1 a drum groove
/// (kick on the strong beats, snare between), 2 a bass pulse on the beats and their halves at
/// the pitch of the song's own lowest notes, 3 hi-hats on the eighths. Every hit starts on the
/// sample of its grid time, so the layers keep the song's tempo, tempo changes included.
/// </summary>
public static class LayerSynth
{
    public const int RATE = 22050;
    public const int LAYERS = 3;

    /// <summary>The chart's own drums and its chart notes, which say nothing about the bass's pitch.</summary>
    private const int DRUM_CHANNEL = 9, CHART_CHANNEL = 15;

    /// <summary>Bass pitch when the chart has no pitched notes: A1.</summary>
    private const int DEFAULT_BASS = 33;

    /// <summary>The three layers of a chart over <paramref name="songSeconds"/>; throws <see cref="MidiFormatException"/> for a bad chart.</summary>
    public static short[][] FromChart(ReadOnlySpan<byte> chart, double songSeconds)
    {
        var midi = MidiFileReader.Read(chart);
        var grid = midi.TicksPerQuarter == 0 ? BeatGrid.Steady(120, 4, songSeconds) : BeatGrid.FromChart(chart, songSeconds);
        var pitched = new List<(double Time, int Key)>();
        foreach (var track in midi.Tracks)
            foreach (var o in track.Onsets)
                if (o.Channel is not DRUM_CHANNEL and not CHART_CHANNEL) pitched.Add((midi.Seconds(o.Tick), o.Key));
        pitched.Sort((a, b) => a.Time.CompareTo(b.Time));
        return Render(grid, pitched, songSeconds);
    }

    /// <summary>The layers on <paramref name="grid"/>; the bass follows the lowest of <paramref name="pitched"/> (song seconds, MIDI key, by time).</summary>
    public static short[][] Render(BeatGrid grid, IReadOnlyList<(double Time, int Key)> pitched, double songSeconds)
    {
        int length = Math.Max(1, (int)Math.Ceiling(songSeconds * RATE));
        var drums = new short[length];
        var bass = new short[length];
        var hats = new short[length];
        var noise = new Random(1234);
        int next = 0, lowest = -1;
        for (int k = 0; k < grid.Count; k++)
        {
            double beat = grid.Time(k);
            int steps = grid.Steps(k);
            int half = Math.Max(1, steps / 2);

            // The bass takes the lowest pitch that sounded over the last beat, or holds the one before.
            int windowLowest = -1;
            while (next < pitched.Count && pitched[next].Time <= beat + 0.01)
            {
                if (pitched[next].Time >= beat - grid.Length(Math.Max(0, k - 1)) - 0.01)
                    windowLowest = windowLowest < 0 ? pitched[next].Key : Math.Min(windowLowest, pitched[next].Key);
                next++;
            }
            if (windowLowest >= 0) lowest = windowLowest;
            int bassKey = BassKey(lowest >= 0 ? lowest : FirstPitch(pitched));

            bool strong = grid.IsDownbeat(k) || IsMidBar(grid, k);
            if (strong) Kick(drums, beat);
            else Snare(drums, beat, noise);
            for (int s = 0; s < steps; s += half)
            {
                double at = grid.StepTime(k, s);
                Bass(bass, at, bassKey, Math.Min(0.3, grid.Length(k) * half / steps * 0.9));
                Hat(hats, at, noise, s == 0 ? 0.22f : 0.32f);
            }
        }
        return [drums, bass, hats];
    }

    /// <summary>Sample index of a song time: the hit starts exactly there.</summary>
    public static int SampleOf(double seconds) => (int)Math.Round(seconds * RATE);

    // The third beat of a 4/4 bar is strong too; odd bars (3/4) keep only their first.
    private static bool IsMidBar(BeatGrid grid, int k)
    {
        int start = k;
        while (start > 0 && !grid.IsDownbeat(start)) start--;
        int perBar = 1;
        while (start + perBar < grid.Count && !grid.IsDownbeat(start + perBar)) perBar++;
        return perBar % 2 == 0 && perBar >= 4 && k - start == perBar / 2;
    }

    private static int FirstPitch(IReadOnlyList<(double Time, int Key)> pitched) => pitched.Count > 0 ? pitched.Min(p => p.Key) : DEFAULT_BASS;

    /// <summary>The pitch class of <paramref name="key"/> moved into the bass octave E1 to D#2.</summary>
    private static int BassKey(int key)
    {
        int k = key;
        while (k > 39) k -= 12;
        while (k < 28) k += 12;
        return k;
    }

    private static void Add(short[] buffer, int index, double value)
    {
        if ((uint)index >= (uint)buffer.Length) return;
        buffer[index] = (short)Math.Clamp(buffer[index] + value * 32767, -32767, 32767);
    }

    /// <summary>Fades a hit's last 20 ms out, so cutting it off does not click.</summary>
    private static double Tail(int i, int n) => Math.Min(1, (n - i) / (0.02 * RATE));

    private static void Kick(short[] buffer, double at)
    {
        int start = SampleOf(at), n = (int)(0.35 * RATE);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / RATE;
            double freq = 48 + 90 * Math.Exp(-t / 0.035);
            phase += 2 * Math.PI * freq / RATE;
            double attack = Math.Min(1, i / (0.001 * RATE));
            Add(buffer, start + i, 0.8 * attack * Tail(i, n) * Math.Exp(-t / 0.11) * Math.Sin(phase));
        }
    }

    private static void Snare(short[] buffer, double at, Random noise)
    {
        int start = SampleOf(at), n = (int)(0.22 * RATE);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / RATE;
            double body = Math.Sin(2 * Math.PI * 190 * t) * Math.Exp(-t / 0.04);
            double hiss = (noise.NextDouble() * 2 - 1) * Math.Exp(-t / 0.06);
            Add(buffer, start + i, 0.45 * Tail(i, n) * (0.5 * body + hiss));
        }
    }

    private static void Hat(short[] buffer, double at, Random noise, float level)
    {
        int start = SampleOf(at), n = (int)(0.05 * RATE);
        double last = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / RATE;
            double white = noise.NextDouble() * 2 - 1;
            // The difference of white noise keeps its top and drops its bottom: a hat, not a hiss.
            Add(buffer, start + i, level * (white - last) * 0.5 * Math.Exp(-t / 0.012));
            last = white;
        }
    }

    private static void Bass(short[] buffer, double at, int key, double seconds)
    {
        double freq = 440 * Math.Pow(2, (key - 69) / 12.0);
        int start = SampleOf(at), n = (int)(seconds * RATE);
        int release = Math.Min(n, (int)(0.02 * RATE));
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / RATE;
            double attack = Math.Min(1, i / (0.003 * RATE));
            double end = Math.Min(1, (n - i) / (double)release);
            double tone = Math.Sin(2 * Math.PI * freq * t) + 0.35 * Math.Sin(4 * Math.PI * freq * t) + 0.15 * Math.Sin(6 * Math.PI * freq * t);
            Add(buffer, start + i, 0.4 * attack * end * Math.Exp(-t / 0.25) * tone);
        }
    }
}
