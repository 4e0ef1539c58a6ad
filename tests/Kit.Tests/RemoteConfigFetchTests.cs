/*
 * Tests the limits that keep a remote configuration fetch from running on without end: a cap on
 * size, a deadline for the whole fetch and the refusal of devices. A small TCP server sends fixed
 * headers and then lets each test write the body as it likes. The Fetch helper points the client
 * at an address and waits for the task to end, and the tests then inspect how it ended.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tovimo.Zentrik.Local;

namespace Kit.Tests;

public class RemoteConfigFetchTests
{
    /// <summary>An HTTP server that answers every connection with headers and then whatever <paramref name="body"/> writes.</summary>
    private sealed class Server : IDisposable
    {
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        /// <summary>
        /// One token ends both the accept loop and the connections still being answered.
        /// </summary>
        private readonly CancellationTokenSource stop = new();

        public Server(Func<NetworkStream, CancellationToken, Task> body)
        {
            // Started in the constructor, because the port chosen by the system is known only then
            // and Url reads it.
            listener.Start();
            _ = Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    TcpClient client;
                    try { client = await listener.AcceptTcpClientAsync(stop.Token); }
                    catch (OperationCanceledException) { return; }
                    // Each connection has its own task, so an endless body does not keep the loop
                    // from accepting the next one.
                    _ = Task.Run(async () =>
                    {
                        using (client)
                        {
                            var stream = client.GetStream();
                            try
                            {
                                _ = await stream.ReadAsync(new byte[4096], stop.Token); // the request; its content does not matter
                                // No content length is sent, so the client cannot reject the body
                                // by its announced size and has to count what it reads.
                                await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"), stop.Token);
                                await body(stream, stop.Token);
                            }
                            catch (Exception e) when (e is IOException or OperationCanceledException or SocketException) { }
                        }
                    });
                }
            });
        }

        public string Url => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/config.json";

        public void Dispose()
        {
            // Cancelling comes before stopping, so that a pending accept ends with the
            // cancellation that the loop catches.
            stop.Cancel();
            listener.Stop();
        }
    }

    private static (Task Fetch, TimeSpan Took) Fetch(KitHost kit, string url)
    {
        var client = kit.Clients.RemoteConfig;
        client.FetchUrl = url;
        client.Settings = new ConfigSettings(IsDeveloperMode: true);
        var clock = Stopwatch.StartNew();
        var fetch = client.FetchAsync(TimeSpan.Zero);
        Assert.True(TaskWait.Finishes(fetch), "the fetch did not end");
        // The task is returned without being awaited, so a fault or cancellation can be examined
        // instead of being thrown here.
        return (fetch, clock.Elapsed);
    }

    [Fact]
    public void AnEndlessBody_FailsAtTheSizeCap_InsteadOfFillingMemory()
    {
        var chunk = new byte[64 * 1024];
        // Spaces are valid before a JSON value, so the content itself gives no early reason to
        // fail.
        Array.Fill(chunk, (byte)' ');
        using var server = new Server(async (s, token) => { while (true) await s.WriteAsync(chunk, token); });
        using var kit = new KitHost();
        long before = GC.GetTotalAllocatedBytes(precise: true);

        var (fetch, _) = Fetch(kit, server.Url);

        Assert.True(fetch.IsFaulted);
        // The task wraps its failure in an AggregateException, so the message is read from the
        // inner one.
        Assert.Contains("too large", fetch.Exception!.InnerException!.Message);
        // Other tests allocate at the same time; without the cap this reached gigabytes.
        Assert.InRange(GC.GetTotalAllocatedBytes(precise: true) - before, 0, 512L * 1024 * 1024);
        Assert.Equal(LastFetchStatus.Failure, kit.Clients.RemoteConfig.Info.LastFetchStatus);
    }

    [Fact]
    public void ABodyThatTrickles_EndsAtTheFetchDeadline()
    {
        using var server = new Server(async (s, token) =>
        {
            while (true)
            {
                // A byte arrives about every 50 ms, so each single read succeeds quickly. Only a
                // limit on the whole fetch, here 500 ms or roughly ten bytes, can end it.
                await s.WriteAsync(" "u8.ToArray(), token);
                await Task.Delay(50, token);
            }
        });
        using var kit = new KitHost();
        kit.Clients.RemoteConfig.Timeout = TimeSpan.FromMilliseconds(500);

        var (fetch, took) = Fetch(kit, server.Url);

        Assert.True(fetch.IsCanceled || fetch.IsFaulted);
        // The upper bound is far above the 500 ms deadline to allow for slow machines.
        Assert.InRange(took, TimeSpan.Zero, TimeSpan.FromSeconds(10));
        Assert.NotEqual(LastFetchStatus.Success, kit.Clients.RemoteConfig.Info.LastFetchStatus);
    }

    /// <summary>
    /// Reading this device never reaches an end. It is given as a plain path and as a file URI, and
    /// both forms must be refused.
    /// </summary>
    [Theory]
    [InlineData("/dev/zero")]
    [InlineData("file:///dev/zero")]
    public void ADevice_IsNoConfigFile(string url)
    {
        using var kit = new KitHost();
        var (fetch, _) = Fetch(kit, url);
        Assert.True(fetch.IsFaulted);
        Assert.Contains("device", fetch.Exception!.InnerException!.Message);
    }
}
