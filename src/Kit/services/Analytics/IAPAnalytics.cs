/*
 * Sends the four store-screen events, each with the same four values taken from a context that the
 * caller fills first. The public methods differ only in the event name and share one private
 * LogEvent, and the context keeps its values between events.
 */
using Tovimo.Engine;

namespace Tovimo.Zentrik.Core.Analytics;

/// <summary>What the purchase events say about the offer; every value stays until changed.</summary>
public sealed class IAPContext
{
    public string? ItemSource { get; set; }
    public string? Screen { get; set; }
    public string? Order { get; set; }
    public string? Package { get; set; }
}

public interface IIAPAnalytics
{
    IAPContext Context { get; }
    void IAPClick();
    void IAPImpression();
    void IAPPurchased();
    void IAPFailed();
}

/// <summary>Store-screen events; made and kept by its caller, not by the registry.</summary>
public sealed class IAPAnalytics : IIAPAnalytics
{
    public const string EVENT_IAP_CLICK = "iap_click";
    public const string EVENT_IAP_IMPRESSION = "iap_impression";
    public const string EVENT_IAP_PURCHASED = "iap_purchased";
    /// <summary>
    /// Begins with the whole name of the purchase event, so a prefix match on "iap_purchased" would
    /// count failures too.
    /// </summary>
    public const string EVENT_IAP_FAILED = "iap_purchased_fail";

    private readonly IAPContext m_context = new();

    public IAPContext Context => m_context;

    public void IAPClick() => LogEvent(EVENT_IAP_CLICK);
    public void IAPImpression() => LogEvent(EVENT_IAP_IMPRESSION);
    public void IAPPurchased() => LogEvent(EVENT_IAP_PURCHASED);
    public void IAPFailed() => LogEvent(EVENT_IAP_FAILED);

    private void LogEvent(string eventName)
    {
        // Looked up for each event, so nothing is held from an earlier send.
        var analytics = Bootstrap.GetService<IAnalytics>();
        if (analytics is null)
        {
            // The event is dropped, not queued, when no provider answers.
            Host.Current.Log.Error("Analytics Service is not available");
            return;
        }
        analytics.LogEvent(eventName, new Dictionary<string, object?>
        {
            ["item_source"] = m_context.ItemSource,
            ["screen"] = m_context.Screen,
            ["order"] = m_context.Order,
            ["package"] = m_context.Package,
        });
    }
}
