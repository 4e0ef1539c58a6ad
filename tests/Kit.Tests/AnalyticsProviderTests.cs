/*
 * Follows analytics from AnalyticsProviderService through AnalyticsClient into the file and back.
 * KitHost boots the kit, a test logs through the provider or the client, and kit.Events or
 * ReadBack returns what was recorded. The provider cleans names, turns map values into typed
 * parameters, drops nulls with a warning and catches client exceptions. The client buffers records
 * and writes them about once a second or at pause. ReadFile sees only the file, so the buffering
 * test uses it to tell written records from waiting ones.
 */
using Tovimo.Engine;
using Tovimo.Zentrik.Core.Analytics;
using Tovimo.Zentrik.Local;
using Tovimo.Zentrik.Providers;

namespace Kit.Tests;

public class AnalyticsProviderTests
{
    [Fact]
    public void Launch_EnablesCollection_LogsInitialize_AndCountsTheSession()
    {
        using var kit = new KitHost().Boot();
        var records = kit.Clients.Analytics.ReadBack();
        Assert.Contains(records, r => r.IsEvent && r.Name == AnalyticsProviderService.EVENT_ANALYTICS_INITIALIZE && r.Parameters.Count == 0);
        // Single also proves that a launch writes no user property besides the session count.
        var session = Assert.Single(records, r => r.Kind == AnalyticsRecord.UserPropertyKind);
        Assert.Equal(("tov_open_session", "1"), (session.Name, session.Value));
        Assert.Equal(1, kit.Host.Prefs.GetInt("tov_open_session"));
        Assert.True(kit.Host.Log.Contains(LogLevel.Info, "Enabling analytics collection"));
    }

