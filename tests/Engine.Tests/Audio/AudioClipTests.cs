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
        var clip = AudioClip.TryFromFile(Fixture(file), streamed: null, out var error);

        Assert.NotNull(clip);
        Assert.Equal("", error);
        Assert.InRange(clip.Length, seconds - OneFrame, seconds + OneFrame);
        Assert.Equal(Path.GetFileNameWithoutExtension(file), clip.Name);
        Assert.False(clip.Streamed);
    }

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
        var path = WriteWav(Path.Combine(TempDir(), "song.wav"), 8000, 1, 8, 8000 * 12);

        Assert.True(AudioClip.TryFromFile(path, null, out _)!.Streamed);
        Assert.False(AudioClip.TryFromFile(path, false, out _)!.Streamed);
        Assert.True(AudioClip.TryFromFile(Fixture("tone-2s.ogg"), true, out _)!.Streamed);
    }

    public static TheoryData<string, byte[]> BrokenFiles()
    {
        var noise = new byte[4000];
        new Random(7).NextBytes(noise);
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
        Assert.True(host.Log.Contains(LogLevel.Error, name), string.Join("\n", host.Log.Lines));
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
        Assert.False(host.Log.Contains(LogLevel.Error, "Nothing"));
    }

    [Fact]
    public void Resources_LoadAsync_CompletesAfterAPhysicsStepWithTheClip()
    {
        using var host = HostWithResources(out var resources);
        WriteWav(Path.Combine(resources, "Beep.wav"), 8000, 1, 8, 800);

        var request = host.Resources.LoadAsync<AudioClip>("Beep");
        Assert.False(request.IsDone);
        host.Step(2);

        Assert.True(request.IsDone);
        Assert.Equal(0.1, Assert.IsType<AudioClip>(request.Asset).Length, 6);
    }
}
