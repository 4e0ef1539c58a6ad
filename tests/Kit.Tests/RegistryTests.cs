/*
 * Tests how Bootstrap builds its registry of services: which classes a platform and a
 * configuration give, in which order they are registered and started, and how lookups find them.
 * Most tests boot a kit host with a platform code and optional JSON, then compare Services and
 * StartedServices with AndroidRegistry or a part of it. Others cover scene changes, a duplicate
 * bootstrap and a start-up that throws. The reflection helpers in Utils are tested against the
 * small marked classes at the end, whose declaration order matters.
 */
using Tovimo.Engine;
using Tovimo.Zentrik.Attribution;
using Tovimo.Zentrik.Core;
using Tovimo.Zentrik.Core.AdUnits;
using Tovimo.Zentrik.Core.Analytics;
using Tovimo.Zentrik.Core.Configuration;
using Tovimo.Zentrik.Mediation;
using Tovimo.Zentrik.Providers;

namespace Kit.Tests;

public class RegistryTests
{
    /// <summary>
    /// The full registry expected on platform 11, in registration order. Several tests compare with
    /// it or subtract from it, so a service added to the kit for that platform must be entered here
    /// at its right place.
    /// </summary>
    private static readonly Type[] AndroidRegistry =
    [
        typeof(AnalyticsProviderService), typeof(DoOnMainThread), typeof(MediationBanner), typeof(MediationInterstitial),
        typeof(MediationRewardedVideo), typeof(MediationService), typeof(PushMessagingService), typeof(RemoteConfigService),
        typeof(ProviderDependencyChecker), typeof(ConfigurationService), typeof(EngagmentAnalytics), typeof(AdsContext),
        typeof(AttributionAndroidService), typeof(TrackCallback), typeof(Bootstrap),
    ];

    [Fact]
    public void Android_WithEveryPackage_RegistersTheCatalogueInRankOrder_AndStartsInDeclarationOrder()
    {
        using var kit = new KitHost(platform: 11).Boot();
        Assert.Equal(AndroidRegistry, kit.Bootstrap.Services.Select(s => s.GetType()));
        // Start order is separate from registration order: MediationService starts first although
        // it is sixth in the registry.
        Assert.Equal([typeof(MediationService), typeof(AnalyticsProviderService), typeof(ProviderDependencyChecker), typeof(AttributionAndroidService)],
            kit.Bootstrap.StartedServices);

        // Component services are logged as injected, plain ones are not.
        var injected = kit.Host.Log.Lines.Where(l => l.Text.StartsWith("Inject ", StringComparison.Ordinal)).Select(l => l.Text).ToArray();
        // Bootstrap is a component too and stands in the registry, but it is left out here because
        // no injection line is written for it.
        Assert.Equal(AndroidRegistry.Where(t => typeof(Component).IsAssignableFrom(t) && t != typeof(Bootstrap)).Select(t => "Inject " + t.Name), injected);
        Assert.Equal(1, kit.Host.SceneIndex);
        // Scene 1 has replaced the boot scene by now, so the bootstrap's object and the objects of
        // the component services must have outlived the change.
        Assert.True(kit.Bootstrap.SceneObject.SurvivesSceneLoad);
        Assert.All(kit.Bootstrap.Services.OfType<Component>(), c => Assert.True(c.SceneObject.Exists()));
    }

    /// <summary>
    /// Each row gives a platform code and the one attribution class expected there; null means that
    /// the platform has none.
    /// </summary>
    [Theory]
    [InlineData(11, typeof(AttributionAndroidService))]
    [InlineData(8, typeof(AttributionIosService))]
    [InlineData(7, typeof(AttributionWindowsService))]
    [InlineData(0, typeof(AttributionMacService))]
    [InlineData(PlatformCodes.Desktop, null)]
    public void OnlyTheVariantOfThePlatformIsRegisteredAndStarted(int platform, Type? variant)
    {
        using var kit = new KitHost(platform).Boot();
        var attribution = kit.Bootstrap.Services.OfType<AttributionService>().Select(s => s.GetType()).ToArray();
        Assert.Equal(variant is null ? [] : [variant], attribution);
        // Three services are expected to start before the attribution variant. Skipping them
        // leaves the variant or nothing, and SingleOrDefault throws if more than one remains.
        Assert.Equal(variant is null ? null : variant, kit.Bootstrap.StartedServices.Skip(3).SingleOrDefault());
        // The analytics provider answers IAnalytics wherever attribution exists.
        Assert.IsType<AnalyticsProviderService>(Bootstrap.GetService<IAnalytics>());
    }

