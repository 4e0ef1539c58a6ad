/// <summary>
/// Runs callbacks after a delay of game time or real time, each on a routine of one hidden
/// "[UTILITY]Chronos" object created on first use. State is per host.
/// </summary>
public sealed class Chronos : Component
{
    private sealed class State
    {
        public Chronos? instance;
        public bool chronosInit;
    }

    private static State Shared => Host.Current.Local<State>();

    /// <summary>The component that runs the callbacks, or none before first use (or after its object went).</summary>
    public static Chronos? instance => Shared.instance.Exists() ? Shared.instance : null;

    /// <summary>Set once the first timed callback has run.</summary>
    public static bool chronosInit => Shared.chronosInit;

    /// <summary>Calls <paramref name="act"/> after <paramref name="delay"/> seconds of scaled game time.</summary>
    public static void WaitOnSecond(Action act, float delay) => Schedule(act, new WaitSeconds(delay));

    /// <summary>Calls <paramref name="act"/> after <paramref name="delay"/> seconds of real time, also while paused.</summary>
    public static void WaitOnRealtimeSecond(Action act, float delay) => Schedule(act, new WaitRealSeconds(delay));

    /// <summary>Cancels every pending callback of both kinds; the object stays and later calls schedule normally.</summary>
    public static void StopChronos() => instance?.StopAllRoutines();

    protected override void OnCreate()
    {
        var state = Host.Local<State>();
        if (state.instance.Exists() && !ReferenceEquals(state.instance, this))
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        state.instance = this;
    }

    protected override void OnDestroyed()
    {
        var state = Host.Local<State>();
        if (ReferenceEquals(state.instance, this)) state.instance = null;
    }

    private static void Schedule(Action act, object wait)
    {
        ArgumentNullException.ThrowIfNull(act);
        var state = Shared;
        var chronos = instance ?? Create(state);
        chronos.StartRoutine(Run(state, act, wait));
    }

    private static Chronos Create(State state)
    {
        MDL.Log("Chronos usage detected!!");
        MDL.Log("Chronos Init...");
        var obj = new SceneObject(Host.Current, "[UTILITY]Chronos") { HiddenInHierarchy = true };
        var chronos = obj.AddComponent<Chronos>();
        // Recorded here as well: while a template builds, OnCreate is held back.
        state.instance = chronos;
        return chronos;
    }

    private static IEnumerator Run(State state, Action act, object wait)
    {
        yield return wait;
        if (!state.chronosInit)
        {
            MDL.Log("Chronos Init Done!");
            state.chronosInit = true;
        }
        act();
    }
}
