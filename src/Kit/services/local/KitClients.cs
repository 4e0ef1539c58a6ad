using System.Text.Json;
using Tovimo.Engine;

namespace Tovimo.Zentrik.Local;

/// <summary>
/// The outside clients of one host: ad network, analytics, the providers' dependency check,
/// remote config, push messaging and attribution. Made on first use, together with a hidden
/// object that ticks them on real time, flushes analytics and closes them with the host.
/// </summary>
public sealed class KitClients
{
    public const string RemoteConfigDefaultsResource = "remoteconfig_defaults";
    public const string DriverObjectName = "KitClients";

    private sealed class Holder
    {
        public KitClients? clients;
    }

    /// <summary>How long closing waits for a dependency check still writing in the data folder.</summary>
    private static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(10);

    private readonly EngineLog log;

    private KitClients(Host host)
    {
        log = host.Log;
        Ads = new AdNetworkClient(host.Random, host.Log.Error);
        Analytics = new AnalyticsClient(Path.Combine(host.Folders.PersistentData, AnalyticsClient.FileName), host.Log.Error);
        Dependencies = new DependencyCheck(host.Folders.PersistentData);
        RemoteConfig = new RemoteConfigClient(host.Web, LoadDefaults(host));
        Push = new PushMessagingClient();
        Attribution = new AttributionClient(host);
    }

    public AdNetworkClient Ads { get; }
    public AnalyticsClient Analytics { get; }
    public DependencyCheck Dependencies { get; }
    public RemoteConfigClient RemoteConfig { get; }
    public PushMessagingClient Push { get; }
    public AttributionClient Attribution { get; }

    public static KitClients For(Host host)
    {
        var holder = host.Local<Holder>();
        if (holder.clients is not null) return holder.clients;
        holder.clients = new KitClients(host);
        var driver = new SceneObject(host, DriverObjectName) { HiddenInHierarchy = true };
        driver.AddComponent<KitClientsDriver>().Clients = holder.clients;
        driver.KeepAcrossSceneLoads();
        return holder.clients;
    }

    /// <summary>The clients of the host whose thread this is.</summary>
    public static KitClients Current => For(Host.Current);

    private static Dictionary<string, string>? LoadDefaults(Host host)
    {
        var text = host.Resources.Load<TextAsset>(RemoteConfigDefaultsResource);
        if (text is null) return null;
        try
        {
            return RemoteConfigClient.ParseValues(text.Text);
        }
        catch (JsonException e)
        {
            host.Log.Error($"{RemoteConfigDefaultsResource} is not a valid JSON object ({e.Message}); remote config starts without defaults");
            return null;
        }
    }

    internal void Close()
    {
        if (!Dependencies.WaitForChecks(CloseWait))
            log.Error($"The providers' dependency check of {Dependencies.DataFolder} did not end within {CloseWait.TotalSeconds:0} s of closing");
        Analytics.Dispose();
        RemoteConfig.Dispose();
    }
}

/// <summary>Ticks the clients once per frame on real time, which runs while the game is paused.</summary>
internal sealed class KitClientsDriver : Component
{
    public KitClients? Clients;

    protected override void OnUpdate()
    {
        if (Clients is null) return;
        Clients.Ads.Tick(Clock.RealDeltaTime);
        Clients.Analytics.FlushIfDue(Clock.RealTime);
    }

    protected override void OnAppPause(bool paused)
    {
        if (paused) Clients?.Analytics.Flush();
    }

    protected override void OnDestroyed() => Clients?.Close();
}
