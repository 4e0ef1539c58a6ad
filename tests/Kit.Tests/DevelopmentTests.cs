/*
 * Checks that Development.Log picks the log level from the LogType, and that SetActiveLog can
 * silence it except in a debug build.
 */
using Tovimo.Engine;
using Tovimo.Engine.Headless;
using Tovimo.Zentrik.Core;

namespace Kit.Tests;

public class DevelopmentTests
{
    [Theory]
    [InlineData(LogType.Error, LogLevel.Error)]
    [InlineData(LogType.Warning, LogLevel.Warning)]
    [InlineData(LogType.Log, LogLevel.Info)]
    [InlineData(LogType.Exception, LogLevel.Error)]
    [InlineData((LogType)99, LogLevel.Error)]
    [InlineData(LogType.Assert, null)]
    public void Log_WritesAtTheLevelItsTypeSelects(LogType type, LogLevel? expected)
    {
        using var host = HeadlessHost.ForTests();
        Development.Log("message", type);
        // Null stands for no line at all, as with Assert; the undefined value 99 is logged as an
        // error.
        Assert.Equal(expected is { } level ? [new LogLine(level, "message")] : [], host.Log.Lines);
    }

    [Fact]
    public void SetActiveLog_False_SilencesTheLogOutsideDebugBuilds()
    {
        using var host = HeadlessHost.ForTests();
        Assert.True(Development.isActiveLog);
        Development.SetActiveLog(false);
        Development.Log("hidden", LogType.Error);
        Assert.Empty(host.Log.Lines);

        // The log is still off from the call above, so in a debug build even passing false turns
        // it on.
        Development.SetDebugBuild(host, true);
        Development.SetActiveLog(false);
        Assert.True(Development.isActiveLog);
    }
}
