using System.Buffers;
using System.Net;
using Tovimo.Engine.Audio;
using Tovimo.Engine.Storage;

namespace Tovimo.Engine.Net;

/// <summary>
/// Web requests over http, https and file. Transfers run in the background (one HttpClient per
/// host; file reads on the thread pool); their progress and completion are taken in on the main
/// thread at the start of each frame.
/// </summary>
public sealed class WebClient(Host host) : HostSystem(host)
{
    private const int ChunkSize = 64 * 1024;

    private readonly object gate = new();
    private readonly List<WebRequest> pending = [];
    private readonly List<WebRequest> observing = [];
    private readonly List<WebRequest> done = [];
    private readonly List<AudioClipRequest> clipLoads = [];
    private readonly List<Task> localReads = [];
    private readonly CancellationTokenSource closing = new();
    private HttpClient? http;
    private HttpClient? exactHttp;
    private bool disposed;

    /// <summary>Requests started and not yet done.</summary>
    public int PendingCount
    {
        get { lock (gate) return pending.Count; }
    }

    /// <summary>Why a request to <paramref name="url"/> could not be made, or null when it names an http(s) address or a local file.</summary>
    public static string? AddressProblem(string? url) => WebAddress.Parse(url).Error;

    /// <summary>
    /// Starts a GET. Never throws: a bad address, an unsupported scheme or a closed host give a
    /// request that ends with an error at the start of the next frame.
    /// </summary>
    public WebRequest Get(string url, WebRequestOptions? options = null)
    {
        options ??= WebRequestOptions.Default;
        var request = new WebRequest(this, url ?? string.Empty, options);
        lock (gate)
        {
            if (disposed)
            {
                request.Finish(null, "the host is closed", 0, null);
                return request;
            }
            pending.Add(request);
        }

        var address = WebAddress.Parse(url);
        string? invalid = address.Error ?? CheckOptions(options) ?? CheckFolder(address, options.Folder);
        if (invalid is not null) request.Finish(null, invalid, 0, null);
        else
        {
            var transfer = Task.Run(() => TransferAsync(request, address));
            if (address.Http is null) TrackLocalRead(transfer);
        }
        return request;
    }

    /// <summary>
    /// A GET for code that waits on worker threads of its own rather than in routines: the same
    /// transfer, limits and errors as <see cref="Get(string, WebRequestOptions?)"/>, without the
    /// main thread. Throws <see cref="WebFetchException"/> with the request's error text, and
    /// <see cref="OperationCanceledException"/> when <paramref name="cancel"/> fires.
    /// </summary>
    public async Task<WebResponse> FetchAsync(string url, WebRequestOptions? options = null, CancellationToken cancel = default)
    {
        options ??= WebRequestOptions.Default;
        var request = new WebRequest(this, url ?? string.Empty, options);
        var address = WebAddress.Parse(url);
        string? invalid = address.Error ?? CheckOptions(options) ?? CheckFolder(address, options.Folder);
        if (invalid is not null) throw new WebFetchException(invalid, 0);
        lock (gate)
            if (disposed) throw new WebFetchException("the host is closed", 0);
        using (cancel.Register(request.Abort))
            await TransferAsync(request, address).ConfigureAwait(false);
        cancel.ThrowIfCancellationRequested();
        var (body, error, status, charset) = request.Result;
        if (error is not null) throw new WebFetchException(error, status);
        return new WebResponse(body ?? [], status, charset);
    }

    /// <summary>
    /// Loads a sound file (MP3, OGG or WAV) as a clip, from a file address or an absolute path.
    /// Never throws: a bad or remote address, a missing or unreadable file give a request that
    /// ends with an error. Remote files are fetched with <see cref="Get(string, WebRequestOptions?)"/>
    /// and saved first. <paramref name="streamed"/> as for <see cref="AudioClip.TryFromFile"/>;
    /// <paramref name="folder"/> as <see cref="WebRequestOptions.Folder"/>.
    /// </summary>
    public AudioClipRequest GetAudioClip(string url, bool? streamed = null, string? folder = null)
    {
        var request = new AudioClipRequest(url ?? string.Empty);
        lock (gate)
        {
            if (disposed)
            {
                request.Finish(null, "the host is closed");
                return request;
            }
            clipLoads.Add(request);
        }
        var address = WebAddress.Parse(url);
        if ((address.Error ?? CheckFolder(address, folder)) is { } error) request.Finish(null, error);
        else if (address.Http is not null) request.Finish(null, "audio clips load from files only; download it first and save it");
        else TrackLocalRead(Task.Run(() => LoadClip(request, address.FilePath!, streamed)));
        return request;
    }

