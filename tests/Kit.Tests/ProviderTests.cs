/*
 * Tests the services that sit on the provider clients: the dependency check, remote configuration
 * and push messaging. Clients are set up before Boot where the start-up itself uses them, as with
 * the check's probe and data folder. Background work is awaited with TaskWait, and a following
 * Step then runs what that work queued for the main thread, so assertions placed between the two
 * see the state before activation. Fetch results arrive through a static callback on
 * RemoteConfigService.
 */
using System.Net;
using System.Net.Sockets;
using Tovimo.Engine;
using Tovimo.Zentrik.Local;
using Tovimo.Zentrik.Providers;

namespace Kit.Tests;

public class ProviderTests
{

    [Fact]
    public void DependencyCheck_AnswersOnAWorkerThread_AndAPassingCheckLetsTheProvidersStart()
    {
        using var kit = new KitHost().Boot();
        var checker = kit.Service<ProviderDependencyChecker>();
        Assert.True(TaskWait.Finishes(checker.Completion));
        Assert.True(checker.IsFinishedChecking);
        Assert.Equal(0, checker.DependencyStatus);

        // The start-up pass leaves these two alone; starting them waits for the check.
        var push = kit.Service<PushMessagingService>();
        var remote = kit.Service<RemoteConfigService>();
        Assert.False(push.Enable);
        Assert.False(remote.Enable);
        push.Startup();
        remote.Startup();
        // Startup may leave work for the main thread, so a step runs before the flags are read.
        kit.Host.Step();
        Assert.True(push.Enable);
        Assert.True(remote.Enable);
        Assert.Equal(["TestTopic"], kit.Clients.Push.Topics);
        Assert.True(kit.Clients.RemoteConfig.Settings.IsDeveloperMode);
        Assert.True(kit.Host.Log.Contains(LogLevel.Info, "RemoteConfig configured and ready!"));
    }

