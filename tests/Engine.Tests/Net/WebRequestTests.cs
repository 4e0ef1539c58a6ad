/*
 * Checks web requests from start to finish: progress, failures, aborts, file addresses, text
 * decoding, completion and saving. Most tests start a request on a headless host, step frames
 * until it is done and then read its result. HTTP cases talk to a loopback server whose handler
 * plays the good or broken peer. A transfer runs in the background, and its outcome becomes
 * visible only when the host steps, so a test must step the host before it checks IsDone, Bytes or
 * Error.
 */
using System.Collections;
using System.Text;
using Tovimo.Engine;
using Tovimo.Engine.Headless;
using Tovimo.Engine.Net;

namespace Engine.Tests.Net;

public class WebRequestTests
{
    /// <summary>
    /// 307,200 bytes. It is even, so half of it is exactly 153,600 and the progress at the halfway
    /// point can be checked as 0.5.
    /// </summary>
    private const int BodySize = 300 * 1024;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Download_ReportsRisingProgress_AndTheExactBytes(bool announceLength)
    {
        var body = WebTestExtensions.Pattern(BodySize);
        // The two semaphores form a handshake: the server releases halfSent once the first half is
        // written, then waits on goOn until the test has looked at the unfinished request.
        using var halfSent = new SemaphoreSlim(0);
        using var goOn = new SemaphoreSlim(0);
        using var server = new LoopbackServer(async x =>
        {
            await x.Head(200, "OK", announceLength ? body.Length : null);
            await x.WriteInChunks(body.AsMemory(0, BodySize / 2), 16 * 1024);
            halfSent.Release();
            await goOn.WaitAsync(x.Token);
            await x.WriteInChunks(body.AsMemory(BodySize / 2), 16 * 1024);
        });
        using var host = HeadlessHost.ForTests();
        var request = host.Web.Get(server.Url("/song.mp3"));
        var seen = new List<float>();
        void Record() => seen.Add(request.Progress);

        // Half the body is out and the server holds the rest back: progress sits strictly inside (0, 1).
        Assert.True(host.RunUntilReal(() => halfSent.CurrentCount > 0 && request.BytesReceived >= BodySize / 2, Record));
        host.Step();
        Record();
        Assert.False(request.IsDone);
        if (announceLength)
        {
            // 153,600 of 307,200 bytes, compared to three decimals.
            Assert.Equal(0.5f, request.Progress, 3);
            Assert.Equal(BodySize, request.ExpectedBytes);
        }
        else
        {
            // Without a Content-Length there is no total to divide by, so ExpectedBytes is -1 and
            // progress only has to stay between the two ends.
            Assert.InRange(request.Progress, 0.01f, 0.99f);
            Assert.Equal(-1, request.ExpectedBytes);
        }

        goOn.Release();
        Assert.True(host.RunUntilDone(request, Record));
        Assert.Null(request.Error);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal(body, request.Bytes);
        Assert.Equal(1f, request.Progress);
        // The list equals its sorted self only if progress never fell; equal neighbours are
        // allowed.
        Assert.Equal(seen.Order(), seen);
        // Rules out progress that jumps straight from 0 to 1.
        Assert.Contains(seen, p => p > 0 && p < 1);
    }

    /// <summary>
    /// Each name selects a server behaviour and a client setup in the test below. A new name needs
    /// its own arm in the client switch, or it falls into the default one and tests a relative
    /// address.
    /// </summary>
    public static TheoryData<string> FailureCases => ["not-found", "refused", "too-large-announced", "too-large-streamed",
        "stall-before-headers", "stall-mid-body", "total-timeout", "ended-early", "unsupported-scheme", "relative-address"];

