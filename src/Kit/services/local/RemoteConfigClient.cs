using System.Globalization;
using System.Text.Json;
using Tovimo.Engine.Net;

namespace Tovimo.Zentrik.Local;

public enum LastFetchStatus { Success = 0, Failure = 1, Pending = 2 }

public enum FetchFailureReason { Invalid = 0, Throttled = 1, Error = 2 }

public sealed record ConfigSettings(bool IsDeveloperMode);

/// <summary>What the client knows of its last fetch.</summary>
public sealed record ConfigInfo(LastFetchStatus LastFetchStatus, FetchFailureReason LastFetchFailureReason, DateTime ThrottledEndTime, DateTime FetchTime);

/// <summary>A remote value, kept as text and read as the caller asks.</summary>
public readonly struct ConfigValue(string? text)
{
    public string StringValue => text ?? string.Empty;

    public long LongValue =>
        long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l) ? l
        : double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) ? (long)d
        : 0;

    public double DoubleValue =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0;

    public bool BooleanValue => text?.Trim().ToLowerInvariant() is "true" or "1" or "yes" or "on";
}

/// <summary>
/// The project's remote-config client: defaults from a resource, values fetched as a JSON object
/// from a file or http(s) address on a worker thread, made current by <see cref="ActivateFetched"/>.
/// Fetches go through the engine's web client, with its size cap and a deadline of <see cref="Timeout"/>.
/// </summary>
public sealed class RemoteConfigClient : IDisposable
{
    private readonly object gate = new();
    private readonly Dictionary<string, string> defaults = new(StringComparer.Ordinal);
    private Dictionary<string, string> active = new(StringComparer.Ordinal);
    private Dictionary<string, string>? fetched;
    private DateTime lastNetworkFetch = DateTime.MinValue;
    private DateTime lastSuccess = DateTime.MinValue;
    private ConfigInfo info = new(LastFetchStatus.Success, FetchFailureReason.Invalid, DateTime.MinValue, DateTime.MinValue);
    private int inFlight;
    private CancellationTokenSource cancel = new();
    private readonly WebClient web;

    public RemoteConfigClient(WebClient web, IReadOnlyDictionary<string, string>? defaultValues = null)
    {
        this.web = web;
        if (defaultValues is not null) SetDefaults(defaultValues);
    }

    /// <summary>Where fetches read from: a file path, or a file, http or https address. None fetches nothing.</summary>
    public string? FetchUrl { get; set; }

    public ConfigSettings Settings { get; set; } = new(IsDeveloperMode: false);

    /// <summary>Outside developer mode a second network fetch within this interval is throttled.</summary>
    public TimeSpan MinimumFetchInterval { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>How long a whole fetch may take, however steadily the values trickle in.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>A larger body fails the fetch: a config is a few kilobytes, and memory is the game's.</summary>
    public long MaxBytes { get; set; } = 1024 * 1024;

    /// <summary>The clock of throttling and cache ages.</summary>
    public Func<DateTime> UtcNow { get; set; } = static () => DateTime.UtcNow;

    public ConfigInfo Info
    {
        get { lock (gate) return info; }
    }

    public void SetDefaults(IReadOnlyDictionary<string, string> values)
    {
        lock (gate)
            foreach (var (key, value) in values) defaults[key] = value;
    }

    /// <summary>Reads a JSON object of defaults; numbers and booleans are kept as their text.</summary>
    public static Dictionary<string, string> ParseValues(string json)
    {
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("remote values are not a JSON object");
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var property in doc.RootElement.EnumerateObject())
            values[property.Name] = property.Value.ValueKind switch
            {
                JsonValueKind.String => property.Value.GetString()!,
                JsonValueKind.True => "true",
                JsonValueKind.False => "false",
                JsonValueKind.Null => string.Empty,
                _ => property.Value.GetRawText(),
            };
        return values;
    }

    public ConfigValue GetValue(string key)
    {
        lock (gate)
            return new ConfigValue(active.TryGetValue(key, out var v) ? v : defaults.GetValueOrDefault(key));
    }

    public IReadOnlyList<string> Keys
    {
        get
        {
            lock (gate) return [.. defaults.Keys.Union(active.Keys).Order(StringComparer.Ordinal)];
        }
    }

