using Tovimo.Engine;

namespace Tovimo.Zentrik.Core;

/// <summary>
/// First-in first-out actions handed to the main thread. The only structure shared with other
/// threads; every access takes its lock.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly Queue<Action> actions = new();

    public object Gate { get; } = new();

    public void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (Gate) actions.Enqueue(action);
    }

    public int Count
    {
        get { lock (Gate) return actions.Count; }
    }

    internal bool TryTake(out Action action)
    {
        lock (Gate)
        {
            if (actions.Count > 0)
            {
                action = actions.Dequeue();
                return true;
            }
        }
        action = null!;
        return false;
    }
}

/// <summary>Runs queued actions on the main thread once per frame.</summary>
[InjectService(Order = -10000)]
public sealed class DoOnMainThread : Component
{
    private sealed class State
    {
        public readonly MainThreadQueue tasks = new();
    }

    // Taken on the main thread when the service is made, so other threads never ask for the host.
    private MainThreadQueue? queue;

    /// <summary>The queue of the current host; shared by every instance on that host.</summary>
    public static MainThreadQueue tasks => Host.Current.Local<State>().tasks;

    private MainThreadQueue Queue => queue ??= Host.Local<State>().tasks;

    /// <summary>Appends an action; callable from any thread once the service exists.</summary>
    public void QueueOnMainThread(Action task) => Queue.Enqueue(task);

    protected override void OnCreate() => queue = Host.Local<State>().tasks;

    protected override void OnStart() => SceneObject.KeepAcrossSceneLoads();

    protected override void OnUpdate()
    {
        // Runs everything queued before or during the drain, each action outside the lock.
        while (Queue.TryTake(out var action))
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                // The rest waits for the next frame; the queue itself must keep running.
                Host.Log.Error($"A main-thread action failed: {e}");
                return;
            }
        }
    }
}
