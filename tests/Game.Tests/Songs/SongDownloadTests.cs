/*
 * Checks that a download stores a song only when both its files are sound, and that its progress
 * ends in 100 for success or -1 for failure. The ordinary path uses the real song server;
 * RawHttpServer supplies damaged, cut, wrong or missing answers. Download starts a transfer and
 * steps the host until the final value is heard. Tests then look into the data folder for stored
 * files and for names starting with a dot, which unfinished downloads use.
 */
using Tovimo.Engine;
using Tovimo.SongServer;

namespace Game.Tests.Songs;

public class SongDownloadTests
{
    /// <summary>
    /// Real song files, shared by all tests as the bytes to serve and to compare with, so no test
    /// may change these arrays.
    /// </summary>
    private static readonly byte[] Music = File.ReadAllBytes(Path.Combine(SongHost.ServerRoot, "songs", "pixel_harbor.mp3"));
    private static readonly byte[] Chart = File.ReadAllBytes(Path.Combine(SongHost.ServerRoot, "songs", "pixel_harbor.bin"));

    /// <summary>Downloads the song "dl" (file "dl") and returns every progress value heard.</summary>
    private static List<int> Download(SongHost game, double seconds = 20)
    {
        var heard = new List<int>();
        game.Songs.DownloadMusic("dl", heard.Add);
        // Only -1 and 100 end a download, and the count is tested first because an empty list has
        // no last element. If time runs out, the message shows the values heard so far.
        Assert.True(game.Await(() => heard.Count > 0 && heard[^1] is -1 or 100, seconds), string.Join(",", heard));
        return heard;
    }

    /// <summary>
    /// The url has no extension: the download asks for it with .mp3 and with .bin added.
    /// </summary>
    private static SongHost Game(string url) => new([SongHost.Entry("dl", "dl", preload: 0, url: url)]);

    /// <summary>
    /// True if even one of the two files exists, so a false result proves that neither was left
    /// behind.
    /// </summary>
    private static bool Stored(SongHost game) =>
        File.Exists(Path.Combine(game.Data, "dl.mp3")) || File.Exists(Path.Combine(game.Data, "dl.bin"));

    [Fact]
    public async Task FromTheSongServer_WithProgress_IntoTheDataFolder_ThenReadAndPlayedWithItsScheduler()
    {
        var log = new List<string>();
        // Port 0 lets the system pick a free port, which the server's address then contains. Log
        // lines can arrive from server threads, hence the lock around the list.
        await using var server = await SongFileServer.StartAsync(new SongServerOptions { Root = SongHost.ServerRoot, Port = 0, Log = l => { lock (log) log.Add(l); } });
        RunSong(server, log);
    }

    /// <summary>
    /// Contains no await, so the host is created and stepped on a single thread.
    /// </summary>
    private static void RunSong(SongFileServer server, List<string> log)
    {
        {
            using var game = Game(new Uri(server.Address, "songs/pixel_harbor").ToString());
            var heard = Download(game);
            Assert.Equal(100, heard[^1]);
            Assert.All(heard[..^1], p => Assert.InRange(p, 0, 99));
            // Equal to its own sorted copy, so progress never goes backwards.
            Assert.Equal(heard.OrderBy(p => p), heard);
            Assert.Equal(Music, File.ReadAllBytes(Path.Combine(game.Data, "dl.mp3")));
            Assert.Equal(Chart, File.ReadAllBytes(Path.Combine(game.Data, "dl.bin")));
            Assert.Empty(Directory.GetFiles(game.Data, ".*"));
            Assert.Equal(TovimoManager.FILE_POSITION.PERSISTENT_DATA_PATH, game.Songs.IsMusicExist("dl"));

            List<NoteData>? notes = null;
            game.Songs.ReadMusic("dl", TovimoManager.FILE_POSITION.PERSISTENT_DATA_PATH, (n, _) => notes = n);
            Assert.True(game.Await(() => notes is not null));
            game.Songs.PlayMusic();
            Assert.True(game.Host.RunUntil(() => game.Songs.isPlay, 12));
            game.Host.RunFor(20);
            Assert.True(game.Audio.audioSourceTovimo!.IsPlaying);
            // Either number above zero shows that the scheduler has dealt with notes of the
            // downloaded chart.
            Assert.True(game.Songs.usedNotes.Count + GameManager.Instance!.totalNotesSpawn > 0);
            lock (log) Assert.Contains(log, l => l.Contains("GET /songs/pixel_harbor.mp3\" 200"));
        }
    }

