/*
 * Checks that the static MDL logger drops info and warning lines unless its isDebugBuild switch is
 * on, while error lines get through either way. Each test boots a headless host first, because the
 * switch is kept per host and the lines are read back from that host's log.
 */
using Tovimo.Engine;
using Tovimo.Engine.Headless;

namespace Game.Tests.Flow;

public class MDLTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DebugSwitch_GatesInfoAndWarnings_NeverErrors(bool debug)
    {
        using var host = HeadlessHost.ForTests();
        MDL.isDebugBuild = debug;
        MDL.Log("an info line");
        MDL.LogWarning("a warning line");
        MDL.LogError("an error line");

        Assert.Equal(debug, host.Log.Contains(LogLevel.Info, "an info line"));
        Assert.Equal(debug, host.Log.Contains(LogLevel.Warning, "a warning line"));
        Assert.True(host.Log.Contains(LogLevel.Error, "an error line"));
    }

    [Fact]
    public void DebugSwitch_IsOffByDefault_AndKeptPerHost()
    {
        using var first = HeadlessHost.ForTests();
        MDL.isDebugBuild = true;
        using var second = HeadlessHost.ForTests(); // the current host from here on
        Assert.False(MDL.isDebugBuild);
        MDL.Log("quiet");
        Assert.False(second.Log.Contains(LogLevel.Info, "quiet"));
        // The first host still had the switch on, so a line routed to it would show up here.
        Assert.False(first.Log.Contains(LogLevel.Info, "quiet"));
    }
}
