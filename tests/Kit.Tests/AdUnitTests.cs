/*
 * Checks the interstitial, rewarded video and banner units against a simulated ad network: which
 * analytics events they log, which callbacks they raise and in what order. Tests of order use
 * BootWithTrace, which puts a recording sink first among the services; callbacks add to the same
 * list, so one sequence shows both. Network answers arrive while the host runs, which is why tests
 * step or run the host between an action and its check. FillOverride and FailNextShow choose how
 * the network answers. The remaining tests cover provider selection, start-up and the parsing of
 * fill rates.
 */
using Tovimo.Engine;
using Tovimo.Zentrik.Attribution;
using Tovimo.Zentrik.Core.AdUnits;
using Tovimo.Zentrik.Core.Analytics;
using Tovimo.Zentrik.Local;
using Tovimo.Zentrik.Mediation;

namespace Kit.Tests;

/// <summary>An analytics sink placed first in the registry that records into a shared trace.</summary>
internal sealed class TraceAnalytics(List<string> trace) : IAnalytics
{
    /// <summary>
    /// Both overloads write the same kind of entry, so a trace shows names and order but not
    /// parameters.
    /// </summary>
    public void LogEvent(string eventName) => trace.Add("log " + eventName);
    public void LogEvent(string eventName, IDictionary<string, object?>? param) => trace.Add("log " + eventName);
}

public class AdUnitTests
{
    /// <summary>
    /// The sink goes in after Boot, so events logged during start-up are not in the trace. The
    /// caller owns the kit and must dispose it, which the tests do with a separate using line
    /// because a tuple cannot be disposed.
    /// </summary>
    private static (KitHost Kit, List<string> Trace) BootWithTrace()
    {
        var kit = new KitHost().Boot();
        var trace = new List<string>();
        kit.Bootstrap.m_Services.Insert(0, new TraceAnalytics(trace));
        return (kit, trace);
    }

    [Fact]
    public void AdEvents_ReachTheProviderWithOnlyLevelZero_AfterOneWarningPerNoneValue()
    {
        using var kit = new KitHost().Boot();
        // Marks the log's position, so warnings written during start-up do not count below.
        int mark = kit.Mark();
        kit.Service<MediationInterstitial>().LogFullAds(FullAdsTypes.EVENT_FULLADS_REQUEST);
        kit.Service<MediationRewardedVideo>().LogVideoAds(VideoAdsEventTypes.EVENT_VIDEOADS_SHOW_READY);

        // The interstitial event has three empty parameters and the video event a fourth, type,
        // which makes seven warnings in call order.
        Assert.Equal(
            ["Parameter song_id is null", "Parameter song_name is null", "Parameter screen is null",
             "Parameter song_id is null", "Parameter song_name is null", "Parameter screen is null", "Parameter type is null"],
            kit.LinesSince(mark).Where(l => l.Level == LogLevel.Warning).Select(l => l.Text));
        foreach (var name in new[] { "fullads_request", "videoads_show_ready" })
        {
            // Single also proves that the event was sent exactly once and that the empty
            // parameters were dropped instead of being sent as blanks.
            var parameter = Assert.Single(kit.Events.Single(e => e.Name == name).Parameters);
            Assert.Equal(("level", AnalyticsValueKind.Text, (object)"0"), (parameter.Name, parameter.Kind, parameter.Value));
        }
    }

    [Fact]
    public void WithoutCloudProviders_AdEventsReachAttributionAsTextMaps()
    {
        // With the cloud providers switched off by configuration, the attribution client receives
        // the event instead, and its values are plain strings.
        using var kit = new KitHost(platform: 11, serviceConfigurations: """{"configs":[{"name":"TovCloudProviders","enable":false}]}""").Boot();
        kit.Service<MediationInterstitial>().LogFullAds(FullAdsTypes.EVENT_FULLADS_REQUEST);
        var tracked = kit.Clients.Attribution.Tracked.Single(t => t.Name == "fullads_request");
        Assert.Equal(new Dictionary<string, string> { ["level"] = "0" }, tracked.Values);
    }

