using Tovimo.Engine;
using Tovimo.SongServer;

namespace Game.Tests.Songs;

public class SongDownloadTests
{
    private static readonly byte[] Music = File.ReadAllBytes(Path.Combine(SongHost.ServerRoot, "songs", "pixel_harbor.mp3"));
    private static readonly byte[] Chart = File.ReadAllBytes(Path.Combine(SongHost.ServerRoot, "songs", "pixel_harbor.bin"));

    /// <summary>Downloads the song "dl" (file "dl") and returns every progress value heard.</summary>
    private static List<int> Download(SongHost game, double seconds = 20)
    {
        var heard = new List<int>();
        game.Songs.DownloadMusic("dl", heard.Add);
        Assert.True(game.Await(() => heard.Count > 0 && heard[^1] is -1 or 100, seconds), string.Join(",", heard));
        return heard;
    }

    private static SongHost Game(string url) => new([SongHost.Entry("dl", "dl", preload: 0, url: url)]);

    private static bool Stored(SongHost game) =>
        File.Exists(Path.Combine(game.Data, "dl.mp3")) || File.Exists(Path.Combine(game.Data, "dl.bin"));

    [Fact]
    public async Task FromTheSongServer_WithProgress_IntoTheDataFolder_ThenReadAndPlayedWithItsScheduler()
    {
        var log = new List<string>();
        await using var server = await SongFileServer.StartAsync(new SongServerOptions { Root = SongHost.ServerRoot, Port = 0, Log = l => { lock (log) log.Add(l); } });
        RunSong(server, log);
    }

    private static void RunSong(SongFileServer server, List<string> log)
    {
        {
            using var game = Game(new Uri(server.Address, "songs/pixel_harbor").ToString());
            var heard = Download(game);
            Assert.Equal(100, heard[^1]);
            Assert.All(heard[..^1], p => Assert.InRange(p, 0, 99));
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
            Assert.True(game.Songs.usedNotes.Count + GameManager.Instance!.totalNotesSpawn > 0);
            lock (log) Assert.Contains(log, l => l.Contains("GET /songs/pixel_harbor.mp3\" 200"));
        }
    }

    public static TheoryData<string, byte[], byte[], int> NotASong => new()
    {
        { "error page as music", "<html><body>Server busy</body></html>"u8.ToArray(), Chart, 200 },
        { "empty music", [], Chart, 200 },
        { "error page as chart", Music, "<html>oops</html>"u8.ToArray(), 200 },
        { "music not found", Music, Chart, 404 },
    };

    [Theory]
    [MemberData(nameof(NotASong))]
    public void ABodyThatIsNotASong_IsNotStored_AndReportsMinusOne(string what, byte[] music, byte[] chart, int musicStatus)
    {
        using var server = new RawHttpServer((head, stream) => head.Contains(".bin ")
            ? RawHttpServer.Respond(stream, 200, chart)
            : RawHttpServer.Respond(stream, musicStatus, music));
        using var game = Game(server.Url + "/songs/dl");
        var heard = Download(game);
        Assert.True(heard[^1] == -1, what);
        Assert.False(Stored(game), what);
        Assert.Equal(TovimoManager.FILE_POSITION.NOT_FOUND, game.Songs.IsMusicExist("dl"));
        Assert.True(game.Host.Log.Contains(LogLevel.Error, "Error while downloading stage data"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ACutDownload_CountsForNothing_AndTheNextTryResumesWithAByteRange(bool serverHonoursRanges)
    {
        int cut = Music.Length / 3;
        bool first = true;
        using var server = new RawHttpServer((head, stream) =>
        {
            if (head.Contains(".bin ")) return RawHttpServer.Respond(stream, 200, Chart);
            if (first)
            {
                first = false;
                return RawHttpServer.Respond(stream, 200, Music, sendOnly: cut);
            }
            return RawHttpServer.RangeStart(head) is { } from && serverHonoursRanges
                ? RawHttpServer.Respond(stream, 206, Music[(int)from..], $"Content-Range: bytes {from}-{Music.Length - 1}/{Music.Length}\r\n")
                : RawHttpServer.Respond(stream, 200, Music);
        });
        using var game = Game(server.Url + "/songs/dl");

        Assert.Equal(-1, Download(game)[^1]);
        Assert.False(Stored(game));
        Assert.Equal(TovimoManager.FILE_POSITION.NOT_FOUND, game.Songs.IsMusicExist("dl"));

        var heard = Download(game);
        Assert.Equal(100, heard[^1]);
        Assert.Equal(Music, File.ReadAllBytes(Path.Combine(game.Data, "dl.mp3")));
        var second = server.Requests.Last(r => r.Contains(".mp3 "));
        Assert.Equal(cut, RawHttpServer.RangeStart(second));
        Assert.Empty(Directory.GetFiles(game.Data, ".*"));
    }

    [Fact]
    public void RequestErrorsAndDeadlines_ReportMinusOne()
    {
        // A server that takes the request and never answers, and a port where nothing listens.
        using var silent = new RawHttpServer((_, _) => Task.Delay(TimeSpan.FromSeconds(30)));
        using var game = new SongHost([SongHost.Entry("dl", "dl", preload: 0, url: silent.Url + "/songs/dl"), SongHost.Entry("off", "off", preload: 0, url: "http://127.0.0.1:1/songs/off")]);
        game.Songs.downloadStallLimit = TimeSpan.FromSeconds(0.5);
        Assert.Equal([-1], Download(game, 10));

        var heard = new List<int>();
        game.Songs.DownloadMusic("off", heard.Add);
        Assert.True(game.Await(() => heard.Count > 0));
        Assert.Equal([-1], heard);
        Assert.Equal([-1], DownloadUnknown(game));
    }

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
        game.Songs.DownloadMusic("dl", b.Add);
        Assert.True(game.Await(() => a.Count > 0 && a[^1] == 100 && b.Count > 0 && b[^1] == 100));
        Assert.Equal(2, server.Requests.Count);
    }
}
