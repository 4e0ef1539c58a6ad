using System.Text;

namespace Tovimo.Engine.Net;

/// <summary>Limits and extras of one request.</summary>
public sealed class WebRequestOptions
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Long enough for a song of some megabytes on a slow line. Small fetches set their own: a
    /// configuration wants seconds, not minutes.
    /// </summary>
    public static readonly TimeSpan DefaultTotalTimeout = TimeSpan.FromMinutes(10);

    public const long DefaultMaxBytes = 64L * 1024 * 1024;

    /// <summary>
    /// The request fails when nothing arrives for this long: no connection, no response headers,
    /// or no further bytes of the body. A slow transfer that keeps moving is not cut off.
    /// </summary>
    public TimeSpan Timeout { get; init; } = DefaultTimeout;

    /// <summary>
    /// A limit on the whole transfer, however steadily it moves, so that a server trickling a byte
    /// at a time cannot hold a request for ever. <see cref="System.Threading.Timeout.InfiniteTimeSpan"/>
    /// or null lifts it.
    /// </summary>
    public TimeSpan? TotalTimeout { get; init; } = DefaultTotalTimeout;

    /// <summary>A larger body is an error and none of it is kept.</summary>
    public long MaxBytes { get; init; } = DefaultMaxBytes;

    /// <summary>
    /// When set, a file address must name a file inside this folder; one that leads elsewhere
    /// (through "..", or an absolute path outside it) is an error. Set it where any part of the
    /// address comes from outside, such as a catalog's file names.
    /// </summary>
    public string? Folder { get; init; }

    /// <summary>
    /// Http only: the request goes on a connection of its own that closes after it, so a body that
    /// runs on past its Content-Length is seen and is an error rather than cut quietly to that length.
    /// For files that must arrive whole (downloads); other requests keep their pooled connections.
    /// </summary>
    public bool ExactLength { get; init; }

    /// <summary>Extra request headers (http and https only).</summary>
    public IReadOnlyDictionary<string, string>? Headers { get; init; }

    /// <summary>Runs on the main thread when the request is done, before routines waiting on it resume.</summary>
    public Action<WebRequest>? Completed { get; init; }

    internal static readonly WebRequestOptions Default = new();
}

/// <summary>
/// A GET over http, https or file. The transfer runs in the background; what the game sees
/// (<see cref="Progress"/>, <see cref="IsDone"/> and the results) changes only on the main thread,
/// at the start of a frame, so nothing flips mid-frame. A routine can yield the request to wait.
/// </summary>
public sealed class WebRequest : IWaitable
{
    private readonly CancellationTokenSource abort = new();
    private Action<WebRequest>? completed;
    private byte[] bytes = [];
    private string? text;
    private string? charset;

    // Written by the transfer, read by the main thread.
    private long received;
    private long expected = -1;
    private volatile bool finished;
    private byte[]? resultBytes;
    private byte[]? resultPartial;
    private IReadOnlyDictionary<string, string>? resultHeaders;
    private string? resultError;
    private string? resultCharset;
    private int resultStatus;

    internal WebRequest(WebClient client, string url, WebRequestOptions options)
    {
        Client = client;
        Url = url;
        Options = options;
        completed = options.Completed;
    }

    internal WebClient Client { get; }
    internal WebRequestOptions Options { get; }
    internal CancellationToken AbortToken => abort.Token;

    public string Url { get; }

    /// <summary>True once the transfer has ended, with success or an error; set at the start of a frame.</summary>
    public bool IsDone { get; private set; }

    /// <summary>
    /// 0 to 1, never falling. With a known length it is the share of bytes received; without one
    /// it is an estimate that stays below 1 until the request is done.
    /// </summary>
    public float Progress { get; private set; }

    /// <summary>Bytes of the body received so far, as of the start of this frame.</summary>
    public long BytesReceived { get; private set; }

    /// <summary>The announced length of the body, or -1 when not known (yet).</summary>
    public long ExpectedBytes { get; private set; } = -1;

    /// <summary>The body once done without error; empty otherwise.</summary>
    public byte[] Bytes => bytes;

    /// <summary>The body as text (its byte order mark or charset, else UTF-8); empty until done or on error.</summary>
    public string Text => text ??= Decode(bytes, charset);

    /// <summary>What went wrong, or null. Set together with <see cref="IsDone"/>.</summary>
    public string? Error { get; private set; }

    /// <summary>
    /// After an error, the start of the body that had arrived before it (a cut transfer), so a
    /// caller can keep it and ask for the rest with a byte range; empty otherwise.
    /// </summary>
    public byte[] PartialBytes { get; private set; } = [];

    /// <summary>The HTTP status of the response, or 0 when none came (file reads, refused connections).</summary>
    public int StatusCode { get; private set; }

    /// <summary>
    /// The response's headers (names in any case, repeated values joined with ", ") once done, after
    /// an error too when they had arrived; empty for file reads and when no response came.
    /// </summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } = NoHeaders;

    private static readonly IReadOnlyDictionary<string, string> NoHeaders = new Dictionary<string, string>();

