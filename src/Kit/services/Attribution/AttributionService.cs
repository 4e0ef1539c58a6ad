/*
 * Starts the install-attribution client and lets the service double as an analytics sink. Startup
 * reads the settings and calls the platform's Init; on Android and iOS that sets up the client,
 * marks the service initialized and logs the open-session event. The editor classes override both
 * LogEvent forms, so their events become log lines. TrackCallback declares the same host object
 * name that the Android Init gives to the client, and puts the receiver component there.
 */
using System.Globalization;
using System.Text;
using Tovimo.Engine;
using Tovimo.Zentrik.Core;
using Tovimo.Zentrik.Core.Analytics;
using Tovimo.Zentrik.Core.Configuration;
using Tovimo.Zentrik.Local;

namespace Tovimo.Zentrik.Attribution;

/// <summary>Settings of the attribution client, read from the "installattribution" asset.</summary>
public sealed class AttributionConfiguration
{
    public string? devKey;
    public string? appId;
}

public interface IAttributionService : IAnalytics
{
    void Init(string? devKey, string? ituneId);
    void AttributionTrackerCallbacks();
}

/// <summary>
/// Install attribution for one platform. Also an analytics sink: it answers lookups of
/// <see cref="IAnalytics"/> when the analytics provider is not registered.
/// </summary>
[ServiceConfiguration("installattribution", typeof(AttributionConfiguration))]
public abstract class AttributionService : Component, IAttributionService, IStartup
{
    /// <summary>
    /// Used both in the Android InitSdk call and in TrackCallback's attribute; the two must stay
    /// equal for callbacks to find the receiver.
    /// </summary>
    public const string CallbackObjectName = "AttributionTrackerCallbacks";
    public const string EVENT_OPEN_SESSION = "af_open_session";

    public AttributionConfiguration? configuration;

    /// <summary>
    /// Turned on by the Android and iOS Init once the client calls are done. It stays false in the
    /// editors and when the settings are missing.
    /// </summary>
    public bool IsInitialized { get; protected set; }

    protected AttributionClient Client => KitClients.For(Host).Attribution;

    public virtual void Startup()
    {
        // The settings are looked up under the base class, which carries the ServiceConfiguration
        // attribute, so all platform classes read the same asset. A missing Bootstrap instance
        // also gives null and ends in the return below.
        configuration = Bootstrap.Instance?.GetRequiredService<ConfigurationService>()?.GetConfiguration<AttributionService, AttributionConfiguration>();
        // Without its settings the client stays off; the error line is the configuration's.
        if (configuration is null) return;
        Init(configuration.devKey, configuration.appId);
    }

    /// <summary>
    /// An event without parameters still carries one entry, af_count with the text "1".
    /// </summary>
    public virtual void LogEvent(string eventName) =>
        Client.TrackEvent(eventName, new Dictionary<string, string> { ["af_count"] = "1" });

    public virtual void LogEvent(string eventName, IDictionary<string, object?>? param)
    {
        // The client takes only strings, so null values are left out and the rest are formatted
        // without regard to the device's culture: score 12.5 and level null become the single
        // entry score "12.5". A null param sends an empty map.
        var values = new Dictionary<string, string>();
        if (param is not null)
            foreach (var (key, value) in param)
                if (value is not null) values[key] = Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;
        Client.TrackEvent(eventName, values);
    }

    public abstract void Init(string? devKey, string? appId);

    public abstract void AttributionTrackerCallbacks();
}

[InjectService(Package = "TovInstallAttribution", TargetPlatform = 11)]
[StartupService]
public sealed class AttributionAndroidService : AttributionService
{
    public override void Init(string? devKey, string? appId)
    {
        Client.SetDevKey(devKey);
        Client.SetIsDebug(true);
        // Comes after SetDevKey and before the first event, so the session event goes to a client
        // that has been started.
        Client.InitSdk(devKey, CallbackObjectName);
        IsInitialized = true;
        LogEvent(EVENT_OPEN_SESSION);
    }

    public override void AttributionTrackerCallbacks() => LogEvent("af_android_conversion");
}

[InjectService(Package = "TovInstallAttribution", TargetPlatform = 8)]
[StartupService]
public sealed class AttributionIosService : AttributionService
{
    public override void Init(string? devKey, string? appId)
    {
        // The key and app id are set first, so the conversion request and the launch report run
        // with both in place.
        Client.SetDevKey(devKey);
        Client.SetAppId(appId);
        Client.GetConversionData();
        Client.TrackAppLaunch();
        IsInitialized = true;
        LogEvent(EVENT_OPEN_SESSION);
    }

    public override void AttributionTrackerCallbacks() => LogEvent("af_ios_conversion");
}

/// <summary>The desktop editors: log lines only, the client is not touched.</summary>
public abstract class AttributionEditorService : AttributionService
{
    /// <summary>
    /// Both arguments are ignored, so the editors need no valid key.
    /// </summary>
    public override void Init(string? devKey, string? appId) => LogEvent(EVENT_OPEN_SESSION);

    public override void LogEvent(string eventName) => Host.Log.Info("[Editor] LogEvent " + eventName);

    public override void LogEvent(string eventName, IDictionary<string, object?>? param)
    {
        var line = new StringBuilder("[Editor] LogEvent params: ");
        // Unlike the client path, null values stay visible: a=1 and b=null give "a=1, b=, ", with
        // the trailing separator kept.
        if (param is not null)
            foreach (var (key, value) in param)
                line.Append(CultureInfo.InvariantCulture, $"{key}={value}, ");
        Host.Log.Info(line.ToString());
    }

    public override void AttributionTrackerCallbacks() => LogEvent("af_editor_conversion");
}

[InjectService(Package = "TovInstallAttribution", TargetPlatform = 7)]
[StartupService]
public sealed class AttributionWindowsService : AttributionEditorService;

[InjectService(Package = "TovInstallAttribution", TargetPlatform = 0)]
[StartupService]
public sealed class AttributionMacService : AttributionEditorService;

/// <summary>Gives the attribution client's callbacks an object to arrive at.</summary>
[InjectService(HostObjectName = AttributionService.CallbackObjectName)]
public sealed class TrackCallback : Component
{
    protected override void OnCreate()
    {
        // The check keeps a receiver that is already on the object from being doubled.
        if (GetComponent<AttributionCallbackReceiver>() is null) AddComponent<AttributionCallbackReceiver>();
    }
}