    [Fact]
    public void ClosingTheHost_WaitsForACheckStillProbingTheDataFolder()
    {
        using var release = new ManualResetEventSlim();
        // Set by the probe once it runs, so that closing begins with a check really in progress;
        // the other event holds the probe there.
        using var started = new ManualResetEventSlim();
        bool probed = false;
        var kit = new KitHost();
        // The probe must be replaced before Boot, because booting starts the check.
        kit.Clients.Dependencies.Probe = folder =>
        {
            started.Set();
            release.Wait();
            // What the real check does: the folder is made, a file written in it and removed.
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, ".probe"), "ok");
            File.Delete(Path.Combine(folder, ".probe"));
            // Written last, after the file work, so a true value means that the probe has finished
            // with the folder.
            Volatile.Write(ref probed, true);
            return DependencyStatus.Available;
        };
        kit.Boot();
        Assert.True(started.Wait(TimeSpan.FromSeconds(30)), "the check did not start");

        // The check is let go only after closing has begun: closing must wait for it.
        var releaser = new Thread(() =>
        {
            // The pause gives Dispose time to start waiting. If Dispose returned without waiting,
            // the flag below would still be false and the test would fail.
            Thread.Sleep(300);
            release.Set();
        });
        releaser.Start();
        kit.Host.Dispose();
        Assert.True(Volatile.Read(ref probed), "the host closed while its check was still writing in the data folder");
        releaser.Join();
        Assert.DoesNotContain(kit.Host.Log.Lines, l => l.Level == LogLevel.Error);
        kit.Dispose();
    }

    [Fact]
    public void AnUnwritableDataFolder_FailsTheCheck_AndTheProvidersStayOff()
    {
        using var kit = new KitHost();
        // A folder cannot be created beneath a regular file, whatever rights the user has, so the
        // check fails without any change of permissions.
        var blocker = Path.Combine(kit.Data, "not-a-folder");
        File.WriteAllText(blocker, "");
        kit.Clients.Dependencies.DataFolder = Path.Combine(blocker, "providers");
        kit.Boot();

        var checker = kit.Service<ProviderDependencyChecker>();
        Assert.True(TaskWait.Finishes(checker.Completion));
        Assert.Equal((int)DependencyStatus.UnavailablePermission, checker.DependencyStatus);
        Assert.True(kit.Host.Log.Contains(LogLevel.Error, "Could not resolve all provider dependencies: UnavailablePermission"));

        var push = kit.Service<PushMessagingService>();
        push.Startup();
        // Several steps are run so that a service enabled late would still be noticed.
        kit.Host.Step(3);
        Assert.False(push.Enable);
        Assert.Empty(kit.Clients.Push.Topics);
    }

    [Fact]
    public void RemoteFetch_CompletesOffTheMainThread_AndActivatesOnIt()
    {
        using var kit = new KitHost(remoteDefaults: """{"speed": 3, "title": "default"}""");
        var source = Path.Combine(kit.Data, "remote.json");
        File.WriteAllText(source, """{"speed": 4294967301, "ratio": 0.25, "title": "remote", "on": true}""");
        // The address is given as a file URI here, while the throttling test passes a plain path;
        // the client takes both.
        kit.Clients.RemoteConfig.FetchUrl = new Uri(source).AbsoluteUri;
        kit.Boot();
        var remote = kit.Service<RemoteConfigService>();
        int main = Environment.CurrentManagedThreadId;
        var completions = new List<(bool Ok, int Thread)>();
        // The callback is static and so shared by every kit in the process. Assigning it, rather
        // than adding to it, drops any handler set before.
        RemoteConfigService.onRemoteConfigFetchComplete = ok => completions.Add((ok, Environment.CurrentManagedThreadId));
        Assert.Equal(3, remote.GetIntValueRemoteConfig("speed"));

        remote.FetchRemoteDataData(false);
        Assert.True(TaskWait.Finishes(remote.LastFetch));
        // Done on the worker, waiting in the main-thread queue: nothing is active yet.
        Assert.Empty(completions);
        Assert.Equal("default", remote.GetStringValueRemoteConfig("title"));

        kit.Host.Step();
        Assert.Equal([(true, main)], completions);
        Assert.Equal("remote", remote.GetStringValueRemoteConfig("title"));
        Assert.Equal(5, remote.GetIntValueRemoteConfig("speed")); // the low 32 bits of 2^32 + 5
        Assert.Equal(0.25f, remote.GetFloatValueRemoteConfig("ratio"));
        Assert.True(remote.GetBoolValueRemoteConfig("on"));
        Assert.True(kit.Host.Log.Contains(LogLevel.Info, "RemoteConfig Remote data loaded and ready (last fetch time"));
    }

    [Fact]
    public void AFailedFetch_ReportsOnTheWorker_AndCompletesWithFalse_KeepingTheValues()
    {
        using var kit = new KitHost(remoteDefaults: """{"title": "default"}""");
        // The file is never created, so the fetch fails without needing a network.
        kit.Clients.RemoteConfig.FetchUrl = Path.Combine(kit.Data, "missing.json");
        kit.Boot();
        var remote = kit.Service<RemoteConfigService>();
        int main = Environment.CurrentManagedThreadId;
        int? errorThread = null;
        // The handler records the thread it runs on, which shows where the failure was reported.
        // It is attached after Boot but before the fetch, so the line cannot be missed.
        kit.Host.Log.LineWritten += line =>
        {
            if (line.Text == "RemoteConfig Fetch encountered an error.") errorThread = Environment.CurrentManagedThreadId;
        };
        var completions = new List<bool>();
        RemoteConfigService.onRemoteConfigFetchComplete = completions.Add;

        remote.FetchRemoteDataData(false);
        Assert.True(TaskWait.Finishes(remote.LastFetch));
        // This check has to come along with the next one: a null thread id also differs from the
        // main thread's, so the inequality alone would pass if the line were never written.
        Assert.NotNull(errorThread);
        Assert.NotEqual(main, errorThread);
        kit.Host.Step();
        Assert.Equal([false], completions);
        Assert.True(kit.Host.Log.Contains(LogLevel.Info, "RemoteConfig fetch failed"));
        Assert.Equal("default", remote.GetStringValueRemoteConfig("title"));
    }

    [Fact]
    public void AFetchWithNoAddress_IsAFailure_NotASuccess()
    {
        // No fetch address is set on the client, which is the case under test.
        using var kit = new KitHost(remoteDefaults: """{"title": "default"}""").Boot();
        var remote = kit.Service<RemoteConfigService>();
        var completions = new List<bool>();
        RemoteConfigService.onRemoteConfigFetchComplete = completions.Add;

        remote.FetchRemoteDataData(false);
        Assert.True(TaskWait.Finishes(remote.LastFetch));
        kit.Host.Step();

        Assert.Equal([false], completions);
        // The missing address is logged as a warning, and the client's own status must agree with
        // the false given to the callback.
        Assert.True(kit.Host.Log.Contains(LogLevel.Warning, "RemoteConfig Fetch encountered an error."));
        Assert.False(kit.Host.Log.Contains(LogLevel.Info, "RemoteConfig fetch completed successfully"));
        Assert.Equal(LastFetchStatus.Failure, kit.Clients.RemoteConfig.Info.LastFetchStatus);
        Assert.Equal("default", remote.GetStringValueRemoteConfig("title"));
    }

    [Fact]
    public void ACancelledFetch_CompletesWithFalse()
    {
        // Port 0 lets the system choose a free port; the real number can be read from
        // LocalEndpoint once the listener has started.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            // Declared inside the try block, so the kit is disposed before the listener stops in
            // the finally block.
            using var kit = new KitHost();
            // A server that accepts and never answers keeps the fetch waiting until it is cancelled.
            kit.Clients.RemoteConfig.FetchUrl = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/config.json";
            kit.Boot();
            var remote = kit.Service<RemoteConfigService>();
            var completions = new List<bool>();
            RemoteConfigService.onRemoteConfigFetchComplete = completions.Add;

            remote.FetchRemoteDataData(false);
            // The server sends no answer, so the fetch cannot complete by itself, and cancelling
            // straight after the start has the same outcome whether or not the connection has been
            // made.
            kit.Clients.RemoteConfig.CancelPendingFetches();
            Assert.True(TaskWait.Finishes(remote.LastFetch));
            kit.Host.Step();
            Assert.Equal([false], completions);
            Assert.True(kit.Host.Log.Contains(LogLevel.Info, "RemoteConfig Fetch canceled."));
        }
        finally
        {
            listener.Stop();
        }
    }

    [Fact]
    public void AThrottledFetch_CompletesAndSaysUntilWhen()
    {
        using var kit = new KitHost();
        var client = kit.Clients.RemoteConfig;
        var source = Path.Combine(kit.Data, "remote.json");
        File.WriteAllText(source, """{"a": 1}""");
        client.FetchUrl = source;
        var now = new DateTime(2030, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        // The lambda reads the captured variable at each call, so assigning to it later moves the
        // client's clock without any real waiting.
        client.UtcNow = () => now;
        kit.Boot();
        var remote = kit.Service<RemoteConfigService>();
        var completions = new List<bool>();
        RemoteConfigService.onRemoteConfigFetchComplete = completions.Add;

        remote.FetchRemoteDataData(false);
        Assert.True(TaskWait.Finishes(remote.LastFetch));
        kit.Host.Step();
        // The first fetch was at 12:00:00 and the logged limit is 12:01:00, so a second one at
        // 12:00:10 falls inside the throttled minute.
        now = now.AddSeconds(10);
        remote.FetchRemoteDataData(false);
        Assert.True(TaskWait.Finishes(remote.LastFetch));
        kit.Host.Step();

        // The throttled fetch still calls back, and with true: the values of the earlier fetch
        // remain in use.
        Assert.Equal([true, true], completions);
        Assert.True(kit.Host.Log.Contains(LogLevel.Info, "RemoteConfig Fetch throttled until 2030-01-01 12:01:00Z"));
    }

    [Fact]
    public void DisplayAllKeys_ListsDefaultsAndFetchedKeys()
    {
        using var kit = new KitHost(remoteDefaults: """{"b": 1, "a": "x"}""").Boot();
        // The mark is taken after Boot so that only lines written from here on are compared.
        int mark = kit.Mark();
        kit.Service<RemoteConfigService>().DisplayAllKeys();
        // The defaults name b before a, so this also checks that keys are listed in name order.
        Assert.Equal(["RemoteConfig Current Keys:", "    a", "    b"], kit.LinesSince(mark).Select(l => l.Text));
    }

    /// <summary>
    /// Each row pairs a message with the exact lines expected for it. A part that is not set gives
    /// no line at all, not an empty label, and data entries are indented by two spaces beneath
    /// their heading.
    /// </summary>
    public static TheoryData<PushMessage, string[]> Messages => new()
    {
        { new PushMessage(), [] },
        { new PushMessage { From = "" }, [] },
        {
            new PushMessage
            {
                Notification = new PushNotification("Hello", "New songs"),
                From = "studio",
                Link = new Uri("https://example.org/songs"),
                Data = new Dictionary<string, string> { ["song"] = "12", ["tier"] = "gold" },
            },
            ["title: Hello", "body: New songs", "from: studio", "link: https://example.org/songs", "data:", "  song: 12", "  tier: gold"]
        },
        { new PushMessage { Data = new Dictionary<string, string> { ["k"] = "v" } }, ["data:", "  k: v"] },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void PushMessages_AreWrittenLineByLine(PushMessage message, string[] lines)
    {
        using var kit = new KitHost().Boot();
        int mark = kit.Mark();
        // No step follows, so the lines must be written by the time Deliver returns.
        kit.Clients.Push.Deliver(message);
        Assert.Equal(lines, kit.LinesSince(mark).Select(l => l.Text));
    }

    [Fact]
    public void PushTokens_AreAnnouncedButNeverLogged_AndHandlersLeaveWithTheService()
    {
        using var kit = new KitHost().Boot();
        var push = kit.Clients.Push;
        Assert.True(push.TokenRegistrationOnInitEnabled);
        int mark = kit.Mark();
        push.DeliverToken("secret-device-token");
        // Exactly one line may appear for a token, and it must not contain the token itself.
        var line = Assert.Single(kit.LinesSince(mark));
        Assert.DoesNotContain("secret-device-token", line.Text);

        var service = kit.Service<PushMessagingService>();
        service.Enabled = false;
        // Disabling must remove both handlers and enabling must add each back just once; a count
        // of two would mean that a message is handled twice.
        Assert.Equal((0, 0), (push.MessageHandlerCount, push.TokenHandlerCount));
        service.Enabled = true;
        Assert.Equal((1, 1), (push.MessageHandlerCount, push.TokenHandlerCount));
    }
}
