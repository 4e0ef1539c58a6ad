using Tovimo.App;
using Tovimo.Engine.Desktop;

namespace Desktop.Tests;

public class CommandLineTests
{
    [Theory]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "0" }, "positive whole number")]
    [InlineData(new[] { "--runs", "none" }, "--runs wants a positive whole number")]
    [InlineData(new[] { "--size", "540by960" }, "WIDTHxHEIGHT")]
    [InlineData(new[] { "--size", "10x10" }, "WIDTHxHEIGHT")]
    [InlineData(new[] { "--after", "soon" }, "number of seconds")]
    [InlineData(new[] { "--fullscreen" }, "Unknown option '--fullscreen'")]
    [InlineData(new[] { "--data-dir", "" }, "--data-dir wants a folder path, not ''")]
    [InlineData(new[] { "--data-dir", " " }, "--data-dir wants a folder path")]
    [InlineData(new[] { "--screenshot", "" }, "--screenshot wants a file path for the PNG, not ''")]
    [InlineData(new[] { "--render-scale", "big" }, "--render-scale wants a share of the window between 0.25 and 1, not 'big'")]
    [InlineData(new[] { "--render-scale", "2" }, "between 0.25 and 1")]
    [InlineData(new[] { "--render-off", "culling,shine" }, "--render-off knows culling, shadows, shadowmap, msaa, aa, mallopt, not 'shine'")]
    [InlineData(new[] { "--frames", "99999999999" }, "--frames wants a whole number up to 2147483647, not '99999999999'")]
    public void BadOptions_AreExplained(string[] args, string expected)
    {
        CommandLine.Parse(args, out var error);
        Assert.NotNull(error);
        Assert.Contains(expected, error);
    }

    [Theory]
    [InlineData("--data-dir")]
    [InlineData("--screenshot")]
    [InlineData("--remote-config")]
    public void TheApp_GivenAnEmptyPath_ExitsWith2_AndSaysWhy(string option)
    {
        var result = AppProcess.Run(TimeSpan.FromSeconds(60), option, "");
        Assert.Equal(2, result.ExitCode);
        Assert.Contains($"{option} wants", result.Output);
        Assert.DoesNotContain("Unhandled exception", result.Output);
    }

    [Fact]
    public void GoodOptions_AreRead()
    {
        var options = CommandLine.Parse(["--gallery", "--screenshot", "a.png", "--after", "2.5", "--size", "720x1280", "--bench", "3", "--frames", "9"], out var error);
        Assert.Null(error);
        Assert.True(options.Gallery);
        Assert.Equal(("a.png", 2.5, 720, 1280, 3.0, 9), (options.ScreenshotPath, options.ScreenshotAfter, options.Width, options.Height, options.BenchSeconds!.Value, options.Frames!.Value));
        Assert.Equal(1, options.Runs);
        Assert.Equal(4, CommandLine.Parse(["--headless", "--autoplay", "--exit-after-run", "--runs", "4"], out _).Runs);
    }
}

public class VoicePositionTests
{
    private const double Frame = 1.0 / 60;

    /// <summary>A device that reports its true position only every 4096 samples (about 93 ms).</summary>
    private static double Coarse(double t) => Math.Floor(t / (4096 / 44100.0)) * (4096 / 44100.0);

    [Fact]
    public void FollowingACoarseDevice_ItAdvancesEveryFrame_NeverBackwards_AndStaysWithinTenMilliseconds()
    {
        var clock = new VoicePosition();
        double previous = 0;
        for (int i = 1; i <= 600; i++)
        {
            double t = i * Frame;
            clock.Advance(Frame, Coarse(t), 60, loop: false);
            // The frame that starts the song waits for the device's first reading; every later one moves on.
            if (i > 1) Assert.True(clock.Position > previous, $"frame {i}: {clock.Position} after {previous}");
            previous = clock.Position;
            if (t > 0.2) Assert.InRange(clock.Position - t, -0.1, VoicePosition.Tolerance + 1e-9);
        }
        Assert.False(clock.DeviceUntrusted);
    }

    [Fact]
    public void DeviceThatJumpsAhead_IsCaughtUpWithinFrames_AndOneThatFallsBehind_IsWaitedFor()
    {
        var clock = new VoicePosition();
        for (int i = 1; i <= 30; i++) clock.Advance(Frame, i * Frame, 60, false);
        double device = clock.Position + 0.05; // the device skipped ahead by 50 ms
        for (int i = 1; i <= 8; i++)
        {
            device += Frame;
            clock.Advance(Frame, device, 60, false);
        }
        Assert.InRange(device - clock.Position, -1e-9, VoicePosition.Tolerance);

        double ahead = clock.Position;
        for (int i = 0; i < 3; i++) clock.Advance(Frame, 0.2, 60, false); // a device stalled far behind
        Assert.Equal(ahead, clock.Position); // held, not run backwards
    }

    [Fact]
    public void LoopingDevice_WrapsToTheStart()
    {
        var clock = new VoicePosition();
        for (int i = 1; i <= 60; i++) clock.Advance(Frame, (i * Frame) % 0.5, 0.5, loop: true);
        Assert.InRange(clock.Position, 0, 0.05);
    }

