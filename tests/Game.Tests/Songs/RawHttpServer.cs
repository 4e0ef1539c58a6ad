using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Game.Tests.Songs;

/// <summary>
/// A loopback HTTP server whose answers a test writes by hand: to cut a body in the middle, send
/// a status 200 error page, ignore a byte range or never answer. Records each request's head.
/// </summary>
internal sealed class RawHttpServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Func<string, Stream, Task> answer;
    private readonly CancellationTokenSource stop = new();

    /// <param name="answer">Given the request line and headers, writes the raw response; the connection closes after it.</param>
    public RawHttpServer(Func<string, Stream, Task> answer)
    {
        this.answer = answer;
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

    public List<string> Requests { get; } = [];

    public static async Task Respond(Stream stream, int status, byte[] body, string? extraHeaders = null, int? sendOnly = null, long? announced = null)
    {
        var head = $"HTTP/1.1 {status} X\r\nContent-Length: {announced ?? body.Length}\r\nConnection: close\r\n{extraHeaders}\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        await stream.WriteAsync(body.AsMemory(0, sendOnly ?? body.Length));
        await stream.FlushAsync();
    }

    /// <summary>The byte offset of a "Range: bytes=N-" header, or null.</summary>
    public static long? RangeStart(string head)
    {
        foreach (var line in head.Split("\r\n"))
            if (line.StartsWith("Range: bytes=", StringComparison.OrdinalIgnoreCase))
                return long.Parse(line["Range: bytes=".Length..].TrimEnd('-'));
        return null;
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(async () =>
            {
                using (client)
                {
                    var stream = client.GetStream();
                    var head = new StringBuilder();
                    var buffer = new byte[1];
                    while (!head.ToString().EndsWith("\r\n\r\n") && await stream.ReadAsync(buffer) == 1) head.Append((char)buffer[0]);
                    lock (Requests) Requests.Add(head.ToString());
                    try { await answer(head.ToString(), stream); }
                    catch (IOException) { }
                }
            });
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
