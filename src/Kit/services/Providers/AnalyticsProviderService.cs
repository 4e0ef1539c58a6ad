/*
 * Sends named events to the analytics client and keeps a stored count of app sessions. Startup
 * sets Enable to true, and that setter does the start-up work: it turns collection on, logs an
 * initialise event and counts the session. The LogEvent overloads clean the name and send nothing
 * while Enable is false; the dictionary overload converts its values, then hands over to one of
 * the other two. An exception from the client while logging goes to the host log and does not
 * reach the caller.
 */
using System.Globalization;
using Tovimo.Engine;
using Tovimo.Zentrik.Core;
using Tovimo.Zentrik.Core.Analytics;
using Tovimo.Zentrik.Local;

namespace Tovimo.Zentrik.Providers;

public interface IAnalyticsProvider : IAnalytics
{
    bool Enable { get; set; }
    void LogEvent(string eventName, AnalyticsParameter[] para);
}

/// <summary>
/// The kit's analytics provider: answers every lookup of <see cref="IAnalytics"/>, counts app
/// sessions, cleans names and turns parameter maps into the client's typed parameters.
/// </summary>
[InjectService(Order = -100000, Package = "TovCloudProviders")]
[StartupService]
public sealed class AnalyticsProviderService : Component, IAnalyticsProvider, IStartup
{
    public const string tovSession = "tov_open_session";
    public const string EVENT_ANALYTICS_INITIALIZE = "fb_analytics_initialize";

    private bool m_isEnable;
    private AnalyticsClient? client;

    private AnalyticsClient Client => client ??= KitClients.For(Host).Analytics;

    public bool Enable
    {
        get => m_isEnable;
        set
        {
            // The flag is set first because LogEvent returns early while it is false, which would
            // lose the initialise event below.
            m_isEnable = value;
            if (!value) return;
            Client.SetAnalyticsCollectionEnabled(true);
            Host.Log.Info("Enabling analytics collection");
            LogEvent(EVENT_ANALYTICS_INITIALIZE);
            var queue = Bootstrap.Instance?.GetRequiredService<DoOnMainThread>();
            if (queue is not null) queue.QueueOnMainThread(CountSession);
            else CountSession();
        }
    }

    public void Startup() => Enable = true;

    /// <summary>Blanks and hyphens become underscores; nothing else changes.</summary>
    public static string ValidateEventName(string name) => name.Replace(' ', '_').Replace('-', '_');

    public void LogEvent(string eventName)
    {
        eventName = ValidateEventName(eventName);
        if (!m_isEnable) return;
        try
        {
            Client.LogEvent(eventName);
        }
        catch (Exception e)
        {
            Host.Log.Error($"Analytics client failed to log event {eventName}: {e.Message}");
        }
    }

    public void LogEvent(string eventName, AnalyticsParameter[] para)
    {
        // Runs before the cleaning and the enabled check, so a debug build shows the name as the
        // caller gave it, even for an event that is then dropped.
        if (Development.IsDebugBuild) Host.Log.Info("Analytics event " + eventName);
        eventName = ValidateEventName(eventName);
        if (!m_isEnable) return;
        try
        {
            Client.LogEvent(eventName, para);
        }
        catch (Exception e)
        {
            Host.Log.Error($"Analytics client failed to log event {eventName}: {e.Message}");
        }
    }

    public void LogEvent(string eventName, IDictionary<string, object?>? param)
    {
        // The overload called below cleans the name again, which changes nothing: the first pass
        // leaves no blank or hyphen.
        eventName = ValidateEventName(eventName);
        if (param is null || param.Count == 0)
        {
            LogEvent(eventName);
            return;
        }
        var parameters = new List<AnalyticsParameter>(param.Count);
        foreach (var (key, value) in param)
        {
            var name = ValidateEventName(key);
            switch (value)
            {
                // A null value is left out with a warning and the other parameters are still sent.
                case null:
                    Host.Log.Warning("Parameter " + key + " is null");
                    break;
                case long l:
                    parameters.Add(new AnalyticsParameter(name, l));
                    break;
                case float f:
                    // Widening to double is exact, so 0.5f stays 0.5, while 0.1f arrives as about
                    // 0.100000001.
                    parameters.Add(new AnalyticsParameter(name, (double)f));
                    break;
                case double d:
                    parameters.Add(new AnalyticsParameter(name, d));
                    break;
                default:
                    // Takes every type not matched above, as culture-independent text: an int 3
                    // does not match the long case and goes out as "3".
                    parameters.Add(new AnalyticsParameter(name, Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty));
                    break;
            }
        }
        LogEvent(eventName, [.. parameters]);
    }

    private void CountSession()
    {
        // With nothing stored the count starts from 0, so the first session is 1. It is saved
        // before the client is called, so a client failure does not lose it.
        int count = Host.Prefs.GetInt(tovSession, 0) + 1;
        Host.Prefs.SetInt(tovSession, count);
        Host.Prefs.Save();
        try
        {
            Client.SetUserProperty(tovSession, count.ToString(CultureInfo.InvariantCulture));
        }
        catch (Exception e)
        {
            Host.Log.Error($"Analytics client failed to set user property {tovSession}: {e.Message}");
        }
    }
}
