/*
 * Builds song events from values that callers leave in one kept context. A caller sets the
 * properties it knows on Context, then calls the method for the event. That method starts from the
 * four song fields of Base, lets With run the chosen parts over the map, and passes the result to
 * LogEvent, which hands it to the registered IAnalytics. Sending clears nothing, so a value set
 * for one song also goes out with later events until it is overwritten.
 */
namespace Tovimo.Zentrik.Core.Analytics;

/// <summary>What the engagement events say about the song; every value stays until changed.</summary>
public sealed class EngagementContext
{
    public string? SongId { get; set; }
    public string? SongName { get; set; }
    public string? SongType { get; set; }
    public string? Level { get; set; }
    public string? ItemSource { get; set; }
    public string? Unlock { get; set; }
    /// <summary>
    /// The int properties start at 0, so an event with results sends 0 for a value nobody set,
    /// while an unset string goes out as null.
    /// </summary>
    public int Progress { get; set; }
    public int Score { get; set; }
    public int PlayTime { get; set; }
    public int NoteMidi { get; set; }
    public int PlayTimeMidi { get; set; }
    public int Currency { get; set; }
    public string? CurrencyType { get; set; }
    public string? Challenge { get; set; }
    public string? Obstacle { get; set; }
    public string? AbleToContinue { get; set; }
    public int NumAccumulate { get; set; }
    public int ResponseTime { get; set; }
}

public interface IEngagementAnalytics
{
    EngagementContext Context { get; }
    void LogEventSongEnd();
    void LogEventSongStart();
    void LogEventSongResult();
    void LogEventSongFailed();
    void LogEventSongRevive();
    void LogEventSongSuggestClick();
    void LogEventSongSuggestShow();
    void LogEventSongPreview();
    void LogEventSongPreviewClick();
    void LogEventSongImpression();
    void LogEventSongClick();
    void LogEventSongAp();
    void LogEventContinueImpression();
    void LogEventUnlockSong();
}

/// <summary>Song-level engagement events, with parameters taken from one kept context.</summary>
[InjectService]
public class EngagmentAnalytics : IEngagementAnalytics
{
    public const string EVENT_SONG_START = "song_start";
    public const string EVENT_SONG_END = "song_end";
    public const string EVENT_SONG_RESULT = "song_result";
    /// <summary>
    /// The name that is sent ends in "fail", unlike the constant and the method; reports match on
    /// the sent text.
    /// </summary>
    public const string EVENT_SONG_FAILED = "song_fail";
    public const string EVENT_SONG_REVIVE = "song_revive";
    public const string EVENT_SONG_SUGGEST_SHOW = "song_suggest_show";
    public const string EVENT_SONG_SUGGEST_CLICK = "song_suggest_click";
    public const string EVENT_SONG_PREVIEW = "song_preview";
    public const string EVENT_SONG_PREVIEW_CLICK = "song_preview_click";
    public const string EVENT_SONG_IMPRESSION = "song_impression";
    public const string EVENT_SONG_CLICK = "song_click";
    public const string EVENT_SONG_AP = "song_ap";
    /// <summary>
    /// The one event name here without the "song_" prefix, so a filter on that prefix misses it.
    /// </summary>
    public const string EVENT_SONG_IMPRESSION_CONTINUE = "continue_impression";
    public const string EVENT_SONG_UNLOCK = "song_unlock";

    /// <summary>
    /// Made with the service and never replaced, so a caller may hold on to Context and keep
    /// writing to the same object.
    /// </summary>
    protected readonly EngagementContext m_context = new();

    public EngagementContext Context => m_context;

    /// <summary>
    /// The parts are method groups that With calls in turn. This event carries six entries: the
    /// four of Base, then item_source and unlock.
    /// </summary>
    public void LogEventSongStart() => LogEvent(EVENT_SONG_START, With(Base(), Source, Unlock));
    public void LogEventSongEnd() => LogEvent(EVENT_SONG_END, With(Base(), Unlock));
    public void LogEventSongResult() => LogEvent(EVENT_SONG_RESULT, With(Base(), Unlock, Results));