    [Theory]
    [MemberData(nameof(FailureCases))]
    public void FailedRequest_EndsWithAnError_AndNoBytes(string failure)
    {
        var big = WebTestExtensions.Pattern(5000);
        var quick = TimeSpan.FromMilliseconds(200);
        // The refused, unsupported-scheme and relative-address cases have no arm here, because
        // their addresses do not lead to this server.
        using var server = new LoopbackServer(async x =>
        {
            switch (failure)
            {
                case "not-found": await x.Respond(404, "Not Found", Encoding.UTF8.GetBytes("no such song")); break;
                case "too-large-announced": await x.Respond(200, "OK", big); break;
                // No length is announced, so the limit of 1000 can only be noticed while reading:
                // the second chunk of 512 brings the count to 1024.
                case "too-large-streamed": await x.Head(200, "OK", null); await x.WriteInChunks(big, 512); break;
                case "stall-before-headers": await x.Hang(); break;
                case "stall-mid-body": await x.Head(200, "OK", big.Length); await x.Write(big.AsMemory(0, 100)); await x.Hang(); break;
                case "total-timeout":
                    await x.Head(200, "OK", big.Length);
                    // One byte every 20 ms would take at least 100 seconds for 5000 bytes. Data
                    // keeps arriving, so it is the total limit of 300 ms that has to end this
                    // transfer, not the stall timeout.
                    for (int i = 0; i < big.Length; i++) { await x.Write(big.AsMemory(i, 1)); await Task.Delay(20, x.Token); }
                    break;
                // The handler returns after 1000 of the announced 5000 bytes, and the server then
                // closes the connection.
                case "ended-early": await x.Head(200, "OK", big.Length); await x.Write(big.AsMemory(0, 1000)); break;
            }
        });
        // The last value is the status code to expect: 0 when no response head arrived, and the
        // received code when the failure came later. A stall before the headers therefore gives 0,
        // a stall in the body 200.
        var (url, options, expected, status) = failure switch
        {
            "not-found" => (server.Url("/missing.mp3"), null, "404", 404),
            "refused" => ($"http://127.0.0.1:{LoopbackServer.ClosedPort()}/song.mp3", null, "cannot reach", 0),
            "too-large-announced" => (server.Url("/big"), new WebRequestOptions { MaxBytes = 1000 }, "too large", 200),
            "too-large-streamed" => (server.Url("/big"), new WebRequestOptions { MaxBytes = 1000 }, "too large", 200),
            "stall-before-headers" => (server.Url("/slow"), new WebRequestOptions { Timeout = quick }, "timed out", 0),
            "stall-mid-body" => (server.Url("/slow"), new WebRequestOptions { Timeout = quick }, "timed out", 200),
            "total-timeout" => (server.Url("/drip"), new WebRequestOptions { TotalTimeout = TimeSpan.FromMilliseconds(300) }, "timed out after", 200),
            "ended-early" => (server.Url("/cut"), null, "ended", 200),
            "unsupported-scheme" => ("ftp://127.0.0.1/song.mp3", null, "unsupported address scheme 'ftp'", 0),
            _ => ("songs/song.mp3", (WebRequestOptions?)null, "not an absolute address", 0),
        };
        using var host = HeadlessHost.ForTests();

        var request = host.Web.Get(url, options);
        Assert.True(host.RunUntilDone(request));

        Assert.NotNull(request.Error);
        Assert.Contains(expected, request.Error);
        Assert.Equal(status, request.StatusCode);
        Assert.False(request.Succeeded);
        // Bytes and Text stay empty even when part of a body came in, so a caller cannot take a
        // fragment for the whole.
        Assert.Empty(request.Bytes);
        Assert.Equal("", request.Text);
        Assert.True(host.Log.Contains(LogLevel.Warning, request.Error));
    }

    /// <summary>
    /// The number is how many bytes from the start of the body must remain in PartialBytes. It is 0
    /// where the body is no use for resuming: one over the limit, or the body of an error response.
    /// </summary>
    [Theory]
    [InlineData("ended-early", 1000)]
    [InlineData("stall-mid-body", 100)]
    [InlineData("streamed-then-cut", 1500)]
    [InlineData("too-large-streamed", 0)]
    [InlineData("not-found", 0)]
    public void ABodyThatBreaksOff_KeepsWhatArrived_ForAResume(string failure, int kept)
    {
        var big = WebTestExtensions.Pattern(5000);
        using var server = new LoopbackServer(async x =>
        {
            switch (failure)
            {
                case "ended-early": await x.Head(200, "OK", big.Length); await x.Write(big.AsMemory(0, 1000)); break;
                case "stall-mid-body": await x.Head(200, "OK", big.Length); await x.Write(big.AsMemory(0, 100)); await x.Hang(); break;
                // Without a length, an orderly close would simply mark the end of the body.
                // Closing the socket with a zero timeout aborts the connection instead, so the
                // client sees a break after 3 * 500 = 1500 bytes.
                case "streamed-then-cut": await x.Head(200, "OK", null); await x.WriteInChunks(big.AsMemory(0, 1500), 500); x.Stream.Socket.Close(0); break;
                case "too-large-streamed": await x.Head(200, "OK", null); await x.WriteInChunks(big, 512); break;
                // These 5000 bytes fit under the limit of 10,000, so it is the 404 alone that
                // keeps them out of PartialBytes.
                default: await x.Respond(404, "Not Found", big); break;
            }
        });
        using var host = HeadlessHost.ForTests();
        // A body over the size limit is not a start to resume from.
        var options = new WebRequestOptions { Timeout = TimeSpan.FromMilliseconds(300), MaxBytes = failure == "too-large-streamed" ? 2000 : 10_000 };
        var request = host.Web.Get(server.Url("/song.mp3"), options);
        Assert.True(host.RunUntilDone(request));
        Assert.NotNull(request.Error);
        Assert.Empty(request.Bytes);
        // For a kept value of 0 the slice is empty, so the same line also checks that nothing was
        // kept.
        Assert.Equal(big[..kept], request.PartialBytes);
    }

