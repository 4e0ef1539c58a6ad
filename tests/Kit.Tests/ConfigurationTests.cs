/*
 * Covers how the kit reads its JSON assets. ServiceConfigurations decides whether a package is on:
 * the first entry with its name wins, and a package without an entry stays on.
 * ConfigurationService finds an asset through a marker on the service type and parses it into the
 * requested configuration type. A missing or unreadable asset yields null and an error line, and
 * the service that needed it stays off while others start.
 */
using Tovimo.Engine;
using Tovimo.Zentrik.Attribution;
using Tovimo.Zentrik.Core;
using Tovimo.Zentrik.Core.Configuration;
using Tovimo.Zentrik.Mediation;

namespace Kit.Tests;

public class ConfigurationTests
{
    [Theory]
    // The first entry of a name decides, whatever the letter case.
    [InlineData("""[{"name":"tovadsmediation","enable":false}]""", "TovAdsMediation", false)]
    [InlineData("""[{"name":"TovAdsMediation","enable":true},{"name":"TovAdsMediation","enable":false}]""", "TovAdsMediation", true)]
    [InlineData("""[{"name":"TovAdsMediation","enable":false},{"name":"TovAdsMediation","enable":true}]""", "TovAdsMediation", false)]
    // A missing "enable" switches the package off; a missing name matches nothing.
    [InlineData("""[{"name":"TovAdsMediation"}]""", "TovAdsMediation", false)]
    [InlineData("""[{"enable":false}]""", "TovAdsMediation", true)]
    // Packages without an entry, and classes without a package, stay on.
    [InlineData("""[{"name":"Elsewhere","enable":false}]""", "TovAdsMediation", true)]
    [InlineData("""[{"name":"TovAdsMediation","enable":false}]""", "", true)]
    [InlineData("""[{"name":"TovAdsMediation","enable":false}]""", null, true)]
    // Member names are exact; unknown members are ignored.
    [InlineData("""[{"Name":"TovAdsMediation","Enable":false,"note":"x"}]""", "TovAdsMediation", true)]
    public void IsEnable_FollowsTheFirstMatchingEntry(string configs, string? package, bool expected)
    {
        // With two dollar signs, double braces insert the value and single ones are literal, so
        // the last of the three closing braces ends the JSON object.
        var configuration = ServiceConfigurations.Parse($$"""{"configs":{{configs}}}""");
        Assert.Equal(expected, configuration.IsEnable(package));
    }

    [Fact]
    public void AbsentConfigs_ReadsAsAnEmptyArray()
    {
        Assert.Empty(ServiceConfigurations.Parse("{}").configs);
        // A null list behaves like an empty one: nothing matches, so the package is on.
        Assert.True(new ServiceConfigurations { configs = null! }.IsEnable("TovAdsMediation"));
    }

    [Fact]
    public void GetConfiguration_ReadsTheAssetNamedByTheServiceMarker()
    {
        using var kit = new KitHost().Boot();
        var service = kit.Service<ConfigurationService>();

        // The first type argument names the asset through its marker; the second is the type the
        // JSON is read into.
        var mediation = service.GetConfiguration<MediationService, MediationConfiguration>();
        Assert.NotNull(mediation);
        // KitHost defaults to platform 11, for which GetKey picks the Android key; the iOS key is
        // read from its own field.
        Assert.Equal("android-key", mediation.GetKey());
        Assert.Equal("ios-key", mediation.appKeyIos);
        Assert.True(mediation.consent);

        var attribution = service.GetConfiguration<AttributionService, AttributionConfiguration>();
        Assert.Equal(("dev-key", "id42"), (attribution?.devKey, attribution?.appId));

        // Each call loads again.
        Assert.NotSame(mediation, service.GetConfiguration<MediationService, MediationConfiguration>());
    }

    [Fact]
    public void GetConfiguration_WithoutMarkerAnswersNoneSilently_AndAMissingAssetIsReported()
    {
        using var kit = new KitHost(mediation: null).Boot();
        var service = kit.Service<ConfigurationService>();
        // Taken after booting, because start-up asks for the same missing asset and may already
        // have logged the error.
        int mark = kit.Mark();
        Assert.Null(service.GetConfiguration<Bootstrap, MediationConfiguration>());
        Assert.Empty(kit.LinesSince(mark));

        // The call above wrote nothing, so the same mark still serves and exactly one line must
        // follow it.
        Assert.Null(service.GetConfiguration<MediationService, MediationConfiguration>());
        var line = Assert.Single(kit.LinesSince(mark));
        Assert.Equal(new LogLine(LogLevel.Error, "Could not found adsmediation asset"), line);
    }

    [Fact]
    public void AMissingMediationAsset_LeavesTheNetworkOff_ButTheOtherServicesStart()
    {
        using var kit = new KitHost(platform: 11, mediation: null).Boot();
        Assert.True(kit.Host.Log.Contains(LogLevel.Error, "Could not found adsmediation asset"));
        Assert.False(kit.Clients.Ads.IsInitialized);
        // The service is still registered and can be asked for; only its configuration is missing.
        Assert.Null(kit.Service<MediationService>().configuration);
        Assert.True(kit.Service<Tovimo.Zentrik.Providers.AnalyticsProviderService>().Enable);
        Assert.True(kit.Service<AttributionAndroidService>().IsInitialized);
    }

    [Fact]
    public void AnUnreadableAsset_IsReportedAsInvalidAndAsMissing()
    {
        // The text breaks off after the colon, so parsing fails. The failure is logged as invalid
        // JSON, and the null result is then reported like an absent asset.
        using var kit = new KitHost(attribution: "{ devKey: ").Boot();
        Assert.True(kit.Host.Log.Contains(LogLevel.Error, "Configuration asset installattribution is not valid JSON"));
        Assert.True(kit.Host.Log.Contains(LogLevel.Error, "Could not found installattribution asset"));
        Assert.False(kit.Service<AttributionAndroidService>().IsInitialized);
    }
}
