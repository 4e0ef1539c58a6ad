using System.Reflection;

namespace Tovimo.Engine;

/// <summary>
/// Keeps the scene's objects and drives component callbacks: activation, start, the per-frame and
/// per-step passes, and deferred destruction.
/// </summary>
internal sealed class Lifecycle(Host host)
{
    private static readonly Dictionary<Type, Passes> PassesByType = [];

    private readonly List<SceneObject> roots = [];
    private readonly List<Component> pendingStart = [];
    private readonly PassList updates = new();
    private readonly PassList lateUpdates = new();
    private readonly PassList physicsSteps = new();
    private readonly List<SceneObject> destroyObjects = [];
    private readonly List<Component> destroyComponents = [];
    private readonly List<SceneObject> touchedInBatch = [];
    private int batchDepth;

    [Flags]
    private enum Passes { None = 0, Update = 1, LateUpdate = 2, PhysicsStep = 4 }

    public IReadOnlyList<SceneObject> Roots => roots;

    public void AddRoot(SceneObject obj) => roots.Add(obj);
    // Roots are destroyed last first at a scene load: looking from the end finds them at once.
    public void RemoveRoot(SceneObject obj)
    {
        int index = roots.LastIndexOf(obj);
        if (index >= 0) roots.RemoveAt(index);
    }
    public int RootIndex(SceneObject obj) => roots.IndexOf(obj);

    /// <summary>Holds back activation callbacks until the outermost batch ends, as a template builds.</summary>
    public void BeginBatch() => batchDepth++;

    public void EndBatch()
    {
        if (--batchDepth > 0) return;
        // Refreshing a parent covers its children; objects touched while batching are refreshed in order.
        for (int i = 0; i < touchedInBatch.Count; i++)
            if (!touchedInBatch[i].IsDestroyed) Refresh(touchedInBatch[i]);
        touchedInBatch.Clear();
    }

    public bool Batching => batchDepth > 0;

