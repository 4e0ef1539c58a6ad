using Tovimo.Engine;

namespace Tovimo.Zentrik.Local;

/// <summary>An event as the attribution client tracked it.</summary>
public sealed record TrackedEvent(string Name, IReadOnlyDictionary<string, string> Values);

/// <summary>Receives the attribution client's callbacks on the object named at initialisation.</summary>
public sealed class AttributionCallbackReceiver : Component
{
    /// <summary>The last conversion data, as the client sent it.</summary>
    public IReadOnlyDictionary<string, string>? ConversionData { get; private set; }

    public event Action<IReadOnlyDictionary<string, string>>? ConversionDataReceived;

    public void OnConversionDataSuccess(IReadOnlyDictionary<string, string> data)
    {
        ConversionData = data;
        ConversionDataReceived?.Invoke(data);
    }
}

/// <summary>
/// The project's install-attribution client: it keeps the events it tracks (for tests and the
/// debug view) and answers conversion data with an organic install.
/// </summary>
public sealed class AttributionClient(Host host)
{
    private readonly List<TrackedEvent> tracked = [];

    public bool HasDevKey { get; private set; }
    public string? AppId { get; private set; }
    public bool IsDebug { get; private set; }
    public bool IsStarted { get; private set; }
    public string? CallbackObjectName { get; private set; }
    public int LaunchesTracked { get; private set; }
    public IReadOnlyList<TrackedEvent> Tracked => tracked;

    // The key is held for the calls that need it and never written anywhere.
    private string? devKey;

    public void SetDevKey(string? key)
    {
        devKey = key;
        HasDevKey = !string.IsNullOrEmpty(key);
    }

    public void SetIsDebug(bool debug) => IsDebug = debug;
    public void SetAppId(string? appId) => AppId = appId;

    public void InitSdk(string? key, string callbackObjectName)
    {
        if (!string.IsNullOrEmpty(key)) SetDevKey(key);
        CallbackObjectName = callbackObjectName;
        IsStarted = HasDevKey;
        if (IsStarted) SendConversionData();
    }

    public void GetConversionData() => SendConversionData();

    public void TrackAppLaunch() => LaunchesTracked++;

    public void TrackEvent(string name, IReadOnlyDictionary<string, string>? values) =>
        tracked.Add(new TrackedEvent(name, new Dictionary<string, string>(values ?? new Dictionary<string, string>())));

    private void SendConversionData()
    {
        if (devKey is null || CallbackObjectName is null) return;
        var receiver = host.FindObject(CallbackObjectName)?.GetComponent<AttributionCallbackReceiver>();
        receiver?.OnConversionDataSuccess(new Dictionary<string, string> { ["af_status"] = "Organic", ["is_first_launch"] = "true" });
    }
}
