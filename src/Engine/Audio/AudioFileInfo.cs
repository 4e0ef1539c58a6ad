using System.Buffers.Binary;
using NLayer;
using NVorbis;
using Tovimo.Engine.Storage;

namespace Tovimo.Engine.Audio;

/// <summary>The formats a clip can be read from.</summary>
public enum AudioFormat { Unknown, Mp3, Ogg, Wav }

/// <summary>
/// Reads how long a sound file plays without decoding it for playback. MP3 lengths honour the
/// encoder's gapless header (delay and padding) when there is one; otherwise they count frames.
/// It is also the gate in front of the native decoders, which crash or stall on damaged headers:
/// only files they are known to play get through (WAV as plain PCM or float with a consistent
/// header and its samples inside the file; MP3 and OGG whose first frames decode here).
/// </summary>
public static class AudioFileInfo
{
    public static readonly string[] Extensions = [".mp3", ".ogg", ".wav"];

    // Bytes 2-15 of the sub-format GUID every standard extensible sample format shares.
    private static ReadOnlySpan<byte> SubFormatTail => [0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71];

    /// <summary>
    /// Larger sound files are refused unread: finding an MP3's length walks the whole file, and a
    /// long tail of anything makes that walk take minutes. A download is held to the same size.
    /// </summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>Sample rates outside this range are taken for a damaged header.</summary>
    public const int MinSampleRate = 8000, MaxSampleRate = 192_000, MaxChannels = 8;

    /// <summary>The format by extension, or by the file's first bytes when the extension says nothing.</summary>
    public static AudioFormat DetectFormat(string path)
    {
        switch (Path.GetExtension(path).ToLowerInvariant())
        {
            case ".mp3": return AudioFormat.Mp3;
            case ".ogg": return AudioFormat.Ogg;
            case ".wav": return AudioFormat.Wav;
        }
        return SniffFormat(path);
    }

    /// <summary>The format the file's first bytes show, whatever its name; <see cref="AudioFormat.Unknown"/> when they show none.</summary>
    public static AudioFormat SniffFormat(string path)
    {
        Span<byte> head = stackalloc byte[12];
        int read;
        using (var file = File.OpenRead(path)) read = file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        head = head[..read];
        if (head.Length >= 12 && head[..4].SequenceEqual("RIFF"u8) && head[8..12].SequenceEqual("WAVE"u8)) return AudioFormat.Wav;
        if (head.Length >= 4 && head[..4].SequenceEqual("OggS"u8)) return AudioFormat.Ogg;
        if (head.Length >= 3 && head[..3].SequenceEqual("ID3"u8)) return AudioFormat.Mp3;
        if (head.Length >= 2 && head[0] == 0xFF && (head[1] & 0xE0) == 0xE0) return AudioFormat.Mp3;
        return AudioFormat.Unknown;
    }

    /// <summary>Length in seconds; throws <see cref="InvalidDataException"/> for a file that is not playable sound.</summary>
    public static double ReadLength(string path)
    {
        // A pipe would block the read until a writer comes, a device may never end.
        if (RegularFile.Problem(path) is { } problem) throw new InvalidDataException($"{path} is {problem}");
        long size = new FileInfo(path).Length;
        if (size > MaxFileBytes)
            throw new InvalidDataException($"{path} is {size / (1024.0 * 1024):0} MB, more than the {MaxFileBytes / (1024 * 1024)} MB a sound file may have");
        var format = DetectFormat(path);
        // The player picks its decoder by the name: a WAV named ".mp3" would never play.
        if (SniffFormat(path) is var content && content != AudioFormat.Unknown && content != format)
            throw new InvalidDataException($"the file holds {content} data but is named as {format}");
        double length = format switch
        {
            AudioFormat.Mp3 => ReadMp3Length(path),
            AudioFormat.Ogg => ReadOggLength(path),
            AudioFormat.Wav => ReadWavLength(path),
            _ => throw new InvalidDataException("not an MP3, OGG or WAV file"),
        };
        if (!double.IsFinite(length) || length <= 0) throw new InvalidDataException($"{format} file holds no sound");
        return length;
    }

    /// <summary>Like <see cref="ReadLength"/>, with the reason instead of an exception.</summary>
    public static bool TryReadLength(string path, out double length, out string error)
    {
        try
        {
            length = ReadLength(path);
            error = string.Empty;
            return true;
        }
        catch (Exception e) when (e is not (OutOfMemoryException or StackOverflowException))
        {
            // The decoders throw whatever their parsing meets in a broken file; all of it means "unreadable".
            length = 0;
            error = e is InvalidDataException or IOException or UnauthorizedAccessException
                ? e.Message
                : $"unreadable ({e.GetType().Name}: {e.Message})";
            return false;
        }
    }