    private void TrackLocalRead(Task read)
    {
        lock (gate)
        {
            localReads.RemoveAll(static t => t.IsCompleted);
            localReads.Add(read);
        }
    }

    /// <summary>
    /// Blocks until the file reads and clip loads under way have ended, for at most
    /// <paramref name="limit"/>; true when none is left. Transfers over http are not waited for:
    /// their pace is the peer's. A host on a simulated clock waits here each frame, so a read
    /// ends in the frame after the one that started it however busy the machine is, rather than
    /// after however many instant frames ran meanwhile.
    /// </summary>
    public bool WaitForLocalReads(TimeSpan limit)
    {
        Task all;
        lock (gate)
        {
            localReads.RemoveAll(static t => t.IsCompleted);
            if (localReads.Count == 0) return true;
            all = Task.WhenAll(localReads);
        }
        return ((IAsyncResult)all).AsyncWaitHandle.WaitOne(limit);
    }

    private static void LoadClip(AudioClipRequest request, string path, bool? streamed)
    {
        try
        {
            foreach (var candidate in WebAddress.FileCandidates(path))
            {
                if (!File.Exists(candidate)) continue;
                if (RegularFile.Problem(candidate) is { } problem)
                {
                    request.Finish(null, $"{candidate} is {problem}");
                    return;
                }
                var clip = AudioClip.TryFromFile(candidate, streamed, out var error);
                request.Finish(clip, clip is null ? error : null);
                return;
            }
            request.Finish(null, $"file not found: {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            request.Finish(null, e.Message);
        }
    }

    /// <summary>Starts a GET with a completion callback that runs on the main thread.</summary>
    public WebRequest Get(string url, Action<WebRequest> completed) =>
        Get(url, new WebRequestOptions { Completed = completed });

    protected internal override void BeforeFrame()
    {
        ObserveClipLoads();
        lock (gate)
        {
            if (pending.Count == 0) return;
            observing.AddRange(pending);
        }
        try
        {
            for (int i = 0; i < observing.Count; i++)
                if (observing[i].Observe()) done.Add(observing[i]);
            if (done.Count == 0) return;
            lock (gate)
                for (int i = 0; i < done.Count; i++) pending.Remove(done[i]);
            // Every request is marked done before any callback runs, so a callback sees them all settled.
            for (int i = 0; i < done.Count; i++)
            {
                var request = done[i];
                if (request.Error is not null) Host.Log.Warning($"{request} failed: {request.Error}");
                try
                {
                    request.RaiseCompleted();
                }
                catch (Exception e)
                {
                    Host.ReportFailure(null, $"the completion callback of {request}", e, disableOwner: false);
                }
            }
        }
        finally
        {
            observing.Clear();
            done.Clear();
        }
    }

    private void ObserveClipLoads()
    {
        lock (gate)
        {
            for (int i = 0; i < clipLoads.Count; i++)
            {
                var request = clipLoads[i];
                if (!request.Observe()) continue;
                clipLoads.RemoveAt(i--);
                if (request.Error is not null) Host.Log.Warning($"{request} failed: {request.Error}");
            }
        }
    }

    internal void LogError(string message) => Host.Log.Error(message);

    public override void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            pending.Clear();
            clipLoads.Clear();
        }
        closing.Cancel();
        http?.Dispose();
        exactHttp?.Dispose();
        base.Dispose();
    }

    private HttpClient Http
    {
        get
        {
            lock (gate)
            {
                ObjectDisposedException.ThrowIf(disposed, this);
                return http ??= NewClient(new SocketsHttpHandler
                {
                    AutomaticDecompression = DecompressionMethods.All,
                    PooledConnectionLifetime = TimeSpan.FromMinutes(2),
                    MaxAutomaticRedirections = 10,
                });
            }
        }
    }

    /// <summary>
    /// For <see cref="WebRequestOptions.ExactLength"/>: every request closes its connection, so each
    /// connection carries one response, whose bytes a <see cref="WatchedStream"/> counts. No
    /// decompression: the length announced is then the length of the body read.
    /// </summary>
    private HttpClient ExactHttp
    {
        get
        {
            lock (gate)
            {
                ObjectDisposedException.ThrowIf(disposed, this);
                return exactHttp ??= NewClient(new SocketsHttpHandler
                {
                    AutomaticDecompression = DecompressionMethods.None,
                    MaxAutomaticRedirections = 10,
                    PlaintextStreamFilter = (context, _) =>
                    {
                        var watched = new WatchedStream(context.PlaintextStream);
                        context.InitialRequestMessage.Options.Set(WatchedKey, watched);
                        return ValueTask.FromResult<Stream>(watched);
                    },
                });
            }
        }
    }

    private static readonly HttpRequestOptionsKey<WatchedStream> WatchedKey = new("Tovimo.Watched");

    private static HttpClient NewClient(SocketsHttpHandler handler)
    {
        // Each request keeps its own clocks; the client's single timeout would not see a stalled body.
        var client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.ParseAdd("Tovimo/1.0");
        return client;
    }

    private static string? CheckOptions(WebRequestOptions options)
    {
        if (options.MaxBytes <= 0) return $"invalid size limit {options.MaxBytes}";
        if (!IsValidTimeout(options.Timeout)) return $"invalid timeout {options.Timeout}";
        if (options.TotalTimeout is { } total && !IsValidTimeout(total)) return $"invalid total timeout {total}";
        return null;
    }

    private static string? CheckFolder(WebAddress address, string? folder)
    {
        if (folder is null || address.FilePath is not { } path) return null;
        if (SafePath.Absolute(folder) is { } problem) return $"invalid folder '{folder}': {problem}";
        foreach (var candidate in WebAddress.FileCandidates(path))
            if (!SafePath.IsInside(folder, candidate)) return $"file address outside {folder}: {path}";
        return null;
    }

    private static bool IsValidTimeout(TimeSpan t) =>
        t == System.Threading.Timeout.InfiniteTimeSpan || (t > TimeSpan.Zero && t.TotalMilliseconds < int.MaxValue);

    private async Task TransferAsync(WebRequest request, WebAddress address)
    {
        var options = request.Options;
        byte[]? body = null;
        string? error = null, charset = null;
        int status = 0;
        Transfer? transfer = null;
        using (var stall = new CancellationTokenSource())
        using (var overall = new CancellationTokenSource())
        using (var linked = CancellationTokenSource.CreateLinkedTokenSource(request.AbortToken, closing.Token, stall.Token, overall.Token))
        {
            transfer = new Transfer(request, stall, linked.Token);
            stall.CancelAfter(options.Timeout);
            if (options.TotalTimeout is { } total && total != System.Threading.Timeout.InfiniteTimeSpan) overall.CancelAfter(total);
            try
            {
                if (address.Http is { } uri) (body, status, charset) = await ReceiveHttpAsync(transfer, uri);
                else body = await ReceiveFileAsync(transfer, address.FilePath!);
            }
            catch (TransferException e)
            {
                error = e.Message;
            }
            catch (Exception e)
            {
                if (request.AbortToken.IsCancellationRequested) error = "aborted";
                else if (closing.IsCancellationRequested) error = "the host is closed";
                else if (overall.IsCancellationRequested) error = $"timed out after {options.TotalTimeout!.Value.TotalSeconds:0.###} s";
                else if (stall.IsCancellationRequested) error = $"timed out: nothing received for {options.Timeout.TotalSeconds:0.###} s";
                else error = Describe(e, address);
            }
            if (error is not null && transfer.Status is { } s) status = s;
        }
        request.Finish(body, error, status, charset, transfer?.Partial, transfer?.Headers);
    }

    private async Task<(byte[] Body, int Status, string? Charset)> ReceiveHttpAsync(Transfer transfer, Uri uri)
    {
        using var message = new HttpRequestMessage(HttpMethod.Get, uri);
        if (transfer.Request.Options.Headers is { } headers)
            foreach (var (name, value) in headers)
                if (!message.Headers.TryAddWithoutValidation(name, value))
                    throw new TransferException($"header '{name}' cannot be sent");

        bool exact = transfer.Request.Options.ExactLength;
        if (exact) message.Headers.ConnectionClose = true;
        using var response = await (exact ? ExactHttp : Http).SendAsync(message, HttpCompletionOption.ResponseHeadersRead, transfer.Token);
        int status = (int)response.StatusCode;
        transfer.Status = status;
        var received = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers.Concat(response.Content.Headers)) received[name] = string.Join(", ", values);
        transfer.Headers = received;
        if (!response.IsSuccessStatusCode)
            throw new TransferException($"HTTP {status} {response.ReasonPhrase}".TrimEnd());
        transfer.Touch();
        var content = response.Content;
        await using var stream = await content.ReadAsStreamAsync(transfer.Token);
        var body = await ReadBodyAsync(transfer, stream, content.Headers.ContentLength);
        // A redirect's answers come on connections of their own: only the last one's is checked.
        if (exact && response.Headers.TransferEncodingChunked != true && content.Headers.ContentLength is { } announced && response.RequestMessage?.Options.TryGetValue(WatchedKey, out var watched) == true &&
            watched.BodyBytesBeyond(announced))
            throw new TransferException($"more than the announced {announced} bytes arrived");
        return (body, status, content.Headers.ContentType?.CharSet);
    }

    private static async Task<byte[]> ReceiveFileAsync(Transfer transfer, string path)
    {
        foreach (var candidate in WebAddress.FileCandidates(path))
        {
            if (Directory.Exists(candidate)) throw new TransferException($"{candidate} is a folder, not a file");
            if (!File.Exists(candidate)) continue;
            // A pipe would block the open until a writer comes, and a device may never end.
            if (RegularFile.Problem(candidate) is { } problem) throw new TransferException($"{candidate} is {problem}");
            await using var stream = new FileStream(candidate, FileMode.Open, FileAccess.Read,
                FileShare.ReadWrite | FileShare.Delete, bufferSize: 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
            return await ReadBodyAsync(transfer, stream, stream.Length);
        }
        throw new TransferException($"file not found: {path}");
    }

    private static async Task<byte[]> ReadBodyAsync(Transfer transfer, Stream stream, long? length)
    {
        var request = transfer.Request;
        long max = Math.Min(request.Options.MaxBytes, Array.MaxLength);
        if (length > max) throw TooLarge(length.Value, max);
        request.ReportExpected(length ?? -1);

        if (length is { } known)
        {
            var body = new byte[known];
            int got = 0;
            try
            {
                while (got < known)
                {
                    int read = await stream.ReadAsync(body.AsMemory(got, (int)Math.Min(ChunkSize, known - got)), transfer.Token);
                    if (read == 0) throw new TransferException($"the transfer ended after {got} of {known} bytes");
                    got += read;
                    transfer.Received(got);
                }
            }
            catch when (got > 0)
            {
                transfer.Partial = body.AsSpan(0, got).ToArray();
                throw;
            }
            // A body longer than announced (a file that grew while read) is not the body announced.
            var probe = new byte[1];
            if (await stream.ReadAsync(probe, transfer.Token) != 0)
                throw new TransferException($"more than the announced {known} bytes arrived");
            return body;
        }

        var chunk = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            using var collected = new MemoryStream();
            try
            {
                while (true)
                {
                    int read = await stream.ReadAsync(chunk.AsMemory(0, ChunkSize), transfer.Token);
                    if (read == 0) return collected.ToArray();
                    if (collected.Length + read > max) throw TooLarge(collected.Length + read, max, atLeast: true);
                    collected.Write(chunk, 0, read);
                    transfer.Received(collected.Length);
                }
            }
            catch (Exception e) when (collected.Length > 0 && e is not TransferException { TooLargeBody: true })
            {
                transfer.Partial = collected.ToArray();
                throw;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    private static TransferException TooLarge(long size, long max, bool atLeast = false) =>
        new($"the body is too large: {(atLeast ? "more than " : "")}{size} bytes, the limit is {max}") { TooLargeBody = true };

    private static string Describe(Exception e, WebAddress address)
    {
        string where = address.Http is { } uri ? uri.Authority : address.FilePath ?? "";
        string message = e.InnerException is { } inner && inner.Message != e.Message ? $"{e.Message} ({inner.Message})" : e.Message;
        return e switch
        {
            HttpRequestException => $"cannot reach {where}: {message}",
            UnauthorizedAccessException => $"cannot read {where}: {message}",
            _ => message,
        };
    }

    /// <summary>The moving parts of one transfer: its token, its stall clock, the status once known.</summary>
    private sealed class Transfer(WebRequest request, CancellationTokenSource stall, CancellationToken token)
    {
        public WebRequest Request { get; } = request;
        public CancellationToken Token { get; } = token;
        public int? Status { get; set; }

        /// <summary>The body received before the transfer broke off.</summary>
        public byte[]? Partial { get; set; }

        /// <summary>The response's headers, once they have arrived.</summary>
        public IReadOnlyDictionary<string, string>? Headers { get; set; }

        /// <summary>Something arrived: the stall clock starts again.</summary>
        public void Touch()
        {
            try { stall.CancelAfter(Request.Options.Timeout); }
            catch (ObjectDisposedException) { }
        }

        public void Received(long total)
        {
            Request.ReportReceived(total);
            Touch();
        }
    }

    private sealed class TransferException(string message) : Exception(message)
    {
        public bool TooLargeBody { get; init; }
    }
}
