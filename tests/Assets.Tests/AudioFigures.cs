namespace Assets.Tests;

/// Interleaved float samples as a decoder gives them.
public sealed record Stereo(float[] Samples, int Channels, int SampleRate)
{
    public int Frames => Samples.Length / Channels;

    public float[] Channel(int c)
    {
        var s = new float[Frames];
        for (var i = 0; i < s.Length; i++) s[i] = Samples[i * Channels + Math.Min(c, Channels - 1)];
        return s;
    }

    public float[] Mono()
    {
        var s = new float[Frames];
        for (var i = 0; i < s.Length; i++)
        {
            float sum = 0;
            for (var c = 0; c < Channels; c++) sum += Samples[i * Channels + c];
            s[i] = sum / Channels;
        }
        return s;
    }

    public static Stereo Mp3(string path)
    {
        using var mp3 = new NLayer.MpegFile(path);
        return new(ReadAll((b, o, n) => mp3.ReadSamples(b, o, n)), mp3.Channels, mp3.SampleRate);
    }

    public static Stereo Ogg(string path)
    {
        using var v = new NVorbis.VorbisReader(path);
        return new(ReadAll((b, o, n) => v.ReadSamples(b, o, n)), v.Channels, v.SampleRate);
    }

    /// 16-bit PCM or 32-bit float WAV, channels kept apart.
    public static Stereo Wav(string path)
    {
        var b = File.ReadAllBytes(path);
        int channels = 1, rate = 44100, bits = 16;
        for (var at = 12; at + 8 <= b.Length;)
        {
            var id = System.Text.Encoding.ASCII.GetString(b, at, 4);
            var size = BitConverter.ToInt32(b, at + 4);
            if (id == "fmt ")
            {
                channels = BitConverter.ToInt16(b, at + 10);
                rate = BitConverter.ToInt32(b, at + 12);
                bits = BitConverter.ToInt16(b, at + 22);
            }
            else if (id == "data")
            {
                var bytes = bits / 8;
                if (bits is not (16 or 32)) throw new InvalidDataException($"{path}: {bits}-bit, only 16-bit PCM or 32-bit float");
                var n = Math.Min((uint)size, (uint)(b.Length - at - 8)) / bytes;
                var s = new float[n];
                for (var i = 0; i < n; i++)
                    s[i] = bits == 16 ? BitConverter.ToInt16(b, at + 8 + i * 2) / 32768f : BitConverter.ToSingle(b, at + 8 + i * 4);
                return new(s, channels, rate);
            }
            at += 8 + size + (size & 1);
        }
        throw new InvalidDataException($"{path}: no data chunk");
    }

    static float[] ReadAll(Func<float[], int, int, int> read)
    {
        var all = new List<float>(1 << 20);
        var buf = new float[8192];
        int n;
        while ((n = read(buf, 0, buf.Length)) > 0) all.AddRange(buf.AsSpan(0, n));
        return [.. all];
    }
}

/// The figures a listener hears: what a mono speaker loses, DC, perceived loudness and where the
/// energy sits in the spectrum.
public static class AudioFigures
{
    const int Block = 4096;

    /// dB lost when left and right are summed to one speaker (0 for identical channels, 3 for
    /// unrelated ones, far more when they cancel).
    public static double MonoLossDb(Stereo s)
    {
        if (s.Channels < 2) return 0;
        double sides = 0, sum = 0;
        for (var i = 0; i + 1 < s.Samples.Length; i += s.Channels)
        {
            double l = s.Samples[i], r = s.Samples[i + 1];
            sides += (l * l + r * r) / 2;
            var m = (l + r) / 2;
            sum += m * m;
        }
        return 10 * Math.Log10(sides / Math.Max(sum, 1e-20));
    }

    public static double DcOffset(float[] mono) => mono.Average(x => (double)x);

    /// A-weighted power in dB over the whole signal: loudness as the ear weighs frequencies.
    public static double AWeightedDb(float[] mono, int rate) =>
        10 * Math.Log10(Math.Max(WeightedEnergy(mono, rate, f => AWeight(f)) / Math.Max(1, mono.Length), 1e-20));