    private static double ReadMp3Length(string path)
    {
        using var stream = File.OpenRead(path);
        using var mpeg = new MpegFile(stream);
        CheckStreamFormat("MP3", mpeg.SampleRate, mpeg.Channels);
        // Before the length: finding it may leave the reader at the end.
        CheckFirstSamples("MP3", (buffer, count) => mpeg.ReadSamples(buffer, 0, count));
        return mpeg.Duration.TotalSeconds;
    }

    private static double ReadOggLength(string path)
    {
        using var stream = File.OpenRead(path);
        using var vorbis = new VorbisReader(stream, closeOnDispose: false);
        CheckStreamFormat("OGG", vorbis.SampleRate, vorbis.Channels);
        CheckFirstSamples("OGG", (buffer, count) => vorbis.ReadSamples(buffer, 0, count));
        return vorbis.TotalTime.TotalSeconds;
    }

    private static void CheckStreamFormat(string format, int sampleRate, int channels)
    {
        if (sampleRate is < MinSampleRate or > MaxSampleRate) throw new InvalidDataException($"{format} sample rate {sampleRate} Hz is not playable");
        if (channels is < 1 or > MaxChannels) throw new InvalidDataException($"{format} file has {channels} channels");
    }

    /// <summary>The first frames must decode to samples, as they will when the file plays.</summary>
    private static void CheckFirstSamples(string format, Func<float[], int, int> read)
    {
        var buffer = new float[8192];
        int total = 0;
        for (int tries = 0; tries < 8 && total < buffer.Length; tries++)
        {
            int got = read(buffer, buffer.Length);
            if (got <= 0) break;
            total += got;
        }
        if (total == 0) throw new InvalidDataException($"{format} file decodes to no samples");
        foreach (var sample in buffer.AsSpan(0, Math.Min(total, buffer.Length)))
            if (!float.IsFinite(sample)) throw new InvalidDataException($"{format} file decodes to invalid samples");
    }

    private static double ReadWavLength(string path)
    {
        using var stream = File.OpenRead(path);
        Span<byte> header = stackalloc byte[12];
        if (stream.ReadAtLeast(header, 12, throwOnEndOfStream: false) < 12 ||
            !header[..4].SequenceEqual("RIFF"u8) || !header[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF WAVE file");

        const int Pcm = 1, Float = 3, Extensible = 0xFFFE;
        int format = 0, channels = 0, blockAlign = 0, bits = 0;
        long sampleRate = 0, dataBytes = -1;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[40];
        while (stream.ReadAtLeast(chunk, 8, throwOnEndOfStream: false) == 8)
        {
            long size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            long next = stream.Position + size + (size & 1);
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                int read = (int)Math.Min(size, fmt.Length);
                if (size < 16 || stream.ReadAtLeast(fmt[..read], read, throwOnEndOfStream: false) < read)
                    throw new InvalidDataException("WAV format chunk is too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                sampleRate = BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                // The extensible form names its sample format in a GUID; without the full chunk it has none.
                if (format == Extensible)
                    format = read >= 40 && fmt[26..40].SequenceEqual(SubFormatTail) ? BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]) : Extensible;
            }
            else if (chunk[..4].SequenceEqual("data"u8))
            {
                long left = stream.Length - stream.Position;
                // A writer that streams leaves the size at its largest value; other sizes past the end are damage.
                if (size == uint.MaxValue) size = left;
                else if (size > left) throw new InvalidDataException($"WAV data chunk claims {size} bytes, the file holds {left}");
                dataBytes = size;
                break;
            }
            if (next > stream.Length) break;
            stream.Position = next;
        }

        if (format == 0) throw new InvalidDataException("WAV file has no usable format chunk");
        if (dataBytes < 0) throw new InvalidDataException("WAV file has no data chunk");
        if (format is not (Pcm or Float)) throw new InvalidDataException($"WAV sample format 0x{format:X4} is not plain PCM or float");
        if (!(bits is 8 or 16 or 24 or 32 && (format == Pcm || bits == 32)))
            throw new InvalidDataException($"WAV with {bits}-bit {(format == Pcm ? "PCM" : "float")} samples is not playable");
        if (channels is < 1 or > MaxChannels) throw new InvalidDataException($"WAV file has {channels} channels");
        if (sampleRate is < MinSampleRate or > MaxSampleRate) throw new InvalidDataException($"WAV sample rate {sampleRate} Hz is not playable");
        if (blockAlign != channels * bits / 8) throw new InvalidDataException($"WAV block size {blockAlign} does not fit {channels} channels of {bits} bits");
        if (dataBytes < blockAlign) throw new InvalidDataException("WAV file holds no sound");
        return dataBytes / blockAlign / (double)sampleRate;
    }
}
