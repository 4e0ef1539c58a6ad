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
        try
        {
            var started = SongFileServer.StartAsync(new SongServerOptions
            {
                Root = Path.Combine(host.Folders.AssetsRoot, "server"),
                Address = IPAddress.Loopback,
                Port = server.Port,
                Log = line => host.Log.Info("Song server: " + line),
            }).GetAwaiter().GetResult();
            return started;
        }
        catch (IOException e)
        {
            source.Downloads = false;
            host.Log.Error("The song server cannot start: " + e.Message);
            return null;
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
