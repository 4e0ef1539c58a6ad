using Tovimo.Engine;

namespace Tovimo.Zentrik.Core;

/// <summary>Kinds of log line, with the host's numbering.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

/// <summary>The kit's switchable log. State is per host; call it from the main thread only.</summary>
public static class Development
{
    private sealed class State
    {
        public bool isActiveLog = true;
        public bool isDebugBuild;
    }

    private static State Shared => Host.Current.Local<State>();

    /// <summary>Sets the debug-build switch of a given host, before its kit starts.</summary>
    public static void SetDebugBuild(Host host, bool debug) => host.Local<State>().isDebugBuild = debug;

    public static bool isActiveLog => Shared.isActiveLog;

    /// <summary>Debug-build switch of the kit: more client diagnostics. Off unless the app turns it on.</summary>
    public static bool IsDebugBuild
    {
        get => Shared.isDebugBuild;
        set => Shared.isDebugBuild = value;
    }

    public static void Log(string message, LogType type = LogType.Log)
    {
        var state = Shared;
        if (!state.isActiveLog) return;
        var log = Host.Current.Log;
        switch (type)
        {
            case LogType.Assert: return;
            case LogType.Warning: log.Warning(message); return;
            case LogType.Log: log.Info(message); return;
            default: log.Error(message); return;
        }
    }

    /// <summary>On when asked; otherwise as the debug-build switch says.</summary>
    public static void SetActiveLog(bool active)
    {
        var state = Shared;
        state.isActiveLog = active || state.isDebugBuild;
    }
}
