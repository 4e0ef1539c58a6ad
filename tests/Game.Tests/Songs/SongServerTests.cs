/*
 * Checks the song file server over real sockets, both inside the test process and as a process of
 * its own. The in-process tests build a temporary folder of song files and entries that must stay
 * unserved, start the server on it, and compare answers and access-log lines with what was written
 * there. The process tests run the server's dll through dotnet, read its address from the first
 * line it prints, then judge its output and exit code. The signal tests reuse those helpers, and
 * need the address before they can send a request.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;
using Tovimo.SongServer;

namespace Game.Tests.Songs;

/// <summary>
/// xUnit makes a new instance for each test case, so the folder, server and log are fresh and no
/// log line can come from another case.
/// </summary>
public sealed class SongServerTests : IAsyncLifetime
{
    private readonly string root = Directory.CreateTempSubdirectory("tovimo-server-").FullName;
    /// <summary>
    /// The server's log callback adds lines while a test may be searching them, so both sides lock
    /// the list.
    /// </summary>
    private readonly List<string> log = [];
    private readonly HttpClient http = new();
    private SongFileServer server = null!;

    /// <summary>
    /// 4 + 300 = 304 bytes, so offsets run from 0 to 303; the range cases count on that length.
    /// </summary>
    private static readonly byte[] Chart = Encoding.ASCII.GetBytes("MThd" + new string('c', 300));

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(root, "served", "songs"));
        File.WriteAllBytes(Path.Combine(root, "served", "songs", "a.bin"), Chart);
        File.WriteAllBytes(Path.Combine(root, "served", "songs", "a.mp3"), [0xFF, 0xFB, 1, 2, 3]);
        // "half" and the text of secret.txt are markers: the raw-request test searches answers for
        // them, so leaked content fails it even under the expected status.
        File.WriteAllText(Path.Combine(root, "served", "songs", ".a.mp3.part"), "half");
        File.WriteAllText(Path.Combine(root, "secret.txt"), "outside the served folder");
        // Links out of the folder, a link within it, a hidden folder's file and a pipe.
        File.CreateSymbolicLink(Path.Combine(root, "served", "songs", "out.bin"), Path.Combine(root, "secret.txt"));
        // Links to the parent of the served folder, which gives secret.txt a path below the served
        // root without any "..".
        Directory.CreateSymbolicLink(Path.Combine(root, "served", "outside"), root);
        File.CreateSymbolicLink(Path.Combine(root, "served", "songs", "alias.bin"), "a.bin");
        Directory.CreateDirectory(Path.Combine(root, "served", ".git"));
        File.WriteAllText(Path.Combine(root, "served", ".git", "config"), "half");
        Directory.CreateDirectory(Path.Combine(root, "served", "songs", ".cache"));
        File.WriteAllText(Path.Combine(root, "served", "songs", ".cache", "x.bin"), "half");
        // A relative target is resolved from the link's own folder, so this leads to
        // songs/.cache/x.bin: the link's name is visible, its target lies in a hidden folder.
        File.CreateSymbolicLink(Path.Combine(root, "served", "songs", "hidden.bin"), Path.Combine(".cache", "x.bin"));
        // Needs a system with the mkfifo command; the wait makes sure the pipe exists before the
        // server starts.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [Path.Combine(root, "served", "songs", "pipe.bin")]))
            mkfifo.WaitForExit();
        // Port 0 lets the system pick a free port, so cases side by side do not clash;
        // server.Address tells which one it was.
        server = await SongFileServer.StartAsync(new SongServerOptions
        {
            Root = Path.Combine(root, "served"),
            Port = 0,
            Log = line => { lock (log) log.Add(line); },
        });
    }

    public async Task DisposeAsync()
    {
        // The server stops before its folder goes. The recursive delete removes symbolic links
        // without following them, so the link back to root causes no loop.
        await server.DisposeAsync();
        http.Dispose();
        Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// Uri resolves ".." segments while combining, so paths that climb out have to go over a raw
    /// socket instead.
    /// </summary>
    private Uri At(string path) => new(server.Address, path);

    [Fact]
    public async Task Get_SendsTheFileWithLengthTypeAndETag_AndHeadTheSameWithoutABody()
    {
        using var get = await http.GetAsync(At("songs/a.bin"));
        Assert.Equal(HttpStatusCode.OK, get.StatusCode);
        Assert.Equal(Chart, await get.Content.ReadAsByteArrayAsync());
        Assert.Equal(Chart.Length, get.Content.Headers.ContentLength);
        Assert.Equal("audio/midi", get.Content.Headers.ContentType?.MediaType);
        Assert.NotNull(get.Headers.ETag);

        // HEAD announces the length of the body it leaves out: 5 for the five bytes of a.mp3, with
        // nothing to read.
        using var head = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, At("songs/a.mp3")));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal(5, head.Content.Headers.ContentLength);
        Assert.Equal("audio/mpeg", head.Content.Headers.ContentType?.MediaType);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());

        // Sending the ETag back in If-None-Match asks for the file only if it changed; it has not,
        // so the answer is 304.
        var unchanged = new HttpRequestMessage(HttpMethod.Get, At("songs/a.bin"));
        unchanged.Headers.IfNoneMatch.Add(get.Headers.ETag!);
        using var notModified = await http.SendAsync(unchanged);
        Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);
    }

    /// <summary>
    /// Both ends are inclusive. Of 304 bytes, "250-" runs to the last offset, 303, and "-4" means
    /// the last four, 300 to 303.
    /// </summary>
    [Theory]
    [InlineData("bytes=100-199", 100, 199)]
    [InlineData("bytes=250-", 250, 303)]
    [InlineData("bytes=-4", 300, 303)]
    public async Task ByteRanges_AnswerWithThePart(string range, int from, int to)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, At("songs/a.bin"));
        request.Headers.Range = RangeHeaderValue.Parse(range);
        using var response = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        // A C# range leaves out its end, hence the + 1: 100..200 yields the 100 bytes from 100 to
        // 199.
        Assert.Equal(Chart[from..(to + 1)], await response.Content.ReadAsByteArrayAsync());
        Assert.Equal(new ContentRangeHeaderValue(from, to, Chart.Length), response.Content.Headers.ContentRange);
    }

    [Theory]
    [InlineData("GET /songs/b.bin HTTP/1.1", 404)] // missing
    [InlineData("GET /songs/ HTTP/1.1", 404)] // a folder: no listing
    [InlineData("GET /songs/.a.mp3.part HTTP/1.1", 404)] // hidden files stay hidden
    [InlineData("GET /../secret.txt HTTP/1.1", 404)]
    [InlineData("GET /songs/../../secret.txt HTTP/1.1", 404)]
    [InlineData("GET /songs/%2e%2e/%2e%2e/secret.txt HTTP/1.1", 404)]
    [InlineData("GET /songs/..%2f..%2fsecret.txt HTTP/1.1", 404)]
    [InlineData("GET /..\\secret.txt HTTP/1.1", 404)]
    [InlineData("GET /songs/out.bin HTTP/1.1", 404)] // a link to a file outside
    [InlineData("GET /outside/secret.txt HTTP/1.1", 404)] // through a linked folder outside
    [InlineData("GET /.git/config HTTP/1.1", 404)] // inside a hidden folder
    [InlineData("GET /songs/.cache/x.bin HTTP/1.1", 404)]
    [InlineData("GET /songs/hidden.bin HTTP/1.1", 404)] // a link into a hidden folder
    [InlineData("GET /songs/pipe.bin HTTP/1.1", 404)] // a pipe would hold the worker until a writer came
    [InlineData("GET /songs/a.bin/ HTTP/1.1", 404)] // a file named as a folder
    [InlineData("GET /songs/a.bin/x HTTP/1.1", 404)]
    [InlineData("POST /songs/a.bin HTTP/1.1", 405)]
    public async Task NothingButTheFolder_sFiles_IsServed(string requestLine, int status)
    {
        // Sent as raw bytes, so no client tidies the path first.
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(server.Address.Host, server.Address.Port);
        var stream = tcp.GetStream();
        // "Connection: close" makes the server hang up after answering, which lets ReadToEndAsync
        // finish; a request that blocks fails at the ten-second limit.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"{requestLine}\r\nHost: x\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));
        var answer = await new StreamReader(stream, Encoding.ASCII).ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.StartsWith($"HTTP/1.1 {status}", answer);
        Assert.DoesNotContain("outside the served folder", answer);
        Assert.DoesNotContain("half", answer);
        // Every answer, refusals too, has its access-log line (written as the response ends).
        bool Logged()
        {
            // Matches method and status but not the path, so a path logged in another form than it
            // was sent still counts.
            lock (log) return log.Any(l => l.Contains($"\"{requestLine.Split(' ')[0]} /") && l.Contains($"\" {status} "));
        }
        // The client can hold the answer before its line is logged, so this polls up to 100 times
        // 20 ms, about 2 s.
        for (int i = 0; i < 100 && !Logged(); i++) await Task.Delay(20);
        Assert.True(Logged(), string.Join("\n", log));
    }

    [Fact]
    public async Task ALinkWithinTheFolder_IsServedAsItsTarget()
    {
        // The counterpart to the refused links: this target stays inside the folder and is not
        // hidden, so a.bin's bytes come back.
        Assert.Equal(Chart, await http.GetByteArrayAsync(At("songs/alias.bin")));
    }

    [Fact]
    public async Task EachRequest_WritesOneAccessLogLine()
    {
        (await http.GetAsync(At("songs/a.mp3"))).Dispose();
        (await http.GetAsync(At("songs/none.mp3"))).Dispose();
        lock (log)
        {
            var lines = log.Where(l => l.Contains("\"GET /songs/")).ToList();
            Assert.Equal(2, lines.Count);
            // The 5 is the size of a.mp3. The requests were awaited in turn, which fixes the order
            // of the lines.
            Assert.Contains("\"GET /songs/a.mp3\" 200 5", lines[0]);
            Assert.Contains("\"GET /songs/none.mp3\" 404", lines[1]);
        }
    }
}

public class SongServerProcessTests
{
    /// <summary>The song server as its own process, on the shipped server folder and a free port unless told otherwise.</summary>
    internal static System.Diagnostics.Process StartServer(params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Tovimo.SongServer.dll");
        // Arguments replace the defaults as a whole: with "--port", "many" no --root is passed
        // either.
        string[] options = args.Length > 0 ? args : ["--root", SongHost.ServerRoot, "--port", "0"];
        var start = new System.Diagnostics.ProcessStartInfo("dotnet", [dll, .. options])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        return System.Diagnostics.Process.Start(start)!;
    }

    /// <summary>The address from the server's first line, "Serving ROOT at http://127.0.0.1:PORT/".</summary>
    internal static async Task<Uri> ServingAt(System.Diagnostics.Process server)
    {
        // This takes the line out of the stream, so the next read returns what the server prints
        // after it. Output that ends early gives null, turned into "" so that the assertion below
        // reports it.
        var first = await server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)) ?? "";
        Assert.StartsWith("Serving ", first);
        // The last " at " is the one before the address, even if the root path contains another; 4
        // is its length.
        return new Uri(first[(first.LastIndexOf(" at ", StringComparison.Ordinal) + 4)..]);
    }

    [Fact]
    public async Task TheServer_RunsOnItsOwn_AndExplainsABadOption()
    {
        using var process = StartServer();
        try
        {
            var address = await ServingAt(process);
            using var http = new HttpClient();
            var chart = await http.GetByteArrayAsync(new Uri(address, "songs/pixel_harbor.bin"));
            Assert.Equal(File.ReadAllBytes(Path.Combine(SongHost.ServerRoot, "songs", "pixel_harbor.bin")), chart);
            Assert.Contains("\"GET /songs/pixel_harbor.bin\" 200", await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10)));
        }
        finally
        {
            // Disposing a Process does not end it, so the server would outlive the test without
            // this.
            process.Kill();
            await process.WaitForExitAsync();
        }

        // The server is expected to quit by itself here, which closes its error stream and lets
        // the read finish.
        using var bad = StartServer("--port", "many");
        var error = await bad.StandardError.ReadToEndAsync();
        await bad.WaitForExitAsync();
        Assert.Equal(2, bad.ExitCode);
        Assert.Contains("--port wants a port number", error);
    }
}

public class SongServerSignalTests
{
    /// <summary>
    /// Returns 0 once the signal is sent. Process.Kill would not do, as it ends the process without
    /// letting it shut down.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    public const int SIGINT = 2, SIGTERM = 15;

    [Theory]
    [InlineData(SIGTERM)]
    [InlineData(SIGINT)]
    public async Task TheServerOnItsOwn_EndsOnTheSignal_WithItsLogWritten(int signal)
    {
        using var process = SongServerProcessTests.StartServer();
        try
        {
            var address = await SongServerProcessTests.ServingAt(process);
            using var http = new HttpClient();
            await http.GetByteArrayAsync(new Uri(address, "songs/pixel_harbor.bin"));
            // A client that never finishes its request must not hold the shutdown.
            using var idle = new TcpClient();
            await idle.ConnectAsync(address.Host, address.Port);
            // The empty line that ends the headers is missing, so the server is left waiting for
            // the rest.
            await idle.GetStream().WriteAsync("GET /songs/pixel_harbor.mp3 HTTP/1.1\r\nHost: x\r\n"u8.ToArray());

            Assert.Equal(0, kill(process.Id, signal));
            // Reading starts before the wait, so a full output pipe cannot stall the server's
            // exit.
            var rest = process.StandardOutput.ReadToEndAsync();
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(10)), "the server is still running 10 s after the signal");
            Assert.Equal(0, process.ExitCode);
            var output = await rest;
            Assert.Contains("\"GET /songs/pixel_harbor.bin\" 200", output);
            Assert.Contains("Stopped", output);
        }
        finally
        {
            // Still running here means a step above failed.
            if (!process.HasExited) process.Kill();
        }
    }
}