    /// <summary>
    /// Each row gives a label, the music and chart bodies, the status for the music and extra
    /// headers. The shortened bodies are announced with their own length, so as HTTP answers they
    /// are complete and the loss has to be found in other ways. In the 206 row the Content-Range
    /// gives the true total; for 1000 bytes it would read "bytes 0-499/1000".
    /// </summary>
    public static TheoryData<string, byte[], byte[], int, string?> NotASong => new()
    {
        { "error page as music", "<html><body>Server busy</body></html>"u8.ToArray(), Chart, 200, null },
        { "empty music", [], Chart, 200, null },
        { "error page as chart", Music, "<html>oops</html>"u8.ToArray(), 200, null },
        { "music not found", Music, Chart, 404, null },
        { "the first half of the music", Music[..(Music.Length / 2)], Chart, 200, null },
        { "the first tenth of the music", Music[..(Music.Length / 10)], Chart, 200, null },
        { "a partial answer to a plain request", Music[..(Music.Length / 2)], Chart, 206, $"Content-Range: bytes 0-{Music.Length / 2 - 1}/{Music.Length}\r\n" },
        { "a WAV as the music", Wav(seconds: 110), Chart, 200, null },
        { "a chart of 120 notes a second", Music, DenseChart(notesPerSecond: 120, seconds: 100), 200, null },
    };

    /// <summary>Plain 8-bit mono PCM at 8 kHz: a sound file that decodes, but not as MP3.</summary>
    private static byte[] Wav(int seconds)
    {
        // One byte per sample makes the data size the rate times the seconds: 110 s give 880,000
        // bytes.
        int rate = 8000, data = rate * seconds;
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        // The RIFF size leaves out its own first 8 bytes, so the 44-byte header counts as 36.
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        // The casts to short set the field widths, since a plain int would write four bytes and
        // shift the rest. The byte rate equals the sample rate because a frame is one byte.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate); w.Write((short)1); w.Write((short)8);
        w.Write("data"u8); w.Write(data);
        // 8-bit samples are unsigned with silence at 128, so the tone swings between 68 and 188.
        for (int i = 0; i < data; i++) w.Write((byte)(128 + 60 * Math.Sin(i * 0.1)));
        return stream.ToArray();
    }

    /// <summary>An Easy tab at 120 bpm (960 ticks a second) with a note every few ticks.</summary>
    private static byte[] DenseChart(int notesPerSecond, int seconds) =>
        new MidiBytes().Track(t =>
        {
            t.Name("Easy");
            // At 120 notes a second the notes are 960 / 120 = 8 ticks apart, and 100 seconds make
            // 12,000 of them. No tempo is written, so the MIDI default of 120 bpm applies.
            for (int i = 0; i < notesPerSecond * seconds; i++) t.Note(i * 960L / notesPerSecond, 60);
        }).ToArray();

    [Theory]
    [MemberData(nameof(NotASong))]
    public void ABodyThatIsNotASong_IsNotStored_AndReportsMinusOne(string what, byte[] music, byte[] chart, int musicStatus, string? headers)
    {
        // The space after .bin belongs to the request line, where the path ends before the HTTP
        // version. It tells the chart request from the one for the music.
        using var server = new RawHttpServer((head, stream) => head.Contains(".bin ")
            ? RawHttpServer.Respond(stream, 200, chart)
            : RawHttpServer.Respond(stream, musicStatus, music, headers));
        using var game = Game(server.Url + "/songs/dl");
        var heard = Download(game);
        Assert.True(heard[^1] == -1, what);
        Assert.False(Stored(game), what);
        Assert.Equal(TovimoManager.FILE_POSITION.NOT_FOUND, game.Songs.IsMusicExist("dl"));
        Assert.True(game.Host.Log.Contains(LogLevel.Error, "Error while downloading stage data"));
    }

