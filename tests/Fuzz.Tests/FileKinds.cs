/*
 * Pairs each file kind with a source of intact samples and a loader that returns null or the
 * reason for refusal. Samples are read from the repository or built in memory, and only when the
 * Samples delegate is called. Loaders that need a fixed file name or folder layout first move the
 * given file into place, so the caller's path is gone afterwards and each call needs a folder of
 * its own. Those loaders take their result from the first error in the host's log.
 */
using System.IO.Compression;
using System.Text;
using NAudio.Midi;
using Tovimo.Engine;
using Tovimo.Engine.Audio;
using Tovimo.Engine.Headless;
using Tovimo.Engine.Render;
using Tovimo.Engine.Storage;
using Tovimo.Engine.UI;
using Tovimo.Zentrik.Attribution;
using Tovimo.Zentrik.Core;
using Tovimo.Zentrik.Core.Configuration;
using Tovimo.Zentrik.Local;
using Tovimo.Zentrik.Mediation;

namespace Fuzz.Tests;

/// <summary>
/// A kind of file the game reads: intact samples of it, the loader the game reads it with, and
/// the native loaders (modes of tests/NativeLoadChild) that get whatever the loader accepts.
/// <see cref="Load"/> returns null when it accepts the file and the reason when it refuses it;
/// anything it throws is a fault.
/// </summary>
internal sealed record FileKind(string Name, string Extension, Func<IReadOnlyList<byte[]>> Samples, Func<string, string?> Load, params string[] Native)
{
    public override string ToString() => Name;
}

/// <summary>
/// Names must be unique, because the test looks a kind up with Single. The name also feeds the
/// test's seed, so renaming a kind changes the damage it gets.
/// </summary>
internal static class FileKinds
{
    /// <summary>Every kind the fuzz pass damages; a new loader is one line here.</summary>
    public static readonly FileKind[] All =
    [
        new("preferences", ".json", () => [Prefs()], LoadPreferences),
        new("wav", ".wav", () => [Wav(22050, 1, 16), Wav(44100, 2, 24)], LoadAudio, "sound", "music"),
        new("mp3", ".mp3", () => [Fixture("tone-cbr-1.5s.mp3"), Fixture("tone-vbr-2.5s.mp3")], LoadAudio, "sound", "music"),
        new("ogg", ".ogg", () => [Fixture("tone-2s.ogg"), .. Shipped("Resources/Audio", "*.ogg", 1)], LoadAudio, "sound", "music"),
        new("ttf", ".ttf", () => [Asset("Resources/Fonts/Lato-Regular.ttf")], FontFileCheck.Check, "font"),
        new("png", ".png", () => [Png(16, 8)], path => Texture.FromFile(path, out var error) is null ? error : null, "image"),
        new("service switches", ".json", () => [Asset("Resources/ServiceConfigurations.json")], path => LoadResource(path, ServiceConfigurations.ResourcePath, LoadSwitches)),
        new("ad mediation", ".json", () => [Asset("Resources/adsmediation.json")], path => LoadResource(path, "adsmediation", LoadConfiguration<MediationService, MediationConfiguration>)),
        new("attribution", ".json", () => [Asset("Resources/installattribution.json")], path => LoadResource(path, "installattribution", LoadConfiguration<AttributionService, AttributionConfiguration>)),
        new("remote defaults", ".json", () => [Asset("Resources/remoteconfig_defaults.json")], path => LoadResource(path, KitClients.RemoteConfigDefaultsResource, LoadRemoteDefaults)),
        new("midi file", ".bin", () => [Midi()], LoadMidi),
        new("note chart", ".bin", () => [Midi()], path => NoteGeneration.TryValidate(File.ReadAllBytes(path), out var error) ? null : error),
    ];

    // Loaders: each returns null for an accepted file, else the error it reported.

    private static string? LoadAudio(string path) => AudioFileInfo.TryReadLength(path, out _, out var error) ? null : error;

