using System.Buffers.Binary;

namespace Game.Tests.Songs;

/// <summary>
/// A song whose beats are known: a kick on the bar's strong beats, a snare on the others, a hat on
/// the eighths between and a bass note on each downbeat, at a tempo and first beat of the test's
/// choosing (neither on the analysis frames' grid), as a 16-bit WAV file.
/// </summary>
internal sealed record KnownBeatsSong(double Bpm, double FirstBeat, int BeatsPerBar, double Seconds)
{
    public const int RATE = 44100;

    public double Period => 60 / Bpm;

    /// <summary>The song seconds of the beats it strikes, from the first.</summary>
    public List<double> Beats()
    {
        var beats = new List<double>();
        for (double t = FirstBeat; t < Seconds - 0.5; t += Period) beats.Add(t);
        return beats;
    }

    /// <summary>Its beat grid over the whole music, the silence before the first beat and after the last included.</summary>
    public List<double> Grid() =>
        [.. Enumerable.Range(-(int)(FirstBeat / Period), (int)(Seconds / Period) + 1).Select(k => FirstBeat + k * Period).Where(t => t >= 0 && t <= Seconds)];

    /// <summary>Whether the grid's beat at <paramref name="time"/> is a strong one: a bar's first, or the third of four, where the kick falls.</summary>
    public bool IsStrong(double time)
    {
        int beat = ((int)Math.Round((time - FirstBeat) / Period) % BeatsPerBar + BeatsPerBar) % BeatsPerBar;
        return beat == 0 || (BeatsPerBar == 4 && beat == 2);
    }

    public string Write(string folder)
    {
        var samples = new float[(int)(Seconds * RATE)];
        var noise = new Random(5);
        var beats = Beats();
        for (int k = 0; k < beats.Count; k++)
        {
            int at = (int)Math.Round(beats[k] * RATE);
            bool strong = k % BeatsPerBar == 0 || (BeatsPerBar == 4 && k % 4 == 2);
            if (strong) Hit(samples, at, 0.25, t => 0.8 * Math.Exp(-t * 22) * Math.Sin(2 * Math.PI * (50 + 100 * Math.Exp(-t * 35)) * t));
            else Hit(samples, at, 0.15, t => Math.Exp(-t * 30) * (0.25 * Math.Sin(2 * Math.PI * 200 * t) + 0.35 * (noise.NextDouble() * 2 - 1)));
            if (k % BeatsPerBar == 0) Hit(samples, at, Period * 0.9, t => 0.3 * Math.Min(1, t / 0.004) * Math.Exp(-t * 3) * Math.Sin(2 * Math.PI * 55 * t));
            Hit(samples, (int)Math.Round((beats[k] + Period / 2) * RATE), 0.04, t => 0.15 * Math.Exp(-t * 120) * (noise.NextDouble() * 2 - 1));
        }
        string path = Path.Combine(folder, $"known-{Bpm:0.##}-{BeatsPerBar}.wav");
        File.WriteAllBytes(path, Wav(samples));
        return path;
    }

    private static void Hit(float[] samples, int at, double seconds, Func<double, double> sound)
    {
        for (int i = 0; i < seconds * RATE && at + i < samples.Length; i++)
            samples[at + i] = (float)Math.Clamp(samples[at + i] + sound((double)i / RATE), -1, 1);
    }

    private static byte[] Wav(float[] samples)
    {
        var bytes = new byte[44 + samples.Length * 2];
        "RIFF"u8.CopyTo(bytes);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(24), RATE);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(28), RATE * 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(34), 16);
        "data"u8.CopyTo(bytes.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), samples.Length * 2);
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(44 + 2 * i), (short)Math.Round(samples[i] * 32000));
        return bytes;
    }

    /// <summary>The samples of a 16-bit PCM WAV file (its first channel) and its rate.</summary>
    public static (float[] Samples, int Rate) ReadWav(string path)
    {
        var bytes = File.ReadAllBytes(path);
        int pos = 12, rate = 0, channels = 1;
        while (pos + 8 <= bytes.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(bytes, pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(pos + 4));
            if (id == "fmt ")
            {
                channels = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(pos + 10));
                rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(pos + 12));
            }
            else if (id == "data")
            {
                int n = Math.Min(size, bytes.Length - pos - 8) / 2 / channels;
                var samples = new float[n];
                for (int i = 0; i < n; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(pos + 8 + 2 * i * channels)) / 32768f;
                return (samples, rate);
            }
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException($"{path} has no sound data");
    }
}
