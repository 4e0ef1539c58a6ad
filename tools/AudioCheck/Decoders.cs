/*
 * Turns an audio file into mono float samples, so that recordings read by different libraries can
 * be compared sample by sample. Decode picks the reader by name; each reader averages the channels
 * of a frame into one value and keeps the file's own sample rate, so callers must use the returned
 * rate to get seconds. Wav parses the file itself and can also be called directly. Whole files are
 * held in memory.
 */
using Raylib_cs;

namespace AudioCheck;

/// Mono float samples from a file, by one named decoder.
public sealed record Pcm(float[] Samples, int SampleRate);

public static class Decoders
{
    /// <summary>
    /// Decode also accepts nvorbis, which is not listed here, so a loop over these names does not
    /// reach it.
    /// </summary>
    public static readonly string[] Names = ["nlayer", "raylib", "wav"];

    /// <summary>
    /// Names are matched exactly, including case; an unknown one throws before the file is opened.
    /// </summary>
    public static Pcm Decode(string decoder, string path) => decoder switch
    {
        "nlayer" => NLayerDecode(path),
        "raylib" => RaylibDecode(path),
        "nvorbis" => VorbisDecode(path),
        "wav" => Wav(path),
        _ => throw new ArgumentException($"unknown decoder {decoder}"),
    };

    static Pcm NLayerDecode(string path)
    {
        using var mp3 = new NLayer.MpegFile(path);
        var ch = mp3.Channels;
        var all = new List<float>();
        // A multiple of the channel count, so a full buffer ends on a whole frame. ReadSamples
        // counts single floats, not frames.
        var buf = new float[4096 * ch];
        int n;
        while ((n = mp3.ReadSamples(buf, 0, buf.Length)) > 0)
            for (var i = 0; i + ch <= n; i += ch)
            {
                float s = 0;
                for (var c = 0; c < ch; c++) s += buf[i + c];
                // The mean keeps the level within the range of the channels, but opposite signals
                // cancel: 0.5 and -0.5 give 0.
                all.Add(s / ch);
            }
        return new([.. all], mp3.SampleRate);
    }

    static Pcm VorbisDecode(string path)
    {
        using var v = new NVorbis.VorbisReader(path);
        var ch = v.Channels;
        var all = new List<float>();
        var buf = new float[4096 * ch];
        int n;
        while ((n = v.ReadSamples(buf, 0, buf.Length)) > 0)
            for (var i = 0; i + ch <= n; i += ch)
            {
                float s = 0;
                for (var c = 0; c < ch; c++) s += buf[i + c];
                all.Add(s / ch);
            }
        return new([.. all], v.SampleRate);
    }

    static unsafe Pcm RaylibDecode(string path)
    {
        // This level is global to raylib and stays set after the call.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var wave = Raylib.LoadWave(path);
        try
        {
            // Thrown inside the try, so the finally still unloads the wave.
            if (wave.SampleCount == 0) throw new InvalidDataException($"raylib could not decode {path}");
            // The loop below reads the data as floats, so the samples must be 32-bit first; rate
            // and channel count stay as they were.
            Raylib.WaveFormat(ref wave, (int)wave.SampleRate, 32, (int)wave.Channels);
            var ch = (int)wave.Channels;
            var data = (float*)wave.Data;
            // SampleCount is used as a count of frames: the data holds that many values for each
            // channel.
            var mono = new float[wave.SampleCount];
            for (var i = 0; i < mono.Length; i++)
            {
                float s = 0;
                for (var c = 0; c < ch; c++) s += data[i * ch + c];
                mono[i] = s / ch;
            }
            return new(mono, (int)wave.SampleRate);
        }
        finally { Raylib.UnloadWave(wave); }
    }

    /// 16-bit PCM WAV reader (what sox, fluidsynth and the generator write).
    public static Pcm Wav(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        if (new string(r.ReadChars(4)) != "RIFF") throw new InvalidDataException("not RIFF");
        r.ReadInt32();
        if (new string(r.ReadChars(4)) != "WAVE") throw new InvalidDataException("not WAVE");
        int ch = 0, rate = 0, bits = 0;
        while (r.BaseStream.Position < r.BaseStream.Length)
        {
            var id = new string(r.ReadChars(4));
            var size = r.ReadInt32();
            if (id == "fmt ")
            {
                var fmt = r.ReadBytes(size);
                ch = BitConverter.ToInt16(fmt, 2); rate = BitConverter.ToInt32(fmt, 4); bits = BitConverter.ToInt16(fmt, 14);
            }
            else if (id == "data")
            {
                // A data chunk that comes before fmt also stops here, since bits is still 0.
                if (bits != 16) throw new InvalidDataException("only 16-bit PCM");
                var bytes = r.ReadBytes(size);
                // Counted from the bytes really read, so a file cut short gives fewer frames. For
                // stereo, 100 bytes make 25 frames.
                var frames = bytes.Length / (2 * ch);
                var mono = new float[frames];
                for (var i = 0; i < frames; i++)
                {
                    float s = 0;
                    for (var c = 0; c < ch; c++) s += BitConverter.ToInt16(bytes, (i * ch + c) * 2);
                    // Dividing by 32768 maps -32768 to exactly -1 and 32767 to just under 1.
                    mono[i] = s / ch / 32768f;
                }
                return new(mono, rate);
            }
            else r.ReadBytes(size + (size & 1));
        }
        throw new InvalidDataException("no data chunk");
    }
}
