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
        var options = KitOptions.FromCommandLine(["--level", "3", "--ad-fill", "0.5", "--remote-config=/tmp/r.json", "--kit-debug"]);
        Assert.Equal(0.5, options.AdFill?.Rate);
        Assert.Equal("/tmp/r.json", options.RemoteConfigUrl);
        Assert.True(options.DebugBuild);
        Assert.Null(KitOptions.FromCommandLine([]).AdFill);
        Assert.Throws<ArgumentException>(() => KitOptions.FromCommandLine(["--ad-fill", "often"]));
        Assert.Throws<ArgumentException>(() => KitOptions.FromCommandLine(["--ad-fill"]));
    }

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
        host.Step(2);

        Assert.Equal(1, host.SceneIndex);
        Assert.Equal(AdFill.Never, KitClients.For(host).Ads.Fill);
        Assert.True(KitClients.For(host).Ads.AdaptersDebug);
        var path = Path.Combine(host.Folders.PersistentData, AnalyticsClient.FileName);
        host.Dispose();
        var records = AnalyticsClient.ReadFile(path);
        Assert.Contains(records, r => r.Name == "fb_analytics_initialize");
        Assert.Contains(records, r => r.Name == AnalyticsProviderService.tovSession && r.Value == "1");
        Directory.Delete(data, recursive: true);
    }

    [Fact]
    public void DebugCommands_DeliverPushesAndTokens_ChangeTheFill_AndStartTheProviders()
    {
        using var kit = new KitHost().Boot();
        int mark = kit.Mark();
        Assert.Equal("push message delivered", KitDebugCommands.Execute(kit.Host, "push Hi|There||https://example.org|a=1"));
        Assert.Equal(["title: Hi", "body: There", "link: https://example.org/", "data:", "  a: 1"], kit.LinesSince(mark).Select(l => l.Text));

        KitDebugCommands.Execute(kit.Host, "push-token t0k3n");
        Assert.True(kit.Host.Log.Contains(LogLevel.Info, "Received a push registration token"));
        Assert.Equal("ad fill is 0.25", KitDebugCommands.Execute(kit.Host, "ad-fill 0.25"));
        Assert.Equal(0.25, kit.Clients.Ads.Fill.Rate);
        Assert.StartsWith("ad-fill takes", KitDebugCommands.Execute(kit.Host, "ad-fill lots"));

        Assert.True(TaskWait.Finishes(kit.Service<ProviderDependencyChecker>().Completion));
        Assert.Equal("2 provider services starting", KitDebugCommands.Execute(kit.Host, "providers-start"));
        kit.Host.Step();
        Assert.True(kit.Service<PushMessagingService>().Enable);
        Assert.Equal(KitDebugCommands.Help, KitDebugCommands.Execute(kit.Host, "help"));
    }

    [Fact]
    public void TheInterstitialCommand_LoadsFirst_ThenShows_AndSaysWhichItDid()
    {
        using var kit = new KitHost().Boot();
        Assert.Equal("interstitial loading; ask again in a moment", KitDebugCommands.Execute(kit.Host, "ad-show interstitial"));
        Assert.True(kit.Host.RunUntil(() => kit.Clients.Ads.IsInterstitialReady(), 5));
        Assert.Equal("interstitial asked for", KitDebugCommands.Execute(kit.Host, "ad-show interstitial"));
        Assert.Equal(1, kit.Clients.Ads.InterstitialShows);
    }
}
