/*
 * Drives the ad manager inside a headless game and checks which of the caller's actions run as
 * videos and interstitials show, fail, close early or pay out. Each test boots its own AdsGame,
 * whose fill setting decides whether ads load, and disposes it at the end. Time passes as the test
 * steps the host, so a test waits for an ad, requests it, plays or fails it, then asserts. The
 * state under test is the manager's pending pair, onSuccessRewarded and onFailedRewarded, and its
 * countInterstitial counter.
 */
using Tovimo.Engine;
using Tovimo.Engine.Headless;
using Tovimo.Zentrik.Core;
using Tovimo.Zentrik.Core.AdUnits;
using Tovimo.Zentrik.Local;

namespace Game.Tests.Ads;

/// <summary>The kit booted from scene 0 with the shipped resources, and the ad manager in the game scene.</summary>
internal sealed class AdsGame : IDisposable
{
    public AdsGame(AdFill fill)
    {
        // Both scenes are registered before scene 0 loads. The manager lives in scene 1, so the
        // boot must have moved on to it within the four steps, or Instance is null and the
        // constructor throws.
        Host = HeadlessHost.ForTests();
        KitScene.Register(Host, gameSceneIndex: 1, new KitOptions { AdFill = fill });
        Host.Scenes.Register(1, "Game", h => new SceneObject(h, "Ads").AddComponent<AdsManager>());
        Host.LoadScene(0);
        Host.Step(4);
        Ads = AdsManager.Instance ?? throw new InvalidOperationException("the game scene has no ad manager");
        Network = KitClients.For(Host).Ads;
    }

    public HeadlessHost Host { get; }
    public AdsManager Ads { get; }
    public AdNetworkClient Network { get; }
    public IVideoAds Video => Bootstrap.GetService<IVideoAds>()!;

    /// <summary>
    /// Steps the host until a rewarded video is ready, and fails the test if the limit of 10 passes
    /// first. Use it only where ads fill.
    /// </summary>
    public void WaitForVideo() => Assert.True(Host.RunUntil(Ads.IsRewardedReady, 10));

    /// <summary>Plays the showing video to its end and closes it.</summary>
    public void WatchToTheEnd()
    {
        // The overlay is read only after a step, and one reference is kept so that the overlay
        // that finished is the one closed. The steps around Close let callbacks run before the
        // caller asserts.
        Host.Step();
        var overlay = Network.Overlay!;
        Assert.True(Host.RunUntil(() => overlay.Finished, 30));
        Host.Step();
        overlay.Close();
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}

public class AdsManagerTests
{
    [Fact]
    public void OnlyEveryThirdInterstitialRequest_ShowsOne()
    {
        using var game = new AdsGame(AdFill.Always);
        Assert.True(game.Host.RunUntil(() => game.Network.IsInterstitialReady(), 10));
        var shownAt = new List<int>();
        for (int request = 1; request <= 9; request++)
        {
            // Comparing the show count before and after the call tells whether this very request
            // showed an ad.
            int before = game.Network.InterstitialShows;
            game.Ads.ShowInterstitial();
            if (game.Network.InterstitialShows > before)
            {
                shownAt.Add(request);
                var overlay = game.Network.Overlay!;
                game.Host.RunUntil(() => overlay.CanClose, 10);
                overlay.Close();
                // The next interstitial is requested as this one closes.
                Assert.True(game.Host.RunUntil(() => game.Network.IsInterstitialReady(), 10));
            }
            // The counter runs 1, 2, 0: request 3 brings it round to 0 and shows an ad, and
            // request 4 starts again at 1.
            Assert.Equal(request % 3, game.Ads.countInterstitial);
        }
        Assert.Equal([3, 6, 9], shownAt);
    }

    [Fact]
    public void ARequestThatPassesTheCountWithoutAReadyAd_StillResetsIt()
    {
        using var game = new AdsGame(AdFill.Never);
        game.Host.RunFor(3);
        for (int i = 0; i < 3; i++) game.Ads.ShowInterstitial();
        Assert.Equal(0, game.Ads.countInterstitial);
        Assert.Equal(0, game.Network.InterstitialShows);
        // A fourth request must count as 1, which proves that the third really restarted the cycle
        // although no ad could show.
        game.Ads.ShowInterstitial();
        Assert.Equal(1, game.Ads.countInterstitial);
    }

