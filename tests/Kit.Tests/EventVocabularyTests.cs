/*
 * Pins down the names, parameters and parameter order of the events sent by EngagmentAnalytics and
 * IAPAnalytics. Their methods take no arguments: callers fill the Context object first, and a
 * method sends the fields its event needs through the analytics provider. Fields left null are
 * dropped with a warning, while untouched integers go out as "0". The context is not cleared after
 * an event, so a value set once appears in later events too.
 */
using Tovimo.Engine;
using Tovimo.Zentrik.Core;
using Tovimo.Zentrik.Core.Analytics;
using Tovimo.Zentrik.Local;

namespace Kit.Tests;

public class EventVocabularyTests
{
    /// <summary>
    /// The four parameters that open every song event in the table below.
    /// </summary>
    private const string B = "song_id,song_name,type_song,level";

    [Theory]
    [InlineData(nameof(EngagmentAnalytics.LogEventSongStart), "song_start", B + ",item_source,unlock")]
    [InlineData(nameof(EngagmentAnalytics.LogEventSongEnd), "song_end", B + ",unlock")]
    [InlineData(nameof(EngagmentAnalytics.LogEventSongResult), "song_result", B + ",unlock,progress,score,playtime,note_midi,playtime_midi,currency,type_currency")]
    [InlineData(nameof(EngagmentAnalytics.LogEventSongFailed), "song_fail", B + ",unlock,progress,score,playtime,note_midi,playtime_midi,currency,type_currency,challenge,obstacle,AbleToContinue")]
    [InlineData(nameof(EngagmentAnalytics.LogEventSongRevive), "song_revive", B + ",unlock")]
    [InlineData(nameof(EngagmentAnalytics.LogEventSongSuggestShow), "song_suggest_show", B + ",item_source,unlock")]
    [InlineData(nameof(EngagmentAnalytics.LogEventSongSuggestClick), "song_suggest_click", B + ",item_source,unlock")]
    [InlineData(nameof(EngagmentAnalytics.LogEventSongPreview), "song_preview", B + ",item_source,unlock")]
    [InlineData(nameof(EngagmentAnalytics.LogEventSongPreviewClick), "song_preview_click", B + ",item_source,unlock")]
    [InlineData(nameof(EngagmentAnalytics.LogEventSongImpression), "song_impression", B + ",unlock")]
    [InlineData(nameof(EngagmentAnalytics.LogEventSongClick), "song_click", B + ",item_source,unlock")]
    [InlineData(nameof(EngagmentAnalytics.LogEventSongAp), "song_ap", B + ",item_source,unlock,response_time")]
    [InlineData(nameof(EngagmentAnalytics.LogEventContinueImpression), "continue_impression", B + ",item_source,unlock")]
    [InlineData(nameof(EngagmentAnalytics.LogEventUnlockSong), "song_unlock", B + ",unlock,item_source,num_accumulate")]
    public void EngagementEvents_SendTheirParametersInOrder(string operation, string eventName, string parameters)
    {
        using var kit = new KitHost().Boot();
        var engagement = kit.Service<EngagmentAnalytics>();
        // The text fields must be filled before the call, since a null one is dropped and its name
        // would be missing from the list. The integers need no value, as their zero is sent
        // anyway.
        var c = engagement.Context;
        (c.SongId, c.SongName, c.SongType, c.Level, c.ItemSource, c.Unlock, c.CurrencyType, c.Challenge, c.Obstacle, c.AbleToContinue) =
            ("s1", "Song", "mp3", "4", "list", "free", "coin", "none", "truck", "yes");
        // Runs the method by name, so a table row is enough to cover another event that takes no
        // arguments.
        typeof(EngagmentAnalytics).GetMethod(operation)!.Invoke(engagement, null);
        var sent = kit.Events.Single(e => e.Name == eventName);
        // Order counts and differs between events: song_start has item_source before unlock,
        // song_unlock has it after. For song_end the list is song_id, song_name, type_song, level,
        // unlock.
        Assert.Equal(parameters.Split(','), sent.Parameters.Select(p => p.Name));
    }

