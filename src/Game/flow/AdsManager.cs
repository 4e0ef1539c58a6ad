using Tovimo.Zentrik.Core;
using Tovimo.Zentrik.Core.AdUnits;

/// <summary>
/// The game's one entry to advertising: rewarded videos pay for revives, bonus coins and song
/// downloads; interstitials are let through on every third request.
/// </summary>
public sealed class AdsManager : SingletonComponent<AdsManager>
{
    public const int INTERSTITIAL_EVERY = 3;

    public Action? onSuccessRewarded;
    public Action? onFailedRewarded;
    public int countInterstitial;

    private IVideoAds? videoAds;
    private IInterstitialAds? interstitialAds;

    // Counts rewarded requests, so an action that asks for another video keeps that request.
    private int rewardedRequests;

    protected override void OnStart()
    {
        videoAds = Bootstrap.GetService<IVideoAds>();
        interstitialAds = Bootstrap.GetService<IInterstitialAds>();
        if (videoAds is not null)
        {
            videoAds.onVideoAdRewardedEvent += OnRewarded;
            videoAds.onVideoAdsClosedEvent += OnVideoClosed;
            videoAds.onVideoAdShowFailedEvent += OnVideoShowFailed;
        }
        if (interstitialAds is not null)
        {
            interstitialAds.onInterstitialAdShowFailedEvent += OnInterstitialShowFailed;
            interstitialAds.onInterstitialAdShowSucceededEvent += OnInterstitialShowSucceeded;
            interstitialAds.onInterstitialAdClosedEvent += OnInterstitialClosed;
            // Nothing else asks for interstitials, so one is requested up front.
            interstitialAds.LoadInterstitial();
        }
    }

    protected override void OnDestroyed()
    {
        if (videoAds is not null)
        {
            videoAds.onVideoAdRewardedEvent -= OnRewarded;
            videoAds.onVideoAdsClosedEvent -= OnVideoClosed;
            videoAds.onVideoAdShowFailedEvent -= OnVideoShowFailed;
        }
        if (interstitialAds is not null)
        {
            interstitialAds.onInterstitialAdShowFailedEvent -= OnInterstitialShowFailed;
            interstitialAds.onInterstitialAdShowSucceededEvent -= OnInterstitialShowSucceeded;
            interstitialAds.onInterstitialAdClosedEvent -= OnInterstitialClosed;
        }
        base.OnDestroyed();
    }

    /// <summary>Shows a rewarded video; later runs onSuccess when it pays out or onFailed when it fails to show.</summary>
    public void ShowRewardedAd(Action? onSuccess, Action? onFailed)
    {
        rewardedRequests++;
        onSuccessRewarded = onSuccess;
        onFailedRewarded = onFailed;
        if (videoAds is { RewardedVideoAvailability: true }) videoAds.ShowRewardedVideo();
        else MDL.LogError("VideoAds service is not available.");
    }

    public bool IsRewardedReady() => videoAds?.RewardedVideoAvailability ?? false;

    /// <summary>Counts a request; every third one shows an interstitial if one is ready.</summary>
    public void ShowInterstitial()
    {
        countInterstitial++;
        if (countInterstitial < INTERSTITIAL_EVERY) return;
        countInterstitial = 0;
        if (interstitialAds is null) return;
        if (interstitialAds.IsInterstitialReady) interstitialAds.ShowInterstitial();
        // No ad this time: ask for one so a later turn finds it.
        else interstitialAds.LoadInterstitial();
    }

    public void LoadInterstitial() => interstitialAds?.LoadInterstitial();

    private void OnRewarded(string placement, string reward, int amount)
    {
        var success = onSuccessRewarded;
        if (success is null) return;
        onFailedRewarded = null;
        RunOnce(success, () => onSuccessRewarded = null);
    }

    private void OnVideoShowFailed(string description)
    {
        var failed = onFailedRewarded;
        if (failed is null) return;
        onSuccessRewarded = null;
        RunOnce(failed, () => onFailedRewarded = null);
    }

    /// <summary>
    /// Runs a pending action and then clears it, also when it throws, so it never pays twice; a
    /// request the action made meanwhile (even with the same delegate) stays pending.
    /// </summary>
    private void RunOnce(Action action, Action clear)
    {
        int request = rewardedRequests;
        try
        {
            action();
        }
        finally
        {
            if (rewardedRequests == request) clear();
        }
    }

    // A video closed without a reward leaves the pair pending until the next request.
    private void OnVideoClosed() { }

    private void OnInterstitialShowFailed(string description) { }

    private void OnInterstitialShowSucceeded() { }

    // The next interstitial is requested as soon as this one is gone.
    private void OnInterstitialClosed() => interstitialAds?.LoadInterstitial();
}