    [Fact]
    public void MusicLongerThanItsAnnouncedLength_IsNotStored()
    {
        // The announced length would cut the song a little short: too little for the length check to see.
        using var server = new RawHttpServer((head, stream) => head.Contains(".bin ")
            ? RawHttpServer.Respond(stream, 200, Chart)
            : RawHttpServer.Respond(stream, 200, Music, announced: Music.Length - 5000));
        using var game = Game(server.Url + "/songs/dl");
        Assert.Equal(-1, Download(game)[^1]);
        Assert.False(Stored(game));
        Assert.True(game.Host.Log.Contains(LogLevel.Error, "more than the announced"));
    }

    /// <summary>
    /// A second song whose bytes can pose as the rest of the first. It has to be longer than a
    /// third of Music, or cutting it at the resume offset would throw.
    /// </summary>
    private static readonly byte[] OtherMusic = File.ReadAllBytes(Path.Combine(SongHost.ServerRoot, "songs", "tidewater_jig.mp3"));

    /// <summary>How the server answers the resume of a download cut at a third of the music.</summary>
    public enum Resume { TheRest, TheWholeFile, TheWholeFileAsPartial, AnotherFilesRest, AWrongStart, WithoutValidator }

    [Theory]
    [InlineData(Resume.TheRest, true)]
    [InlineData(Resume.TheWholeFile, true)]
    [InlineData(Resume.TheWholeFileAsPartial, true)]
    [InlineData(Resume.AnotherFilesRest, false)]
    [InlineData(Resume.AWrongStart, false)]
    [InlineData(Resume.WithoutValidator, true)]
    public void ACutDownload_CountsForNothing_AndTheNextTryResumesOnlyWhatFits(Resume answer, bool secondTryStores)
    {
        // Also the offset at which the resume must start: of 900 bytes, 300 arrive and the next
        // request asks for "bytes=300-".
        int cut = Music.Length / 3;
        int musicRequests = 0;
        using var server = new RawHttpServer((head, stream) =>
        {
            if (head.Contains(".bin ")) return RawHttpServer.Respond(stream, 200, Chart);
            string etag = answer == Resume.WithoutValidator ? "" : "ETag: \"v1\"\r\n";
            // Answers run on thread pool threads, so the count is raised atomically.
            int n = Interlocked.Increment(ref musicRequests);
            // Announces the full length but sends a third of it before the connection closes,
            // which is the cut.
            if (n == 1) return RawHttpServer.Respond(stream, 200, Music, etag, sendOnly: cut);
            // Only a second request that asks for a range gets the special answer. Without a
            // validator no range is asked for, so that case ends here with the whole file.
            if (n > 2 || RawHttpServer.RangeStart(head) is not { } from) return RawHttpServer.Respond(stream, 200, Music, etag);
            return answer switch
            {
                Resume.TheRest => RawHttpServer.Respond(stream, 206, Music[(int)from..], $"Content-Range: bytes {from}-{Music.Length - 1}/{Music.Length}\r\n{etag}"),
                Resume.TheWholeFileAsPartial => RawHttpServer.Respond(stream, 206, Music, $"Content-Range: bytes 0-{Music.Length - 1}/{Music.Length}\r\n{etag}"),
                Resume.AnotherFilesRest => RawHttpServer.Respond(stream, 206, OtherMusic[(int)from..], $"Content-Range: bytes {from}-{OtherMusic.Length - 1}/{OtherMusic.Length}\r\n"),
                Resume.AWrongStart => RawHttpServer.Respond(stream, 206, Music[(int)(from + 1000)..], $"Content-Range: bytes {from + 1000}-{Music.Length - 1}/{Music.Length}\r\n"),
                _ => RawHttpServer.Respond(stream, 200, Music, etag),
            };
        });
        using var game = Game(server.Url + "/songs/dl");

        Assert.Equal(-1, Download(game)[^1]);
        Assert.False(Stored(game));
        Assert.Equal(TovimoManager.FILE_POSITION.NOT_FOUND, game.Songs.IsMusicExist("dl"));

        var second = Download(game)[^1];
        // The second music request is the one made by the second try; chart requests are filtered
        // out.
        var resume = server.Requests.Where(r => r.Contains(".mp3 ")).ElementAt(1);
        if (answer == Resume.WithoutValidator) Assert.Null(RawHttpServer.RangeStart(resume)); // nothing proves the kept bytes are this file's
        else
        {
            Assert.Equal(cut, RawHttpServer.RangeStart(resume));
            // If-Range makes a server send the whole file when its tag no longer matches, so kept
            // bytes are not joined to a changed file.
            Assert.Contains("If-Range: \"v1\"", resume);
        }
        if (!secondTryStores)
        {
            // Never spliced: nothing stored, nothing kept, and the next try starts afresh.
            Assert.Equal(-1, second);
            Assert.False(Stored(game));
            Assert.Empty(Directory.GetFiles(game.Data, ".*"));
            Assert.Equal(100, Download(game)[^1]);
            Assert.Null(RawHttpServer.RangeStart(server.Requests.Last(r => r.Contains(".mp3 "))));
        }
        else Assert.Equal(100, second);
        // Reached by both branches: whether the second or the third try stored the song, its bytes
        // must be exactly the server's.
        Assert.Equal(Music, File.ReadAllBytes(Path.Combine(game.Data, "dl.mp3")));
        Assert.Empty(Directory.GetFiles(game.Data, ".*"));
    }