    [Fact]
    public void AWatchedVideo_RunsTheSuccessActionOnce_AndReturnsToIdle()
    {
        using var game = new AdsGame(AdFill.Always);
        game.WaitForVideo();
        int success = 0, failed = 0;
        game.Ads.ShowRewardedAd(() => success++, () => failed++);
        // Set after the request, as in play. The video must still reach its end, so its playback
        // cannot depend on scaled time.
        game.Host.Clock.TimeScale = 0f; // the game pauses behind the video
        game.WatchToTheEnd();

        Assert.Equal((1, 0), (success, failed));
        Assert.Null(game.Ads.onSuccessRewarded);
        Assert.Null(game.Ads.onFailedRewarded);
    }

    [Fact]
    public void AVideoThatFailsToShow_RunsTheFailureActionOnly()
    {
        using var game = new AdsGame(AdFill.Always);
        game.WaitForVideo();
        int success = 0, failed = 0;
        // Arms the failure of the next show, so it has to come before the request. The two steps
        // afterwards leave time for the failure to be reported.
        game.Network.FailNextShow(AdError.AlreadyShowing);
        game.Ads.ShowRewardedAd(() => success++, () => failed++);
        game.Host.Step(2);

        Assert.Equal((0, 1), (success, failed));
        Assert.Null(game.Ads.onSuccessRewarded);
        Assert.Null(game.Ads.onFailedRewarded);
    }

    [Fact]
    public void AFailureWithoutAFailureAction_RunsNothing()
    {
        using var game = new AdsGame(AdFill.Always);
        game.WaitForVideo();
        int success = 0;
        game.Network.FailNextShow(AdError.AlreadyShowing);
        game.Ads.ShowRewardedAd(() => success++, null);
        game.Host.Step(2);
        Assert.Equal(0, success);
        // The success action stays pending: only a reward or a failure action clears it.
        Assert.NotNull(game.Ads.onSuccessRewarded);
    }

    [Fact]
    public void AFailureAfterTheReward_IsIgnored()
    {
        using var game = new AdsGame(AdFill.Always);
        game.WaitForVideo();
        int success = 0, failed = 0;
        game.Ads.ShowRewardedAd(() => success++, () => failed++);
        game.WatchToTheEnd();
        // Raises the failure event by hand once the reward has emptied the pair. The failure count
        // must stay 0, since no action is left to run.
        game.Video.onVideoAdShowFailedEvent!("late failure");
        Assert.Equal((1, 0), (success, failed));
    }

    [Fact]
    public void WithNoVideo_NeitherActionRuns_AndThePairWaitsForALaterReward()
    {
        using var game = new AdsGame(AdFill.Never);
        game.Host.RunFor(3);
        Assert.False(game.Ads.IsRewardedReady());
        int success = 0, failed = 0;
        game.Ads.ShowRewardedAd(() => success++, () => failed++);
        game.Host.Step(2);
        Assert.Equal((0, 0), (success, failed));
        Assert.True(game.Host.Log.Contains(LogLevel.Error, "VideoAds service is not available."));

        // A video shown by another path pays the stored pair.
        game.Network.FillOverride = AdFill.Always;
        game.WaitForVideo();
        // Calls the ad unit directly, past the manager. The manager still hears the reward event
        // and runs the pair stored by the earlier request, which had found no video.
        game.Video.ShowRewardedVideo();
        game.WatchToTheEnd();
        Assert.Equal((1, 0), (success, failed));
    }

    [Fact]
    public void ClosingAVideoEarly_LeavesThePairPending_AndTheNextRequestReplacesIt()
    {
        using var game = new AdsGame(AdFill.Always);
        game.WaitForVideo();
        var ran = new List<string>();
        game.Ads.ShowRewardedAd(() => ran.Add("first"), () => ran.Add("first failed"));
        // Long enough for the video to be on screen but not to finish: closing it now gives
        // neither a reward nor a failure, so neither action runs.
        game.Host.RunFor(2);
        game.Network.Overlay!.Close();
        game.Host.Step();
        Assert.Empty(ran);
        Assert.NotNull(game.Ads.onSuccessRewarded);

        game.WaitForVideo();
        // The new request overwrites both stored actions, the failure one with null, so the single
        // reward runs "second" and "first" is lost.
        game.Ads.ShowRewardedAd(() => ran.Add("second"), null);
        game.WatchToTheEnd();
        Assert.Equal(["second"], ran);
    }