    /// <summary>
    /// The largest event: 4 entries from Base, 1 from Unlock, 7 from Results and 3 from the lambda
    /// make 15.
    /// </summary>
    public void LogEventSongFailed() => LogEvent(EVENT_SONG_FAILED, With(Base(), Unlock, Results, m =>
    {
        m["challenge"] = m_context.Challenge;
        m["obstacle"] = m_context.Obstacle;
        m["AbleToContinue"] = m_context.AbleToContinue;
    }));

    public void LogEventSongRevive() => LogEvent(EVENT_SONG_REVIVE, With(Base(), Unlock));
    public void LogEventSongSuggestShow() => LogEvent(EVENT_SONG_SUGGEST_SHOW, With(Base(), Source, Unlock));
    public void LogEventSongSuggestClick() => LogEvent(EVENT_SONG_SUGGEST_CLICK, With(Base(), Source, Unlock));
    public void LogEventSongPreview() => LogEvent(EVENT_SONG_PREVIEW, With(Base(), Source, Unlock));
    public void LogEventSongPreviewClick() => LogEvent(EVENT_SONG_PREVIEW_CLICK, With(Base(), Source, Unlock));
    public void LogEventSongImpression() => LogEvent(EVENT_SONG_IMPRESSION, With(Base(), Unlock));
    public void LogEventSongClick() => LogEvent(EVENT_SONG_CLICK, With(Base(), Source, Unlock));
    public void LogEventSongAp() => LogEvent(EVENT_SONG_AP, With(Base(), Source, Unlock, m => m["response_time"] = m_context.ResponseTime));
    public void LogEventContinueImpression() => LogEvent(EVENT_SONG_IMPRESSION_CONTINUE, With(Base(), Source, Unlock));
    /// <summary>
    /// Unlock runs before Source here; they write different keys, so the order does not change the
    /// values sent.
    /// </summary>
    public void LogEventUnlockSong() => LogEvent(EVENT_SONG_UNLOCK, With(Base(), Unlock, Source, m => m["num_accumulate"] = m_context.NumAccumulate));

    /// <summary>Sends through the analytics provider the registry answers; nothing when there is none.</summary>
    public virtual void LogEvent(string eventName, Dictionary<string, object?> param) =>
        Bootstrap.GetService<IAnalytics>()?.LogEvent(eventName, param);

    /// <summary>
    /// Gives a new dictionary on each call, so the parts can add to it without touching another
    /// event. Null values keep their keys.
    /// </summary>
    private Dictionary<string, object?> Base() => new()
    {
        ["song_id"] = m_context.SongId,
        ["song_name"] = m_context.SongName,
        ["type_song"] = m_context.SongType,
        ["level"] = m_context.Level,
    };

    private void Source(Dictionary<string, object?> m) => m["item_source"] = m_context.ItemSource;
    private void Unlock(Dictionary<string, object?> m) => m["unlock"] = m_context.Unlock;

    /// <summary>
    /// Values are read at the moment of logging, so the caller must update the context before the
    /// call, not after.
    /// </summary>
    private void Results(Dictionary<string, object?> m)
    {
        m["progress"] = m_context.Progress;
        m["score"] = m_context.Score;
        m["playtime"] = m_context.PlayTime;
        m["note_midi"] = m_context.NoteMidi;
        m["playtime_midi"] = m_context.PlayTimeMidi;
        m["currency"] = m_context.Currency;
        m["type_currency"] = m_context.CurrencyType;
    }

    /// <summary>
    /// Changes the given map in place and returns that same instance. Parts run in argument order,
    /// so a later part that wrote an existing key would win; with no parts the map comes back as it
    /// was.
    /// </summary>
    private static Dictionary<string, object?> With(Dictionary<string, object?> map, params Action<Dictionary<string, object?>>[] parts)
    {
        foreach (var part in parts) part(map);
        return map;
    }
}
