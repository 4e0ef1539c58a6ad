using Tovimo.Zentrik.Attribution;
using Tovimo.Zentrik.Core.AdUnits;
using Tovimo.Zentrik.Core.Analytics;
using Tovimo.Zentrik.Core.Configuration;
using Tovimo.Zentrik.Mediation;
using Tovimo.Zentrik.Providers;

namespace Tovimo.Zentrik.Core;

/// <summary>
/// The kit's marked service classes in declaration order, which breaks ties of injection rank and
/// orders the start-up pass. Kept as a table because the order of classes across source files is
/// not something the compiler promises.
/// </summary>
public static class ServiceCatalogue
{
    public static readonly IReadOnlyList<Type> Declared =
    [
        typeof(MediationBanner),
        typeof(MediationInterstitial),
        typeof(MediationRewardedVideo),
        typeof(MediationService),
        typeof(AnalyticsProviderService),
        typeof(PushMessagingService),
        typeof(RemoteConfigService),
        typeof(ProviderDependencyChecker),
        typeof(DoOnMainThread),
        typeof(ConfigurationService),
        typeof(EngagmentAnalytics),
        typeof(AdsContext),
        typeof(AttributionAndroidService),
        typeof(AttributionWindowsService),
        typeof(AttributionMacService),
        typeof(AttributionIosService),
        typeof(TrackCallback),
    ];
}
