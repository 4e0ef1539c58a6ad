/*
 * Fetches remote configuration, activates it and hands values out by name as int, float, string or
 * bool. Setting Enable to true adjusts the client settings and starts a fetch; FetchRemoteDataData
 * can also be called directly. Its continuation reduces the outcome to one error flag and queues
 * FetchComplete, which activates the values and then calls the callback, so a listener reads them
 * after activation.
 */
using System.Globalization;
using Tovimo.Engine;
using Tovimo.Zentrik.Core;
using Tovimo.Zentrik.Local;

namespace Tovimo.Zentrik.Providers;

public interface IIRemoteRemoteConfig
{
    bool Enable { get; set; }
    int GetIntValueRemoteConfig(string name);
    float GetFloatValueRemoteConfig(string name);
    string GetStringValueRemoteConfig(string name);
    bool GetBoolValueRemoteConfig(string name);
    void FetchRemoteDataData(bool isTest);
}

/// <summary>
/// Fetches and activates remote values. The fetch completes on a worker thread, which only
/// decides whether it failed; the rest runs on the main thread through the main-thread queue.
/// </summary>
[InjectService(Package = "TovCloudProviders")]
[StartupService]
public sealed class RemoteConfigService : ProviderService, IIRemoteRemoteConfig
{
    /// <summary>
    /// Holds the callback per host, although the property that exposes it is static.
    /// </summary>
    private sealed class State
    {
        public Action<bool>? onRemoteConfigFetchComplete;
    }

    /// <summary>Cache expiration passed to each fetch, in hours.</summary>
    public float remoteConfigFetchTimeExpire;

    private bool m_enable;
    private RemoteConfigClient? client;
    private State? state;
    private DoOnMainThread? mainThread;

    /// <summary>Raised on the main thread after every fetch: true when it completed, false when cancelled or failed.</summary>
    public static Action<bool>? onRemoteConfigFetchComplete
    {
        get => Host.Current.Local<State>().onRemoteConfigFetchComplete;
        set => Host.Current.Local<State>().onRemoteConfigFetchComplete = value;
    }

    private RemoteConfigClient Client => client ??= KitClients.For(Host).RemoteConfig;

    /// <summary>The last fetch's completion as it is handled; for waiting on it off the main thread.</summary>
    internal Task? LastFetch { get; private set; }

    protected override void OnCreate()
    {
        // FetchComplete reads the callback through this field, so it uses this component's own
        // host rather than whichever is current by then.
        state = Host.Local<State>();
        mainThread = Bootstrap.Instance?.GetRequiredService<DoOnMainThread>();
    }

    public override bool Enable
    {
        get => m_enable;
        set
        {
            m_enable = value;
            if (!value) return;
            // The with-expression changes one setting and keeps the rest. It comes before the
            // fetch so that the fetch runs under it.
            Client.Settings = Client.Settings with { IsDeveloperMode = true };
            FetchRemoteDataData(false);
            Development.Log("RemoteConfig configured and ready!");
        }
    }

    public void FetchRemoteDataData(bool isTest)
    {
        Development.Log("RemoteConfig Fetching data...");
        // Captured here, on the main thread: the completion must not ask for the host.
        var log = Host.Log;
        // Looks the queue up again if OnCreate found none, and keeps it in a local for the
        // continuation to use.
        var queue = mainThread ??= Bootstrap.Instance?.GetRequiredService<DoOnMainThread>();
        // An expiry of 0.5 gives 30 minutes; the field's default of 0 gives a zero time span.
        var fetch = Client.FetchAsync(TimeSpan.FromHours(remoteConfigFetchTimeExpire));
        LastFetch = fetch.ContinueWith(task =>
        {
            // Counts as failed until proven otherwise. IsCompleted is also true for cancelled and
            // faulted tasks, so it has to be tested last.
            bool error = true;
            if (task.IsCanceled) log.Info("RemoteConfig Fetch canceled.");
            else if (task.IsFaulted) log.Warning("RemoteConfig Fetch encountered an error.");
            else if (task.IsCompleted) error = false;
            if (queue is not null) queue.QueueOnMainThread(() => FetchComplete(error));
            else log.Error("RemoteConfig: no main-thread queue, the fetch result is dropped");
        }, TaskScheduler.Default);
    }

    private void FetchComplete(bool error)
    {
        // Read when the fetch completes, not when it starts, so a callback assigned in between is
        // still called.
        var callback = state?.onRemoteConfigFetchComplete;
        if (error)
        {
            Development.Log("RemoteConfig fetch failed");
            callback?.Invoke(false);
            return;
        }
        Development.Log("RemoteConfig fetch completed successfully");
        var info = Client.Info;
        // The task completing does not mean new values arrived; the client's own status tells
        // that, and only Success activates them.
        switch (info.LastFetchStatus)
        {
            case LastFetchStatus.Pending:
                Development.Log("RemoteConfig Latest Fetch call still pending.");
                break;
            case LastFetchStatus.Failure when info.LastFetchFailureReason == FetchFailureReason.Throttled:
                Development.Log("RemoteConfig Fetch throttled until " + info.ThrottledEndTime.ToString("u", CultureInfo.InvariantCulture));
                break;
            case LastFetchStatus.Failure when info.LastFetchFailureReason == FetchFailureReason.Error:
                Development.Log("RemoteConfig Fetch failed for unknown reason");
                break;
            case LastFetchStatus.Success:
                Client.ActivateFetched();
                Development.Log(string.Format(CultureInfo.InvariantCulture, "RemoteConfig Remote data loaded and ready (last fetch time {0}).", info.FetchTime.ToString("u", CultureInfo.InvariantCulture)));
                break;
        }
        // Reached for each status above, so true says that the fetch task completed, not that
        // values were activated: a throttled fetch whose task completed also reports true.
        callback?.Invoke(true);
    }

    /// <summary>
    /// The cast keeps the low 32 bits and does not throw: 4294967297 becomes 1, and 2147483648
    /// becomes -2147483648.
    /// </summary>
    public int GetIntValueRemoteConfig(string name) => unchecked((int)Client.GetValue(name).LongValue);
    public float GetFloatValueRemoteConfig(string name) => (float)Client.GetValue(name).DoubleValue;
    public string GetStringValueRemoteConfig(string name) => Client.GetValue(name).StringValue;
    public bool GetBoolValueRemoteConfig(string name) => Client.GetValue(name).BooleanValue;

    public void DisplayAllKeys()
    {
        Development.Log("RemoteConfig Current Keys:");
        foreach (var key in Client.Keys) Development.Log("    " + key);
    }
}
