/*
 * Passes banner calls to the ad network client and turns the client's banner reports into
 * development log lines and analytics events. Load, hide and show go straight to the client;
 * OnStart attaches the handlers for what comes back.
 */
using Tovimo.Engine;
using Tovimo.Zentrik.Core;
using Tovimo.Zentrik.Core.AdUnits;
using Tovimo.Zentrik.Core.Analytics;
using Tovimo.Zentrik.Local;

namespace Tovimo.Zentrik.Mediation;

/// <summary>Banners on the ad network; listens to the network from its start on.</summary>
[InjectService]
public sealed class MediationBanner : Component, IBannerAds
{
    private AdNetworkClient? client;

    public string EVENT_BANNER_ADS_SHOW { get; } = VideoAdsEventTypes.EVENT_BANNERADS_SHOW;
    public string EVENT_BANNER_CLICK { get; } = VideoAdsEventTypes.EVENT_BANNERADS_CLICK;

    /// <summary>
    /// Looked up on first use and then kept, so every call and handler works on the same client.
    /// </summary>
    private AdNetworkClient Client => client ??= KitClients.For(Host).Ads;

    /// <summary>Asks for a banner; a load request counts as a banner shown.</summary>
    public void LoadBanner(BannerPosition position)
    {
        Development.Log("LoadBanner " + position);
        LogBanner(EVENT_BANNER_ADS_SHOW);
        // The cast goes by number, so both enums must give each position the same value;
        // renumbering one would move banners without a compile error.
        Client.LoadBanner(AdSize.Smart, (AdBannerPosition)(int)position);
    }

    public void HideBanner() => Client.HideBanner();

    public void ShowBanner() => Client.DisplayBanner();

    protected override void OnStart()
    {
        var c = Client;
        c.BannerAdLoaded += () => Development.Log("BannerAdLoadedEvent");
        c.BannerAdLoadFailed += error => Development.Log("BannerAdLoadFailedEvent " + error.Description);
        c.BannerAdClicked += () =>
        {
            Development.Log("BannerAdClickedEvent");
            LogBanner(EVENT_BANNER_CLICK);
        };
        // Logs the same event as LoadBanner, so its count covers requests as well as presented
        // screens.
        c.BannerAdScreenPresented += () =>
        {
            Development.Log("BannerAdScreenPresentedEvent");
            LogBanner(EVENT_BANNER_ADS_SHOW);
        };
        c.BannerAdScreenDismissed += () => Development.Log("BannerAdScreenDismissedEvent");
        c.BannerAdLeftApplication += () => Development.Log("BannerAdLeftApplicationEvent");
    }

    /// <summary>
    /// Sends the name alone, without song or screen values, and does nothing when no provider is
    /// registered.
    /// </summary>
    private static void LogBanner(string eventName) => Bootstrap.GetService<IAnalytics>()?.LogEvent(eventName);
}