    /// <summary>
    /// A null sink swallows samples as fast as they are fed: once caught, the position is the time
    /// played by the clock, whatever the sink said before (its start-up wait, a loop wrapped many times).
    /// </summary>
    [Theory]
    [InlineData(0, 100.0, false)] // swallowing from the first frame
    [InlineData(20, 100.0, false)] // silent while it starts (on a busy machine), then swallowing
    [InlineData(0, 0.7, true)] // a short loop, wrapped over and over by the sink
    [InlineData(15, 0.7, true)]
    public void DeviceRunningFasterThanRealTime_IsNoLongerBelieved_AndThePositionIsTheClocks(int startingFrames, double length, bool loop)
    {
        var clock = new VoicePosition();
        for (int i = 1; i <= 120; i++)
        {
            double swallowed = Math.Max(0, i - startingFrames) * 0.0726;
            clock.Advance(Frame, loop ? swallowed % length : Math.Min(swallowed, length), length, loop);
        }
        Assert.True(clock.DeviceUntrusted);
        double played = 120 * Frame;
        Assert.Equal(loop ? played % length : played, clock.Position, 1e-9);
        clock.Advance(Frame, 0, length, loop);
        Assert.Equal(loop ? (played + Frame) % length : played + Frame, clock.Position, 1e-9);
    }

    [Fact]
    public void ADeviceClosedForNotKeepingTime_LeavesItsVoicesWhereTheClockPutsThem()
    {
        // Closed by the start-up check before this voice's own readings gave the sink away.
        var clock = new VoicePosition();
        for (int i = 1; i <= 10; i++) clock.Advance(Frame, Math.Min(i * 0.0726, 1.9), 2.0, loop: true);
        Assert.False(clock.DeviceUntrusted);
        clock.FollowClock();
        Assert.Equal(10 * Frame, clock.Position, 1e-9);
        clock.Advance(Frame, null, 2.0, loop: true);
        Assert.Equal(11 * Frame, clock.Position, 1e-9);
    }

    [Fact]
    public void WithoutADevice_TheClockRunsToTheEnd_OrWraps()
    {
        var once = new VoicePosition();
        var looped = new VoicePosition();
        for (int i = 0; i < 90; i++)
        {
            once.Advance(Frame, null, 1.0, false);
            looped.Advance(Frame, null, 1.0, true);
        }
        Assert.Equal(1.0, once.Position);
        Assert.InRange(looped.Position, 0.49, 0.51);
    }
}

/// <summary>Raylib has one sound device per process: the tests that open it take turns.</summary>
[CollectionDefinition(Name)]
public sealed class SoundDeviceCollection
{
    public const string Name = "the sound device";
}

[Collection(SoundDeviceCollection.Name)]
public class AudioGateTests
{
    [SkippableFact]
    public void AClipWhoseFileTheDecoderCannotPlay_IsRefusedBeforeTheDevice_AndPlaysSilently()
    {
        // An IMA ADPCM WAV: a real format, but not one the game plays; the file changed after the clip was made.
        var path = Path.Combine(Directory.CreateTempSubdirectory("audio-gate-").FullName, "fx.wav");
        using (var w = new BinaryWriter(File.Create(path)))
        {
            w.Write("RIFF"u8); w.Write(36u + 2048); w.Write("WAVE"u8);
            w.Write("fmt "u8); w.Write(16u);
            w.Write((ushort)0x11); w.Write((ushort)1); w.Write(22050u); w.Write(11100u); w.Write((ushort)512); w.Write((ushort)4);
            w.Write("data"u8); w.Write(2048u); w.Write(new byte[2048]);
        }
        var log = new Tovimo.Engine.EngineLog { WriteToConsole = false };
        using var audio = new RaylibAudio(log, openDevice: true);
        Skip.IfNot(audio.HasDevice, "no sound device, not even the null one .ci/run sets up");

        // Both made before the first update, which may close a device that does not keep time.
        var voices = new[] { false, true }.Select(streamed => audio.CreateVoice(new Tovimo.Engine.Audio.AudioClip("fx", path, 0.2, streamed))).ToList();
        foreach (var voice in voices) voice.Play(0);
        audio.Update(0.1);
        foreach (var voice in voices) Assert.InRange(voice.Position, 0.09, 0.11); // it follows the clock
        Assert.Equal(2, log.Lines.Count(l => l.Level == Tovimo.Engine.LogLevel.Error && l.Text.Contains("cannot be played") && l.Text.Contains("0x0011")));
    }
}

[Collection(SoundDeviceCollection.Name)]
public class NullSinkTests
{
    [SkippableFact]
    public void ASoundDeviceThatSwallowsSamples_IsClosedWithinAFewFrames_NotWhenASongFirstPlays()
    {
        // A null sink takes samples as fast as they come, so its mixing thread spins a core while it is open.
        Skip.IfNot(File.Exists("/etc/asound.conf") && File.ReadAllText("/etc/asound.conf").Contains("type null"), "the default sound device is not the null sink");
        var log = new Tovimo.Engine.EngineLog { WriteToConsole = false };
        using var audio = new RaylibAudio(log, openDevice: true);
        Skip.IfNot(audio.HasDevice, "no sound device could be opened");
        for (int i = 0; i < 20 && audio.HasDevice; i++)
        {
            Thread.Sleep(10);
            audio.Update(0.01);
        }
        Assert.False(audio.HasDevice);
        Assert.Contains(log.Lines, l => l.Level == Tovimo.Engine.LogLevel.Warning && l.Text.Contains("does not keep time"));
    }
}
