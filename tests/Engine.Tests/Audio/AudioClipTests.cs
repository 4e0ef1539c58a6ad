/*
 * Checks how audio clips are opened: the length, name and streaming choice read from a file, and
 * the refusal of files that cannot be played. Some tests call AudioClip.TryFromFile, which on
 * refusal returns null plus an error text; others load through a headless host, where a refusal
 * shows as null plus an error line in the host's log. Input is a checked-in fixture or a file
 * written into a fresh temporary folder, so no two tests write to the same path. The header tests
 * patch or cut the output of WriteWav and therefore depend on its exact byte layout.
 */
using System.Buffers.Binary;
using Tovimo.Engine;
using Tovimo.Engine.Audio;
using Tovimo.Engine.Headless;
using static Engine.Tests.Audio.AudioTestFiles;

namespace Engine.Tests.Audio;

public class AudioClipTests
{
    // One MPEG frame at 44.1 kHz is 1152 samples, about 26 ms.
    private const double OneFrame = 1152.0 / 44100;

    [Theory]
    [InlineData("tone-cbr-1.5s.mp3", 1.5)] // 22.05 kHz mono, constant bit rate, ID3v2 tag in front
    [InlineData("tone-vbr-2.5s.mp3", 2.5)] // 32 kHz stereo, variable bit rate with a gapless header
    [InlineData("tone-2s.ogg", 2.0)]
    public void FromFile_KnowsTheLengthOfEncodedFixtures(string file, double seconds)
    {
        // Null for streamed leaves the choice to the loader; the last assertion pins that clips of
        // up to 2.5 s then come back unstreamed.
        var clip = AudioClip.TryFromFile(Fixture(file), streamed: null, out var error);

        Assert.NotNull(clip);
        Assert.Equal("", error);
        // One frame of slack either way: the 1.5 s fixture passes between about 1.474 and 1.526 s.
        Assert.InRange(clip.Length, seconds - OneFrame, seconds + OneFrame);
        // Only the last extension is dropped, so "tone-cbr-1.5s.mp3" keeps its inner dot and gives
        // the name "tone-cbr-1.5s".
        Assert.Equal(Path.GetFileNameWithoutExtension(file), clip.Name);
        Assert.False(clip.Streamed);
    }

    /// <summary>
    /// The expected length is frames over rate, whatever the channels and bits: 88200 / 44100 = 2.0
    /// s. In the 24-bit row a pad byte follows the 37 metadata bytes, so a reader that skipped just
    /// 37 would miss the data chunk. In the last row the 22050 bytes present, at 2 bytes a frame,
    /// make 11025 frames and so 0.5 s.
    /// </summary>
    [Theory]
    [InlineData(8000, 1, 8, 4000, 0, null, 0.5)]
    [InlineData(44100, 2, 16, 88200, 0, null, 2.0)]
    [InlineData(48000, 1, 24, 12000, 37, null, 0.25)]            // odd-sized chunk before the data, padded
    [InlineData(22050, 1, 16, 11025, 0, 0xFFFFFFFFu, 0.5)]       // size never filled in: what is present counts
    public void FromFile_ReadsTheLengthFromAWavHeader(int rate, int channels, int bits, int frames, int listBytes, uint? claimed, double seconds)
    {
        var path = WriteWav(Path.Combine(TempDir(), "fx.wav"), rate, channels, bits, frames, listBytes, claimed);

        var clip = AudioClip.TryFromFile(path, streamed: null, out _);

        Assert.NotNull(clip);
        Assert.Equal(seconds, clip.Length, 6);
    }

    [Fact]
    public void FromFile_StreamsLongClipsUnlessTold()
    {
        // 96000 one-byte frames at 8 kHz last 12 s, long enough to be streamed by default. The
        // other two calls show that an explicit value wins in both directions: false for this long
        // clip, true for a 2 s one.
        var path = WriteWav(Path.Combine(TempDir(), "song.wav"), 8000, 1, 8, 8000 * 12);

        Assert.True(AudioClip.TryFromFile(path, null, out _)!.Streamed);
        Assert.False(AudioClip.TryFromFile(path, false, out _)!.Streamed);
        Assert.True(AudioClip.TryFromFile(Fixture("tone-2s.ogg"), true, out _)!.Streamed);
    }