    /// <summary>Brings the callbacks of an object's subtree in line with its active state.</summary>
    public void Refresh(SceneObject obj)
    {
        if (batchDepth > 0)
        {
            touchedInBatch.Add(obj);
            return;
        }
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++) Refresh(components[i]);
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) Refresh(children[i].SceneObject);
    }

    public void Refresh(Component c)
    {
        if (c.Destroyed) return;
        if (batchDepth > 0)
        {
            touchedInBatch.Add(c.SceneObject);
            return;
        }
        bool running = c.SceneObject.ActiveInHierarchy;
        if (running && !c.Created)
        {
            c.Created = true;
            if (!Invoke(c, static x => x.OnCreate(), "OnCreate")) return;
            running = c.SceneObject.ActiveInHierarchy;
        }

        bool shouldBeEnabled = running && c.Enabled && !c.Failed && !c.Destroyed;
        if (shouldBeEnabled == c.EnabledApplied) return;
        c.EnabledApplied = shouldBeEnabled;
        if (shouldBeEnabled)
        {
            Invoke(c, static x => x.OnEnable(), "OnEnable");
            if (!c.Started && !c.StartQueued)
            {
                c.StartQueued = true;
                pendingStart.Add(c);
            }
        }
        else
        {
            host.Routines.StopAll(c);
            Invoke(c, static x => x.OnDisable(), "OnDisable");
        }
    }

    /// <summary>
    /// Runs every due start before the frame's first update or step, as the order promises, in
    /// the order the components were enabled; starts queued by a start run in the same pass. A
    /// component disabled before its start leaves the queue, and joins it again when enabled.
    /// </summary>
    public void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        int taken = 0;
        try
        {
            while (taken < pendingStart.Count)
            {
                var c = pendingStart[taken++];
                c.StartQueued = false;
                if (c.Destroyed || !c.EnabledApplied || c.Started) continue;
                c.Started = true;
                var passes = PassesOf(c.GetType());
                if ((passes & Passes.Update) != 0) updates.Add(c);
                if ((passes & Passes.LateUpdate) != 0) lateUpdates.Add(c);
                if ((passes & Passes.PhysicsStep) != 0) physicsSteps.Add(c);
                Invoke(c, static x => x.OnStart(), "OnStart");
            }
        }
        finally
        {
            // One removal for the whole pass: taking them one at a time from the front is quadratic.
            pendingStart.RemoveRange(0, taken);
        }
    }

    public void RunUpdates() => updates.Run(this, static c => c.OnUpdate(), "OnUpdate");
    public void RunLateUpdates() => lateUpdates.Run(this, static c => c.OnLateUpdate(), "OnLateUpdate");
    public void RunPhysicsSteps() => physicsSteps.Run(this, static c => c.OnPhysicsStep(), "OnPhysicsStep");

    public int UpdateCount => updates.Count;

    public void QueueDestroy(SceneObject obj)
    {
        obj.DestroyPending = true;
        destroyObjects.Add(obj);
    }

    public void QueueDestroy(Component c) => destroyComponents.Add(c);

    /// <summary>Carries out the destroys requested during the step that just ended.</summary>
    public void FlushDestroys()
    {
        while (destroyObjects.Count > 0 || destroyComponents.Count > 0)
        {
            if (destroyComponents.Count > 0)
            {
                var c = destroyComponents[^1];
                destroyComponents.RemoveAt(destroyComponents.Count - 1);
                DestroyNow(c, detach: true);
                continue;
            }
            var obj = destroyObjects[^1];
            destroyObjects.RemoveAt(destroyObjects.Count - 1);
            DestroyNow(obj);
        }
    }

    public void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        var children = obj.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--) DestroyNow(children[i].SceneObject);

        var components = obj.Components;
        for (int i = components.Count - 1; i >= 0; i--) DestroyNow(components[i], detach: false);
        obj.IsDestroyed = true;
        var parent = obj.Transform.Parent;
        if (parent is null) RemoveRoot(obj);
        else parent.DetachChild(obj.Transform);
    }

    private void DestroyNow(Component c, bool detach)
    {
        if (c.Destroyed) return;
        if (c.EnabledApplied)
        {
            c.EnabledApplied = false;
            Invoke(c, static x => x.OnDisable(), "OnDisable");
        }
        host.Routines.StopAll(c);
        c.Destroyed = true;
        if (c.Created) Invoke(c, static x => x.OnDestroyed(), "OnDestroyed");
        if (detach) c.SceneObject.Detach(c);
        updates.Remove(c);
        lateUpdates.Remove(c);
        physicsSteps.Remove(c);
    }

    /// <summary>Destroys every top-level object that does not survive scene loads.</summary>
    public void DestroySceneObjects()
    {
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            if (i >= roots.Count) continue;
            var root = roots[i];
            if (!root.SurvivesSceneLoad) DestroyNow(root);
        }
    }

    /// <summary>Calls into a component; a failure is reported and the component disabled.</summary>
    public bool Invoke(Component c, Action<Component> callback, string what)
    {
        try
        {
            callback(c);
            return true;
        }
        catch (Exception e)
        {
            host.ReportFailure(c, what, e, disableOwner: true);
            return false;
        }
    }

    internal void Disable(Component c)
    {
        c.Failed = true;
        if (!c.EnabledApplied) return;
        c.EnabledApplied = false;
        host.Routines.StopAll(c);
        updates.Remove(c);
        lateUpdates.Remove(c);
        physicsSteps.Remove(c);
    }

    private static Passes PassesOf(Type type)
    {
        lock (PassesByType)
        {
            if (PassesByType.TryGetValue(type, out var passes)) return passes;
            passes = Passes.None;
            if (Overrides(type, nameof(Component.OnUpdate))) passes |= Passes.Update;
            if (Overrides(type, nameof(Component.OnLateUpdate))) passes |= Passes.LateUpdate;
            if (Overrides(type, nameof(Component.OnPhysicsStep))) passes |= Passes.PhysicsStep;
            PassesByType[type] = passes;
            return passes;
        }
    }

    private static bool Overrides(Type type, string method) =>
        type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)!
            .DeclaringType != typeof(Component);

    /// <summary>
    /// Components of one pass, in the order they joined. Additions during a pass wait for the next
    /// one; a removal leaves a gap, found through an index, that is closed after the next pass, so
    /// removing many (a long list destroyed) costs each one little and the pass allocates nothing.
    /// </summary>
    private sealed class PassList
    {
        private readonly List<Component?> items = [];
        private readonly Dictionary<Component, int> slots = [];
        private bool hasGaps;

        public int Count => slots.Count;

        public void Add(Component c)
        {
            if (!slots.TryAdd(c, items.Count)) return;
            items.Add(c);
        }

        public void Remove(Component c)
        {
            if (!slots.Remove(c, out int slot)) return;
            items[slot] = null;
            hasGaps = true;
        }

        public void Run(Lifecycle owner, Action<Component> callback, string what)
        {
            int count = items.Count;
            for (int i = 0; i < count; i++)
            {
                var c = items[i];
                if (c is null || !c.EnabledApplied || c.Destroyed) continue;
                owner.Invoke(c, callback, what);
            }
            if (hasGaps) Compact();
        }

        private void Compact()
        {
            int kept = 0;
            for (int i = 0; i < items.Count; i++)
            {
                if (items[i] is not { } c) continue;
                items[kept] = c;
                slots[c] = kept++;
            }
            items.RemoveRange(kept, items.Count - kept);
            hasGaps = false;
        }
    }
}
