using System.Buffers.Binary;

namespace Tovimo.Engine.Audio;

/// <summary>The decoders that turn a song into samples: the window's (raylib) and the managed ones (NLayer, NVorbis).</summary>
public enum Decoder { Raylib, Managed }

/// <summary>
/// Where a sound file's first real sample lies for each decoder. An MP3 encoder puts a delay
/// before the music (and decoding adds 529 samples more); its LAME/Xing header says how long, and
/// how much padding follows the end. Decoders differ in what they do with it: the managed one
/// skips the encoder's delay but not the decoder's, raylib decodes the header frame itself as
/// 1152 samples of silence and skips nothing. Without the header every decoder starts alike (the
/// shipped songs are cut for that), and a file is taken as it decodes.
/// </summary>
public readonly record struct Gapless(int EncoderDelay, int Padding, bool HasHeader)
{
    /// <summary>Samples an MP3 decoder puts before the encoder's first input sample.</summary>
    public const int DECODER_DELAY = 529;

    /// <summary>Samples in one MPEG-1 Layer III frame, the header frame's length when it is decoded as sound.</summary>
    public const int FRAME_SAMPLES = 1152;

    public static readonly Gapless None = new(0, 0, false);

    /// <summary>Samples (per channel) that <paramref name="decoder"/> gives before the file's first real sample.</summary>
    public int LeadSamples(Decoder decoder) => !HasHeader ? 0 : decoder switch
    {
        Decoder.Raylib => FRAME_SAMPLES + EncoderDelay + DECODER_DELAY,
        _ => DECODER_DELAY,
    };

    /// <summary>A reader of interleaved samples that drops the first <paramref name="frames"/> frames of <paramref name="channels"/> samples.</summary>
    public static Func<float[], int, int> SkipLead(Func<float[], int, int> read, int frames, int channels)
    {
        long skip = (long)Math.Max(0, frames) * Math.Max(1, channels);
        return (buffer, count) =>
        {
            while (skip > 0)
            {
                int got = read(buffer, (int)Math.Min(count, skip));
                if (got <= 0) return got;
                skip -= got;
            }
            return read(buffer, count);
        };
    }

    /// <summary>The gapless header of an MP3 file; <see cref="None"/> for any other file or one without it.</summary>
    public static Gapless Read(string path)
    {
        try
        {
            using var file = File.OpenRead(path);
            var head = new byte[16 * 1024];
            int read = file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            int at = 0;
            if (read >= 10 && head.AsSpan(0, 3).SequenceEqual("ID3"u8))
            {
                // Syncsafe size, without the 10-byte header (and the footer when flagged).
                int size = (head[6] & 0x7F) << 21 | (head[7] & 0x7F) << 14 | (head[8] & 0x7F) << 7 | head[9] & 0x7F;
                at = 10 + size + ((head[5] & 0x10) != 0 ? 10 : 0);
                if (at + 4 > read)
                {
                    file.Position = at;
                    read = file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
                    at = 0;
                }
            }
            return Parse(head.AsSpan(0, read), at);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return None;
        }
    }

    /// <summary>The header in the first frame starting at <paramref name="at"/>, if it is one.</summary>
    internal static Gapless Parse(ReadOnlySpan<byte> data, int at)
    {
        if (at < 0 || at + 4 > data.Length || data[at] != 0xFF || (data[at + 1] & 0xE0) != 0xE0) return None;
        int version = (data[at + 1] >> 3) & 3; // 3: MPEG-1, 2: MPEG-2, 0: MPEG-2.5
        int layer = (data[at + 1] >> 1) & 3;   // 1: Layer III
        bool crc = (data[at + 1] & 1) == 0;
        bool mono = (data[at + 3] >> 6) == 3;
        if (layer != 1 || version == 1) return None;
        int side = version == 3 ? (mono ? 17 : 32) : (mono ? 9 : 17);
        int tag = at + 4 + (crc ? 2 : 0) + side;
        if (tag + 8 > data.Length) return None;
        var id = data.Slice(tag, 4);
        if (!id.SequenceEqual("Xing"u8) && !id.SequenceEqual("Info"u8)) return None;
        int flags = BinaryPrimitives.ReadInt32BigEndian(data[(tag + 4)..]);
        int lame = tag + 8 + ((flags & 1) != 0 ? 4 : 0) + ((flags & 2) != 0 ? 4 : 0) + ((flags & 4) != 0 ? 100 : 0) + ((flags & 8) != 0 ? 4 : 0);
        // Only the encoder's extension says where the music starts; what decoders make of a bare header is not known.
        if (lame + 24 > data.Length || !(data.Slice(lame, 4).SequenceEqual("LAME"u8) || data.Slice(lame, 4).SequenceEqual("Lavf"u8) || data.Slice(lame, 4).SequenceEqual("Lavc"u8)))
            return None;
        int d = lame + 21;
        int delay = data[d] << 4 | data[d + 1] >> 4;
        int padding = (data[d + 1] & 0x0F) << 8 | data[d + 2];
        return new(delay, padding, true);
    }
}
