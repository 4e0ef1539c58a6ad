/*
 * Tests when the app serves its songs itself and when it leaves that to another server. Each test
 * writes a one-song catalog whose address points at a loopback port, hands the host to
 * SongServerBoot.Prepare and watches the outcome through SongSource, the port, the log or a real
 * download. Prepare comes first and only arranges the serving; the server starts when EnsureServer
 * is awaited or a download needs it.
 */
using System.Net;
using System.Net.Sockets;
using Tovimo.App;
using Tovimo.Engine;
using Tovimo.Engine.Headless;

namespace Desktop.Tests;

/// <summary>The app serving the song folder itself when the catalog's loopback server is missing.</summary>
public sealed class SongServerBootTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so no two tests share this folder.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("tovimo-boot-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    private static int FreePort()
    {
        // Port 0 lets the system pick an unused port; stopping the probe releases it for the
        // server under test.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>
    /// Writes the assets before creating the host, and starts no server. The address must come
    /// without a trailing slash, as "/songs/s" is appended to it.
    /// </summary>
    private HeadlessHost Host(string serverUrl)
    {
        Directory.CreateDirectory(Path.Combine(root, "assets", "StreamingAssets"));
        Directory.CreateDirectory(Path.Combine(root, "assets", "server", "songs"));
        File.WriteAllText(Path.Combine(root, "assets", "server", "songs", "s.bin"), "chart");
        File.WriteAllText(Path.Combine(root, "assets", "StreamingAssets", "songs.json"),
            $$"""{"c":[{"id":"s","file":"s","artist":"a","title":"t","tab":"Easy","url":"{{serverUrl}}/songs/s","preload":0}]}""");
        return new HeadlessHost(new HostOptions { Folders = new DataFolders(Path.Combine(root, "assets"), Path.Combine(root, "data")), LogToConsole = false, LogToFile = false });
    }

    /// <summary>
    /// A refused connection surfaces as SocketException, which here simply means that nobody
    /// listens.
    /// </summary>
    private static bool Listening(int port)
    {
        using var client = new TcpClient();
        try
        {
            client.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    [Fact]
    public async Task NothingListensOnTheCatalogsLoopbackPort_TheAppServesTheSongFolderThere_OnceADownloadAsks()
    {
        int port = FreePort();
        using var host = Host($"http://127.0.0.1:{port}");
        var server = SongServerBoot.Prepare(host, null, noServer: false);
        Assert.NotNull(server);
        // The block disposes the server before the last check, which expects the port to be closed
        // again.
        await using (server)
        {
            // A session that downloads nothing never brings the web stack up.
            for (int i = 0; i < 10; i++) host.Frame();
            Assert.False(Listening(port));
            Assert.True(SongSource.Of(host).Downloads);

            await SongSource.Of(host).EnsureServer!();
            using var http = new HttpClient();
            Assert.Equal("chart", await http.GetStringAsync($"http://127.0.0.1:{port}/songs/s.bin"));
        }
        Assert.False(Listening(port));
    }

    [Fact]
    public async Task AServerThatCannotStart_FailsTheDownloadWithTheReason_AndSwitchesDownloadsOff()
    {
        using var host = Host($"http://127.0.0.1:{FreePort()}");
        // Host has just created this folder, so it is removed afterwards, leaving the server
        // nothing to serve.
        Directory.Delete(Path.Combine(host.Folders.AssetsRoot, "server"), recursive: true);
        await using var own = SongServerBoot.Prepare(host, null, noServer: false);
        var songs = new SceneObject(host, "Managers").AddComponent<TovimoManager>();
        // The catalog has to be loaded before a song can be asked for by its id.
        Assert.True(host.RunUntilWall(() => songs.songs.c is not null, 10));
        var heard = new List<int>();
        songs.DownloadMusic("s", heard.Add);
        // Progress arrives as numbers ending in -1 for failure or 100 for success. The count is
        // tested first because heard[^1] throws on an empty list.
        Assert.True(host.RunUntilWall(() => heard.Count > 0 && heard[^1] is -1 or 100, 30), string.Join(",", heard));
        Assert.Equal(-1, heard[^1]);
        Assert.False(SongSource.Of(host).Downloads);
        Assert.True(host.Log.Contains(LogLevel.Error, "the app cannot serve its songs"), string.Join("\n", host.Log.Lines.Select(l => l.Text)));
    }

    [Fact]
    public async Task SomethingListensAlready_OrTheServerIsSwitchedOff_NoServerIsStarted()
    {
        // This listener holds the port but speaks no HTTP; that alone must keep downloads on and
        // the app's own server down.
        var busy = new TcpListener(IPAddress.Loopback, 0);
        busy.Start();
        try
        {
            int port = ((IPEndPoint)busy.LocalEndpoint).Port;
            // This host is disposed before the second Host call below rewrites the same catalog
            // with another port.
            using (var host = Host($"http://127.0.0.1:{port}"))
            {
                await using var own = SongServerBoot.Prepare(host, null, noServer: false);
                Assert.True(SongSource.Of(host).Downloads);
                // Before a download too, the one listening is left alone.
                await SongSource.Of(host).EnsureServer!();
                Assert.False(host.Log.Contains(LogLevel.Info, "Song server: Serving"));
            }
        }
        finally
        {
            busy.Stop();
        }
        // Nothing listens on this port and the app may not serve, so downloads must be off.
        using var off = Host($"http://127.0.0.1:{FreePort()}");
        Assert.Null(SongServerBoot.Prepare(off, null, noServer: true));
        Assert.False(SongSource.Of(off).Downloads);
    }

    [Fact]
    public async Task TheServerOfAnotherInstanceHasGone_TheNextDownloadServesTheSongsItself()
    {
        int port = FreePort();
        using var host = Host($"http://127.0.0.1:{port}");
        var songsFolder = Path.Combine(host.Folders.AssetsRoot, "server", "songs");
        // A shipped song's files stand in for "s"; overwrite is needed because Host already wrote
        // a placeholder s.bin.
        foreach (var ext in (string[])[".mp3", ".bin"])
            File.Copy(Path.Combine(DataFolders.FindAssetsRoot(), "server", "songs", "pixel_harbor" + ext), Path.Combine(songsFolder, "s" + ext), overwrite: true);
        // Must be running before Prepare, so that the port is found in use, as it would be with
        // another instance open.
        var first = await Tovimo.SongServer.SongFileServer.StartAsync(new() { Root = Path.Combine(host.Folders.AssetsRoot, "server"), Port = port });
        await using var own = SongServerBoot.Prepare(host, null, noServer: false);
        var songs = new SceneObject(host, "Managers").AddComponent<TovimoManager>();
        Assert.True(host.RunUntilWall(() => songs.songs.c is not null, 10));

        await first.DisposeAsync(); // the first instance quits
        var heard = new List<int>();
        songs.DownloadMusic("s", heard.Add);
        // Reaching 100 proves the takeover: the first server is gone, so only the app's own can
        // have answered on that port.
        Assert.True(host.RunUntilWall(() => heard.Count > 0 && heard[^1] is -1 or 100, 30), string.Join(",", heard));
        Assert.True(heard[^1] == 100, string.Join("\n", host.Log.Lines.Select(l => l.Text)));
        Assert.Equal(TovimoManager.FILE_POSITION.PERSISTENT_DATA_PATH, songs.IsMusicExist("s"));
    }

    [Fact]
    public void AnotherServer_IsWhereEverySongDownloadsFrom()
    {
        using var host = Host("http://127.0.0.1:47800");
        // With another server named, Prepare has none of its own to return, even though noServer
        // is false.
        Assert.Null(SongServerBoot.Prepare(host, "https://songs.example.org/mirror/", noServer: false));
        var songs = Songs.FromJson(File.ReadAllText(Path.Combine(host.Folders.StreamingAssets, "songs.json")));
        // Apply changes the loaded songs in place: the loopback origin gives way to the mirror
        // address, whose path is kept and whose trailing slash is not doubled.
        SongSource.Of(host).Apply(songs);
        Assert.Equal("https://songs.example.org/mirror/songs/s", songs.c![0].url);

        CommandLine.Parse(["--song-server", "ftp://x/"], out var error);
        Assert.Contains("--song-server wants an http or https address", error);
        var options = CommandLine.Parse(["--song-server", "http://10.0.0.2:8000", "--no-song-server"], out error);
        Assert.Null(error);
        // Both options can be given together, and the address is kept exactly as typed.
        Assert.Equal(("http://10.0.0.2:8000", true), (options.SongServer, options.NoSongServer));
    }
}
