using Tovimo.Engine.Audio;

/// <summary>
/// How loud a song sounds, as the shipped songs are levelled: the A-weighted power of its mix
/// summed to one channel (Hann blocks of 4096 at half overlap), and its sample peak. A player's
/// song is brought to the shipped songs' loudness by a gain played with it, never pushing its
/// peaks past theirs.
/// </summary>
public static class SongLoudness
{
    /// <summary>The shipped songs' loudness and their peak limit.</summary>
    public const double TARGET_DB = -26, PEAK_LIMIT_DB = -1;

    private const int BLOCK = 4096;

    public readonly record struct Level(double AWeightedDb, double PeakDb);

    /// <summary>The gain in dB that levels a song measured at <paramref name="level"/>.</summary>
    public static double GainDb(Level level) => Math.Min(TARGET_DB - level.AWeightedDb, PEAK_LIMIT_DB - level.PeakDb);

    /// <summary>Measures a sound file; throws <see cref="InvalidDataException"/> when it is not one.</summary>
    public static Level Measure(string path)
    {
        using var decoder = ManagedDecoder.Open(path);
        int channels = Math.Max(1, decoder.Channels);
        var weights = new double[BLOCK / 2 + 1];
        for (int k = 0; k < weights.Length; k++) weights[k] = AWeight(k * (double)decoder.SampleRate / BLOCK) * (k is 0 or BLOCK / 2 ? 1 : 2);
        var window = new float[BLOCK];
        for (int i = 0; i < BLOCK; i++) window[i] = (float)(0.5 - 0.5 * Math.Cos(2 * Math.PI * i / BLOCK));
        var fft = new NWaves.Transforms.RealFft(BLOCK);
        var (input, re, im) = (new float[BLOCK], new float[BLOCK], new float[BLOCK]);
        var mono = new float[BLOCK];
        var buffer = new float[4096 * channels];
        int filled = 0, pending = 0;
        long count = 0;
        double energy = 0, peak = 0;
        var frame = new float[channels];
        int got;
        while ((got = decoder.Read(buffer, buffer.Length - buffer.Length % channels)) > 0)
        {
            for (int i = 0; i < got; i++)
            {
                float s = buffer[i];
                if (Math.Abs(s) > peak) peak = Math.Abs(s);
                frame[pending++] = s;
                if (pending < channels) continue;
                pending = 0;
                float sum = 0;
                for (int c = 0; c < channels; c++) sum += frame[c];
                mono[filled++] = sum / channels;
                count++;
                if (filled < BLOCK) continue;
                energy += BlockEnergy(mono, window, fft, input, re, im, weights);
                // Half overlap: the second half starts the next block.
                Array.Copy(mono, BLOCK / 2, mono, 0, BLOCK / 2);
                filled = BLOCK / 2;
            }
        }
        if (count == 0) throw new InvalidDataException("the file decodes to no samples");
        // Hann at half overlap sums to one: the blocks' energy is the signal's (Parseval).
        double power = energy / BLOCK / 0.375 * 0.5 / count;
        return new(10 * Math.Log10(Math.Max(power, 1e-20)), 20 * Math.Log10(Math.Max(peak, 1e-10)));
    }

    private static double BlockEnergy(float[] mono, float[] window, NWaves.Transforms.RealFft fft, float[] input, float[] re, float[] im, double[] weights)
    {
        for (int i = 0; i < BLOCK; i++) input[i] = mono[i] * window[i];
        fft.Direct(input, re, im);
        double total = 0;
        for (int k = 0; k <= BLOCK / 2; k++) total += ((double)re[k] * re[k] + (double)im[k] * im[k]) * weights[k];
        return total;
    }

    /// <summary>Power gain of the A-weighting curve at a frequency (IEC 61672, 0 dB at 1 kHz).</summary>
    internal static double AWeight(double f)
    {
        if (f <= 0) return 0;
        double f2 = f * f;
        double ra = 12194.0 * 12194.0 * f2 * f2 /
                    ((f2 + 20.6 * 20.6) * Math.Sqrt((f2 + 107.7 * 107.7) * (f2 + 737.9 * 737.9)) * (f2 + 12194.0 * 12194.0));
        double gain = ra * 1.2589;
        return gain * gain;
    }
}