    [Fact]
    public void WithoutAnyAnalytics_UnitsReportItAtTheirLevels_AndStillRaiseCallbacks()
    {
        using var kit = new KitHost(platform: PlatformCodes.Desktop, serviceConfigurations: """{"configs":[{"name":"TovCloudProviders","enable":false}]}""").Boot();
        var interstitial = kit.Service<MediationInterstitial>();
        bool ready = false;
        interstitial.onInterstitialAdReadyEvent += () => ready = true;
        int mark = kit.Mark();
        interstitial.LoadInterstitial();
        kit.Service<MediationRewardedVideo>().LogVideoAds("videoads_show");
        kit.Service<MediationBanner>().LoadBanner(BannerPosition.TOP);
        kit.Host.RunFor(2);

        Assert.True(ready);
        // The warning comes from the interstitial's load and the error from the video unit's log
        // call, in that order. Take(2) leaves out repeats from later events, such as those of the
        // load's result.
        Assert.Equal([LogLevel.Warning, LogLevel.Error],
            kit.LinesSince(mark).Where(l => l.Text == "Missing an analytics provider").Select(l => l.Level).Take(2));
    }

    /// <summary>
    /// The order differs by outcome. On success the callback comes before the log entry (ready,
    /// then request_success; shown, then show), while on failure and on closing the log entry comes
    /// first.
    /// </summary>
    [Fact]
    public void Interstitial_LogsAndCallsBackInTheFixedOrder()
    {
        var (kit, trace) = BootWithTrace();
        using var _ = kit;
        var unit = kit.Service<MediationInterstitial>();
        var ads = kit.Clients.Ads;
        unit.onInterstitialAdReadyEvent += () => trace.Add("ready");
        unit.onInterstitialAdLoadFailedEvent += e => trace.Add("load failed");
        unit.onInterstitialAdShowSucceededEvent += () => trace.Add("shown");
        unit.onInterstitialAdShowFailedEvent += e => trace.Add("show failed " + e);
        unit.onInterstitialAdClosedEvent += () => trace.Add("closed");

        // With no fill the load fails, and the show that follows is refused as not ready, so no
        // overlay opens in this part.
        ads.FillOverride = AdFill.Never;
        unit.LoadInterstitial();
        kit.Host.RunFor(2);
        unit.ShowInterstitial();
        kit.Host.Step();
        Assert.Equal(["log fullads_request", "log fullads_request_failed", "load failed", "log fullads_show_notready", "show failed Interstitial is not ready"], trace);

        trace.Clear();
        ads.FillOverride = AdFill.Always;
        unit.LoadInterstitial();
        kit.Host.RunFor(2);
        Assert.True(unit.IsInterstitialReady);
        unit.ShowInterstitial();
        kit.Host.Step();
        var overlay = ads.Overlay!;
        Assert.Equal(AdFormat.Interstitial, overlay.Format);
        // Closing too early returns false and leaves no trace entry; only the accepted close
        // further down logs the finish and raises the callback.
        Assert.False(overlay.Close());
        overlay.Click();
        kit.Host.RunUntil(() => overlay.CanClose);
        Assert.True(overlay.Close());
        kit.Host.Step();
        Assert.Equal(["log fullads_request", "ready", "log fullads_request_success", "shown", "log fullads_show", "log fullads_click", "log fullads_finish", "closed"], trace);

        trace.Clear();
        // The load still succeeds and reports ready; the failure hits only the show, so this
        // covers an ad that was ready but could not open.
        ads.FailNextShow(AdError.AlreadyShowing);
        unit.LoadInterstitial();
        kit.Host.RunFor(2);
        unit.ShowInterstitial();
        kit.Host.Step();
        Assert.Equal(["log fullads_request", "ready", "log fullads_request_success", "log fullads_show_failed", "show failed Show failed"], trace);

        // Disabled, the unit hears nothing from the network.
        trace.Clear();
        unit.Enabled = false;
        unit.LoadInterstitial();
        kit.Host.RunFor(2);
        // The request is logged by the unit's own call, so it still appears, while the result of
        // the load no longer does.
        Assert.Equal(["log fullads_request"], trace);
    }

