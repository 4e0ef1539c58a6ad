/// <summary>
/// One reachable instance per manager type, found in the scene or created on first use. The
/// state is kept per host (see <see cref="Host.Local{T}"/>) so each host behaves as one game.
/// Subclasses that override <see cref="OnDestroyed"/> call the base.
/// </summary>
public abstract class SingletonComponent<T> : Component where T : Component, new()
{
    private sealed class State
    {
        public T? instance;
        public readonly object gate = new();
        public bool applicationIsQuitting;
    }

    private static State Shared => Host.Current.Local<State>();

    /// <summary>The one instance; null once an instance of T has been destroyed.</summary>
    public static T Instance
    {
        get
        {
            var state = Shared;
            if (state.applicationIsQuitting) return null!;
            lock (state.gate)
            {
                if (state.instance is not null) return state.instance;

                var host = Host.Current;
                state.instance = host.FindFirst<T>();
                if (state.instance is not null)
                {
                    if (host.FindAll<T>().Length > 1) state.instance.SceneObject.KeepAcrossSceneLoads();
                    return state.instance;
                }

                var obj = new SceneObject(host, "(singleton) " + typeof(T).Name);
                state.instance = obj.AddComponent<T>();
                obj.KeepAcrossSceneLoads();
                return state.instance;
            }
        }
    }

    protected override void OnDestroyed() => Shared.applicationIsQuitting = true;
}
