using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tovimo.Engine.Headless;
using Tovimo.Engine.Net;
using WebRequest = Tovimo.Engine.Net.WebRequest;

namespace Engine.Tests.Net;

/// <summary>One request as the loopback server sees it, with raw writes for the response.</summary>
internal sealed class Exchange(string path, NetworkStream stream, CancellationToken token)
{
    public string Path { get; } = path;
    public NetworkStream Stream { get; } = stream;
    public CancellationToken Token { get; } = token;

    /// <summary>Status line and headers; no Content-Length when <paramref name="length"/> is null (body ends at close).</summary>
    public Task Head(int status, string reason, long? length)
    {
        var head = new StringBuilder($"HTTP/1.1 {status} {reason}\r\nConnection: close\r\nContent-Type: application/octet-stream\r\n");
        if (length is { } n) head.Append($"Content-Length: {n}\r\n");
        head.Append("\r\n");
        return Write(Encoding.ASCII.GetBytes(head.ToString()));
    }

    public async Task Write(ReadOnlyMemory<byte> data)
    {
        await Stream.WriteAsync(data, Token);
        await Stream.FlushAsync(Token);
    }

    public async Task WriteInChunks(ReadOnlyMemory<byte> data, int chunk)
    {
        for (int at = 0; at < data.Length; at += chunk)
            await Write(data.Slice(at, Math.Min(chunk, data.Length - at)));
    }

    public async Task Respond(int status, string reason, byte[] body)
    {
        await Head(status, reason, body.Length);
        await Write(body);
    }

    /// <summary>Holds the connection open without a word until the server stops.</summary>
    public Task Hang() => Task.Delay(Timeout.Infinite, Token);
}

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 with a free port: every connection carries one request,
/// answered by the handler and then closed. It stops when disposed, or by itself after a while.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new(TimeSpan.FromSeconds(60));
    private readonly Func<Exchange, Task> handler;
    private int connections;

    public LoopbackServer(Func<Exchange, Task> handler)
    {
        this.handler = handler;
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public int Port { get; }
    public int Connections => Volatile.Read(ref connections);

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>A port with nothing listening on it.</summary>
    public static int ClosedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task AcceptLoop()
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var client = await listener.AcceptTcpClientAsync(stop.Token);
                Interlocked.Increment(ref connections);
                _ = Serve(client);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var path = await ReadRequestPath(stream, stop.Token);
                if (path is not null) await handler(new Exchange(path, stream, stop.Token));
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException) { }
        }
    }

    private static async Task<string?> ReadRequestPath(NetworkStream stream, CancellationToken token)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (head.Count < 16 * 1024)
        {
            if (await stream.ReadAsync(one, token) == 0) return null;
            head.Add(one[0]);
            if (head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n') break;
        }
        var firstLine = Encoding.ASCII.GetString([.. head]).Split("\r\n")[0].Split(' ');
        return firstLine.Length >= 2 ? firstLine[1] : null;
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}

internal static class WebTestExtensions
{
    /// <summary>
    /// Steps the host until the request is done. The transfer runs in real time while the headless
    /// clock is simulated, so each frame yields the thread briefly; the real-time bound is only a
    /// safety net against a hang.
    /// </summary>
    public static bool RunUntilDone(this HeadlessHost host, WebRequest request, Action? eachFrame = null, double realSeconds = 20) =>
        host.RunUntilReal(() => request.IsDone, eachFrame, realSeconds);

    public static bool RunUntilReal(this HeadlessHost host, Func<bool> condition, Action? eachFrame = null, double realSeconds = 20)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > realSeconds) return false;
            host.Frame();
            eachFrame?.Invoke();
            if (!condition()) Thread.Sleep(1);
        }
        return true;
    }

    public static byte[] Pattern(int length, int seed = 7)
    {
        var data = new byte[length];
        new Random(seed).NextBytes(data);
        return data;
    }
}