    [Fact]
    public void RewardedVideo_PaysAtTheEndOfItsCountdown_OnRealTime()
    {
        var (kit, trace) = BootWithTrace();
        using var _ = kit;
        var unit = kit.Service<MediationRewardedVideo>();
        unit.onVideoAdsOpenedEvent += () => trace.Add("opened");
        unit.onVideoAdRewardedEvent += (p, r, a) => trace.Add($"rewarded {p} {r} {a}");
        unit.onVideoAdsClosedEvent += () => trace.Add("closed");
        // Videos load without a request from the test, so it only waits for one to become
        // available.
        Assert.True(kit.Host.RunUntil(() => unit.RewardedVideoAvailability, 5));

        unit.ShowRewardedVideo();
        kit.Host.Clock.TimeScale = 0f; // the game pauses while the ad shows
        kit.Host.Step();
        var overlay = kit.Clients.Ads.Overlay!;
        Assert.Equal(AdFormat.RewardedVideo, overlay.Format);
        // The video on screen is used up, so availability drops at once and returns only when
        // another has loaded, which the last line of the test waits for.
        Assert.False(unit.RewardedVideoAvailability);
        // The countdown has to finish although game time stands still; if it ran on scaled time,
        // this would never become true.
        Assert.True(kit.Host.RunUntil(() => overlay.Finished, 20));
        kit.Host.Step();
        overlay.Close();
        kit.Host.Step();

        // The reward carries the placement name, the reward name and the amount, and it comes
        // before the closed callback.
        Assert.Equal(["log videoads_show_ready", "log videoads_show", "opened", "log videoads_finish", "rewarded DefaultRewardedVideo Reward 1", "closed"], trace);
        Assert.True(kit.Host.Log.Contains(LogLevel.Info, "RewardedVideoAdRewardedEvent"));
        Assert.True(kit.Host.RunUntil(() => unit.RewardedVideoAvailability, 5));
    }

    [Fact]
    public void RewardedVideoUnit_OnceDestroyed_HearsNothingMoreFromTheNetwork()
    {
        var (kit, trace) = BootWithTrace();
        using var _ = kit;
        var unit = kit.Service<MediationRewardedVideo>();
        unit.onVideoAdsOpenedEvent += () => trace.Add("opened");
        unit.onVideoAdRewardedEvent += (p, r, a) => trace.Add("rewarded");
        unit.onVideoAdsClosedEvent += () => trace.Add("closed");
        unit.onVideoAdShowFailedEvent += _ => trace.Add("show failed");
        // A video must be loaded before the unit is destroyed: the unit then holds a true
        // availability that later reports could change, and the last check looks for that.
        Assert.True(kit.Host.RunUntil(() => unit.RewardedVideoAvailability, 5));
        SceneObject.Destroy(unit.SceneObject);
        kit.Host.Step();
        Assert.True(unit.IsDestroyed);

        var network = kit.Clients.Ads;
        // Goes straight to the network, past the destroyed unit, so an entry in the trace could
        // only come from a subscription that was left behind.
        network.ShowRewardedVideo(); // a video shown for someone else plays to its end
        Assert.True(kit.Host.RunUntil(() => network.Overlay?.Finished == true, 20));
        network.Overlay!.Close();
        network.ShowRewardedVideo(); // and one with none loaded fails
        kit.Host.Step(2);

        Assert.Empty(trace);
        Assert.True(unit.RewardedVideoAvailability, "availability reports after the destroy do not reach the unit");
    }

    [Fact]
    public void RewardedVideo_ClosedEarly_PaysNothing()
    {
        var (kit, trace) = BootWithTrace();
        using var _ = kit;
        var unit = kit.Service<MediationRewardedVideo>();
        unit.onVideoAdRewardedEvent += (p, r, a) => trace.Add("rewarded");
        unit.onVideoAdsClosedEvent += () => trace.Add("closed");
        kit.Host.RunUntil(() => unit.RewardedVideoAvailability, 5);
        unit.ShowRewardedVideo("DefaultRewardedVideo");
        kit.Host.RunFor(3);
        Assert.True(kit.Clients.Ads.Overlay!.Close());
        // Runs well past the point where the countdown would have ended, so a reward that is
        // merely late would also be caught.
        kit.Host.RunFor(20);
        Assert.DoesNotContain("rewarded", trace);
        Assert.Contains("closed", trace);
    }