    [Fact]
    public void Abort_EndsAStalledRequest_WithAnError()
    {
        using var server = new LoopbackServer(x => x.Hang());
        using var host = HeadlessHost.ForTests();
        var request = host.Web.Get(server.Url("/slow"));
        // Waits for the server to accept the connection, so the abort hits a request already under
        // way and not one still waiting to connect.
        Assert.True(host.RunUntilReal(() => server.Connections > 0));
        host.Step(3);
        Assert.False(request.IsDone);

        request.Abort();
        // Abort does not replace stepping: the test still runs frames until the request reports
        // that it is done.
        Assert.True(host.RunUntilDone(request));
        Assert.True(request.IsAborted);
        Assert.Equal("aborted", request.Error);
        Assert.Empty(request.Bytes);
    }

    public static TheoryData<string> FileAddresses => ["file://{0}", "file:///{0}", "file://localhost{0}", "{0}", "file://{1}"];

    [Theory]
    [MemberData(nameof(FileAddresses))]
    public void FileAddress_ReadsAnExistingFile(string form)
    {
        using var host = HeadlessHost.ForTests();
        // The space in the name is deliberate: it must be accepted both as it is and escaped.
        var path = Path.Combine(host.Folders.PersistentData, "my song.bin");
        var body = WebTestExtensions.Pattern(200 * 1024);
        File.WriteAllBytes(path, body);

        var request = host.Web.Get(string.Format(form, path, path.Replace(" ", "%20")));
        Assert.True(host.RunUntilDone(request));

        Assert.Null(request.Error);
        Assert.Equal(body, request.Bytes);
        Assert.Equal(1f, request.Progress);
        // No HTTP exchange takes place for a file, so the status stays 0 even on success.
        Assert.Equal(0, request.StatusCode);
    }

    [Theory]
    [InlineData("missing.bin", "file not found")]
    [InlineData("", "is a folder")]
    [InlineData("pipe", "a pipe")]
    [InlineData("/dev/zero", "a device")]
    public void FileAddress_ThatIsNoRegularFile_IsAnError_WithoutWaiting(string name, string expected)
    {
        using var host = HeadlessHost.ForTests();
        // An empty name leaves the data folder itself, which gives the folder case. A rooted name
        // such as /dev/zero makes Path.Combine drop the folder and return the name alone.
        var path = Path.Combine(host.Folders.PersistentData, name);
        if (name == "pipe") MakeFifo(path); // opening it for reading would wait for a writer for ever

        var request = host.Web.Get("file:///" + path);
        var clip = host.Web.GetAudioClip("file:///" + path);
        // The five second bound turns a blocking open or an endless read into a failed assertion
        // instead of a hung test.
        Assert.True(host.RunUntilDone(request, realSeconds: 5));
        Assert.True(host.RunUntilReal(() => clip.IsDone, realSeconds: 5));
        Assert.Contains(expected, request.Error);
        Assert.Empty(request.Bytes);
        Assert.NotNull(clip.Error);
        Assert.Null(clip.Clip);
    }