    public static TheoryData<string, byte[]> BrokenFiles()
    {
        var noise = new byte[4000];
        // The fixed seed gives the same noise on each run, so a failure can be repeated.
        new Random(7).NextBytes(noise);
        // With zero frames WriteWav leaves a 44-byte file. Its first 20 bytes hold the RIFF and
        // WAVE marks and the format chunk's id and size, but none of the format fields that the
        // size announces.
        var wavHeaderOnly = File.ReadAllBytes(WriteWav(Path.Combine(TempDir(), "h.wav"), 8000, 1, 8, 0))[..20];
        return new TheoryData<string, byte[]>
        {
            { "noise.mp3", noise },
            { "page.mp3", "<html><body>404 Not Found</body></html>"u8.ToArray() },
            { "empty.ogg", [] },
            { "noise.ogg", noise },
            { "cut.wav", wavHeaderOnly },
            { "notes.txt", "just text"u8.ToArray() },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void LoadClip_OnABrokenFile_GivesNullAndAnErrorLine(string name, byte[] bytes)
    {
        using var host = HeadlessHost.ForTests();
        var path = WriteBytes(Path.Combine(TempDir(), name), bytes);

        var clip = host.Audio.LoadClip(path);

        Assert.Null(clip);
        // The file name must be in the error line, so that a user can tell which asset failed. The
        // whole log becomes the assertion message if it is not.
        Assert.True(host.Log.Contains(LogLevel.Error, name), string.Join("\n", host.Log.Lines));
    }

    // Headers the native decoder crashes or stalls on: each is refused here, with the reason.
    [Theory]
    [InlineData("bits", 64, "64-bit PCM")]
    [InlineData("bits", 12, "12-bit PCM")]
    [InlineData("data size", 0xFFFFFFF0u, "claims 4294967280 bytes")]
    [InlineData("data size", 40000u, "claims 40000 bytes")] // a download cut short
    [InlineData("rate", 1, "sample rate 1 Hz")]
    [InlineData("rate", 1_000_000, "sample rate 1000000 Hz")]
    [InlineData("format", 0xFFFE, "0xFFFE")] // extensible, but with a 16-byte format chunk and so no sample format
    [InlineData("format", 0x55, "0x0055")]   // MPEG inside a WAV
    [InlineData("format", 0x11, "0x0011")]   // IMA ADPCM
    [InlineData("channels", 0, "0 channels")]
    [InlineData("align", 3, "block size 3")]
    public void FromFile_RefusesAWavHeaderTheDecoderCannotPlay(string field, long value, string expected)
    {
        // Starts from a valid 16-bit mono file and spoils one property. The format fields begin at
        // byte 20 and the data size sits at byte 40, which holds only because no metadata chunk is
        // requested here. The file carries 11025 * 2 = 22050 data bytes, so a claim of 40000 is
        // more than is there.
        var path = WriteWav(Path.Combine(TempDir(), "fx.wav"), 22050, 1, 16, 11025);
        var bytes = File.ReadAllBytes(path);
        var fmt = bytes.AsSpan(20);
        switch (field)
        {
            case "format": BinaryPrimitives.WriteUInt16LittleEndian(fmt, (ushort)value); break;
            case "channels": BinaryPrimitives.WriteUInt16LittleEndian(fmt[2..], (ushort)value); break;
            case "rate": BinaryPrimitives.WriteUInt32LittleEndian(fmt[4..], (uint)value); break;
            // 16-bit mono needs 2 bytes a block, so 3 contradicts the other fields.
            case "align": BinaryPrimitives.WriteUInt16LittleEndian(fmt[12..], (ushort)value); break;
            case "bits":
                // 64 bits give a block of 8 bytes, and 12 bits give 1 by integer division. If the
                // old block size of 2 stayed, the file would break a second rule and the error
                // might name the block size instead of the bit depth.
                BinaryPrimitives.WriteUInt16LittleEndian(fmt[12..], (ushort)Math.Max(1, value / 8)); // consistent block size
                BinaryPrimitives.WriteUInt16LittleEndian(fmt[14..], (ushort)value);
                break;
            case "data size": BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(40), (uint)value); break;
        }
        File.WriteAllBytes(path, bytes);

        var clip = AudioClip.TryFromFile(path, streamed: null, out var error);

        Assert.Null(clip);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void FromFile_AcceptsTheExtensibleWavForm_WithAFullFormatChunk()
    {
        // 16-bit stereo PCM written the way many editors write it: format 0xFFFE with the sub-format GUID.
        var path = Path.Combine(TempDir(), "ext.wav");
        using (var w = new BinaryWriter(File.Create(path)))
        {
            // The RIFF size leaves out its own 8-byte header: 36 for a plain WAV, 24 for the
            // longer format chunk, then 4410 frames of 4 bytes.
            w.Write("RIFF"u8); w.Write(36u + 24 + 4 * 4410); w.Write("WAVE"u8);
            w.Write("fmt "u8); w.Write(40u);
            w.Write((ushort)0xFFFE); w.Write((ushort)2); w.Write(44100u); w.Write(44100u * 4); w.Write((ushort)4); w.Write((ushort)16);
            // The extension announces 22 bytes: 2 for the valid bits, 4 for the channel mask and
            // 16 for the GUID. With the 16 basic bytes and this 2-byte count that makes the 40
            // declared above; change one and the chunk no longer adds up.
            w.Write((ushort)22); w.Write((ushort)16); w.Write(3u);
            w.Write([0x01, 0x00, 0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71]);
            w.Write("data"u8); w.Write(4u * 4410); w.Write(new byte[4 * 4410]);
        }

        var clip = AudioClip.TryFromFile(path, streamed: null, out var error);

        // Passing the error as the message shows the reason for a refusal when this fails; 4410 /
        // 44100 gives the 0.1 s below.
        Assert.True(clip is not null, error);
        Assert.Equal(0.1, clip.Length, 6);
    }

    [Theory]
    [InlineData("wav", "song.mp3", "holds Wav data but is named as Mp3")]
    [InlineData("ogg", "song.mp3", "holds Ogg data but is named as Mp3")]
    [InlineData("mp3", "song.wav", "holds Mp3 data but is named as Wav")]
    public void FromFile_RefusesSoundWhoseContentIsNotWhatItsNameSays(string content, string name, string expected)
    {
        // The player picks its decoder by the name, so such a file would never play.
        var path = Path.Combine(TempDir(), name);
        // Each case holds sound that loads under its proper extension, so the name is the only
        // thing wrong with it.
        if (content == "wav") WriteWav(path, 8000, 1, 8, 8000);
        else File.Copy(Fixture(content == "ogg" ? "tone-2s.ogg" : "tone-cbr-1.5s.mp3"), path);
        Assert.Null(AudioClip.TryFromFile(path, null, out var error));
        Assert.Contains(expected, error);
    }

    [Fact]
    public void LoadClip_OnAMissingFile_GivesNullAndAnErrorLine()
    {
        using var host = HeadlessHost.ForTests();

        Assert.Null(host.Audio.LoadClip(Path.Combine(TempDir(), "gone.mp3")));
        Assert.True(host.Log.Contains(LogLevel.Error, "gone.mp3"));
    }

    [Fact]
    public void Resources_LoadClipsByPathWithoutExtension()
    {
        using var host = HostWithResources(out var resources);
        Directory.CreateDirectory(Path.Combine(resources, "Audio", "SFX"));
        WriteWav(Path.Combine(resources, "Audio", "SFX", "Accept.wav"), 8000, 1, 8, 2000);
        File.Copy(Fixture("tone-cbr-1.5s.mp3"), Path.Combine(resources, "Audio", "Song.mp3"));
        // The extension is a known one but the content is not, so the lookup finds a file and the
        // decoding check has to refuse it.
        WriteText(Path.Combine(resources, "Audio", "Broken.ogg"), "not vorbis");

        var accept = host.Resources.Load<AudioClip>("Audio/SFX/Accept");
        var song = host.Resources.Load<AudioClip>("Audio/Song");
        var missing = host.Resources.Load<AudioClip>("Audio/SFX/Nothing");
        var broken = host.Resources.Load<AudioClip>("Audio/Broken");

        Assert.Equal(("Accept", 0.25), (accept!.Name, accept.Length));
        Assert.Equal(1.5, song!.Length, 3);
        Assert.Null(missing);
        Assert.Null(broken);
        Assert.True(host.Log.Contains(LogLevel.Error, "Audio/Broken"));
        // A path that matches no file gives null without an error line, unlike the broken file
        // above, which exists and is reported.
        Assert.False(host.Log.Contains(LogLevel.Error, "Nothing"));
    }

    [Fact]
    public void Resources_LoadAsync_CompletesAfterAPhysicsStepWithTheClip()
    {
        using var host = HostWithResources(out var resources);
        WriteWav(Path.Combine(resources, "Beep.wav"), 8000, 1, 8, 800);

        var request = host.Resources.LoadAsync<AudioClip>("Beep");
        // The request must still be pending when LoadAsync returns; callers may not read the asset
        // before the host has stepped.
        Assert.False(request.IsDone);
        host.Step(2);

        Assert.True(request.IsDone);
        Assert.Equal(0.1, Assert.IsType<AudioClip>(request.Asset).Length, 6);
    }
}
