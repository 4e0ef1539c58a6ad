/*
 * Brings up the ad network client that the banner, interstitial and rewarded units also use.
 * Startup reads the settings, applies the options and then initializes the client for four ad
 * kinds; later app pauses are passed on.
 */
using Tovimo.Engine;
using Tovimo.Zentrik.Core;
using Tovimo.Zentrik.Core.Configuration;
using Tovimo.Zentrik.Local;

namespace Tovimo.Zentrik.Mediation;

/// <summary>Starts the ad network with the configured key and passes app pauses on to it.</summary>
[InjectService(Package = "TovAdsMediation")]
[StartupService]
[ServiceConfiguration("adsmediation", typeof(MediationConfiguration))]
public sealed class MediationService : Component, IStartup
{
    public MediationConfiguration? configuration;

    public void Startup()
    {
        configuration = Bootstrap.Instance?.GetRequiredService<ConfigurationService>()?.GetConfiguration<MediationService, MediationConfiguration>();
        // Without its settings the network stays off; the other services still start.
        if (configuration is null) return;

        var client = KitClients.For(Host).Ads;
        if (!string.IsNullOrWhiteSpace(configuration.fill))
        {
            // A rate such as "0.5" is handed to the client; text that does not parse leaves
            // ConfiguredFill untouched, and start-up goes on after a warning.
            if (AdFill.TryParse(configuration.fill, out var fill)) client.ConfiguredFill = fill;
            else Host.Log.Warning($"adsmediation: fill \"{configuration.fill}\" is not always, never or a rate from 0 to 1; ads always fill");
        }
        // Consent and adapter debugging are set before Init so that they already hold when the
        // networks start; the integration check follows it.
        client.SetConsent(true);
        if (Development.IsDebugBuild) client.SetAdaptersDebug(true);
        client.Init(configuration.appKeyAndroid, AdKind.RewardedVideo, AdKind.Interstitial, AdKind.Offerwall, AdKind.Banner);
        if (Development.IsDebugBuild) client.ValidateIntegration();
    }

    protected override void OnAppPause(bool paused) => KitClients.For(Host).Ads.OnApplicationPause(paused);
}
