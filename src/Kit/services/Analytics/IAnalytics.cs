/*
 * Separates code that reports events from the backend that receives them, and fixes the names of
 * the ad events. AdUnitSupport.TryLog looks IAnalytics up as a service, fills a map from the ad
 * context and calls the LogEvent overload that takes it; with no service it writes a log line and
 * returns false. Map values may be null, for example when no song is set, so an implementation
 * must handle them.
 */
namespace Tovimo.Zentrik.Core.Analytics;

/// <summary>Where the kit sends its analytics events.</summary>
public interface IAnalytics
{
    void LogEvent(string eventName);

    /// <summary>An event with parameters; the map's order is the parameters' order.</summary>
    void LogEvent(string eventName, IDictionary<string, object?>? param);
}

/// <summary>Event names of interstitials.</summary>
public static class FullAdsTypes
{
    /// <summary>
    /// AnalyticsClient accepts names of up to 40 letters, digits and underscores, starting with a
    /// letter; fullads_request_success takes 23.
    /// </summary>
    public const string EVENT_FULLADS_REQUEST = "fullads_request";
    public const string EVENT_FULLADS_REQUEST_FAILED = "fullads_request_failed";
    public const string EVENT_FULLADS_REQUEST_SUCCESS = "fullads_request_success";
    public const string EVENT_FULLADS_SHOW_READY = "fullads_show_ready";
    public const string EVENT_FULLADS_SHOW_NOTREADY = "fullads_show_notready";
    public const string EVENT_FULLADS_SHOW = "fullads_show";
    public const string EVENT_FULLADS_SHOW_FAILED = "fullads_show_failed";
    public const string EVENT_FULLADS_FINISH = "fullads_finish";
    public const string EVENT_FULLADS_CLICK = "fullads_click";
}

/// <summary>Event names of rewarded videos and banners.</summary>
public static class VideoAdsEventTypes
{
    public const string EVENT_VIDEOADS_SHOW_READY = "videoads_show_ready";
    public const string EVENT_VIDEOADS_SHOW_NOTREADY = "videoads_show_notready";
    public const string EVENT_VIDEOADS_SHOW = "videoads_show";
    public const string EVENT_VIDEOADS_SHOW_FAILED = "videoads_show_failed";
    public const string EVENT_VIDEOADS_FINISH = "videoads_finish";
    public const string EVENT_VIDEOADS_CLICK = "videoads_click";
    public const string EVENT_BANNERADS_SHOW = "bannerads_show";
    public const string EVENT_BANNERADS_CLICK = "bannerads_click";
}