    /// <summary>
    /// The columns are the configuration, the classes that must be missing, some that must remain,
    /// and the started services in order. The second list shows classes that stay although they
    /// seem close to the disabled package, such as the banner when mediation is off.
    /// </summary>
    public static TheoryData<string, Type[], Type[], Type[]> DisabledPackages => new()
    {
        {
            """{"configs":[{"name":"TovAdsMediation","enable":false}]}""",
            [typeof(MediationService)],
            [typeof(MediationBanner), typeof(MediationInterstitial), typeof(MediationRewardedVideo)],
            [typeof(AnalyticsProviderService), typeof(ProviderDependencyChecker), typeof(AttributionAndroidService)]
        },
        {
            // Letter case of the package name does not matter.
            """{"configs":[{"name":"tovcloudproviders","enable":false}]}""",
            [typeof(AnalyticsProviderService), typeof(PushMessagingService), typeof(RemoteConfigService), typeof(ProviderDependencyChecker)],
            [typeof(DoOnMainThread), typeof(AttributionAndroidService)],
            [typeof(MediationService), typeof(AttributionAndroidService)]
        },
        {
            """{"configs":[{"name":"TOVINSTALLATTRIBUTION","enable":false}]}""",
            [typeof(AttributionAndroidService)],
            [typeof(TrackCallback)],
            [typeof(MediationService), typeof(AnalyticsProviderService), typeof(ProviderDependencyChecker)]
        },
    };

    [Theory]
    [MemberData(nameof(DisabledPackages))]
    public void ADisabledPackageLeavesOutExactlyItsClasses(string configuration, Type[] absent, Type[] present, Type[] started)
    {
        using var kit = new KitHost(platform: 11, serviceConfigurations: configuration).Boot();
        var types = kit.Bootstrap.Services.Select(s => s.GetType()).ToArray();
        Assert.All(absent, t => Assert.DoesNotContain(t, types));
        Assert.All(present, t => Assert.Contains(t, types));
        // Except keeps the order of its first sequence, so this proves both that nothing else is
        // missing and that the remaining services keep their order.
        Assert.Equal(AndroidRegistry.Except(absent), types);
        Assert.Equal(started, kit.Bootstrap.StartedServices);
    }

    /// <summary>
    /// The analytics provider and the attribution service both answer IAnalytics, and a lookup
    /// takes the first match. The provider is first in the registry and the attribution service
    /// thirteenth, so the latter answers only when the former is left out.
    /// </summary>
    [Fact]
    public void WithoutCloudProviders_TheAttributionServiceAnswersAnalytics_AndTheNetworkStaysOffWithoutMediation()
    {
        // This kit is disposed before the next one boots. Lookups go through the static Bootstrap,
        // and a second bootstrap beside a live one removes itself.
        using (var kit = new KitHost(platform: 11, serviceConfigurations: """{"configs":[{"name":"TovCloudProviders","enable":false}]}""").Boot())
            Assert.IsType<AttributionAndroidService>(Bootstrap.GetService<IAnalytics>());

        using var noAds = new KitHost(platform: 11, serviceConfigurations: """{"configs":[{"name":"TovAdsMediation","enable":false}]}""").Boot();
        Assert.False(noAds.Clients.Ads.IsInitialized);
        // The rewarded video service is still registered and found without the mediation service;
        // only the ad network stays uninitialised.
        Assert.NotNull(Bootstrap.GetService<IVideoAds>());
    }

    /// <summary>
    /// Configuration can only take packages away, so when there is none, or it names nothing known,
    /// the whole registry must remain.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("""{"configs":[]}""")]
    [InlineData("""{"other":1}""")]
    [InlineData("""{"configs":[{"name":"SomethingElse","enable":false}]}""")]
    public void MissingEmptyOrUnrelatedConfiguration_RegistersEverything(string? configuration)
    {
        using var kit = new KitHost(platform: 11, serviceConfigurations: configuration).Boot();
        Assert.Equal(AndroidRegistry, kit.Bootstrap.Services.Select(s => s.GetType()));
    }

    [Fact]
    public void InvalidConfiguration_IsReportedAndTreatedAsEmpty()
    {
        // The text breaks off inside an array. The error is logged and booting goes on with every
        // package enabled.
        using var kit = new KitHost(platform: 11, serviceConfigurations: "{ configs: [ oops").Boot();
        Assert.Contains(kit.Host.Log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("ServiceConfigurations is not valid JSON", StringComparison.Ordinal));
        Assert.Equal(AndroidRegistry, kit.Bootstrap.Services.Select(s => s.GetType()));
    }

