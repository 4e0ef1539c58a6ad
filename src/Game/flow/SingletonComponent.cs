/// <summary>
/// One reachable instance per manager type, found in the scene or created on first use. The
/// state is kept per host (see <see cref="Host.Local{T}"/>) so each host behaves as one game.
/// Subclasses that override <see cref="OnDestroyed"/> call the base.
/// </summary>
public abstract class SingletonComponent<T> : Component where T : Component, new()
{
    private sealed class State
    {
        public T? _instance;
        public readonly object _lock = new();
        public bool applicationIsQuitting;
    }

    private static State Shared => Host.Current.Local<State>();

    /// <summary>
    /// The one instance: the recorded one, else the first found in the scene, else a new object
    /// "(singleton) T" kept across scene loads. Null once an instance of T has been destroyed
    /// (the game is shutting down), so callers that may run late check it.
    /// </summary>
    public static T? Instance => Lookup(Host.Current, create: true);

    /// <summary>
    /// The live instance without ever making one: the recorded one, else the first found in the
    /// scene, else none (also with no host on this thread, or once T is shutting down). For code
    /// that runs where the manager may be absent and must not bring it in.
    /// </summary>
    public static T? Existing => Host.CurrentOrNull is { } host ? Lookup(host, create: false) : null;

    private static T? Lookup(Host host, bool create)
    {
        var state = host.Local<State>();
        if (state.applicationIsQuitting) return null;
        lock (state._lock)
        {
            // A recorded instance destroyed before it ever ran counts as none.
            if (state._instance.Exists()) return state._instance;

            state._instance = host.FindFirst<T>();
            if (state._instance is not null)
            {
                if (host.FindAll<T>().Length > 1) state._instance.SceneObject.KeepAcrossSceneLoads();
                return state._instance;
            }
            if (!create) return null;

            var obj = new SceneObject(host, "(singleton) " + typeof(T).Name);
            state._instance = obj.AddComponent<T>();
            obj.KeepAcrossSceneLoads();
            return state._instance;
        }
    }

    /// <summary>Set once a component of T is destroyed; <see cref="Instance"/> then gives none.</summary>
    protected static bool applicationIsQuitting => Shared.applicationIsQuitting;

    protected override void OnDestroyed() => Host.Local<State>().applicationIsQuitting = true;
}
