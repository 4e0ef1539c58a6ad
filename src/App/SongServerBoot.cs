using System.Collections;
using System.Net;
using System.Net.Sockets;
using Tovimo.Engine;
using Tovimo.SongServer;

namespace Tovimo.App;

/// <summary>
/// Makes the catalog's downloads work on a fresh machine: when the songs point at a server on
/// this machine and nothing listens there yet, the app serves the song folder itself.
/// </summary>
internal static class SongServerBoot
{
    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromMilliseconds(300);

    /// <summary>
    /// Applies --song-server and --no-song-server; returns the in-process server, if one was started,
    /// for the caller to stop at exit.
    /// </summary>
    public static SongFileServer? Start(Host host, string? serverUrl, bool noServer)
    {
        if (Plan(host, serverUrl, noServer) is not { } options) return null;
        try
        {
            return SongFileServer.StartAsync(options).GetAwaiter().GetResult();
        }
        catch (IOException e)
        {
            CannotStart(host, e);
            return null;
        }
    }

    /// <summary>
    /// As <see cref="Start"/>, but the server starts on a worker thread, so the window does not wait
    /// the tenth of a second the web stack takes; it is up long before the menus can ask for a
    /// download. A failure is reported on the main thread, as a synchronous start reports it.
    /// </summary>
    public static IAsyncDisposable? StartInBackground(Host host, string? serverUrl, bool noServer)
    {
        if (Plan(host, serverUrl, noServer) is not { } options) return null;
        var starting = Task.Run(() => SongFileServer.StartAsync(options));
        host.StartRoutine(ReportFailure(host, starting));
        return new BackgroundServer(starting);
    }

    /// <summary>Waits for a background start; a failed one switches downloads off and says why.</summary>
    internal static IEnumerator ReportFailure(Host host, Task starting)
    {
        while (!starting.IsCompleted) yield return null;
        if (starting.Exception?.InnerException is { } e) CannotStart(host, e);
    }

    private static void CannotStart(Host host, Exception e)
    {
        SongSource.Of(host).Downloads = false;
        host.Log.Error("The song server cannot start: " + e.Message);
    }

    /// <summary>The server's options when the app is to serve the song folder itself, else none.</summary>
    private static SongServerOptions? Plan(Host host, string? serverUrl, bool noServer)
    {
        var source = SongSource.Of(host);
        if (serverUrl is not null)
        {
            source.ServerUrl = serverUrl;
            return null;
        }
        var server = CatalogServer(host);
        if (server is null || !IsLoopback(server)) return null;
        bool listening = Listening(server);
        if (noServer || listening)
        {
            source.Downloads = listening;
            if (!listening) host.Log.Info($"No song server at {server}: songs that are not shipped cannot be downloaded");
            return null;
        }
        return new SongServerOptions
        {
            Root = Path.Combine(host.Folders.AssetsRoot, "server"),
            Address = IPAddress.Loopback,
            Port = server.Port,
            Log = line => host.Log.Info("Song server: " + line),
        };
    }

    /// <summary>Stops a server started in the background once its start has ended.</summary>
    private sealed class BackgroundServer(Task<SongFileServer> starting) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            SongFileServer server;
            try
            {
                server = await starting;
            }
            catch (Exception)
            {
                return; // reported on the main thread when it failed
            }
            await server.DisposeAsync();
        }
    }

    private static Uri? CatalogServer(Host host)
    {
        try
        {
            var text = File.ReadAllText(Path.Combine(host.Folders.StreamingAssets, TovimoManager.CATALOG));
            return SongSource.CatalogServer(Songs.FromJson(text));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            return null; // the game says what is wrong with its catalog when it reads it
        }
    }

    private static bool IsLoopback(Uri server) =>
        server.IsLoopback || (IPAddress.TryParse(server.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));

    private static bool Listening(Uri server)
    {
        try
        {
            using var client = new TcpClient();
            var host = server.Host == "localhost" ? "127.0.0.1" : server.Host.Trim('[', ']');
            return client.ConnectAsync(host, server.Port).Wait(ProbeTimeout);
        }
        catch (Exception e) when (e is SocketException or AggregateException)
        {
            return false;
        }
    }
}