    [Fact]
    public void RewardedVideo_WithNoVideo_LogsReadyThenNotReady_AskingTheNetworkOnlyWithoutPlacement()
    {
        var (kit, trace) = BootWithTrace();
        using var _ = kit;
        kit.Clients.Ads.FillOverride = AdFill.Never;
        var unit = kit.Service<MediationRewardedVideo>();
        unit.onVideoAdShowFailedEvent += e => trace.Add("failed " + e);

        unit.ShowRewardedVideo();
        // Checked before stepping: these two entries are written during the call itself, and the
        // network's answer arrives with the next step.
        Assert.Equal(["log videoads_show_ready", "log videoads_show_notready"], trace);
        kit.Host.Step();
        // The network was asked and answered with its "not ready" failure.
        Assert.Equal(["log videoads_show_ready", "log videoads_show_notready", "log videoads_show_failed", "failed No rewarded video to show"], trace);

        trace.Clear();
        unit.ShowRewardedVideo("DefaultRewardedVideo");
        kit.Host.Step();
        // With a placement named, the trace ends after the unit's own two entries even once the
        // host has stepped, so no failure callback follows.
        Assert.Equal(["log videoads_show_ready", "log videoads_show_notready"], trace);
        Assert.True(kit.Host.Log.Contains(LogLevel.Info, "The ad network reports no rewarded video available"));
    }

    [Fact]
    public void AFailingSubscriber_IsLogged_AndTheOtherSubscribersStillRun()
    {
        using var kit = new KitHost().Boot();
        var unit = kit.Service<MediationInterstitial>();
        var heard = new List<string>();
        // The failing handler is subscribed first on purpose: a plain event call would stop at its
        // exception and never reach the second handler or the analytics event checked below.
        unit.onInterstitialAdReadyEvent += () => throw new InvalidOperationException("subscriber broke");
        unit.onInterstitialAdReadyEvent += () => heard.Add("second");
        unit.LoadInterstitial();
        kit.Host.RunFor(2);
        Assert.Equal(["second"], heard);
        Assert.True(kit.Host.Log.Contains(LogLevel.Error, "Ads Analytics error: subscriber broke"));
        Assert.Contains(kit.Events, e => e.Name == "fullads_request_success");
    }

    [Fact]
    public void Placements_AreAnsweredFromTheNetwork()
    {
        using var kit = new KitHost().Boot();
        var unit = kit.Service<MediationRewardedVideo>();
        var placement = unit.GetPlacement("DefaultRewardedVideo");
        // The fallback to 0 only turns the nullable amount into a plain number for the comparison;
        // a missing placement would already fail on its names.
        Assert.Equal(("DefaultRewardedVideo", "Reward", 1), (placement?.PlacementName, placement?.RewardName, placement?.RewardAmount ?? 0));
        Assert.Null(unit.GetPlacement("Nowhere"));
    }

    [Fact]
    public void Banner_LogsItsLinesAndEvents()
    {
        using var kit = new KitHost().Boot();
        var banner = kit.Service<MediationBanner>();
        var ads = kit.Clients.Ads;
        banner.LoadBanner(BannerPosition.TOP);
        kit.Host.RunFor(2);
        Assert.True(ads.IsBannerVisible);
        Assert.Equal(AdBannerPosition.Top, ads.BannerPosition);
        banner.HideBanner();
        Assert.False(ads.IsBannerVisible);
        banner.ShowBanner();
        // A normal click opens a screen, so it gives a clicked line and a presented line, and the
        // dismissal adds its own. The click that leaves the application gives a clicked line and a
        // left-application line, with no screen between them.
        ads.ClickBanner();
        ads.DismissBannerScreen();
        ads.ClickBanner(leavesApplication: true);
        kit.Host.Step();

        var lines = kit.Host.Log.Lines.Select(l => l.Text).Where(t => t.StartsWith("Banner", StringComparison.Ordinal) || t.StartsWith("LoadBanner", StringComparison.Ordinal));
        Assert.Equal(["LoadBanner TOP", "BannerAdLoadedEvent", "BannerAdClickedEvent", "BannerAdScreenPresentedEvent", "BannerAdScreenDismissedEvent", "BannerAdClickedEvent", "BannerAdLeftApplicationEvent"], lines);
        Assert.Equal(["bannerads_show", "bannerads_click", "bannerads_show", "bannerads_click"], kit.Events.Select(e => e.Name).Where(n => n.StartsWith("bannerads", StringComparison.Ordinal)));

        ads.FillOverride = AdFill.Never;
        // A failed load is reported as an information line with the network's reason, not as an
        // error.
        banner.LoadBanner(BannerPosition.BOTTOM);
        kit.Host.RunFor(2);
        Assert.True(kit.Host.Log.Contains(LogLevel.Info, "BannerAdLoadFailedEvent No banner to fill"));
    }