    [Fact]
    public void ThreeLaunchesOnOneDataFolder_CountThreeSessions()
    {
        var data = Directory.CreateTempSubdirectory("kit-sessions-").FullName;
        try
        {
            // Each host is disposed before the next one opens the same folder. KitHost deletes
            // only a data folder it made itself, so this one outlives all three launches.
            for (int launch = 0; launch < 3; launch++)
                using (new KitHost(dataDir: data).Boot()) { }

            var records = AnalyticsClient.ReadFile(Path.Combine(data, AnalyticsClient.FileName));
            Assert.Equal(["1", "2", "3"], records.Where(r => r.Name == "tov_open_session").Select(r => r.Value));
            Assert.Equal(3, records.Count(r => r.Name == "fb_analytics_initialize"));
            // Created but not booted, so it reads the stored count without adding a fourth
            // session.
            using var fourth = new KitHost(dataDir: data);
            Assert.Equal(3, fourth.Host.Prefs.GetInt("tov_open_session"));
        }
        finally
        {
            // The fourth host is scoped to the try block and is therefore disposed before its
            // folder is deleted.
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Of the types listed, long stays an integer and float and double become doubles; int, bool
    /// and decimal go out as text, so 0 and 0L give different kinds. 1.5f is exact in binary and
    /// widens to exactly 1.5, which 0.1f would not do for 0.1.
    /// </summary>
    public static TheoryData<object?, AnalyticsValueKind, object> TypedValues => new()
    {
        { 0, AnalyticsValueKind.Text, "0" },
        { 0L, AnalyticsValueKind.Integer, 0L },
        { long.MaxValue, AnalyticsValueKind.Integer, long.MaxValue },
        { 1.5f, AnalyticsValueKind.Double, 1.5 },
        { -2.25, AnalyticsValueKind.Double, -2.25 },
        { true, AnalyticsValueKind.Text, "True" },
        { "text value", AnalyticsValueKind.Text, "text value" },
        { 3.5m, AnalyticsValueKind.Text, "3.5" },
    };

    [Theory]
    [MemberData(nameof(TypedValues))]
    public void MapValues_BecomeTypedParameters_ThatSurviveTheFile(object? value, AnalyticsValueKind kind, object expected)
    {
        using var kit = new KitHost().Boot();
        kit.Service<AnalyticsProviderService>().LogEvent("typed", new Dictionary<string, object?> { ["v"] = value });
        var parameter = Assert.Single(kit.Events.Single(e => e.Name == "typed").Parameters);
        // The values are compared as boxed objects, so the type has to match as well as the
        // number. long.MaxValue would expose a detour through double, which rounds it up by one.
        Assert.Equal(("v", kind, expected), (parameter.Name, parameter.Kind, parameter.Value));
    }

    [Fact]
    public void EventAndParameterNames_HaveBlanksAndHyphensReplaced_AndNothingElse()
    {
        using var kit = new KitHost().Boot();
        var provider = kit.Service<AnalyticsProviderService>();
        provider.LogEvent("Song Start-Now", new Dictionary<string, object?> { ["Item Source-Id"] = "a", ["plainKey"] = "b" });
        provider.LogEvent("no params here");

        var events = kit.Events;
        var started = events.Single(e => e.Name == "Song_Start_Now");
        Assert.Equal(["Item_Source_Id", "plainKey"], started.Parameters.Select(p => p.Name));
        Assert.Contains(events, e => e.Name == "no_params_here");
        // Characters are replaced one by one and runs are not merged: the hyphen and blank in "d-
        // e" become two underscores.
        Assert.Equal("a_b_c_d__e", AnalyticsProviderService.ValidateEventName("a b-c d- e"));
    }

    [Fact]
    public void NullValues_AreDroppedWithAWarningEach_AndTheEventStillGoesOut()
    {
        using var kit = new KitHost().Boot();
        var provider = kit.Service<AnalyticsProviderService>();
        int mark = kit.Mark();
        provider.LogEvent("all_null", new Dictionary<string, object?> { ["first key"] = null, ["second"] = null });
        provider.LogEvent("empty_map", new Dictionary<string, object?>());
        // The cast gives the bare null a type, so the call binds to the form that takes a map.
        provider.LogEvent("no_map", (IDictionary<string, object?>?)null);

        // The warning names the key as given, before cleaning.
        Assert.Equal([new LogLine(LogLevel.Warning, "Parameter first key is null"), new LogLine(LogLevel.Warning, "Parameter second is null")], kit.LinesSince(mark));
        var events = kit.Events;
        // A map of nulls, an empty map and no map end the same way: the event is recorded with no
        // parameters.
        Assert.All(new[] { "all_null", "empty_map", "no_map" }, name => Assert.Empty(events.Single(e => e.Name == name).Parameters));
    }

    [Fact]
    public void ADisabledProvider_DropsEventsSilently()
    {
        using var kit = new KitHost().Boot();
        var provider = kit.Service<AnalyticsProviderService>();
        provider.Enable = false;
        int mark = kit.Mark();
        provider.LogEvent("dropped");
        provider.LogEvent("dropped_too", new Dictionary<string, object?> { ["a"] = 1 });
        Assert.DoesNotContain(kit.Events, e => e.Name.StartsWith("dropped", StringComparison.Ordinal));
        Assert.Empty(kit.LinesSince(mark));
        // Enable belongs to the provider alone; the client goes on collecting what reaches it by
        // other ways.
        Assert.True(kit.Clients.Analytics.CollectionEnabled);
    }

    [Fact]
    public void AClientFailure_IsCaughtAndReported()
    {
        using var kit = new KitHost().Boot();
        var provider = kit.Service<AnalyticsProviderService>();
        // Cleaning touches only blanks and hyphens, so the exclamation mark here and the dot below
        // reach the client, which refuses them. One bad parameter name costs the whole event, even
        // though the name ok_event is fine.
        provider.LogEvent("price!");
        provider.LogEvent("ok_event", new Dictionary<string, object?> { ["bad.key"] = 1 });
        Assert.Equal(2, kit.Host.Log.Lines.Count(l => l.Level == LogLevel.Error && l.Text.StartsWith("Analytics client failed to log event", StringComparison.Ordinal)));
        Assert.DoesNotContain(kit.Events, e => e.Name is "price!" or "ok_event");
    }

    [Fact]
    public void TheClient_BuffersAndFlushesOnceASecondOfRealTime_AndAtPause()
    {
        using var kit = new KitHost().Boot();
        var client = kit.Clients.Analytics;
        // Runs past the one-second interval first, so the start-up records are written and the
        // count below starts from zero.
        kit.Host.RunFor(1.1);
        Assert.Equal(0, client.BufferedCount);

        client.LogEvent("buffered");
        Assert.Equal(1, client.BufferedCount);
        Assert.DoesNotContain(AnalyticsClient.ReadFile(client.FilePath), r => r.Name == "buffered");
        kit.Host.RunFor(1.1);
        Assert.Equal(0, client.BufferedCount);
        Assert.Contains(AnalyticsClient.ReadFile(client.FilePath), r => r.Name == "buffered");

        client.LogEvent("before_pause");
        // No time passes after this call, so the pause itself must cause the write.
        kit.Host.Device.SetPaused(true);
        Assert.Contains(AnalyticsClient.ReadFile(client.FilePath), r => r.Name == "before_pause");

        // Collection off drops what arrives.
        client.SetAnalyticsCollectionEnabled(false);
        client.LogEvent("not_collected");
        // ReadBack covers buffered records too, so the event would be found here even if it were
        // only waiting to be written.
        Assert.DoesNotContain(client.ReadBack(), r => r.Name == "not_collected");
    }
}
