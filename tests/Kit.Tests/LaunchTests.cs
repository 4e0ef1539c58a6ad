/*
 * Tests the way into the app: command-line options, a launch through the app's scenes, and the
 * debug commands. KitOptions turns arguments into settings, KitScene.Register passes them to the
 * host, and loading scene 0 starts the kit and moves on to the game scene. Provider start-up also
 * waits for a dependency check on a worker thread, so tests that depend on it block on the check's
 * Completion and then step the host. KitDebugCommands.Execute answers with a text, which the tests
 * compare.
 */
using Tovimo.Engine;
using Tovimo.Engine.Headless;
using Tovimo.Zentrik.Core;
using Tovimo.Zentrik.Local;
using Tovimo.Zentrik.Providers;

namespace Kit.Tests;

public class LaunchTests
{
    [Fact]
    public void CommandLine_SetsFillRemoteAddressAndDebug_AndLeavesOtherArgumentsAlone()
    {
        // Covers both spellings, "--name value" and "--name=value", as well as a flag without a
        // value. The unknown --level and its 3 are passed over.
        var options = KitOptions.FromCommandLine(["--level", "3", "--ad-fill", "0.5", "--remote-config=/tmp/r.json", "--kit-debug"]);
        Assert.Equal(0.5, options.AdFill?.Rate);
        Assert.Equal("/tmp/r.json", options.RemoteConfigUrl);
        Assert.True(options.DebugBuild);
        Assert.Null(KitOptions.FromCommandLine([]).AdFill);
        Assert.Throws<ArgumentException>(() => KitOptions.FromCommandLine(["--ad-fill", "often"]));
        // A missing value is refused just like an unreadable one.
        Assert.Throws<ArgumentException>(() => KitOptions.FromCommandLine(["--ad-fill"]));
    }

    /// <summary>
    /// The refused values are blank text, a relative path, schemes other than file, http and https,
    /// and a file address that names a server.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    [InlineData("ftp://example.com/r.json")]
    [InlineData("config/r.json")]
    [InlineData("javascript:alert(1)")]
    [InlineData("file://server/r.json")]
    public void RemoteConfig_ThatNamesNoFileOrWebAddress_IsRefusedWithTheReason(string url)
    {
        var e = Assert.Throws<ArgumentException>(() => KitOptions.FromCommandLine(["--remote-config", url]));
        // The message quotes the value exactly as given, blanks included.
        Assert.Contains($"--remote-config wants an absolute file path or a file, http or https address, not \"{url}\"", e.Message);
    }

    [Theory]
    [InlineData("/tmp/r.json")]
    [InlineData("file:///tmp/r.json")]
    [InlineData("http://127.0.0.1:8080/r.json")]
    [InlineData("https://example.com/r.json")]
    public void RemoteConfig_FromAFileOrTheWeb_IsTaken(string url) =>
        Assert.Equal(url, KitOptions.FromCommandLine([$"--remote-config={url}"]).RemoteConfigUrl);

    [Fact]
    public void TheAppScenes_WithTheShippedResources_WriteTheSessionToTheDataFolder()
    {
        // A folder of the test's own: the file is read after the host has gone.
        var data = Directory.CreateTempSubdirectory("kit-launch-").FullName;
        using var host = HeadlessHost.ForTests(dataDir: data);
        KitScene.Register(host, gameSceneIndex: 1, KitOptions.FromCommandLine(["--ad-fill", "never", "--kit-debug"]));
        host.Scenes.Register(1, "Game", _ => { });
        host.LoadScene(0);
        host.Step(3);
        // The providers start once their dependency check answers from a worker thread.
        Assert.True(TaskWait.Finishes(Bootstrap.GetService<ProviderDependencyChecker>()?.Completion));
        // The check finishes off the host's thread; these steps let the host act on its answer.
        host.Step(2);

        Assert.Equal(1, host.SceneIndex);
        Assert.Equal(AdFill.Never, KitClients.For(host).Ads.Fill);
        Assert.True(KitClients.For(host).Ads.AdaptersDebug);
        var path = Path.Combine(host.Folders.PersistentData, AnalyticsClient.FileName);
        // Closed by hand so that the file is read after shutdown; the using disposes the host a
        // second time at the end.
        host.Dispose();
        var records = AnalyticsClient.ReadFile(path);
        Assert.Contains(records, r => r.Name == "fb_analytics_initialize");
        Assert.Contains(records, r => r.Name == AnalyticsProviderService.tovSession && r.Value == "1");
        Directory.Delete(data, recursive: true);
    }

