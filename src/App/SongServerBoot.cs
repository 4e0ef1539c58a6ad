using System.Net;
using System.Net.Sockets;
using Tovimo.Engine;
using Tovimo.SongServer;

namespace Tovimo.App;

/// <summary>
/// Makes the catalog's downloads work on a fresh machine: when the songs point at a server on
/// this machine and nothing listens there, the app serves the song folder itself. Nothing is
/// read or started until a download asks for it, and then on a worker thread: most sessions
/// download nothing, and the web stack costs a tenth of a second to bring up. The port is probed
/// again before each download, so a second instance that found the first one's server serves
/// the songs itself once the first has quit.
/// </summary>
internal static class SongServerBoot
{
    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromMilliseconds(300);

    /// <summary>
    /// Applies --song-server and --no-song-server; returns the app's own server, not yet started,
    /// for the caller to stop at exit; null when the app serves nothing.
    /// </summary>
    public static IAsyncDisposable? Prepare(Host host, string? serverUrl, bool noServer)
    {
        var source = SongSource.Of(host);
        if (serverUrl is not null)
        {
            source.ServerUrl = serverUrl;
            return null;
        }
        if (noServer)
        {
            // The song list has to know now whether downloads can work.
            var server = CatalogServer(host);
            if (server is null || !IsLoopback(server)) return null;
            source.Downloads = Listening(server);
            if (!source.Downloads) host.Log.Info($"No song server at {server}: songs that are not shipped cannot be downloaded");
            return null;
        }
        var own = new OwnServer(host);
        source.EnsureServer = () => Task.Run(own.EnsureAsync);
        return own;
    }

    /// <summary>
    /// The app's own song server on the catalog's loopback port, started whenever nothing answers
    /// there before a download, and stopped at exit. A catalog without such a port needs none.
    /// </summary>
    private sealed class OwnServer(Host host) : IAsyncDisposable
    {
        private readonly SemaphoreSlim gate = new(1, 1);
        private readonly string root = Path.Combine(host.Folders.AssetsRoot, "server");
        private bool planned;
        private Uri? address;
        private SongFileServer? running;
        private bool disposed;

        /// <summary>Something answers on the port when this ends; throws <see cref="IOException"/> when nothing can.</summary>
        public async Task EnsureAsync()
        {
            await gate.WaitAsync().ConfigureAwait(false);
            try
            {
                if (!planned)
                {
                    planned = true;
                    address = CatalogServer(host) is { } server && IsLoopback(server) ? server : null;
                }
                if (disposed || address is null || await ListeningAsync(address).ConfigureAwait(false)) return;
                // Ours, if it ran, no longer answers: make way for a new one.
                if (running is not null) await running.DisposeAsync().ConfigureAwait(false);
                running = null;
                running = await SongFileServer.StartAsync(new SongServerOptions
                {
                    Root = root,
                    Address = IPAddress.Loopback,
                    Port = address.Port,
                    Log = line => host.Log.Info("Song server: " + line),
                }).ConfigureAwait(false);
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