    /// Share of the energy at or above a frequency.
    public static double ShareAbove(float[] mono, int rate, double hz) =>
        WeightedEnergy(mono, rate, f => f >= hz ? 1 : 0) / Math.Max(WeightedEnergy(mono, rate, _ => 1), 1e-20);

    /// How tonal a stretch of sound is: the share of its energy between two frequencies that the
    /// strongest 2 % of spectral lines hold. Ringing metal keeps its energy in a few partials
    /// (high); a noise boom spreads it (low).
    public static double TonalShare(float[] mono, int rate, double fromSeconds, double toSeconds, double loHz = 300, double hiHz = 6000)
    {
        var from = (int)(fromSeconds * rate);
        var to = Math.Min(mono.Length, (int)(toSeconds * rate));
        var power = new double[Block / 2 + 1];
        var re = new double[Block];
        var im = new double[Block];
        for (var at = from; at + Block <= to; at += Block / 2)
        {
            for (var i = 0; i < Block; i++)
            {
                re[i] = mono[at + i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / Block));
                im[i] = 0;
            }
            Fft(re, im);
            for (var k = 0; k < power.Length; k++) power[k] += re[k] * re[k] + im[k] * im[k];
        }
        var band = Enumerable.Range(0, power.Length)
            .Where(k => k * (double)rate / Block is var f && f >= loHz && f <= hiHz)
            .Select(k => power[k]).OrderDescending().ToArray();
        var top = band.Take(Math.Max(1, band.Length / 50)).Sum();
        return top / Math.Max(band.Sum(), 1e-20);
    }

    /// Power gain of the A-weighting curve at a frequency (IEC 61672, 0 dB at 1 kHz).
    public static double AWeight(double f)
    {
        if (f <= 0) return 0;
        double f2 = f * f;
        double ra = 12194.0 * 12194.0 * f2 * f2 /
                    ((f2 + 20.6 * 20.6) * Math.Sqrt((f2 + 107.7 * 107.7) * (f2 + 737.9 * 737.9)) * (f2 + 12194.0 * 12194.0));
        var gain = ra * 1.2589; // +2.0 dB puts 1 kHz at 0 dB
        return gain * gain;
    }

    /// Sum over Hann-windowed blocks of the power spectrum times a weight per frequency.
    static double WeightedEnergy(float[] mono, int rate, Func<double, double> weight)
    {
        var weights = new double[Block / 2 + 1];
        for (var k = 0; k < weights.Length; k++) weights[k] = weight(k * (double)rate / Block);
        var re = new double[Block];
        var im = new double[Block];
        double total = 0;
        for (var from = 0; from + Block <= mono.Length; from += Block / 2)
        {
            for (var i = 0; i < Block; i++)
            {
                var w = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / Block);
                re[i] = mono[from + i] * w;
                im[i] = 0;
            }
            Fft(re, im);
            for (var k = 0; k <= Block / 2; k++)
                total += (re[k] * re[k] + im[k] * im[k]) * weights[k] * (k is 0 or Block / 2 ? 1 : 2);
        }
        // Hann at half overlap sums to one, so this is the signal's energy (Parseval).
        return total / Block / 0.375 * 0.5;
    }

    static void Fft(double[] re, double[] im)
    {
        var n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        for (var len = 2; len <= n; len <<= 1)
        {
            var angle = -2 * Math.PI / len;
            double wr = Math.Cos(angle), wi = Math.Sin(angle);
            for (var i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (var k = 0; k < len / 2; k++)
                {
                    int a = i + k, b = i + k + len / 2;
                    double tr = re[b] * cr - im[b] * ci, ti = re[b] * ci + im[b] * cr;
                    re[b] = re[a] - tr; im[b] = im[a] - ti;
                    re[a] += tr; im[a] += ti;
                    (cr, ci) = (cr * wr - ci * wi, cr * wi + ci * wr);
                }
            }
        }
    }
}