    [Fact]
    public void RequestErrorsAndDeadlines_ReportMinusOne()
    {
        // A server that takes the request and never answers, and a port where nothing listens.
        using var silent = new RawHttpServer((_, _) => Task.Delay(TimeSpan.FromSeconds(30)));
        using var game = new SongHost([SongHost.Entry("dl", "dl", preload: 0, url: silent.Url + "/songs/dl"), SongHost.Entry("off", "off", preload: 0, url: "http://127.0.0.1:1/songs/off")]);
        // Far below the 30 seconds the server stays silent, so it is this limit that ends the
        // download.
        game.Songs.downloadStallLimit = TimeSpan.FromSeconds(0.5);
        // The whole list is compared, so no progress may be reported before the failure.
        Assert.Equal([-1], Download(game, 10));

        var heard = new List<int>();
        game.Songs.DownloadMusic("off", heard.Add);
        Assert.True(game.Await(() => heard.Count > 0));
        Assert.Equal([-1], heard);
        Assert.Equal([-1], DownloadUnknown(game));
    }

    /// <summary>
    /// Returns without stepping the host, so -1 for an unknown id must be reported during the call
    /// itself.
    /// </summary>
    private static List<int> DownloadUnknown(SongHost game)
    {
        var heard = new List<int>();
        game.Songs.DownloadMusic("not in the catalog", heard.Add);
        return heard;
    }

    [Fact]
    public void TwoDownloadsOfOneSong_ShareOneTransfer_AndBothHearTheEnd()
    {
        using var server = new RawHttpServer((head, stream) => RawHttpServer.Respond(stream, 200, head.Contains(".bin ") ? Chart : Music));
        using var game = Game(server.Url + "/songs/dl");
        var a = new List<int>();
        var b = new List<int>();
        game.Songs.DownloadMusic("dl", a.Add);
        // Comes before any step of the host, while the first download cannot have reported its
        // end.
        game.Songs.DownloadMusic("dl", b.Add);
        Assert.True(game.Await(() => a.Count > 0 && a[^1] == 100 && b.Count > 0 && b[^1] == 100));
        // One request for the music and one for the chart; two separate transfers would have made
        // four.
        Assert.Equal(2, server.Requests.Count);
    }
}
