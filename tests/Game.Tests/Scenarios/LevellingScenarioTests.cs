/*
 * Checks loudness levelling from both ends. The shipped MP3s must measure near the target with
 * almost no gain, and songs built at a chosen level must be imported, played and heard at that
 * target. What is heard is worked out as the stored file's measured level plus the playing voice's
 * volume in dB, since the file itself keeps its bytes. A song with a sharp peak is the exception:
 * its gain stops at the peak limit, short of the target.
 */
using Tovimo.Engine.Headless;
using Tovimo.Zentrik.Local;
using static Game.Tests.Scenarios.ImportScenarioTests;

namespace Game.Tests.Scenarios;

/// <summary>A player's songs sound as loud as the shipped ones: by a gain kept in their catalog and played with them.</summary>
public sealed class LevellingScenarioTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("tovimo-level-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void TheShippedSongs_MeasureAtTheTargetLoudness_UnderThePeakLimit()
    {
        foreach (var mp3 in Directory.GetFiles(Game.Tests.Songs.SongHost.ShippedSongs, "*.mp3"))
        {
            var level = SongLoudness.Measure(mp3);
            Assert.InRange(level.AWeightedDb, SongLoudness.TARGET_DB - 1, SongLoudness.TARGET_DB + 0.5);
            Assert.True(level.PeakDb <= SongLoudness.PEAK_LIMIT_DB + 0.5, $"{Path.GetFileName(mp3)} peaks at {level.PeakDb:F1} dBFS");
            Assert.InRange(SongLoudness.GainDb(level), -0.5, 1);
        }
    }

    /// <summary>
    /// The groove and a steady two-tone pad (which A-weighting hears fully, unlike the kicks) at a
    /// level in dB, with a click of <paramref name="click"/> of full scale at 20 s.
    /// </summary>
    private static short[] Music(double db, double click = 0)
    {
        var samples = Groove(40);
        // Decibels to an amplitude factor: -20 dB gives 0.1, 0 dB gives 1.
        double factor = Math.Pow(10, db / 20);
        for (int i = 0; i < samples.Length; i++)
        {
            double t = i / 44100.0;
            double pad = 6000 * (Math.Sin(2 * Math.PI * 440 * t) + Math.Sin(2 * Math.PI * 660 * t));
            // Groove and pad can add up beyond 16 bits, so the sum is clamped rather than left to
            // wrap in the cast.
            samples[i] = (short)Math.Clamp((samples[i] + pad) * factor, short.MinValue, short.MaxValue);
        }
        // Set after the scaling, so the level does not lower it: 0.9 stays a peak of 29490 even
        // when the music is at -20 dB.
        if (click > 0) samples[20 * 44100] = (short)(click * short.MaxValue);
        return samples;
    }

    [Theory]
    [InlineData("quiet", -20.0, 0.0)]
    [InlineData("loud", 0.0, 0.0)]
    [InlineData("quiet with a sharp peak", -20.0, 0.9)]
    public void AnImportedSong_IsPlayedAtTheShippedLoudness_WithoutRewritingTheFile(string kind, double db, double click)
    {
        string data = Path.Combine(root, "data");
        string music = Make(root, ".wav", Music(db, click));
        byte[] original = File.ReadAllBytes(music);
        var result = SongImport.Import(music, data, []);
        Assert.True(result.Succeeded, result.Error);
        var song = result.Song!;
        var stored = Path.Combine(data, song.file + song.music);
        Assert.Equal(original, File.ReadAllBytes(stored));
        // The gain is the catalog's: a later start reads it from there.
        Assert.Equal(song.gain, SongImport.Load(data).Single().gain);

        using var s = new Game.Tests.UI.Screens(AdFill.Never, data);
        s.StartRun(song.id);
        var source = AudioManager.Instance!.audioSourceTovimo!;
        Assert.True(s.Until(() => source.IsPlaying, 15), "the song's music never started");
        // Picked by the stored file's path, and Single also fails the test if two voices play that
        // file at once.
        var voice = ((HeadlessAudio)s.Host.Audio.Backend).Voices.Single(v => v.IsPlaying && v.Clip.FilePath == stored);
        var level = SongLoudness.Measure(stored);
        // The volume is a linear factor, so it is turned into dB before it is added: 0.5 lowers
        // the level by about 6 dB.
        double heard = level.AWeightedDb + 20 * Math.Log10(voice.Volume);
        double peak = level.PeakDb + 20 * Math.Log10(voice.Volume);
        Assert.True(peak <= SongLoudness.PEAK_LIMIT_DB + 0.05, $"{kind}: peaks reach {peak:F2} dBFS");
        // Without a click the gain is free to reach the target. With one, the peak meets the limit
        // first, leaving the music more than 3 dB too quiet.
        if (click == 0) Assert.True(Math.Abs(heard - SongLoudness.TARGET_DB) < 0.1, $"{kind}: heard at {heard:F2} dB(A)");
        else Assert.True(heard < SongLoudness.TARGET_DB - 3 && Math.Abs(peak - SongLoudness.PEAK_LIMIT_DB) < 0.05, $"{kind}: heard at {heard:F2} dB(A), peaks at {peak:F2} dBFS");
    }
}