    public bool Succeeded => IsDone && Error is null;

    public bool IsAborted { get; private set; }

    /// <summary>
    /// Raised on the main thread when the request is done. A handler added after that runs at once.
    /// </summary>
    public event Action<WebRequest>? Completed
    {
        add
        {
            if (value is null) return;
            if (IsDone) value(this);
            else completed += value;
        }
        remove => completed -= value;
    }

    /// <summary>Stops the transfer; the request ends with an error at the start of the next frame.</summary>
    public void Abort()
    {
        if (IsDone || abort.IsCancellationRequested) return;
        IsAborted = true;
        abort.Cancel();
    }

    /// <summary>
    /// Writes the body to a file whole: a temporary file beside it, flushed, then renamed over it,
    /// so the file is either the old one or the complete new one. False (and a log line) when the
    /// request has not succeeded, the path is not absolute or holds "..", or the file cannot be written.
    /// </summary>
    public bool SaveTo(string path)
    {
        if (SafePath.Absolute(path) is { } problem)
        {
            Client.LogError($"Cannot save {Url} to {path}: {problem}");
            return false;
        }
        return Write(path);
    }

    /// <summary>
    /// Like <see cref="SaveTo(string)"/>, into <paramref name="folder"/>: <paramref name="fileName"/>
    /// (a name, or a relative path below the folder, as a catalog gives it) may not lead out of it.
    /// </summary>
    public bool SaveTo(string folder, string fileName)
    {
        if (SafePath.Inside(folder, fileName, out var path) is { } problem)
        {
            Client.LogError($"Cannot save {Url} as '{fileName}' in {folder}: {problem}");
            return false;
        }
        return Write(path);
    }

    private bool Write(string path)
    {
        if (!Succeeded)
        {
            Client.LogError($"Cannot save {Url} to {path}: {(IsDone ? Error : "the request is not done")}");
            return false;
        }
        try
        {
            AtomicFile.WriteAllBytes(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Client.LogError($"Cannot save {Url} to {path}: {e.Message}");
            return false;
        }
    }

    public override string ToString() => $"GET {Url}";

    /// <summary>The background transfer has ended, whether or not the main thread has seen it yet.</summary>
    internal bool TransferEnded => finished;

    // Transfer side (any thread).

    internal void ReportExpected(long length) => Interlocked.Exchange(ref expected, length);

    internal void ReportReceived(long total) => Interlocked.Exchange(ref received, total);

    internal (byte[]? Body, string? Error, int Status, string? Charset) Result => (resultBytes, resultError, resultStatus, resultCharset);

    internal void Finish(byte[]? body, string? error, int status, string? bodyCharset, byte[]? partial = null, IReadOnlyDictionary<string, string>? headers = null)
    {
        resultHeaders = headers;
        resultBytes = error is null ? body ?? [] : null;
        resultPartial = error is null ? null : partial;
        resultError = error;
        resultStatus = status;
        resultCharset = bodyCharset;
        finished = true; // volatile write publishes the fields above
    }

    // Main-thread side.

    /// <summary>Copies what the transfer has reported; true when it has ended and the request is now done.</summary>
    internal bool Observe()
    {
        if (IsDone) return true;
        long got = Interlocked.Read(ref received);
        long length = Interlocked.Read(ref expected);
        BytesReceived = got;
        ExpectedBytes = length;
        if (!finished)
        {
            float estimate = length > 0 ? (float)Math.Min(1.0, (double)got / length) : UnknownLengthEstimate(got);
            if (estimate > Progress) Progress = estimate;
            return false;
        }

        Error = resultError;
        StatusCode = resultStatus;
        ResponseHeaders = resultHeaders ?? NoHeaders;
        if (resultError is null)
        {
            IsAborted = false; // it had already arrived
            bytes = resultBytes!;
            charset = resultCharset;
            BytesReceived = bytes.Length;
            Progress = 1f;
        }
        else PartialBytes = resultPartial ?? [];
        IsDone = true;
        return true;
    }

    internal void RaiseCompleted()
    {
        var handlers = completed;
        completed = null;
        handlers?.Invoke(this);
    }

    // Rises with the bytes and stays below 1: half way at 512 KiB.
    private static float UnknownLengthEstimate(long got) => got <= 0 ? 0f : Math.Min(0.99f, (float)(got / (got + 512.0 * 1024)));

    internal static string Decode(byte[] data, string? charset)
    {
        if (data.Length == 0) return string.Empty;
        Encoding encoding = Encoding.UTF8;
        int skip = 0;
        if (data is [0xEF, 0xBB, 0xBF, ..]) skip = 3;
        else if (data is [0xFF, 0xFE, ..]) { encoding = Encoding.Unicode; skip = 2; }
        else if (data is [0xFE, 0xFF, ..]) { encoding = Encoding.BigEndianUnicode; skip = 2; }
        else if (!string.IsNullOrEmpty(charset))
        {
            try { encoding = Encoding.GetEncoding(charset.Trim('"', ' ')); }
            catch (ArgumentException) { }
        }
        return encoding.GetString(data, skip, data.Length - skip);
    }
}