    [Fact]
    public void AnAnalyticsFileThatIsAPipe_KeepsTheRecordsInMemory_AndTheAdsStillTick()
    {
        var data = Directory.CreateTempSubdirectory("kit-fifo-").FullName;
        var path = Path.Combine(data, AnalyticsClient.FileName);
        // Opening a named pipe can block until something opens the other end, so a client that
        // opened the path like a plain file could stall the host's thread, ads included.
        MakeFifo(path);
        using var host = HeadlessHost.ForTests(dataDir: data);
        KitScene.Register(host, gameSceneIndex: 1, KitOptions.FromCommandLine(["--ad-fill", "always"]));
        host.Scenes.Register(1, "Game", _ => { });
        host.LoadScene(0);
        host.Step(3);
        Assert.True(TaskWait.Finishes(Bootstrap.GetService<ProviderDependencyChecker>()?.Completion));
        host.Step(300); // five seconds: past several flushes

        var clients = KitClients.For(host);
        Assert.True(clients.Ads.IsRewardedVideoAvailable(), "no rewarded video became ready");
        // What could not be written is held for a later try, not thrown away.
        Assert.True(clients.Analytics.BufferedCount > 0);
        Assert.DoesNotContain(host.Log.Lines, l => l.Text.Contains("was disabled"));
        // Several flushes failed in those five seconds, yet the problem is logged once, with the
        // pipe given as the reason.
        Assert.Single(host.Log.Lines, l => l.Text.Contains($"Analytics file {path} could not be written") && l.Text.Contains("pipe"));
        host.Dispose();
        Assert.Empty(AnalyticsClient.ReadFile(path)); // read back without waiting on the pipe
        Directory.Delete(data, recursive: true);
    }

    /// <summary>
    /// Runs the system's mkfifo program, so it needs a Unix-like machine with that program on the
    /// path.
    /// </summary>
    private static void MakeFifo(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    [Fact]
    public void DebugCommands_DeliverPushesAndTokens_ChangeTheFill_AndStartTheProviders()
    {
        using var kit = new KitHost().Boot();
        int mark = kit.Mark();
        // Bars separate the fields: title, body, a third one left empty, link, then data pairs.
        // The empty field prints no line, and the link comes back with a slash added.
        Assert.Equal("push message delivered", KitDebugCommands.Execute(kit.Host, "push Hi|There||https://example.org|a=1"));
        Assert.Equal(["title: Hi", "body: There", "link: https://example.org/", "data:", "  a: 1"], kit.LinesSince(mark).Select(l => l.Text));

        KitDebugCommands.Execute(kit.Host, "push-token t0k3n");
        Assert.True(kit.Host.Log.Contains(LogLevel.Info, "Received a push registration token"));
        Assert.Equal("ad fill is 0.25", KitDebugCommands.Execute(kit.Host, "ad-fill 0.25"));
        Assert.Equal(0.25, kit.Clients.Ads.Fill.Rate);
        // An unreadable rate gets a usage text here, whereas the command-line option throws.
        Assert.StartsWith("ad-fill takes", KitDebugCommands.Execute(kit.Host, "ad-fill lots"));

        // The check has to be done before the providers are asked to start.
        Assert.True(TaskWait.Finishes(kit.Service<ProviderDependencyChecker>().Completion));
        Assert.Equal("2 provider services starting", KitDebugCommands.Execute(kit.Host, "providers-start"));
        // The command only announces the start; Enable is looked at after the host has taken a
        // step.
        kit.Host.Step();
        Assert.True(kit.Service<PushMessagingService>().Enable);
        Assert.Equal(KitDebugCommands.Help, KitDebugCommands.Execute(kit.Host, "help"));
    }

    [Fact]
    public void TheInterstitialCommand_LoadsFirst_ThenShows_AndSaysWhichItDid()
    {
        using var kit = new KitHost().Boot();
        // The first call finds nothing ready, so it starts a load and shows nothing.
        Assert.Equal("interstitial loading; ask again in a moment", KitDebugCommands.Execute(kit.Host, "ad-show interstitial"));
        // KitHost's mediation asset sets the fill to "always", so the load is expected to succeed
        // within the five seconds allowed.
        Assert.True(kit.Host.RunUntil(() => kit.Clients.Ads.IsInterstitialReady(), 5));
        Assert.Equal("interstitial asked for", KitDebugCommands.Execute(kit.Host, "ad-show interstitial"));
        // Two commands but one show, which confirms that the first only loaded.
        Assert.Equal(1, kit.Clients.Ads.InterstitialShows);
    }
}
