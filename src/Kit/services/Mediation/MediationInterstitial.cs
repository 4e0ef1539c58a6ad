/*
 * Stands between callers and the ad network's interstitials. Load and show calls go to the client,
 * and its reports come back through the private handlers attached in OnEnable and removed in
 * OnDisable. Handlers log an analytics event, and several also pass the report to a callback
 * property through AdUnitSupport.Raise, which keeps one failing subscriber from stopping the rest.
 */
using Tovimo.Engine;
using Tovimo.Zentrik.Core;
using Tovimo.Zentrik.Core.AdUnits;
using Tovimo.Zentrik.Core.Analytics;
using Tovimo.Zentrik.Local;

namespace Tovimo.Zentrik.Mediation;

/// <summary>Interstitials on the ad network; listens to the network while enabled.</summary>
[InjectService]
public sealed class MediationInterstitial : Component, IInterstitialAds
{
    private AdNetworkClient? client;

    /// <summary>
    /// These are plain delegate properties, not events: assigning with = replaces earlier
    /// subscribers, while += adds to them.
    /// </summary>
    public Action<string>? onInterstitialAdLoadFailedEvent { get; set; }
    public Action? onInterstitialAdShowSucceededEvent { get; set; }
    public Action<string>? onInterstitialAdShowFailedEvent { get; set; }
    public Action? onInterstitialAdClickedEvent { get; set; }
    public Action? onInterstitialAdClosedEvent { get; set; }
    public Action? onInterstitialAdReadyEvent { get; set; }
    public Action? onInterstitialAdOpenedEvent { get; set; }

    private AdNetworkClient Client => client ??= KitClients.For(Host).Ads;

    public AdsContext? Context => Bootstrap.GetService<AdsContext>();

    public bool IsInterstitialReady => Client.IsInterstitialReady();

    public void LoadInterstitial()
    {
        // Logged before the client is called, so the request comes ahead of its outcome even if
        // the network answers during the call.
        LogFullAds(FullAdsTypes.EVENT_FULLADS_REQUEST);
        Client.LoadInterstitial();
    }

    public void ShowInterstitial() => Client.ShowInterstitial();

    public void ShowInterstitial(string placementName) => Client.ShowInterstitial(placementName);

    /// <summary>
    /// The result of TryLog is ignored: without a provider the event is lost with a warning line,
    /// and the ad flow goes on.
    /// </summary>
    public void LogFullAds(string eventName) => AdUnitSupport.TryLog(Host, eventName, withType: false, LogLevel.Warning);

    protected override void OnEnable()
    {
        var c = Client;
        c.InterstitialAdReady += OnReady;
        c.InterstitialAdLoadFailed += OnLoadFailed;
        c.InterstitialAdShowSucceeded += OnShowSucceeded;
        c.InterstitialAdShowFailed += OnShowFailed;
        c.InterstitialAdClicked += OnClicked;
        c.InterstitialAdOpened += OnOpened;
        c.InterstitialAdClosed += OnClosed;
    }

    protected override void OnDisable()
    {
        // Must mirror OnEnable line for line. Method groups on the same object compare equal, so
        // -= finds what += added; a handler missing here would be attached once more at each
        // enabling and run repeatedly.
        var c = Client;
        c.InterstitialAdReady -= OnReady;
        c.InterstitialAdLoadFailed -= OnLoadFailed;
        c.InterstitialAdShowSucceeded -= OnShowSucceeded;
        c.InterstitialAdShowFailed -= OnShowFailed;
        c.InterstitialAdClicked -= OnClicked;
        c.InterstitialAdOpened -= OnOpened;
        c.InterstitialAdClosed -= OnClosed;
    }

    private void OnReady()
    {
        // Subscribers run before the success event is logged, so one that shows the ad at once
        // does so ahead of that event. Raise catches their exceptions, so the logging still
        // happens.
        AdUnitSupport.Raise(Host, onInterstitialAdReadyEvent);
        LogFullAds(FullAdsTypes.EVENT_FULLADS_REQUEST_SUCCESS);
    }

    private void OnLoadFailed(AdError error)
    {
        LogFullAds(FullAdsTypes.EVENT_FULLADS_REQUEST_FAILED);
        AdUnitSupport.Raise(Host, onInterstitialAdLoadFailedEvent, error.Description);
    }

    private void OnShowSucceeded()
    {
        AdUnitSupport.Raise(Host, onInterstitialAdShowSucceededEvent);
        LogFullAds(FullAdsTypes.EVENT_FULLADS_SHOW);
    }

    private void OnShowFailed(AdError error)
    {
        // An attempt made before an ad was loaded is counted apart from a real failure: code
        // AdError.NotReady picks the not-ready event, any other code the failed one. Subscribers
        // get only the description in both cases.
        LogFullAds(error.Code == AdError.NotReady ? FullAdsTypes.EVENT_FULLADS_SHOW_NOTREADY : FullAdsTypes.EVENT_FULLADS_SHOW_FAILED);
        AdUnitSupport.Raise(Host, onInterstitialAdShowFailedEvent, error.Description);
    }

    private void OnClicked() => LogFullAds(FullAdsTypes.EVENT_FULLADS_CLICK);

    private void OnOpened() { }

    private void OnClosed()
    {
        LogFullAds(FullAdsTypes.EVENT_FULLADS_FINISH);
        AdUnitSupport.Raise(Host, onInterstitialAdClosedEvent);
    }
}
