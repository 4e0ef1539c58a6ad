/*
 * Turns one sound file into a pull-style stream of float samples. Open picks a branch by the
 * sniffed format, and each branch supplies a Read delegate that hides which library or parser is
 * behind it. The file stream is shared state: every Read call moves it forward and nothing here
 * rewinds it, so starting over means opening again. The decoder returned by Open owns that stream
 * until Dispose.
 */
using System.Buffers.Binary;
using NLayer;
using NVorbis;

namespace Tovimo.Engine.Audio;

/// <summary>
/// Decodes a sound file without the window's audio (MP3 by NLayer, OGG by NVorbis, WAV here),
/// its first sample being the file's first real one: an MP3's decoder delay is dropped.
/// </summary>
public sealed class ManagedDecoder : IDisposable
{
    private readonly Stream stream;
    /// <summary>
    /// Kept only to be disposed; the Read delegate holds its own reference to whatever it decodes
    /// with.
    /// </summary>
    private readonly IDisposable? reader;

    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>Reads up to <c>count</c> interleaved samples into the buffer; 0 at the end.</summary>
    public Func<float[], int, int> Read { get; }

    private ManagedDecoder(Stream stream, IDisposable? reader, int rate, int channels, Func<float[], int, int> read)
    {
        this.stream = stream;
        this.reader = reader;
        SampleRate = rate;
        Channels = channels;
        Read = read;
    }

    /// <summary>Opens a sound file; throws <see cref="InvalidDataException"/> when it is not one it can read.</summary>
    public static ManagedDecoder Open(string path)
    {
        var format = AudioFileInfo.SniffFormat(path);
        var stream = File.OpenRead(path);
        try
        {
            switch (format)
            {
                case AudioFormat.Mp3:
                    {
                        var mpeg = new MpegFile(stream);
                        // Gapless.Read opens the path by itself, so this stream's position is
                        // untouched. With a gapless header the lead is 529 frames, which for
                        // stereo drops 1058 values on the first Read; without one it is 0.
                        int lead = Gapless.Read(path).LeadSamples(Decoder.Managed);
                        return new(stream, mpeg, mpeg.SampleRate, mpeg.Channels, Gapless.SkipLead((b, n) => mpeg.ReadSamples(b, 0, n), lead, mpeg.Channels));
                    }
                case AudioFormat.Ogg:
                    {
                        var vorbis = new VorbisReader(stream, closeOnDispose: false);
                        return new(stream, vorbis, vorbis.SampleRate, vorbis.Channels, (b, n) => vorbis.ReadSamples(b, 0, n));
                    }
                case AudioFormat.Wav:
                    return OpenWav(stream);
                default:
                    throw new InvalidDataException("not an MP3, OGG or WAV file");
            }
        }
        catch
        {
            // No decoder was returned to take ownership, so the stream is closed here before the
            // error goes on to the caller.
            stream.Dispose();
            throw;
        }
    }

    private static ManagedDecoder OpenWav(Stream stream)
    {
        var reader = new BinaryReader(stream);
        // Skips the RIFF header (RIFF, size, WAVE) to stand at the first chunk.
        reader.ReadBytes(12);
        int rate = 0, channels = 0, bits = 0, tag = 0;
        while (stream.Position + 8 <= stream.Length)
        {
            string id = new(reader.ReadChars(4));
            long size = reader.ReadUInt32();
            if (id == "fmt ")
            {
                tag = reader.ReadInt16();
                channels = reader.ReadInt16();
                rate = reader.ReadInt32();
                reader.ReadBytes(6);
                bits = reader.ReadInt16();
                // -2 is 0xFFFE read as signed, the extensible format. Its real tag follows 8 more
                // bytes, so 16 + 8 + 2 = 26 bytes of the chunk are consumed before the seek.
                if (tag == -2 && size >= 40)
                {
                    reader.ReadBytes(8);
                    tag = reader.ReadInt16();
                    stream.Seek(size - 26, SeekOrigin.Current);
                }
                else stream.Seek(size - 16, SeekOrigin.Current);
            }
            else if (id == "data")
            {
                int bytes = bits / 8;
                // A data chunk met before any fmt chunk also ends here, since bits is still 0.
                if (bytes is not (1 or 2 or 3 or 4) || channels <= 0 || rate <= 0) throw new InvalidDataException($"WAV with {bits}-bit samples cannot be read");
                // Bounds reading by the declared size or the file's end, whichever comes first, so
                // later chunks are not played as sound.
                long end = Math.Min(stream.Length, stream.Position + size);
                bool isFloat = tag == 3;
                var raw = new byte[4096 * bytes];
                return new(stream, reader, rate, channels, (b, n) =>
                {
                    // One call gives at most 4096 samples, whatever the buffer holds, so a short
                    // count is not the end; only 0 is.
                    int want = (int)Math.Min(Math.Min(n, raw.Length / bytes), (end - stream.Position) / bytes);
                    if (want <= 0) return 0;
                    int got = stream.ReadAtLeast(raw.AsSpan(0, want * bytes), want * bytes, throwOnEndOfStream: false) / bytes;
                    for (int i = 0; i < got; i++)
                    {
                        var s = raw.AsSpan(i * bytes);
                        // Scales to about -1 to 1. 8-bit is unsigned around 128; in 24-bit the
                        // signed top byte carries the sign, so FF FF FF becomes -1 / 8388608.
                        b[i] = bytes switch
                        {
                            1 => (s[0] - 128) / 128f,
                            2 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                            3 => (s[0] | s[1] << 8 | (sbyte)s[2] << 16) / 8388608f,
                            _ => isFloat ? BinaryPrimitives.ReadSingleLittleEndian(s) : BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                        };
                    }
                    return got;
                });
            }
            else stream.Seek(size + (size & 1), SeekOrigin.Current);
        }
        throw new InvalidDataException("WAV file has no sound data");
    }

    public void Dispose()
    {
        reader?.Dispose();
        stream.Dispose();
    }
}
