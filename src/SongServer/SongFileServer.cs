using System.Diagnostics;
using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Tovimo.SongServer;

/// <summary>What a song server serves and where it listens.</summary>
public sealed class SongServerOptions
{
    public const int DefaultPort = 47800;

    /// <summary>The folder served; nothing outside it is reachable.</summary>
    public required string Root { get; init; }

    public IPAddress Address { get; init; } = IPAddress.Loopback;

    /// <summary>0 picks a free port (see <see cref="SongFileServer.Address"/>).</summary>
    public int Port { get; init; } = DefaultPort;

    /// <summary>Receives one access-log line per request.</summary>
    public Action<string>? Log { get; init; }
}

/// <summary>
/// Serves the files of one folder over HTTP with Kestrel: GET and HEAD, byte ranges, ETags with
/// If-None-Match, lengths and content types by extension. No folder listings, nothing hidden,
/// only regular files that resolve inside the folder; any other method is refused.
/// </summary>
public sealed class SongFileServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly Action<string> log;
    private int stopped;

    private SongFileServer(WebApplication app, Uri address, Action<string> log)
    {
        this.app = app;
        this.log = log;
        Address = address;
    }

    /// <summary>Where the server listens, e.g. http://127.0.0.1:47800/.</summary>
    public Uri Address { get; }

    /// <summary>The types of the files a song folder holds; anything else is sent as plain bytes.</summary>
    public static FileExtensionContentTypeProvider ContentTypes()
    {
        var types = new FileExtensionContentTypeProvider();
        types.Mappings[".mp3"] = "audio/mpeg";
        types.Mappings[".bin"] = "audio/midi"; // the note charts are Standard MIDI Files
        types.Mappings[".mid"] = "audio/midi";
        types.Mappings[".midi"] = "audio/midi";
        types.Mappings[".ogg"] = "audio/ogg";
        types.Mappings[".wav"] = "audio/wav";
        types.Mappings[".json"] = "application/json";
        return types;
    }

    /// <summary>Starts listening; throws <see cref="IOException"/> when the port is taken or the folder is missing.</summary>
    public static async Task<SongFileServer> StartAsync(SongServerOptions options, CancellationToken cancel = default)
    {
        var root = Path.GetFullPath(options.Root);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"the folder to serve does not exist: {root}");
        var log = options.Log ?? (_ => { });

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = root });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            k.Listen(options.Address, options.Port);
            k.AddServerHeader = false;
        });
        builder.Logging.ClearProviders();
        // The server's owner decides when it stops: the web host's console lifetime would take
        // SIGTERM and Ctrl+C for itself and leave the process running.
        builder.Services.AddSingleton<IHostLifetime, OwnerLifetime>();
        // A client that keeps its connection open does not hold the stop for long.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = ShutdownTimeout);
        var app = builder.Build();

        app.Use(async (context, next) =>
        {
            var watch = Stopwatch.StartNew();
            var request = context.Request;
            string? failure = null;
            try
            {
                if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
                {
                    context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
                    context.Response.Headers.Allow = "GET, HEAD";
                }
                else
                {
                    await next(context);
                }
            }
            catch (Exception e)
            {
                // A file that went or changed while it was sent, a client gone: an answer under way can only be cut.
                failure = e.Message;
                if (context.Response.HasStarted) context.Abort();
                else context.Response.StatusCode = StatusCodes.Status500InternalServerError;
            }
            finally
            {
                log(string.Create(CultureInfo.InvariantCulture,
                    $"{context.Connection.RemoteIpAddress} \"{request.Method} {request.Path}{request.QueryString}\" {context.Response.StatusCode} {context.Response.ContentLength?.ToString(CultureInfo.InvariantCulture) ?? "-"} {(request.Headers.Range.Count > 0 ? request.Headers.Range.ToString() : "-")} {watch.Elapsed.TotalMilliseconds:0.0} ms{(failure is null ? "" : " " + failure)}"));
            }
        });
        // Only regular files inside the root, none hidden (the downloads' partial files, for
        // one); there is no listing because no browser is added.
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new ServedFiles(root),
            ContentTypeProvider = ContentTypes(),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
        app.Run(context =>
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        });

        try
        {
            await app.StartAsync(cancel);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            await app.DisposeAsync();
            throw new IOException($"the song server cannot listen on {options.Address}:{options.Port}: {e.Message}", e);
        }
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault();
        var address = bound is not null ? new Uri(bound.Replace("[::]", "localhost").TrimEnd('/') + "/") : new Uri($"http://{options.Address}:{options.Port}/");
        log($"Serving {root} at {address}");
        return new SongFileServer(app, address, log);
    }

    /// <summary>How long a stop waits for the answers under way before it cuts their connections.</summary>
    public static readonly TimeSpan ShutdownTimeout = TimeSpan.FromMilliseconds(500);

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref stopped, 1) == 1) return;
        await app.StopAsync();
        await app.DisposeAsync();
        log("Stopped");
    }

    private sealed class OwnerLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
