using Tovimo.Engine;
using Tovimo.Zentrik.Core;
using Tovimo.Zentrik.Core.AdUnits;
using Tovimo.Zentrik.Core.Analytics;

namespace Tovimo.Zentrik.Mediation;

/// <summary>Settings of the ad network, read from the "adsmediation" asset.</summary>
public sealed class MediationConfiguration
{
    public string? appKeyIos;
    public string? appKeyAndroid;
    public bool consent;

    /// <summary>How often the project's ad network fills: "always", "never" or a rate such as "0.5".</summary>
    public string? fill;

    public string? GetKey() => appKeyAndroid;
}

/// <summary>Steps the video and interstitial units share.</summary>
internal static class AdUnitSupport
{
    /// <summary>Invokes every subscriber; one that fails is logged and the others still run.</summary>
    public static void Raise(Host host, Action? callback)
    {
        if (callback is null) return;
        foreach (var subscriber in callback.GetInvocationList())
            Guard(host, () => ((Action)subscriber)());
    }

    public static void Raise<T>(Host host, Action<T>? callback, T arg)
    {
        if (callback is null) return;
        foreach (var subscriber in callback.GetInvocationList())
            Guard(host, () => ((Action<T>)subscriber)(arg));
    }

    public static void Raise<T1, T2, T3>(Host host, Action<T1, T2, T3>? callback, T1 a, T2 b, T3 c)
    {
        if (callback is null) return;
        foreach (var subscriber in callback.GetInvocationList())
            Guard(host, () => ((Action<T1, T2, T3>)subscriber)(a, b, c));
    }

    private static void Guard(Host host, Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            host.Log.Error("Ads Analytics error: " + e.Message);
        }
    }

    /// <summary>The ad event's parameters in their fixed order; the video unit adds "type".</summary>
    public static bool TryLog(Host host, string eventName, bool withType, LogLevel missingLevel)
    {
        var analytics = Bootstrap.GetService<IAnalytics>();
        if (analytics is null)
        {
            host.Log.Write(missingLevel, "Missing an analytics provider");
            return false;
        }
        var context = Bootstrap.GetService<AdsContext>() ?? new AdsContext();
        var map = new Dictionary<string, object?>
        {
            [AdsContext.SONG_ID] = context.SongId,
            [AdsContext.SONG_NAME] = context.SongName,
            [AdsContext.SCREEN] = context.Screen,
            [AdsContext.LEVEL] = context.Level,
        };
        if (withType) map[AdsContext.TYPE] = context.Type;
        analytics.LogEvent(eventName, map);
        return true;
    }
}
