/*
 * Checks which attribution service the kit runs for a platform code and what that service passes
 * on. Code 11 gives the Android service and code 8 the iOS one, both of which drive the
 * attribution client; codes 7 and 0 give the editor service, which only writes log lines. Booting
 * already sends the open-session event, so tests look at the end of the client's Tracked list, or
 * take a log mark, to see their own calls.
 */
using Tovimo.Engine;
using Tovimo.Zentrik.Attribution;
using Tovimo.Zentrik.Local;

namespace Kit.Tests;

public class AttributionTests
{
    [Fact]
    public void Android_InitialisesTheClient_AndTracksTheOpenSession()
    {
        using var kit = new KitHost(platform: 11).Boot();
        var service = kit.Service<AttributionAndroidService>();
        var client = kit.Clients.Attribution;
        Assert.True(service.IsInitialized);
        Assert.True(client.IsStarted && client.IsDebug && client.HasDevKey);
        Assert.Equal(AttributionService.CallbackObjectName, client.CallbackObjectName);
        var open = Assert.Single(client.Tracked);
        Assert.Equal(("af_open_session", "1"), (open.Name, open.Values["af_count"]));
        // The count is the only value sent with the session event.
        Assert.Single(open.Values);
        // The callback object received the conversion data.
        Assert.NotNull(kit.Service<TrackCallback>().GetComponent<AttributionCallbackReceiver>()!.ConversionData);

        service.AttributionTrackerCallbacks();
        Assert.Equal("af_android_conversion", client.Tracked[^1].Name);
        // KitHost puts this key in the asset; HasDevKey above shows it arrived, and no log line
        // may repeat it.
        Assert.DoesNotContain(kit.Host.Log.Lines, l => l.Text.Contains("dev-key", StringComparison.Ordinal));
    }

    [Fact]
    public void Ios_SetsTheAppId_AndTracksTheLaunch()
    {
        using var kit = new KitHost(platform: 8).Boot();
        var client = kit.Clients.Attribution;
        Assert.True(kit.Service<AttributionIosService>().IsInitialized);
        Assert.Equal("id42", client.AppId);
        // iOS counts the launch separately, in addition to the open-session event.
        Assert.Equal(1, client.LaunchesTracked);
        Assert.Equal("af_open_session", Assert.Single(client.Tracked).Name);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(0)]
    public void Editors_OnlyWriteLines(int platform)
    {
        using var kit = new KitHost(platform).Boot();
        var service = kit.Bootstrap.Services.OfType<AttributionEditorService>().Single();
        Assert.False(service.IsInitialized);
        Assert.True(kit.Host.Log.Contains(LogLevel.Info, "[Editor] LogEvent af_open_session"));
        Assert.Empty(kit.Clients.Attribution.Tracked);

        int mark = kit.Mark();
        service.LogEvent("ignored", new Dictionary<string, object?> { ["a"] = 1, ["b"] = null });
        service.LogEvent("ignored", null);
        service.AttributionTrackerCallbacks();
        // Each pair is followed by a comma and a blank, the last one included, and a null prints
        // as nothing after the equals sign. A null map leaves just the prefix.
        Assert.Equal(["[Editor] LogEvent params: a=1, b=, ", "[Editor] LogEvent params: ", "[Editor] LogEvent af_editor_conversion"], kit.LinesSince(mark).Select(l => l.Text));
    }

    [Fact]
    public void DeviceEvents_CarryTextValues_WithoutTheNoneOnes()
    {
        using var kit = new KitHost(platform: 11).Boot();
        var service = kit.Service<AttributionAndroidService>();
        service.LogEvent("purchase", new Dictionary<string, object?> { ["price"] = 1.5, ["count"] = 2, ["note"] = null });
        service.LogEvent("empty", null);
        var tracked = kit.Clients.Attribution.Tracked;
        // Devices leave a null out where the editor prints it empty, and numbers travel as text:
        // 1.5 becomes "1.5".
        Assert.Equal(new Dictionary<string, string> { ["price"] = "1.5", ["count"] = "2" }, tracked[^2].Values);
        Assert.Empty(tracked[^1].Values);
    }

    [Fact]
    public void AMissingAsset_IsReported_AndTheClientStaysOff()
    {
        // With null, KitHost writes no installattribution.json at all.
        using var kit = new KitHost(platform: 11, attribution: null).Boot();
        Assert.True(kit.Host.Log.Contains(LogLevel.Error, "Could not found installattribution asset"));
        Assert.False(kit.Service<AttributionAndroidService>().IsInitialized);
        Assert.Empty(kit.Clients.Attribution.Tracked);
    }
}
