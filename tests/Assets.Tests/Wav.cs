/*
 * Reads WAV files into mono samples and measures them. Read walks the chunks and returns at the
 * first data chunk; LoudestDb and LoopSeam work on the resulting Mono array.
 */
namespace Assets.Tests;

/// <summary>
/// Mono is the average of the channels, from -1 to just under 1; Channels and Bits describe the
/// file, not the array.
/// </summary>
public sealed record Wave(float[] Mono, int Channels, int SampleRate, int Bits);

public static class Wav
{
    /// 16-bit PCM RIFF reader; other encodings fail loudly.
    public static Wave Read(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        Assert.Equal("RIFF", new string(r.ReadChars(4)));
        r.ReadInt32();
        Assert.Equal("WAVE", new string(r.ReadChars(4)));
        int format = 0, ch = 0, rate = 0, bits = 0;
        while (r.BaseStream.Position + 8 <= r.BaseStream.Length)
        {
            var id = new string(r.ReadChars(4));
            // A chunk of another kind is skipped with its pad byte: size 5 takes 6 bytes.
            var size = r.ReadInt32();
            if (id == "fmt ")
            {
                var f = r.ReadBytes(size);
                format = BitConverter.ToInt16(f, 0); ch = BitConverter.ToInt16(f, 2);
                rate = BitConverter.ToInt32(f, 4); bits = BitConverter.ToInt16(f, 14);
            }
            else if (id == "data")
            {
                // The format chunk must come first; otherwise these values are still 0 and the
                // assertion fails.
                Assert.Equal(1, format);
                Assert.Equal(16, bits);
                var b = r.ReadBytes(size);
                // Sized from the bytes really read, since ReadBytes returns fewer at the end of
                // the file.
                var mono = new float[b.Length / 2 / ch];
                for (var i = 0; i < mono.Length; i++)
                {
                    float s = 0;
                    for (var c = 0; c < ch; c++) s += BitConverter.ToInt16(b, (i * ch + c) * 2);
                    // Stereo samples 16384 and 0 average to 8192, which becomes 0.25.
                    mono[i] = s / ch / 32768f;
                }
                return new(mono, ch, rate, bits);
            }
            else r.ReadBytes(size + (size & 1));
        }
        throw new InvalidDataException($"{path}: no data chunk");
    }

    /// RMS of the loudest 100 ms, in dBFS.
    public static double LoudestDb(float[] s, int rate)
    {
        var win = rate / 10;
        // Silence, or a clip shorter than one window, therefore gives -120 dB.
        double best = 1e-12;
        for (var from = 0; from + win <= s.Length; from += win / 4)
        {
            double e = 0;
            for (var i = from; i < from + win; i++) e += s[i] * s[i];
            best = Math.Max(best, e / win);
        }
        return 10 * Math.Log10(best);
    }

    /// The jump from the last sample back to the first, against the 99th percentile of the
    /// sample-to-sample steps inside: a seam is audible when it stands out from those.
    public static (double Seam, double P99) LoopSeam(float[] s)
    {
        // Needs at least two samples, as the percentile lookup has no element otherwise.
        var steps = new double[s.Length - 1];
        for (var i = 1; i < s.Length; i++) steps[i - 1] = Math.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        return (Math.Abs(s[0] - s[^1]), steps[(int)(steps.Length * 0.99)]);
    }
}