    /// <summary>
    /// Creates a named pipe with the mkfifo command, which must be on the PATH. A non-zero exit
    /// code fails the test here, before a missing pipe could be mistaken for the expected error.
    /// </summary>
    private static void MakeFifo(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    /// <summary>
    /// The first three addresses climb out with "..", once escaped as %2e%2e, and are refused with
    /// no Folder set. The last two name the outside file directly, so only the Folder option can
    /// rule them out.
    /// </summary>
    [Theory]
    [InlineData("file:///{0}/../outside.bin", null)]
    [InlineData("{0}/a/../../outside.bin", null)]
    [InlineData("file:///{0}/%2e%2e/outside.bin", null)]
    [InlineData("file:///{1}", "{0}")]
    [InlineData("{1}", "{0}")]
    public void FileAddress_ThatLeadsOutOfItsFolder_IsRefused(string form, string? folderForm)
    {
        using var host = HeadlessHost.ForTests();
        var folder = Path.Combine(host.Folders.PersistentData, "songs");
        Directory.CreateDirectory(folder);
        var outside = Path.Combine(host.Folders.PersistentData, "outside.bin");
        // The file really exists, so an error cannot come from it being missing.
        File.WriteAllText(outside, "secret");
        var url = string.Format(form, folder, outside);

        var request = host.Web.Get(url, new WebRequestOptions { Folder = folderForm is null ? null : string.Format(folderForm, folder) });
        Assert.True(host.RunUntilDone(request));
        Assert.NotNull(request.Error);
        Assert.Empty(request.Bytes);

        // Inside its folder the same kind of address reads.
        File.WriteAllText(Path.Combine(folder, "in.bin"), "ok");
        var inside = host.Web.Get("file:///" + Path.Combine(folder, "in.bin"), new WebRequestOptions { Folder = folder });
        Assert.True(host.RunUntilDone(inside));
        Assert.Equal("ok", inside.Text);
    }

    /// <summary>
    /// Guards against a default without a limit: TotalTimeout can be null, and a transfer that
    /// keeps trickling would then have no overall end.
    /// </summary>
    [Fact]
    public void DefaultOptions_EndEveryTransfer_WithinATotalDeadline()
    {
        var total = new WebRequestOptions().TotalTimeout;
        Assert.NotNull(total);
        Assert.InRange(total.Value, TimeSpan.FromMinutes(1), TimeSpan.FromHours(1));
    }

    [Theory]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF }, "utf-8")]
    [InlineData(new byte[] { 0xFF, 0xFE }, "utf-16")]
    [InlineData(new byte[0], "utf-8")]
    public void Text_DecodesTheBody_WithoutItsByteOrderMark(byte[] mark, string encoding)
    {
        using var host = HeadlessHost.ForTests();
        var path = Path.Combine(host.Folders.PersistentData, "songs.json");
        const string json = "{\"c\":[{\"title\":\"Ünder ☂\"}]}";
        // GetBytes does not write a byte order mark, so the mark is put in front by hand. The case
        // with an empty mark shows that unmarked bytes are read as UTF-8.
        File.WriteAllBytes(path, [.. mark, .. Encoding.GetEncoding(encoding).GetBytes(json)]);

        var request = host.Web.Get(path);
        Assert.True(host.RunUntilDone(request));
        Assert.Equal(json, request.Text);
    }

    [Fact]
    public void Completion_IsObservedOnTheMainThread_AtTheStartOfAFrame()
    {
        using var host = HeadlessHost.ForTests();
        var path = Path.Combine(host.Folders.PersistentData, "chart.bin");
        File.WriteAllBytes(path, WebTestExtensions.Pattern(1000));
        // The test's own thread steps the host, so its id is the one the callback and the routine
        // must report.
        int mainThread = Environment.CurrentManagedThreadId;
        var events = new List<string>();

        var request = host.Web.Get(path, new WebRequestOptions
        {
            Completed = r => events.Add($"callback done={r.IsDone} bytes={r.Bytes.Length} main={Environment.CurrentManagedThreadId == mainThread}"),
        });
        host.StartRoutine(WaitFor(request, events, mainThread));

        // The transfer ends in the background; nothing the game sees changes until the host steps.
        Assert.True(SpinWait.SpinUntil(() => request.TransferEnded, TimeSpan.FromSeconds(10)));
        Assert.False(request.IsDone);
        Assert.Empty(request.Bytes);
        Assert.Empty(events);

        host.Step();
        Assert.True(request.IsDone);
        // The order is part of the check: the Completed callback runs first, then the waiting
        // routine resumes, both within the same step.
        Assert.Equal(["callback done=True bytes=1000 main=True", "routine done=True main=True"], events);

        // A handler added afterwards runs at once.
        request.Completed += _ => events.Add("late");
        Assert.Equal("late", events[^1]);
    }

    /// <summary>
    /// Yielding the request itself suspends the routine until the request is done; the entry it
    /// then adds records when and on which thread it resumed.
    /// </summary>
    private static IEnumerator WaitFor(WebRequest request, List<string> events, int mainThread)
    {
        yield return request;
        events.Add($"routine done={request.IsDone} main={Environment.CurrentManagedThreadId == mainThread}");
    }

    [Fact]
    public void ConcurrentRequests_EachGetTheirOwnBody()
    {
        // Echoing the path gives each request a different body, so swapped results would show.
        using var server = new LoopbackServer(x => x.Respond(200, "OK", Encoding.UTF8.GetBytes("body of " + x.Path)));
        using var host = HeadlessHost.ForTests();
        // ToList matters: the query is lazy, and without it each later enumeration would start
        // four new requests.
        var requests = Enumerable.Range(0, 4).Select(i => host.Web.Get(server.Url($"/song{i}.mp3"))).ToList();

        Assert.True(host.RunUntilReal(() => requests.All(r => r.IsDone)));
        Assert.Equal(requests.Select((_, i) => $"body of /song{i}.mp3"), requests.Select(r => r.Text));
        Assert.Equal(0, host.Web.PendingCount);
    }

    [Fact]
    public void SaveTo_ReplacesTheFileWhole_AndRefusesAFailedRequest()
    {
        var body = WebTestExtensions.Pattern(50_000);
        using var server = new LoopbackServer(x => x.Path == "/song.mp3" ? x.Respond(200, "OK", body) : x.Respond(404, "Not Found", []));
        using var host = HeadlessHost.ForTests();
        var folder = Path.Combine(host.Folders.PersistentData, "songs");
        var target = Path.Combine(folder, "song.mp3");
        Directory.CreateDirectory(folder);
        // Older content at the target shows that saving replaces the file and does not refuse or
        // append.
        File.WriteAllText(target, "an older download");

        var good = host.Web.Get(server.Url("/song.mp3"));
        var bad = host.Web.Get(server.Url("/other.mp3"));
        Assert.True(host.RunUntilReal(() => good.IsDone && bad.IsDone));

        Assert.True(good.SaveTo(target));
        Assert.Equal(body, File.ReadAllBytes(target));
        Assert.False(bad.SaveTo(Path.Combine(folder, "other.mp3")));
        Assert.True(host.Log.Contains(LogLevel.Error, "Cannot save"));
        // Only the saved file may remain: no output from the failed request and no temporary file
        // left beside it.
        Assert.Equal(["song.mp3"], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    /// <summary>
    /// A name may go into a subfolder but not above the folder, so "sub/../../song.mp3" fails
    /// although it begins inside. A rooted path is refused too, as are an empty name and "sub/",
    /// which name no file.
    /// </summary>
    [Theory]
    [InlineData("song.mp3", true)]
    [InlineData("sub/song.mp3", true)]
    [InlineData("../song.mp3", false)]
    [InlineData("sub/../../song.mp3", false)]
    [InlineData("/tmp/song.mp3", false)]
    [InlineData("..", false)]
    [InlineData("", false)]
    [InlineData("sub/", false)]
    public void SaveTo_AFolder_WritesOnlyInsideIt(string name, bool allowed)
    {
        using var server = new LoopbackServer(x => x.Respond(200, "OK", [1, 2, 3]));
        using var host = HeadlessHost.ForTests();
        var folder = Path.Combine(host.Folders.PersistentData, "downloads");
        var request = host.Web.Get(server.Url("/song.mp3"));
        Assert.True(host.RunUntilDone(request));
        // Counted over the whole data folder, not just downloads, so a file written one level up
        // by a "../" name would be noticed.
        var before = Directory.GetFiles(host.Folders.PersistentData, "*", SearchOption.AllDirectories).Length;

        Assert.Equal(allowed, request.SaveTo(folder, name));

        // The test creates neither downloads nor sub, so an allowed save has to create the folders
        // it needs.
        if (allowed) Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(folder, name)));
        else
        {
            Assert.Equal(before, Directory.GetFiles(host.Folders.PersistentData, "*", SearchOption.AllDirectories).Length);
            Assert.True(host.Log.Contains(LogLevel.Error, "Cannot save"));
        }
        // A whole path is refused when relative or walking up.
        Assert.False(request.SaveTo("song.mp3"));
        Assert.False(request.SaveTo(folder + "/../song.mp3"));
    }

    [Fact]
    public void ClosingTheHost_EndsTransfers_WithoutThrowing()
    {
        using var server = new LoopbackServer(x => x.Hang());
        // Not declared with using, because disposing the host in the middle of a transfer is the
        // step being tested.
        var host = HeadlessHost.ForTests();
        var request = host.Web.Get(server.Url("/slow"));
        Assert.True(host.RunUntilReal(() => server.Connections > 0));

        host.Dispose();
        // The closed host is not stepped any more, so the test watches TransferEnded directly
        // instead of waiting for IsDone.
        Assert.True(SpinWait.SpinUntil(() => request.TransferEnded, TimeSpan.FromSeconds(10)));
        var late = host.Web.Get(server.Url("/late"));
        // A request made after closing comes back already ended, and the connection count of 1
        // confirms that it did not reach the server.
        Assert.True(late.TransferEnded);
        Assert.Equal(1, server.Connections);
    }
}