    [Fact]
    public void ARequestMadeByTheRewardAction_WithTheSameAction_StaysPending()
    {
        using var game = new AdsGame(AdFill.Always);
        game.WaitForVideo();
        int runs = 0;
        Action? again = null;
        // Asks for the next video while the current one is still in use, so that request waits.
        again = () =>
        {
            if (++runs == 1) game.Ads.ShowRewardedAd(again!, null);
        };
        game.Ads.ShowRewardedAd(again, null);
        game.WatchToTheEnd();
        Assert.Equal(1, runs);
        // The pending action must be cleared before it is run. Clearing it afterwards would wipe
        // the request just made from inside it, and comparing delegates would not help, because
        // both requests carry the same one.
        Assert.Same(again, game.Ads.onSuccessRewarded);

        game.WaitForVideo();
        game.Video.ShowRewardedVideo();
        game.WatchToTheEnd();
        // The second reward raises runs to 2, so the action makes no further request and the field
        // ends empty.
        Assert.Equal(2, runs);
        Assert.Null(game.Ads.onSuccessRewarded);
    }

    [Fact]
    public void AFailureActionThatRetriesWithTheSamePair_RunsAgainWhenTheRetryFails()
    {
        using var game = new AdsGame(AdFill.Always);
        game.WaitForVideo();
        int success = 0, failed = 0;
        Action onSuccess = () => success++;
        Action? onFailed = null;
        onFailed = () =>
        {
            // The first failure makes the count 1, arms another failure and retries with the same
            // pair. The second makes it 2 and returns here, which ends the chain.
            if (++failed > 1) return;
            game.Network.FailNextShow(AdError.AlreadyShowing);
            game.Ads.ShowRewardedAd(onSuccess, onFailed!);
        };
        game.Network.FailNextShow(AdError.AlreadyShowing);
        game.Ads.ShowRewardedAd(onSuccess, onFailed);
        // Three steps leave room for two failures, one after the other.
        game.Host.Step(3);

        Assert.Equal((0, 2), (success, failed));
        Assert.Null(game.Ads.onFailedRewarded);
    }

    [Fact]
    public void ARewardActionThatThrows_IsLogged_AndDoesNotRunAgainOnALaterReward()
    {
        using var game = new AdsGame(AdFill.Always);
        game.WaitForVideo();
        int runs = 0;
        game.Ads.ShowRewardedAd(() =>
        {
            runs++;
            throw new InvalidOperationException("revive broke");
        }, null);
        game.WatchToTheEnd();
        // The exception is caught and logged with its message instead of escaping through the
        // host's step, and the action is cleared even though it threw.
        Assert.True(game.Host.Log.Contains(LogLevel.Error, "Ads Analytics error: revive broke"));
        Assert.Null(game.Ads.onSuccessRewarded);

        // A video shown by another path pays nothing that was already paid.
        game.WaitForVideo();
        game.Video.ShowRewardedVideo();
        game.WatchToTheEnd();
        Assert.Equal(1, runs);
    }

    [Fact]
    public void Destroyed_TheManagerLeavesTheUnitsCallbacks()
    {
        using var game = new AdsGame(AdFill.Always);
        var video = game.Video;
        var interstitial = Bootstrap.GetService<IInterstitialAds>()!;
        // Shows that the manager was subscribed to begin with. A delegate field turns null when
        // its last handler is removed, so the null checks below mean that the manager took its
        // handlers off.
        Assert.NotNull(video.onVideoAdRewardedEvent);
        SceneObject.Destroy(game.Ads.SceneObject);
        game.Host.Step();
        Assert.Null(video.onVideoAdRewardedEvent);
        Assert.Null(video.onVideoAdShowFailedEvent);
        Assert.Null(video.onVideoAdsClosedEvent);
        Assert.Null(interstitial.onInterstitialAdClosedEvent);
        Assert.Null(interstitial.onInterstitialAdShowFailedEvent);
        Assert.Null(interstitial.onInterstitialAdShowSucceededEvent);
    }
}