    [Fact]
    public void AnUntouchedResult_SendsItsIntegersAsText_AndDropsItsNoneValues()
    {
        using var kit = new KitHost().Boot();
        int mark = kit.Mark();
        kit.Service<EngagmentAnalytics>().LogEventSongResult();
        var sent = kit.Events.Single(e => e.Name == "song_result");
        Assert.Equal(["progress", "score", "playtime", "note_midi", "playtime_midi", "currency"], sent.Parameters.Select(p => p.Name));
        // The provider sends int values as text, so the kind is Text and not Integer.
        Assert.All(sent.Parameters, p => Assert.Equal((AnalyticsValueKind.Text, (object)"0"), (p.Kind, p.Value)));
        // Of the twelve parameters of song_result, six are integers and are sent; the other six
        // (the four song fields, unlock and type_currency) are null and give one warning each.
        Assert.Equal(6, kit.LinesSince(mark).Count(l => l.Level == LogLevel.Warning));
    }

    [Fact]
    public void TheContextIsKept_BetweenEvents()
    {
        using var kit = new KitHost().Boot();
        var engagement = kit.Service<EngagmentAnalytics>();
        engagement.Context.SongId = "42";
        engagement.LogEventSongStart();
        // Nothing is set between the two calls, so the song id here can only come from the kept
        // context.
        engagement.LogEventSongEnd();
        Assert.All(kit.Events.Where(e => e.Name.StartsWith("song_", StringComparison.Ordinal)), e => Assert.Equal("42", e.Parameter("song_id")?.Value));
    }

    [Fact]
    public void PurchaseEvents_GoOutWithoutParameters_AfterFourWarnings_UntilTheContextIsFilled()
    {
        using var kit = new KitHost().Boot();
        // Created directly and not taken from the kit's services; it finds the analytics service
        // by itself.
        var iap = new IAPAnalytics();
        int mark = kit.Mark();
        iap.IAPImpression();
        Assert.Equal(["Parameter item_source is null", "Parameter screen is null", "Parameter order is null", "Parameter package is null"],
            kit.LinesSince(mark).Select(l => l.Text));
        // Losing all four parameters does not hold the event back.
        Assert.Empty(kit.Events.Single(e => e.Name == "iap_impression").Parameters);

        // With only the screen filled, the three events below carry exactly one parameter, and its
        // value is "shop".
        iap.Context.Screen = "shop";
        iap.IAPClick();
        iap.IAPPurchased();
        iap.IAPFailed();
        var events = kit.Events;
        foreach (var name in new[] { "iap_click", "iap_purchased", "iap_purchased_fail" })
            Assert.Equal("shop", Assert.Single(events.Single(e => e.Name == name).Parameters).Value);
    }

    [Fact]
    public void WithoutAnAnalyticsService_PurchaseEventsAreReported_AndEngagementEventsVanish()
    {
        // Switching TovCloudProviders off removes the analytics provider. The packages not listed
        // stay on, so EngagmentAnalytics can still be fetched below.
        using var kit = new KitHost(platform: PlatformCodes.Desktop, serviceConfigurations: """{"configs":[{"name":"TovCloudProviders","enable":false}]}""").Boot();
        int mark = kit.Mark();
        new IAPAnalytics().IAPClick();
        kit.Service<EngagmentAnalytics>().LogEventSongStart();
        // Two events were attempted but only one line appears: the purchase side reports the
        // missing service, the engagement side returns silently.
        Assert.Equal([new LogLine(LogLevel.Error, "Analytics Service is not available")], kit.LinesSince(mark));
        Assert.DoesNotContain(AnalyticsClient.ReadFile(kit.Clients.Analytics.FilePath), r => r.Name is "iap_click" or "song_start");
    }
}
