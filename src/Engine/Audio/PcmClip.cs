using System.Buffers.Binary;

namespace Tovimo.Engine.Audio;

/// <summary>
/// Clips made from samples in memory: written once as a 16-bit mono WAV file, so that every
/// backend plays, streams and seeks them as it does any other file.
/// </summary>
public static class PcmClip
{
    /// <summary>
    /// Writes <paramref name="samples"/> to <paramref name="path"/> (replacing it whole: a crash
    /// leaves the old file or the new one) and returns a streamed clip of it; null with the
    /// reason in <paramref name="error"/> when it cannot be written.
    /// </summary>
    public static AudioClip? Write(string path, ReadOnlySpan<short> samples, int sampleRate, out string error)
    {
        if (sampleRate is < AudioFileInfo.MinSampleRate or > AudioFileInfo.MaxSampleRate)
        {
            error = $"sample rate {sampleRate} is out of range";
            return null;
        }
        if (samples.IsEmpty)
        {
            error = "no samples";
            return null;
        }
        string temp = path + ".part";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write))
            {
                Span<byte> header = stackalloc byte[44];
                int dataBytes = samples.Length * 2;
                "RIFF"u8.CopyTo(header);
                BinaryPrimitives.WriteInt32LittleEndian(header[4..], 36 + dataBytes);
                "WAVEfmt "u8.CopyTo(header[8..]);
                BinaryPrimitives.WriteInt32LittleEndian(header[16..], 16);
                BinaryPrimitives.WriteInt16LittleEndian(header[20..], 1); // PCM
                BinaryPrimitives.WriteInt16LittleEndian(header[22..], 1); // mono
                BinaryPrimitives.WriteInt32LittleEndian(header[24..], sampleRate);
                BinaryPrimitives.WriteInt32LittleEndian(header[28..], sampleRate * 2);
                BinaryPrimitives.WriteInt16LittleEndian(header[32..], 2);
                BinaryPrimitives.WriteInt16LittleEndian(header[34..], 16);
                "data"u8.CopyTo(header[36..]);
                BinaryPrimitives.WriteInt32LittleEndian(header[40..], dataBytes);
                file.Write(header);
                var bytes = new byte[Math.Min(dataBytes, 1 << 16)];
                for (int i = 0; i < samples.Length;)
                {
                    int n = Math.Min(bytes.Length / 2, samples.Length - i);
                    for (int j = 0; j < n; j++) BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(j * 2), samples[i + j]);
                    file.Write(bytes, 0, n * 2);
                    i += n;
                }
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            error = e.Message;
            return null;
        }
        return AudioClip.TryFromFile(path, streamed: true, out error);
    }
}
