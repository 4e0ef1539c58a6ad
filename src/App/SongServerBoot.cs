using System.Collections;
using System.Net;
using System.Net.Sockets;
using Tovimo.Engine;
using Tovimo.SongServer;

namespace Tovimo.App;

/// <summary>
/// Makes the catalog's downloads work on a fresh machine: when the songs point at a server on
/// this machine and nothing listens there, the app serves the song folder itself. The port is
/// probed again before each download, so a second instance that found the first one's server
/// serves the songs itself once the first has quit.
/// </summary>
internal static class SongServerBoot
{
    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromMilliseconds(300);

    /// <summary>
    /// Applies --song-server and --no-song-server; returns the app's own server, started now when
    /// the port was free, for the caller to stop at exit; null when the app serves nothing.
    /// </summary>
    public static IAsyncDisposable? Start(Host host, string? serverUrl, bool noServer)
    {
        if (Plan(host, serverUrl, noServer) is not { } own) return null;
        try
        {
            own.EnsureAsync().GetAwaiter().GetResult();
        }
        catch (IOException e)
        {
            CannotStart(host, e);
        }
        return own;
    }

    /// <summary>
    /// As <see cref="Start"/>, but the server starts on a worker thread, so the window does not wait
    /// the tenth of a second the web stack takes; it is up long before the menus can ask for a
    /// download. A failure is reported on the main thread, as a synchronous start reports it.
    /// </summary>
    public static IAsyncDisposable? StartInBackground(Host host, string? serverUrl, bool noServer)
    {
        if (Plan(host, serverUrl, noServer) is not { } own) return null;
        host.StartRoutine(ReportFailure(host, Task.Run(own.EnsureAsync)));
        return own;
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

    /// <summary>The app's own server for the catalog's loopback address, or none when it is not to serve.</summary>
    private static OwnServer? Plan(Host host, string? serverUrl, bool noServer)
    {
        var source = SongSource.Of(host);
        if (serverUrl is not null)
        {
            source.ServerUrl = serverUrl;
            return null;
        }
        var server = CatalogServer(host);
        if (server is null || !IsLoopback(server)) return null;
        if (noServer)
        {
            source.Downloads = Listening(server);
            if (!source.Downloads) host.Log.Info($"No song server at {server}: songs that are not shipped cannot be downloaded");
            return null;
        }
        var own = new OwnServer(server, new SongServerOptions
        {
            Root = Path.Combine(host.Folders.AssetsRoot, "server"),
            Address = IPAddress.Loopback,
            Port = server.Port,
            Log = line => host.Log.Info("Song server: " + line),
        });
        source.EnsureServer = own.EnsureAsync;
        return own;
    }

    /// <summary>
    /// The app's own song server on the catalog's port, started whenever nothing answers there
    /// (at start and before each download) and stopped at exit.
    /// </summary>
    private sealed class OwnServer(Uri address, SongServerOptions options) : IAsyncDisposable
    {
        private readonly SemaphoreSlim gate = new(1, 1);
        private SongFileServer? running;
        private bool disposed;

        /// <summary>Something answers on the port when this ends; throws <see cref="IOException"/> when nothing can.</summary>
        public async Task EnsureAsync()
        {
            await gate.WaitAsync().ConfigureAwait(false);
            try
            {
                if (disposed || await ListeningAsync(address).ConfigureAwait(false)) return;
                // Ours, if it ran, no longer answers: make way for a new one.
                if (running is not null) await running.DisposeAsync().ConfigureAwait(false);
                running = null;
                running = await SongFileServer.StartAsync(options).ConfigureAwait(false);
            }
            finally
            {
                gate.Release();
            }
        }

        public async ValueTask DisposeAsync()
        {
            await gate.WaitAsync().ConfigureAwait(false);
            try
            {
                disposed = true;
                if (running is not null) await running.DisposeAsync().ConfigureAwait(false);
                running = null;
            }
            finally
            {
                gate.Release();
            }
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

    private static bool Listening(Uri server) => ListeningAsync(server).GetAwaiter().GetResult();

    private static async Task<bool> ListeningAsync(Uri server)
    {
        using var client = new TcpClient();
        using var timeout = new CancellationTokenSource(ProbeTimeout);
        var host = server.Host == "localhost" ? "127.0.0.1" : server.Host.Trim('[', ']');
        try
        {
            await client.ConnectAsync(host, server.Port, timeout.Token).ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            return false;
        }
    }
}