    /// <summary>Makes the values of the last successful fetch current; false when there were none.</summary>
    public bool ActivateFetched()
    {
        lock (gate)
        {
            if (fetched is null) return false;
            active = fetched;
            fetched = null;
            return true;
        }
    }

    /// <summary>Cancels every fetch under way; each ends as cancelled.</summary>
    public void CancelPendingFetches()
    {
        CancellationTokenSource old;
        lock (gate)
        {
            old = cancel;
            cancel = new CancellationTokenSource();
        }
        // Not disposed: fetches under way still hold its token.
        old.Cancel();
    }

    /// <summary>
    /// Fetches on a worker thread. The task completes after a successful, cached or throttled
    /// fetch (the info tells which), fails when there is no source or it cannot be read, and is cancelled by
    /// <see cref="CancelPendingFetches"/> or the timeout.
    /// </summary>
    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        CancellationToken token;
        string? url;
        lock (gate)
        {
            token = cancel.Token;
            url = FetchUrl;
            inFlight++;
            info = info with { LastFetchStatus = LastFetchStatus.Pending };
        }
        return Task.Run(async () =>
        {
            try
            {
                token.ThrowIfCancellationRequested();
                await FetchCore(url, cacheExpiration, token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                Finish(status: null);
                throw;
            }
            catch (Exception)
            {
                Finish(status: (LastFetchStatus.Failure, FetchFailureReason.Error));
                throw;
            }
        });
    }

    private async Task FetchCore(string? url, TimeSpan cacheExpiration, CancellationToken token)
    {
        var now = UtcNow();
        bool throttled;
        lock (gate)
        {
            if (lastSuccess != DateTime.MinValue && now - lastSuccess < cacheExpiration)
            {
                // Fresh enough: the cached values count as this fetch.
                FinishLocked((LastFetchStatus.Success, FetchFailureReason.Invalid), now);
                return;
            }
            // Nothing to fetch from is a failed fetch, and no network fetch to throttle the next one by.
            if (string.IsNullOrWhiteSpace(url)) throw new InvalidOperationException("Remote config has no address to fetch from");
            throttled = !Settings.IsDeveloperMode && lastNetworkFetch != DateTime.MinValue && now - lastNetworkFetch < MinimumFetchInterval;
            if (throttled)
            {
                inFlight--;
                info = info with
                {
                    LastFetchStatus = inFlight > 0 ? LastFetchStatus.Pending : LastFetchStatus.Failure,
                    LastFetchFailureReason = FetchFailureReason.Throttled,
                    ThrottledEndTime = lastNetworkFetch + MinimumFetchInterval,
                };
                return;
            }
            lastNetworkFetch = now;
        }

        var text = await Read(url, token).ConfigureAwait(false);
        var values = ParseValues(text);
        lock (gate)
        {
            fetched = values;
            lastSuccess = UtcNow();
            FinishLocked((LastFetchStatus.Success, FetchFailureReason.Invalid), lastSuccess);
        }
    }

    private async Task<string> Read(string url, CancellationToken token)
    {
        var options = new WebRequestOptions { Timeout = Timeout, TotalTimeout = Timeout, MaxBytes = MaxBytes };
        try
        {
            return (await web.FetchAsync(url, options, token).ConfigureAwait(false)).Text;
        }
        catch (WebFetchException e) when (e.TimedOut)
        {
            // A fetch past its time ends as cancelled, as callers of FetchAsync are told.
            throw new OperationCanceledException($"Remote config fetch from {url} {e.Message}", e);
        }
    }

    private void Finish((LastFetchStatus Status, FetchFailureReason Reason)? status)
    {
        lock (gate) FinishLocked(status, UtcNow());
    }

    private void FinishLocked((LastFetchStatus Status, FetchFailureReason Reason)? status, DateTime now)
    {
        inFlight--;
        if (inFlight > 0) info = info with { LastFetchStatus = LastFetchStatus.Pending };
        else if (status is { } s)
            info = info with
            {
                LastFetchStatus = s.Status,
                LastFetchFailureReason = s.Reason,
                FetchTime = s.Status == LastFetchStatus.Success ? now : info.FetchTime,
            };
        else info = info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Error };
    }

    public void Dispose()
    {
        CancelPendingFetches();
        cancel.Dispose();
    }
}
