/*
 * Builds a WAV with clicks at known samples, encodes it with the external tools lame and sox, and
 * decodes the result with both RaylibDecoding and ManagedDecoder. Onsets turns each decoded signal
 * back into click positions, which are compared with each other and, where the format allows, with
 * the samples they were made at. A second test reads the encoder's delay and padding through
 * Gapless. Both tools must be on the PATH.
 */
using System.Diagnostics;
using Tovimo.Engine.Audio;
using Tovimo.Engine.Desktop;

namespace Desktop.Tests;

/// <summary>
/// Song time 0 is the file's first sample for the window's decoder and the managed one alike:
/// clicks at known samples, encoded as a player's tools do, sound at the same song time in both.
/// </summary>
public sealed class GaplessDecodingTests : IDisposable
{
    private const int Rate = 44100;

    /// <summary>Where the clicks are: every half second from 0.5 s.</summary>
    private static readonly int[] Clicks = [.. Enumerable.Range(1, 10).Select(k => k * Rate / 2)];

    /// <summary>
    /// xUnit makes a new instance for each test case, so each case has its own folder and Dispose
    /// removes it afterwards.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("tovimo-gapless-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Writes six seconds of 16-bit mono. The last click starts at 10 * 22050 = 220500, well inside
    /// the 264600 samples.
    /// </summary>
    private string ClickWav()
    {
        var samples = new short[Rate * 6];
        // Each click is 40 samples of alternating sign, fading by a factor of e every 8 samples.
        // It starts at 20000 of 32767, about 0.61, far above the 0.1 that Onsets listens for.
        foreach (int at in Clicks)
            for (int i = 0; i < 40; i++) samples[at + i] = (short)(20000 * Math.Exp(-i / 8.0) * (i % 2 == 0 ? 1 : -1));
        string path = Path.Combine(root, "click.wav");
        using var w = new BinaryWriter(File.Create(path));
        // The RIFF size counts what follows it: 36 header bytes plus two per sample, here 36 +
        // 529200.
        w.Write("RIFF"u8); w.Write(36 + samples.Length * 2); w.Write("WAVEfmt "u8);
        w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(Rate); w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples.Length * 2);
        foreach (var s in samples) w.Write(s);
        return path;
    }

    private string Encode(string wav, string kind)
    {
        string output = Path.Combine(root, kind + (kind == "ogg" ? ".ogg" : ".mp3"));
        string[] args = kind switch
        {
            "ogg" => [wav, output],
            "lame" => ["--quiet", wav, output],
            _ => ["--quiet", "-t", wav, output],
        };
        using var tool = Process.Start(kind == "ogg" ? "sox" : "lame", args)!;
        tool.WaitForExit();
        Assert.Equal(0, tool.ExitCode);
        return output;
    }

    private static float[] Managed(string path)
    {
        using var d = ManagedDecoder.Open(path);
        var mono = new List<float>();
        var buffer = new float[4096 * d.Channels];
        int got;
        // Read counts single floats, not frames, so the loop steps by the channel count and keeps
        // the first channel only.
        while ((got = d.Read(buffer, buffer.Length)) > 0)
            for (int i = 0; i + d.Channels <= got; i += d.Channels) mono.Add(buffer[i]);
        return [.. mono];
    }

    /// <summary>The sample where each click rises, found after a gap of silence.</summary>
    private static List<int> Onsets(float[] mono)
    {
        var found = new List<int>();
        // Starting a full second before the file lets a click at sample 0 count as well.
        int last = -Rate;
        for (int i = 0; i < mono.Length; i++)
        {
            // Each loud sample moves last forward, so a click's ringing stays one onset; only more
            // than 8820 quiet samples (0.2 s) begin a new one, and the clicks are 22050 apart.
            if (Math.Abs(mono[i]) < 0.1f) continue;
            if (i - last > Rate / 5) found.Add(i);
            last = i;
        }
        return found;
    }

    [Theory]
    [InlineData("lame", true)]    // with the encoder's gapless header
    [InlineData("lame -t", false)] // without it: both decoders keep the encoder's delay
    [InlineData("ogg", true)]
    public void TheSameFilesClicks_SoundAtTheSameSongTime_InBothDecoders(string kind, bool atTheirSamples)
    {
        string file = Encode(ClickWav(), kind);
        var window = RaylibDecoding.SongSamples(file);
        Assert.NotNull(window);
        Assert.Equal(Rate, window.Value.Rate);
        var (inWindow, managed) = (Onsets(window.Value.Mono), Onsets(Managed(file)));
        Assert.Equal(Clicks.Length, inWindow.Count);
        Assert.Equal(Clicks.Length, managed.Count);
        // 44100 * 2 / 1000 is 88 samples in integer arithmetic.
        const int twoMs = Rate * 2 / 1000;
        for (int k = 0; k < Clicks.Length; k++)
        {
            Assert.True(Math.Abs(inWindow[k] - managed[k]) <= twoMs, $"{kind}: click {k} at sample {inWindow[k]} in the window, {managed[k]} managed");
            // Without the header the encoder's delay stays in the sound, so that case only has to
            // agree between the decoders.
            if (atTheirSamples) Assert.True(Math.Abs(managed[k] - Clicks[k]) <= twoMs, $"{kind}: click {k} at sample {managed[k]}, made at {Clicks[k]}");
        }
    }

    [Fact]
    public void TheEncodersHeader_GivesItsDelayAndPadding_AndATaglessFileHasNone()
    {
        string wav = ClickWav();
        var tagged = Gapless.Read(Encode(wav, "lame"));
        Assert.True(tagged is { HasHeader: true, EncoderDelay: 576 } && tagged.Padding > 0, tagged.ToString());
        Assert.Equal(Gapless.None, Gapless.Read(Encode(wav, "lame -t")));
        Assert.Equal(Gapless.None, Gapless.Read(wav));
    }
}