    [Fact]
    public void ObjectsListedOnTheBootstrap_SurviveTheLoadOfTheGameScene_TheRestOfSceneZeroDoesNot()
    {
        using var kit = new KitHost();
        // Both are assigned by the scene's builder, which runs when the scene loads, so they must
        // not be read before that.
        SceneObject kept = null!, left = null!;
        kit.Host.Scenes.Register(0, "Boot", h =>
        {
            kept = new SceneObject(h, "Event System");
            left = new SceneObject(h, "Splash");
            var bootstrap = new SceneObject(h, "Bootstrap").AddComponent<Bootstrap>();
            bootstrap.gameSceneIndex = 1;
            // Only objects in this list are carried over to the scene given by gameSceneIndex. The
            // splash object is left off it and so goes with scene 0.
            bootstrap.dontDestroyObjects = [kept];
        });
        kit.Host.LoadScene(0);
        kit.Host.Step(3);

        Assert.Equal(1, kit.Host.SceneIndex);
        Assert.True(kept.Exists() && kept.SurvivesSceneLoad);
        Assert.Contains(kept, kit.Host.RootObjects);
        Assert.True(left.IsDestroyed);
    }

    [Fact]
    public void ASecondBootstrap_RemovesItsOwnObject_AndInjectsNothing()
    {
        using var kit = new KitHost().Boot();
        var first = kit.Bootstrap;
        int count = first.Services.Count;
        // Counted before the copy is made, so equal numbers at the end show that the copy is gone
        // and that it created no service objects.
        int objects = kit.Host.RootObjects.Count;

        var copy = new SceneObject(kit.Host, "Bootstrap copy");
        copy.AddComponent<Bootstrap>();
        // The steps let the second bootstrap run and its object be removed.
        kit.Host.Step(2);

        Assert.True(copy.IsDestroyed);
        Assert.Same(first, Bootstrap.Instance);
        Assert.Equal(count, first.Services.Count);
        Assert.Equal(objects, kit.Host.RootObjects.Count);
    }

    [Fact]
    public void HostObjects_AreNamedByTheMarker_OrByTheClassWhenTheNameIsEmpty()
    {
        using var kit = new KitHost().Boot();
        Assert.Equal("AttributionTrackerCallbacks", kit.Service<TrackCallback>().SceneObject.Name);
        Assert.Equal(nameof(DoOnMainThread), kit.Service<DoOnMainThread>().SceneObject.Name);

        // Injected by hand, because the class belongs to the tests and is not in the kit's
        // catalogue.
        kit.Bootstrap.InjectService(typeof(EmptyNamedService));
        Assert.Equal(nameof(EmptyNamedService), kit.Service<EmptyNamedService>().SceneObject.Name);
    }

    [Fact]
    public void Lookups_FindTheFirstMatchByClassOrInterface_AndNothingForUnregisteredTypes()
    {
        using var kit = new KitHost().Boot();
        Assert.Same(kit.Service<MediationRewardedVideo>(), Bootstrap.GetService<IVideoAds>());
        Assert.Same(kit.Service<MediationInterstitial>(), Bootstrap.GetService<IInterstitialAds>());
        Assert.Same(kit.Service<MediationBanner>(), Bootstrap.GetService<IBannerAds>());
        Assert.Same(kit.Service<EngagmentAnalytics>(), Bootstrap.GetService<IEngagementAnalytics>());
        Assert.Same(kit.Service<AnalyticsProviderService>(), kit.Bootstrap.GetRequiredService(typeof(IAnalytics)));
        // An unregistered type gives null from this lookup, not an exception. Once the class is
        // added below, the same lookup finds it by its interface.
        Assert.Null(Bootstrap.GetService<IIAPAnalytics>());

        var added = kit.Bootstrap.AddService<IAPAnalytics>();
        Assert.Same(added, Bootstrap.GetService<IIAPAnalytics>());
    }

    [Fact]
    public void AFailingStartup_EndsThePass_KeepingTheServicesStartedBeforeIt()
    {
        using var kit = new KitHost().Boot();
        var first = kit.Bootstrap.AddService<FirstStartup>();
        kit.Bootstrap.AddService<FailingStartup>();
        var last = kit.Bootstrap.AddService<LastStartup>();
        int mark = kit.Mark();

        // The pass follows this list. FirstStartup runs, NotRegisteredStartup has no instance and
        // is passed over without a log line, FailingStartup throws and is logged, and LastStartup
        // is never reached.
        kit.Bootstrap.RunStartupPass([typeof(FirstStartup), typeof(NotRegisteredStartup), typeof(FailingStartup), typeof(LastStartup)]);

        Assert.True(first.Started);
        Assert.False(last.Started);
        var error = Assert.Single(kit.LinesSince(mark));
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.StartsWith("Start-up of FailingStartup failed", error.Text);
    }

