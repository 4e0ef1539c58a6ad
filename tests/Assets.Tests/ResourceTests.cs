/*
 * Checks the files under the resources folder: sound effects, music layers, fonts, and the total
 * size of the assets. Effects are read with Wav and compared with each other as well as with fixed
 * limits. Layers are decoded with NVorbis and timed against the song's chart, whose last tick
 * stands for the length of the music.
 */
namespace Assets.Tests;

public class SoundEffectTests
{
    // By effect number, as the game loads them.
    public static readonly string[] Names =
    [
        "Accept", "Decline", "Win", "Lose", "BuyButton", "Car_Crash", "Star_001", "Star_002", "Star_003", "Car_Transform",
        "Explode_01", "Glass_Break", "Heli_Car", "GetSkin", "Random", "Monster_Truck", "Police_Sound", "Coin", "Car_Engine", "Item_Pickup",
    ];

    /// <summary>
    /// These are held to the seam check; the other names count as one-shots and must start and end
    /// near zero.
    /// </summary>
    static readonly string[] Loops = ["Heli_Car", "Monster_Truck", "Car_Engine"];

    static string PathOf(string name) => Path.Combine(Repo.Resources, "Audio/SFX", name + ".wav");

    [Fact]
    public void EveryEffect_IsAShortLevelledWav()
    {
        var dir = Path.Combine(Repo.Resources, "Audio/SFX");
        // Both sides are sorted, so the folder must hold exactly these names: a missing, extra or
        // unlisted file fails.
        Assert.Equal(Names.Order(), Directory.GetFiles(dir).Select(Path.GetFileNameWithoutExtension).Order());
        var levels = new List<double>();
        foreach (var name in Names)
        {
            var w = Wav.Read(PathOf(name));
            Assert.Equal(44100, w.SampleRate);
            Assert.InRange(w.Mono.Length / (double)w.SampleRate, 0.1, 3.0);
            Assert.True(w.Mono.Max(Math.Abs) < 0.95f, $"{name} peaks too high");
            // Judging by the loudest 100 ms keeps a long quiet tail from making an effect count as
            // soft.
            levels.Add(Wav.LoudestDb(w.Mono, w.SampleRate));
        }
        Assert.True(levels.Max() - levels.Min() < 6, $"levels spread from {levels.Min():F1} to {levels.Max():F1} dB");
    }

    [Fact]
    public void Loops_JoinWithoutAClick_OneShotsStartAndEndQuiet()
    {
        foreach (var name in Names)
        {
            var s = Wav.Read(PathOf(name)).Mono;
            if (Loops.Contains(name))
            {
                // Playback jumps from the last sample to the first, so that step must be no larger
                // than the steps already common inside the loop.
                var (seam, p99) = Wav.LoopSeam(s);
                Assert.True(seam <= p99, $"{name}: seam {seam:F4} against steps up to {p99:F4}");
            }
            else
            {
                // On a scale where full level is 1, 0.01 is about 327 steps of a 16-bit sample.
                Assert.True(Math.Abs(s[0]) < 0.01 && Math.Abs(s[^1]) < 0.01, $"{name} starts or ends with a click");
            }
        }
    }
}

public class LayerTests
{
    static string Dir => Path.Combine(Repo.Resources, "Audio/Layers");

    static float[] Decode(string path, out int channels, out int rate)
    {
        using var v = new NVorbis.VorbisReader(path);
        channels = v.Channels;
        rate = v.SampleRate;
        // TotalSamples counts per channel, while the buffer holds the channels interleaved, hence
        // the product.
        var all = new float[v.TotalSamples * v.Channels];
        var read = 0;
        int n;
        while (read < all.Length && (n = v.ReadSamples(all, read, all.Length - read)) > 0) read += n;
        // ReadSamples may return less than asked, so the loop repeats until 0; a stream that ends
        // early fails here instead of leaving silent zeros at the end.
        Assert.Equal(all.Length, read);
        return all;
    }

    public static TheoryData<string> ShippedSongs()
    {
        var data = new TheoryData<string>();
        foreach (var s in Repo.Songs().Where(s => s.preload == 1)) data.Add(s.id);
        return data;
    }

    /// Each shipped song's layers start with its music and last as long: mono, small, not silent.
    [Theory, MemberData(nameof(ShippedSongs))]
    public void EachShippedSong_HasThreeMonoLayers_AsLongAsItsMusic(string id)
    {
        var song = Repo.ById(id);
        var chart = new ChartFile(song.Chart);
        // This is the time of the chart's last event, not a length measured from the MP3;
        // Music_LastsAsLongAsTheChart ties the two together.
        var music = chart.Seconds(chart.LastTick);
        for (var n = 1; n <= 3; n++)
        {
            var path = Path.Combine(Dir, $"{song.file}_{n}.ogg");
            Assert.True(File.Exists(path), path);
            var s = Decode(path, out var ch, out var rate);
            // Being mono also lets the checks below treat an array index as a sample time.
            Assert.Equal(1, ch);
            Assert.True(Math.Abs(s.Length / (double)rate - music) < 0.01, $"{song.file}_{n}: {s.Length / (double)rate:F3} s, the music {music:F3} s");
            Assert.True(s.Max(Math.Abs) > 0.05f, $"{song.file}_{n} is silent");
            // The count-in before the first chart note is the song's own: the layers keep out of it.
            var first = Repo.Tabs.Min(t => chart.Seconds(ChartFile.Notes(chart.Track(t)!)[0].AbsoluteTime));
            // Stops a tenth of a second before the first note: at 44100 Hz and a note at 2 s,
            // 88200 - 4410 = 83790 samples are checked. Max throws on an empty sequence, so the
            // first note has to come later than 0.1 s.
            Assert.True(s.Take((int)(first * rate) - rate / 10).Max(Math.Abs) < 0.01f, $"{song.file}_{n} sounds in the count-in");
            // Modest bitrate: under 48 kbit/s.
            Assert.True(new FileInfo(path).Length * 8 / music < 48_000, $"{song.file}_{n}: {new FileInfo(path).Length * 8 / music / 1000:F0} kbit/s");
        }
    }
}

public class FontAndSizeTests
{
    [Fact]
    public void Fonts_AreTrueTypeWithTheirLicence()
    {
        var dir = Path.Combine(Repo.Resources, "Fonts");
        var fonts = Directory.GetFiles(dir, "*.ttf");
        Assert.Contains(fonts, f => f.EndsWith("-Regular.ttf"));
        Assert.Contains(fonts, f => f.EndsWith("-Bold.ttf"));
        foreach (var f in fonts)
        {
            var head = File.ReadAllBytes(f)[..4];
            Assert.Equal(new byte[] { 0, 1, 0, 0 }, head); // TrueType outlines, not a pointer file
        }
        Assert.Contains("License: OFL-1.1", File.ReadAllText(Path.Combine(dir, "LICENSE-Lato.txt")));
    }

    [Fact]
    public void Assets_StayUnderSixtyMegabytes()
    {
        // Counts the songs of the local server too, since they lie under the same folder; the
        // limit is 62,914,560 bytes.
        var bytes = Directory.EnumerateFiles(Path.Combine(Repo.Root, "assets"), "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        Assert.True(bytes < 60L * 1024 * 1024, $"{bytes / 1048576.0:F1} MB");
    }
}