    /// <summary>
    /// Opens the damaged store, then proves it is still usable: a value is set, saved and read back
    /// through a second host. Damage may cost the old contents, but not the ability to save new
    /// ones.
    /// </summary>
    private static string? LoadPreferences(string path)
    {
        var folder = Path.GetDirectoryName(path)!;
        File.Move(path, Path.Combine(folder, PreferenceStore.FileName));
        string? error;
        using (var host = Host(folder, folder))
        {
            // Taken before the save, so that an error logged while saving is not reported as the
            // reason for refusing the file.
            error = FirstError(host);
            host.Prefs.SetInt("fuzz", 1);
            if (!host.Prefs.Save()) return error ?? "the store could not be saved";
        }
        // The first host is disposed by now, so the value comes from a fresh host on the same
        // folder and not from the one that set it.
        using var reopened = Host(folder, folder);
        // A mismatch throws instead of returning a reason, so it counts as a fault even if the
        // damaged file was refused.
        Assert.Equal(1, reopened.Prefs.GetInt("fuzz")); // what was saved after the damage is there
        return error;
    }

    /// <summary>Puts the file where a resource loader finds it and loads it through a host.</summary>
    private static string? LoadResource(string path, string resource, Action<HeadlessHost> load)
    {
        // The case's own folder serves as the assets root, with the file as its one resource and
        // the host's data in a subfolder.
        var assets = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(Path.Combine(assets, "Resources"));
        File.Move(path, Path.Combine(assets, "Resources", resource + ".json"));
        using var host = Host(assets, Path.Combine(assets, "data"));
        load(host);
        // The load delegates return nothing, so the log decides. An error logged while the host
        // starts counts as a refusal too.
        return FirstError(host);
    }

    private static void LoadSwitches(HeadlessHost host) => ServiceConfigurations.Load(host);

    /// <summary>
    /// The host parameter only fits the delegate LoadResource expects, and the configuration
    /// returned is dropped.
    /// </summary>
    private static void LoadConfiguration<TService, TConfiguration>(HeadlessHost host) where TConfiguration : class, new() =>
        new ConfigurationService().GetConfiguration<TService, TConfiguration>();

    private static void LoadRemoteDefaults(HeadlessHost host) => KitClients.For(host);

    private static string? LoadMidi(string path)
    {
        // The exception types listed below count as a refusal with their message as the reason.
        // Any other type, such as IndexOutOfRangeException, escapes and fails the case.
        try
        {
            var midi = new MidiFile(path, strictChecking: false);
            return midi.Tracks > 0 ? null : "no tracks";
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or EndOfStreamException or ArgumentException or IOException)
        {
            return e.Message;
        }
    }

    private static HeadlessHost Host(string assets, string data) =>
        new(new HostOptions { Folders = new DataFolders(assets, data), LogToConsole = false, LogToFile = false, Seed = 1 });

    /// <summary>
    /// With no error line, FirstOrDefault yields a default that fails the pattern, and the
    /// resulting null means the file was accepted.
    /// </summary>
    private static string? FirstError(HeadlessHost host) =>
        host.Log.Lines.FirstOrDefault(l => l.Level == LogLevel.Error) is { Text: { } text } ? text : null;

    // Intact samples.

    private static string RepoRoot()
    {
        // Climbs from the folder of the test binaries until one holds the solution file, so it
        // works at any build output depth below the root.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tovimo.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("the repository root was not found above the tests");
    }

    private static byte[] Asset(string path) => File.ReadAllBytes(Path.Combine(RepoRoot(), "assets", path));

    /// <summary>Up to <paramref name="count"/> shipped files (sorted by name) matching a pattern, if any are shipped.</summary>
    private static IEnumerable<byte[]> Shipped(string folder, string pattern, int count)
    {
        var root = Path.Combine(RepoRoot(), "assets", folder);
        if (!Directory.Exists(root)) return [];
        // Sorting before Take makes the choice independent of the order in which the file system
        // lists files, so a seed meets the same sample again.
        return Directory.GetFiles(root, pattern, SearchOption.AllDirectories).Order(StringComparer.Ordinal).Take(count).Select(File.ReadAllBytes);
    }