    [Fact]
    public void MediationStartup_InitialisesTheNetwork_AndPassesPausesOn()
    {
        using var kit = new KitHost().Boot();
        var ads = kit.Clients.Ads;
        // Boot alone has brought the network to this state; the test makes no start-up call of its
        // own.
        Assert.True(ads.IsInitialized);
        Assert.True(ads.Consent);
        Assert.Equal([AdKind.RewardedVideo, AdKind.Interstitial, AdKind.Offerwall, AdKind.Banner], ads.InitializedKinds);
        Assert.False(ads.AdaptersDebug);
        Assert.True(ads.TracksNetworkState);
        Assert.Equal(AdFill.Always, ads.Fill);
        Assert.Equal("android-key", kit.Service<MediationService>().configuration?.GetKey());
        kit.Host.Device.SetPaused(true);
        Assert.True(ads.IsPaused);
        kit.Host.Device.SetPaused(false);
        Assert.False(ads.IsPaused);
        // The key has to reach the configuration, as checked above, but must not appear in any log
        // line.
        Assert.DoesNotContain(kit.Host.Log.Lines, l => l.Text.Contains("android-key", StringComparison.Ordinal));
    }

    /// <summary>
    /// The words are accepted in any letter case, surrounding spaces are ignored, and a number is
    /// taken as the rate itself.
    /// </summary>
    [Theory]
    [InlineData("always", 1.0)]
    [InlineData("NEVER", 0.0)]
    [InlineData("0.5", 0.5)]
    [InlineData(" 1 ", 1.0)]
    public void AdFill_Parses(string text, double rate) => Assert.Equal(rate, AdFill.Parse(text).Rate);

    /// <summary>
    /// Unknown words and rates outside 0 to 1 make TryParse return false instead of being clamped
    /// to the nearest limit.
    /// </summary>
    [Theory]
    [InlineData("sometimes")]
    [InlineData("1.5")]
    [InlineData("-0.1")]
    [InlineData("")]
    public void AdFill_RejectsOtherText(string text) => Assert.False(AdFill.TryParse(text, out _));

    [Fact]
    public void AFillRate_FillsSomeLoadsAndNotOthers()
    {
        using var kit = new KitHost().Boot();
        var unit = kit.Service<MediationInterstitial>();
        int ready = 0, failed = 0;
        unit.onInterstitialAdReadyEvent += () => ready++;
        unit.onInterstitialAdLoadFailedEvent += _ => failed++;
        kit.Clients.Ads.FillOverride = new AdFill(0.5);
        for (int i = 0; i < 40; i++)
        {
            // An ad that is ready has to be shown and closed before the next load, so that each
            // round starts with none waiting.
            if (unit.IsInterstitialReady)
            {
                unit.ShowInterstitial();
                // Waits slightly longer than the closing delay, because the overlay refuses to
                // close before it has passed.
                kit.Host.RunFor(kit.Clients.Ads.InterstitialCloseAfter + 0.1);
                kit.Clients.Ads.Overlay!.Close();
            }
            unit.LoadInterstitial();
            kit.Host.RunFor(2);
        }
        // Half of 40 loads is about 20; the wide range from 5 to 35 leaves room for chance while
        // still ruling out a rate that fills everything or nothing.
        Assert.InRange(ready, 5, 35);
        Assert.InRange(failed, 5, 35);
    }
}
