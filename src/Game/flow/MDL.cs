/// <summary>The game's log front: information and warnings only while debugging, errors always.</summary>
public static class MDL
{
    private sealed class State
    {
        public bool isDebugBuild;
    }

    /// <summary>Switches information and warning output on; off unless a developer sets it.</summary>
    public static bool isDebugBuild
    {
        get => Host.Current.Local<State>().isDebugBuild;
        set => Host.Current.Local<State>().isDebugBuild = value;
    }

    public static void Log(object? obj)
    {
        if (isDebugBuild) Host.Current.Log.Info(obj);
    }

    public static void LogWarning(object? obj)
    {
        if (isDebugBuild) Host.Current.Log.Warning(obj);
    }

    public static void LogError(object? obj) => Host.Current.Log.Error(obj);
}
