using System.Net.Sockets;

namespace Tovimo.Engine.Net;

/// <summary>
/// A connection's stream that counts what the http client reads from it, so that a response body
/// running on past its Content-Length can be seen: the client stops at the announced length and
/// would drop the rest with the connection. For connections that carry one response each.
/// </summary>
internal sealed class WatchedStream(Stream inner) : Stream
{
    private long delivered;
    private long bodyStart = -1;
    private int matched; // of "\r\n\r\n"
    private readonly byte[] statusLine = new byte[12];
    private int statusBytes;
    private volatile bool pendingAtClose;

    /// <summary>True when more than <paramref name="announced"/> body bytes came, read already or waiting when the connection closed.</summary>
    public bool BodyBytesBeyond(long announced)
    {
        if (bodyStart < 0) return false;
        if (Interlocked.Read(ref delivered) - bodyStart > announced || pendingAtClose) return true;
        try { return inner is NetworkStream { DataAvailable: true }; }
        catch (Exception e) when (e is ObjectDisposedException or IOException) { return false; }
    }

    private void Saw(ReadOnlySpan<byte> bytes)
    {
        long start = delivered;
        Interlocked.Add(ref delivered, bytes.Length);
        for (int i = 0; i < bytes.Length && bodyStart < 0; i++)
        {
            if (statusBytes < statusLine.Length) statusLine[statusBytes++] = bytes[i];
            byte want = matched % 2 == 0 ? (byte)'\r' : (byte)'\n';
            matched = bytes[i] == want ? matched + 1 : bytes[i] == '\r' ? 1 : 0;
            if (matched < 4) continue;
            matched = 0;
            // An interim answer ("HTTP/1.1 100 Continue") has no body: the real head follows.
            bool interim = statusBytes >= 10 && statusLine[9] == (byte)'1';
            statusBytes = 0;
            if (!interim) bodyStart = start + i + 1;
        }
    }

    public override int Read(byte[] buffer, int offset, int count)
    {
        int n = inner.Read(buffer, offset, count);
        Saw(buffer.AsSpan(offset, n));
        return n;
    }

    public override int Read(Span<byte> buffer)
    {
        int n = inner.Read(buffer);
        Saw(buffer[..n]);
        return n;
    }

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        int n = await inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
        Saw(buffer.Span[..n]);
        return n;
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);
    public override void Write(ReadOnlySpan<byte> buffer) => inner.Write(buffer);
    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) => inner.WriteAsync(buffer, cancellationToken);
    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) => inner.WriteAsync(buffer, offset, count, cancellationToken);
    public override void Flush() => inner.Flush();
    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

    public override bool CanRead => inner.CanRead;
    public override bool CanWrite => inner.CanWrite;
    public override bool CanSeek => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            // The client closes the connection as the announced body ends: what still waits is more body.
            try { pendingAtClose = inner is NetworkStream { DataAvailable: true }; }
            catch (Exception e) when (e is ObjectDisposedException or IOException) { }
            inner.Dispose();
        }
        base.Dispose(disposing);
    }

    public override async ValueTask DisposeAsync()
    {
        try { pendingAtClose = inner is NetworkStream { DataAvailable: true }; }
        catch (Exception e) when (e is ObjectDisposedException or IOException) { }
        await inner.DisposeAsync().ConfigureAwait(false);
        await base.DisposeAsync().ConfigureAwait(false);
    }
}
