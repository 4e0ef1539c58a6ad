/*
 * Shows rewarded videos through the ad network client and relays its reports to analytics and to
 * the callback properties. OnStart attaches the handlers and OnDestroyed removes them, with the
 * subscribed flag telling whether there is anything to remove. A show call only begins the
 * process: opening, reward, failure and closing arrive later through the handlers. Callbacks go
 * through AdUnitSupport.Raise, so an exception in one subscriber is logged and the others still
 * run.
 */
using Tovimo.Engine;
using Tovimo.Zentrik.Core;
using Tovimo.Zentrik.Core.AdUnits;
using Tovimo.Zentrik.Core.Analytics;
using Tovimo.Zentrik.Local;

namespace Tovimo.Zentrik.Mediation;

/// <summary>Rewarded videos on the ad network; listens to the network from its start to its destruction.</summary>
[InjectService]
public sealed class MediationRewardedVideo : Component, IVideoAds
{
    private const string NoVideoLine = "The ad network reports no rewarded video available";

    private AdNetworkClient? client;
    /// <summary>
    /// True only between OnStart and OnDestroyed; an object destroyed before it started skips the
    /// removal and does not look up a client for it.
    /// </summary>
    private bool subscribed;

    /// <summary>
    /// Plain delegate properties: = replaces the subscribers already there, += adds one.
    /// </summary>
    public Action? onVideoAdsOpenedEvent { get; set; }
    public Action? onVideoAdsClosedEvent { get; set; }
    public Action<string, string, int>? onVideoAdRewardedEvent { get; set; }
    public Action<string>? onVideoAdShowFailedEvent { get; set; }

    /// <summary>Kept for callers; not passed to the network.</summary>
    public string? DynamicUserId { get; set; }

    /// <summary>The network's last availability report.</summary>
    public bool RewardedVideoAvailability { get; private set; }

    private AdNetworkClient Client => client ??= KitClients.For(Host).Ads;

    public AdsContext? Context => Bootstrap.GetService<AdsContext>();

    public void ShowRewardedVideo()
    {
        // Logged for each attempt before availability is known, so an attempt without a video
        // gives this event and then the not-ready one.
        LogVideoAds(VideoAdsEventTypes.EVENT_VIDEOADS_SHOW_READY);
        // Read first: a show that goes ahead uses the video up.
        bool available = Client.IsRewardedVideoAvailable();
        // Called even when no video is available, so the network can still report the outcome
        // itself; the overload with a placement does not call it in that case.
        Client.ShowRewardedVideo();
        if (!available)
        {
            LogVideoAds(VideoAdsEventTypes.EVENT_VIDEOADS_SHOW_NOTREADY);
            Host.Log.Info(NoVideoLine);
        }
    }

    public void ShowRewardedVideo(string adPlacement)
    {
        LogVideoAds(VideoAdsEventTypes.EVENT_VIDEOADS_SHOW_READY);
        // Without a video the network is not called, so the caller gets log output here but no
        // failure callback from a show.
        if (Client.IsRewardedVideoAvailable()) Client.ShowRewardedVideo(adPlacement);
        else
        {
            LogVideoAds(VideoAdsEventTypes.EVENT_VIDEOADS_SHOW_NOTREADY);
            Host.Log.Info(NoVideoLine);
        }
    }

    public AdPlacement? GetPlacement(string placementName)
    {
        // Null means that the client knows no such placement. Otherwise the values are copied into
        // the kit's own type, so callers do not depend on the client's.
        var info = Client.GetPlacementInfo(placementName);
        return info is null ? null : new AdPlacement { PlacementName = info.PlacementName, RewardName = info.RewardName, RewardAmount = info.RewardAmount };
    }

    /// <summary>
    /// Adds the "type" entry and reports a missing provider as an error, where interstitials only
    /// warn.
    /// </summary>
    public void LogVideoAds(string eventName) => AdUnitSupport.TryLog(Host, eventName, withType: true, LogLevel.Error);

    protected override void OnStart()
    {
        var c = Client;
        c.ShouldTrackNetworkState(true);
        c.RewardedVideoAdOpened += OnOpened;
        c.RewardedVideoAdClosed += OnClosed;
        c.RewardedVideoAvailabilityChanged += OnAvailabilityChanged;
        c.RewardedVideoAdStarted += OnStarted;
        c.RewardedVideoAdEnded += OnEnded;
        c.RewardedVideoAdRewarded += OnRewarded;
        c.RewardedVideoAdShowFailed += OnShowFailed;
        c.RewardedVideoAdClicked += OnClicked;
        // Set last, after all eight handlers are attached; OnDestroyed must remove the same eight.
        subscribed = true;
    }

    protected override void OnDestroyed()
    {
        if (!subscribed) return;
        var c = Client;
        c.RewardedVideoAdOpened -= OnOpened;
        c.RewardedVideoAdClosed -= OnClosed;
        c.RewardedVideoAvailabilityChanged -= OnAvailabilityChanged;
        c.RewardedVideoAdStarted -= OnStarted;
        c.RewardedVideoAdEnded -= OnEnded;
        c.RewardedVideoAdRewarded -= OnRewarded;
        c.RewardedVideoAdShowFailed -= OnShowFailed;
        c.RewardedVideoAdClicked -= OnClicked;
        subscribed = false;
    }

    private void OnOpened()
    {
        LogVideoAds(VideoAdsEventTypes.EVENT_VIDEOADS_SHOW);
        AdUnitSupport.Raise(Host, onVideoAdsOpenedEvent);
    }

    private void OnClosed() => AdUnitSupport.Raise(Host, onVideoAdsClosedEvent);

    private void OnAvailabilityChanged(bool available)
    {
        Development.Log("RewardedVideoAvailabilityChangedEvent, value = " + available);
        // Starts as false and changes only on a report. The show methods ask the client directly
        // instead of reading this value.
        RewardedVideoAvailability = available;
    }

    private void OnStarted() => Development.Log("RewardedVideoAdStartedEvent");

    /// <summary>
    /// The finish event marks the end of playback; closing the ad is a separate report that logs
    /// nothing.
    /// </summary>
    private void OnEnded() => LogVideoAds(VideoAdsEventTypes.EVENT_VIDEOADS_FINISH);

    private void OnRewarded(AdPlacementInfo placement)
    {
        Development.Log("RewardedVideoAdRewardedEvent, amount = " + placement.RewardAmount + " name = " + placement.RewardName);
        // The order is placement name, reward name, amount: a placement "shop" giving 5 "coins"
        // arrives as ("shop", "coins", 5). Both names are strings, so swapping them would still
        // compile.
        AdUnitSupport.Raise(Host, onVideoAdRewardedEvent, placement.PlacementName, placement.RewardName, placement.RewardAmount);
    }

    private void OnShowFailed(AdError error)
    {
        // All failure codes give this one event; unlike interstitials, not-ready is not split off
        // here.
        LogVideoAds(VideoAdsEventTypes.EVENT_VIDEOADS_SHOW_FAILED);
        AdUnitSupport.Raise(Host, onVideoAdShowFailedEvent, error.Description);
    }

    private void OnClicked(AdPlacementInfo placement) => LogVideoAds(VideoAdsEventTypes.EVENT_VIDEOADS_CLICK);
}
