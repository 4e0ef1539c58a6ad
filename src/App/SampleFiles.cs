/*
 * Builds PNG and WAV files byte by byte and writes them straight to the given path, replacing a
 * file already there. The image path fills a raw pixel buffer, compresses it and wraps it in
 * checksummed chunks; the sound path writes a header sized in advance, then computes each sample
 * as it goes.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tovimo.App;

/// <summary>Small image and sound files the gallery writes for itself, so it needs no shipped assets.</summary>
internal static class SampleFiles
{
    /// <summary>An 8-bit RGBA PNG from a pixel function (x, y from the top-left).</summary>
    public static void WritePng(string path, int width, int height, Func<int, int, (byte R, byte G, byte B, byte A)> pixel)
    {
        // Each row takes one extra byte for its filter type: a 2 by 2 image needs 2 * (2 * 4 + 1)
        // = 18 bytes.
        var raw = new byte[height * (width * 4 + 1)];
        int o = 0;
        for (int y = 0; y < height; y++)
        {
            raw[o++] = 0; // no filter
            for (int x = 0; x < width; x++)
            {
                var (r, g, b, a) = pixel(x, y);
                raw[o++] = r; raw[o++] = g; raw[o++] = b; raw[o++] = a;
            }
        }
        using var compressed = new MemoryStream();
        // Disposing the compressor writes out its last block and checksum, so this must end before
        // ToArray reads the result.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);

        // Created only after the pixels are done, so an exception from the callback leaves an
        // existing file untouched.
        using var file = File.Create(path);
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", compressed.ToArray());
        Chunk(file, "IEND", []);
    }

    /// <summary>A mono 16-bit WAV of a soft tone with a few harmonics, fading in and out.</summary>
    public static void WriteTone(string path, double seconds, double frequency, int sampleRate = 44100)
    {
        int samples = (int)(seconds * sampleRate);
        using var file = new BinaryWriter(File.Create(path));
        file.Write("RIFF"u8);
        // Counts what follows this field: 36 more header bytes plus two per sample.
        file.Write(36 + samples * 2);
        file.Write("WAVEfmt "u8);
        file.Write(16);
        file.Write((short)1);
        file.Write((short)1);
        file.Write(sampleRate);
        file.Write(sampleRate * 2);
        file.Write((short)2);
        file.Write((short)16);
        file.Write("data"u8);
        file.Write(samples * 2);
        for (int i = 0; i < samples; i++)
        {
            double t = i / (double)sampleRate;
            // Rises over 0.05 s and falls over the last 0.2 s; a 0.1 s tone peaks at only 0.4, at
            // t = 0.02.
            double envelope = Math.Min(1, Math.Min(t / 0.05, (seconds - t) / 0.2));
            double v = Math.Sin(2 * Math.PI * frequency * t) + 0.3 * Math.Sin(4 * Math.PI * frequency * t);
            // The sines sum to at most 1.3, so the peak stays below 0.325 of full scale and the
            // cast cannot overflow.
            file.Write((short)(v * envelope * 0.25 * short.MaxValue));
        }
    }

    private static void Chunk(Stream stream, string type, byte[] data)
    {
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        stream.Write(length);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        stream.Write(typeBytes);
        stream.Write(data);
        // The checksum runs over type and data but not the length, carried from one call to the
        // next and inverted only at the end.
        uint crc = Crc32(typeBytes, 0xFFFFFFFFu);
        crc = Crc32(data, crc) ^ 0xFFFFFFFFu;
        Span<byte> crcBytes = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crcBytes, crc);
        stream.Write(crcBytes);
    }

    private static readonly uint[] CrcTable = BuildCrcTable();

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    private static uint Crc32(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
