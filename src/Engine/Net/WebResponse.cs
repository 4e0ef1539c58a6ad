namespace Tovimo.Engine.Net;

/// <summary>The body of a finished <see cref="WebClient.FetchAsync"/>.</summary>
public sealed record WebResponse(byte[] Bytes, int StatusCode, string? Charset)
{
    /// <summary>The body as text (its byte order mark or charset, else UTF-8).</summary>
    public string Text => WebRequest.Decode(Bytes, Charset);
}

/// <summary>A fetch that ended with an error; the message is the request's error text.</summary>
public sealed class WebFetchException(string message, int statusCode) : IOException(message)
{
    /// <summary>The HTTP status, or 0 when none came.</summary>
    public int StatusCode { get; } = statusCode;

    public bool TimedOut => Message.StartsWith("timed out", StringComparison.Ordinal);
}