    [Fact]
    public void TheCatalogueTable_HoldsExactlyTheMarkedClassesOfTheKit()
    {
        // The table is compared with a reflection scan, so a class that is marked but not entered
        // in the table, or the reverse, fails here.
        var marked = Utils.FindTypesWithAttribute<InjectServiceAttribute>("Tovimo.Zentrik").ToHashSet();
        Assert.Equal(marked, ServiceCatalogue.Declared.ToHashSet());
        var startup = Utils.FindTypesWithAttribute<StartupServiceAttribute>("Tovimo.Zentrik").ToHashSet();
        Assert.Equal(startup, ServiceCatalogue.Declared.Where(t => t.IsDefined(typeof(StartupServiceAttribute), true)).ToHashSet());
        // The comparison above reads the attribute on both sides and would not notice one removed
        // from a class; the fixed count does. It must change whenever a start-up service is added
        // or removed.
        Assert.Equal(9, startup.Count);
    }

    [Fact]
    public void FindTypesWithAttribute_CountsInheritedMarkers_InDeclarationOrder()
    {
        var found = Utils.FindTypesWithAttribute<InjectServiceAttribute>(typeof(RegistryTests).Assembly.GetName().Name!).ToArray();
        // The scan covers this whole test assembly, so another marked class anywhere in it must be
        // added here. DerivedFromMarked is found through the marker on its base class.
        Assert.Equal([typeof(EmptyNamedService), typeof(MarkedBase), typeof(DerivedFromMarked)], found);
        Assert.Empty(Utils.FindTypesWithAttribute<InjectServiceAttribute>("No.Such.Module"));
    }

    /// <summary>A module where one type fails to load (a missing dependency), as GetTypes reports it.</summary>
    private sealed class PartlyLoadableModule : System.Reflection.Assembly
    {
        /// <summary>
        /// The null stands for the type that failed to load. The helper must skip it and still
        /// return the type after it.
        /// </summary>
        public override Type[] GetTypes() =>
            throw new System.Reflection.ReflectionTypeLoadException([typeof(MarkedBase), null, typeof(DerivedFromMarked)],
                [new TypeLoadException("Could not load a base type")]);
    }

    [Fact]
    public void FindTypesWithAttribute_InAModuleWithTypesThatCannotLoad_GivesTheOnesThatCan()
    {
        // The module is passed as an object, since this made-up assembly is not loaded and could
        // not be found by name.
        var found = Utils.TypesWithAttribute<InjectServiceAttribute>(new PartlyLoadableModule()).ToArray();
        Assert.Equal([typeof(MarkedBase), typeof(DerivedFromMarked)], found);
    }

    /// <summary>
    /// A named module limits the search, so MarkedBase is not found under Tovimo.Zentrik, while
    /// Bootstrap is found with or without its module. An unknown name gives null, not an exception.
    /// </summary>
    [Theory]
    [InlineData(null, "Tovimo.Zentrik.Core.Bootstrap", typeof(Bootstrap))]
    [InlineData("Tovimo.Zentrik", "Tovimo.Zentrik.Core.Bootstrap", typeof(Bootstrap))]
    [InlineData("", "Kit.Tests.MarkedBase", typeof(MarkedBase))]
    [InlineData("Tovimo.Zentrik", "Kit.Tests.MarkedBase", null)]
    [InlineData(null, "No.Such.Type", null)]
    public void FindClass_ResolvesByNameAndModule(string? module, string name, Type? expected) =>
        Assert.Equal(expected, Utils.FindClass(module, name));
}

[InjectService(HostObjectName = "")]
public sealed class EmptyNamedService : Component;

/// <summary>
/// The marker here also counts for derived classes, which the scan tests rely on.
/// </summary>
[InjectService]
public class MarkedBase;

public sealed class DerivedFromMarked : MarkedBase;

public class FirstStartup : IStartup
{
    public bool Started;
    public void Startup() => Started = true;
}

/// <summary>
/// A type of its own, so that the pass can name it and its flag can be checked apart from that of
/// FirstStartup.
/// </summary>
public sealed class LastStartup : FirstStartup;

/// <summary>
/// Must never be added to a registry: it stands for a listed class that has no instance.
/// </summary>
public sealed class NotRegisteredStartup : FirstStartup;

public sealed class FailingStartup : IStartup
{
    public void Startup() => throw new InvalidOperationException("no network");
}
