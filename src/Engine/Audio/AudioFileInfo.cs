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
/// </summary>
public static class AudioFileInfo
{
    public static readonly string[] Extensions = [".mp3", ".ogg", ".wav"];

    /// <summary>The format by extension, or by the file's first bytes when the extension says nothing.</summary>
    public static AudioFormat DetectFormat(string path)
    {
        switch (Path.GetExtension(path).ToLowerInvariant())
        {
            case ".mp3": return AudioFormat.Mp3;
            case ".ogg": return AudioFormat.Ogg;
            case ".wav": return AudioFormat.Wav;
        }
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
        var format = DetectFormat(path);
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
        return mpeg.Duration.TotalSeconds;
    }

    private static double ReadOggLength(string path)
    {
        using var stream = File.OpenRead(path);
        using var vorbis = new VorbisReader(stream, closeOnDispose: false);
        return vorbis.TotalTime.TotalSeconds;
    }

    private static double ReadWavLength(string path)
    {
        using var stream = File.OpenRead(path);
        Span<byte> header = stackalloc byte[12];
        if (stream.ReadAtLeast(header, 12, throwOnEndOfStream: false) < 12 ||
            !header[..4].SequenceEqual("RIFF"u8) || !header[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF WAVE file");

        int format = 0, channels = 0, blockAlign = 0;
        long sampleRate = 0, byteRate = 0, factFrames = -1, dataBytes = -1;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[16];
        while (stream.ReadAtLeast(chunk, 8, throwOnEndOfStream: false) == 8)
        {
            long size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            long next = stream.Position + size + (size & 1);
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                if (size < 16 || stream.ReadAtLeast(fmt, 16, throwOnEndOfStream: false) < 16)
                    throw new InvalidDataException("WAV format chunk is too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                sampleRate = BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
                byteRate = BinaryPrimitives.ReadUInt32LittleEndian(fmt[8..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
            }
            else if (chunk[..4].SequenceEqual("fact"u8) && size >= 4)
            {
                if (stream.ReadAtLeast(fmt[..4], 4, throwOnEndOfStream: false) == 4)
                    factFrames = BinaryPrimitives.ReadUInt32LittleEndian(fmt);
            }
            else if (chunk[..4].SequenceEqual("data"u8))
            {
                // A writer that never finished (or streams) leaves a size past the end of the file.
                dataBytes = Math.Min(size, stream.Length - stream.Position);
                break;
            }
            if (next > stream.Length) break;
            stream.Position = next;
        }

        if (format == 0 || channels == 0 || sampleRate == 0 || blockAlign == 0)
            throw new InvalidDataException("WAV file has no usable format chunk");
        if (dataBytes < 0) throw new InvalidDataException("WAV file has no data chunk");

        const int Pcm = 1, Float = 3, Extensible = 0xFFFE;
        bool linear = format is Pcm or Float or Extensible;
        if (!linear && factFrames >= 0) return factFrames / (double)sampleRate;
        if (!linear) return byteRate > 0 ? dataBytes / (double)byteRate : throw new InvalidDataException("WAV byte rate is 0");
        return dataBytes / blockAlign / (double)sampleRate;
    }
}
