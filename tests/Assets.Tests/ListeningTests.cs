/*
 * Holds the music, layer and effect files to loudness, mono and spectrum limits. Music goes
 * through the cached Decode, effects through Wav.Read, and AudioFigures turns the samples into the
 * one figure each assertion compares. The failure messages carry the measured value, so a failing
 * file can be judged from the test log.
 */
using System.Collections.Concurrent;

namespace Assets.Tests;

/// What a player hears on a laptop or phone speaker: one channel, little bass, no level knob
/// between songs.
public class ListeningTests
{
    /// <summary>
    /// Static because xUnit builds a new instance per test case; a song measured by both music
    /// tests is then decoded once.
    /// </summary>
    static readonly ConcurrentDictionary<string, Stereo> Decoded = new();

    static Stereo Decode(string path) => Decoded.GetOrAdd(path, p => p.EndsWith(".mp3") ? Stereo.Mp3(p) : Stereo.Ogg(p));

    static string Sfx(string name) => Path.Combine(Repo.Resources, "Audio/SFX", name + ".wav");

    public static TheoryData<string> MusicFiles()
    {
        var data = new TheoryData<string>();
        foreach (var s in Repo.Songs()) data.Add(s.Music);
        // GetFiles promises no order, so sorting keeps the case list stable.
        foreach (var f in Directory.GetFiles(Path.Combine(Repo.Resources, "Audio/Layers"), "*.ogg").Order()) data.Add(f);
        return data;
    }

    [Theory, MemberData(nameof(MusicFiles))]
    public void Music_SurvivesASingleSpeaker(string path)
    {
        var loss = AudioFigures.MonoLossDb(Decode(path));
        Assert.True(loss <= 3, $"{Path.GetFileName(path)} loses {loss:F1} dB summed to mono");
    }

    [Fact]
    public void Songs_AreEquallyLoud_AndCentredOnZero()
    {
        var levels = new List<(string Id, double Db)>();
        foreach (var s in Repo.Songs())
        {
            var mono = Decode(s.Music).Mono();
            var dc = AudioFigures.DcOffset(mono);
            Assert.True(Math.Abs(dc) < 0.005, $"{s.id}: DC offset {dc:F4}");
            // The rate is given as 44100, not read from the file; Music_LastsAsLongAsTheChart
            // holds the songs to it.
            levels.Add((s.id, AudioFigures.AWeightedDb(mono, 44100)));
        }
        // Comparing the two extremes covers every pair: -15.5 and -14 differ by 1.5 and pass.
        var (quiet, loud) = (levels.MinBy(l => l.Db), levels.MaxBy(l => l.Db));
        Assert.True(loud.Db - quiet.Db <= 2, $"{quiet.Id} {quiet.Db:F1} dB(A) to {loud.Id} {loud.Db:F1} dB(A)");
    }

    [Theory]
    [InlineData("Car_Engine")]
    [InlineData("Monster_Truck")]
    public void EngineLoops_CarryHarmonicsASmallSpeakerPlays(string name)
    {
        var w = Wav.Read(Sfx(name));
        var share = AudioFigures.ShareAbove(w.Mono, w.SampleRate, 300);
        Assert.True(share >= 0.3, $"{name}: {share:P0} of its energy above 300 Hz");
    }

    [Theory]
    [InlineData("Accept")]
    [InlineData("Decline")]
    [InlineData("Coin")]
    [InlineData("Item_Pickup")]
    [InlineData("Police_Sound")]
    [InlineData("Random")]
    [InlineData("Car_Transform")]
    [InlineData("Lose")]
    public void SynthEffects_HaveNoPartialsNearNyquist(string name)
    {
        // Square and saw waves drawn sample by sample put harmonics up to half the sample rate
        // (and fold the rest back as aliases); summed from band-limited harmonics, nothing sits
        // up there.
        var w = Wav.Read(Sfx(name));
        // The floor keeps the logarithm finite: a share of 0 reads as -120 dB. The limit of -50 dB
        // is a share of 0.00001.
        var db = 10 * Math.Log10(Math.Max(AudioFigures.ShareAbove(w.Mono, w.SampleRate, 15000), 1e-12));
        Assert.True(db < -50, $"{name}: {db:F1} dB of its energy above 15 kHz");
    }

    [Fact]
    public void Crash_RingsLikeMetal_UnlikeTheExplosion()
    {
        var crash = Wav.Read(Sfx("Car_Crash"));
        var boom = Wav.Read(Sfx("Explode_01"));
        var metal = AudioFigures.TonalShare(crash.Mono, crash.SampleRate, 0.15, 1.0);
        var noise = AudioFigures.TonalShare(boom.Mono, boom.SampleRate, 0.15, 1.0);
        // Both conditions must hold: 0.45 against 0.10 passes, 0.45 against 0.20 fails because
        // 0.60 is needed.
        Assert.True(metal >= 0.4 && metal >= 3 * noise, $"crash tail {metal:P0} tonal, explosion {noise:P0}");
    }
}
