using System.Text;
using Tovimo.Engine;
using Tovimo.Engine.Headless;

namespace Engine.Tests.Audio;

/// <summary>Fixture files, WAV files written on the fly, and hosts over a temporary assets folder.</summary>
internal static class AudioTestFiles
{
    /// <summary>The checked-in fixtures, found from the test binaries up to the source tree.</summary>
    public static string Fixture(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "Engine.Tests", "Audio", "Fixtures", name);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException($"fixture {name} not found above {AppContext.BaseDirectory}");
    }

    public static string TempDir() => Directory.CreateTempSubdirectory("tovimo-audio-").FullName;

    /// <summary>
    /// A PCM WAV of silence. <paramref name="listChunkBytes"/> puts a metadata chunk (odd sizes are
    /// padded as RIFF asks) before the data; <paramref name="claimedDataBytes"/> writes a data size
    /// that differs from the bytes actually present, as a writer that never finished leaves it.
    /// </summary>
    public static string WriteWav(string path, int sampleRate, int channels, int bits, int frames,
        int listChunkBytes = 0, uint? claimedDataBytes = null)
    {
        int blockAlign = channels * bits / 8;
        int dataBytes = frames * blockAlign;
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8);
        w.Write(0u); // patched below
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16u);
        w.Write((ushort)1);
        w.Write((ushort)channels);
        w.Write((uint)sampleRate);
        w.Write((uint)(sampleRate * blockAlign));
        w.Write((ushort)blockAlign);
        w.Write((ushort)bits);
        if (listChunkBytes > 0)
        {
            w.Write("LIST"u8);
            w.Write((uint)listChunkBytes);
            w.Write(new byte[listChunkBytes + (listChunkBytes & 1)]);
        }
        w.Write("data"u8);
        w.Write(claimedDataBytes ?? (uint)dataBytes);
        w.Write(new byte[dataBytes]);
        w.Seek(4, SeekOrigin.Begin);
        w.Write((uint)(w.BaseStream.Length - 8));
        return path;
    }

    public static string WriteBytes(string path, byte[] bytes)
    {
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public static string WriteText(string path, string text) => WriteBytes(path, Encoding.UTF8.GetBytes(text));

    /// <summary>A test host whose resources folder is a fresh temporary folder.</summary>
    public static HeadlessHost HostWithResources(out string resources)
    {
        var assets = TempDir();
        resources = Path.Combine(assets, "Resources");
        Directory.CreateDirectory(resources);
        return new HeadlessHost(new HostOptions
        {
            Folders = new DataFolders(assets, TempDir()),
            Seed = 1,
            RethrowExceptions = true,
            LogToConsole = false,
        });
    }
}