    private static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(RepoRoot(), "tests", "Engine.Tests", "Audio", "Fixtures", name));

    /// <summary>
    /// Covers int, float and text values, JSON nested inside a string, a float written as the
    /// string "NaN" and a non-ASCII character.
    /// </summary>
    private static byte[] Prefs() => Encoding.UTF8.GetBytes("""
        {"money":{"int":250},"_data":{"text":"{\"sound\":true,\"saveStar\":[0,3]}"},"volume":{"float":0.75},"nan":{"float":"NaN"},"name":{"text":"Ann ☂"}}
        """);

    private static byte[] Wav(int rate, int channels, int bits)
    {
        // A tenth of a second of sound: 44100 Hz, 2 channels and 24 bits give 6 bytes a frame,
        // 4410 frames and 26460 data bytes.
        int align = channels * bits / 8, frames = rate / 10;
        var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream, Encoding.ASCII, leaveOpen: true))
        {
            // The RIFF size leaves out its own 8-byte header: 4 for WAVE, 24 for the fmt chunk and
            // 8 for the data header make the 36.
            w.Write("RIFF"u8); w.Write(36 + frames * align); w.Write("WAVE"u8);
            // The casts choose the field width: without (short), Write would emit four bytes and
            // shift the fields after it.
            w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate); w.Write(rate * align); w.Write((short)align); w.Write((short)bits);
            w.Write("data"u8); w.Write(frames * align);
            var random = new Random(3);
            var samples = new byte[frames * align];
            random.NextBytes(samples);
            w.Write(samples);
        }
        return stream.ToArray();
    }

    /// <summary>A small RGBA PNG with a gradient, written here so the fuzz pass needs no image file.</summary>
    private static byte[] Png(int width, int height)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // Each row starts with its filter type, 0 for none; a 16-pixel row is thus 1 + 64
            // bytes.
            raw.WriteByte(0);
            for (int x = 0; x < width; x++) raw.Write([(byte)(x * 16), (byte)(y * 32), 128, 255]);
        }
        var packed = new MemoryStream();
        // Disposing the stream writes the last compressed block and the checksum, so it must
        // happen before packed is read.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(z);

        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay 0: standard compression, standard filtering and no
        // interlacing.
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; header[9] = 6; // 8 bits, RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();

        static void Chunk(Stream to, string type, byte[] data)
        {
            // The length counts the data alone, so IEND writes 0 here, while the checksum below
            // covers type and data but not the length.
            var lengthAndType = new byte[8];
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(lengthAndType, data.Length);
            Encoding.ASCII.GetBytes(type, lengthAndType.AsSpan(4));
            to.Write(lengthAndType);
            to.Write(data);
            var crc = new byte[4];
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32([.. lengthAndType.AsSpan(4), .. data]));
            to.Write(crc);
        }
    }

    /// <summary>
    /// Bit-by-bit CRC-32 in the reflected form PNG uses. The four bytes of IEND, for example, give
    /// 0xAE426082.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }

    private static byte[] Midi()
    {
        // Takes the first .bin file in ordinal path order, so the sample stays the same while the
        // assets do.
        var chart = Directory.GetFiles(Path.Combine(RepoRoot(), "assets"), "*.bin", SearchOption.AllDirectories).OrderBy(p => p, StringComparer.Ordinal).FirstOrDefault();
        return chart is not null ? File.ReadAllBytes(chart) : MinimalMidi();
    }

    /// <summary>A one-track MIDI file with a note, for when no chart is shipped.</summary>
    private static byte[] MinimalMidi() =>
    [
        .. "MThd"u8, 0, 0, 0, 6, 0, 0, 0, 1, 0, 96,
        .. "MTrk"u8, 0, 0, 0, 12, 0, 0x90, 60, 100, 96, 0x80, 60, 0, 0, 0xFF, 0x2F, 0,
    ];
}
