using System.Numerics;
using System.Runtime.ExceptionServices;

namespace Tovimo.Engine;

public sealed class HostOptions
{
    public DataFolders? Folders { get; init; }

    /// <summary>Seed of <see cref="Host.Random"/>; null seeds from the clock.</summary>
    public int? Seed { get; init; }

    /// <summary>Rethrow component failures instead of logging them; tests set this so faults surface.</summary>
    public bool RethrowExceptions { get; init; }

    /// <summary>Write the log to "log.txt" in the data folder.</summary>
    public bool LogToFile { get; init; } = true;

    public bool LogToConsole { get; init; } = true;
}

/// <summary>
/// The engine: one main thread that polls input, runs the physics steps the scaled time owes,
/// runs frame updates, resumes routines, advances tweens and audio, and draws.
/// </summary>
public partial class Host : IDisposable
{
    [ThreadStatic] private static Host? current;

    private readonly HostBackend backend;
    private readonly IFrameClock frameClock;
    private readonly IRenderer? renderer;
    private readonly List<HostSystem> systems = [];
    private readonly Dictionary<Type, object> locals = [];
    private int pendingScene = -1;
    private bool disposed;

    public Host(HostBackend backend, HostOptions? options = null)
    {
        options ??= new HostOptions();
        this.backend = backend;
        current = this;
        RethrowExceptions = options.RethrowExceptions;
        Folders = options.Folders ?? DataFolders.Default();
        Log = new EngineLog { WriteToConsole = options.LogToConsole };
        if (options.LogToFile) Log.OpenFile(Path.Combine(Folders.PersistentData, "log.txt"));
        Random = options.Seed is { } seed ? new Random(seed) : new Random();

        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Templates = new TemplateRegistry();
        Scenes = new SceneRegistry();
        Resources = new ResourceLibrary(this);
        Device = new Device(this);

        frameClock = backend.CreateClock(this);
        Input = new Input(backend.CreateInput(this), Clock);
        CreateSystems(backend);
        renderer = backend.CreateRenderer(this);
    }

    /// <summary>The host whose thread this is; objects created without a host join it.</summary>
    public static Host Current => current ?? throw new InvalidOperationException("No host is running on this thread");

    public static Host? CurrentOrNull => current;

    public GameClock Clock { get; } = new();

    /// <summary>Bumped by every change that can move or show or hide a widget; the layout runs again only then.</summary>
    internal int LayoutVersion { get; private set; }

    internal void LayoutChanged() => LayoutVersion++;
    public EngineLog Log { get; }
    public DataFolders Folders { get; }
    public Random Random { get; set; }
    public Input Input { get; }
    public Device Device { get; }

    /// <summary>The window's size in pixels and the 3D render scale; headless keeps 540 × 960.</summary>
    public Screen Screen { get; } = new();
    public TemplateRegistry Templates { get; }
    public SceneRegistry Scenes { get; }
    public ResourceLibrary Resources { get; }
    public bool RethrowExceptions { get; set; }

    /// <summary>Index of the scene last loaded, or -1.</summary>
    public int SceneIndex { get; private set; } = -1;
    public string SceneName { get; private set; } = string.Empty;

    internal Lifecycle Lifecycle { get; }

    /// <summary>Transforms drawn between their last two physics-step poses.</summary>
    internal readonly List<Transform> InterpolatedTransforms = [];
    internal RoutineScheduler Routines { get; }

    public IReadOnlyList<SceneObject> RootObjects => Lifecycle.Roots;

    public bool ShouldClose => Device.QuitRequested || backend.CloseRequested;

    /// <summary>Starts a routine that belongs to no component and ends only when it finishes or is stopped.</summary>
    public Routine StartRoutine(System.Collections.IEnumerator body) => Routines.Start(null, body);

    public void StopRoutine(Routine? routine) => Routines.Stop(routine);

    public int RunningRoutineCount => Routines.Count;

    /// <summary>
    /// One instance of a state type per host: what would be static in a game with one world, kept
    /// per host so that tests running side by side do not share it.
    /// </summary>
    public T Local<T>() where T : class, new()
    {
        if (locals.TryGetValue(typeof(T), out var state)) return (T)state;
        var created = new T();
        locals[typeof(T)] = created;
        return created;
    }

    /// <summary>Loads a scene by index at the end of this frame.</summary>
    public void LoadScene(int index) => pendingScene = index;

    /// <summary>Runs one frame.</summary>
    public void Frame()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        current = this;
        var clock = Clock;

        float realDelta = (float)frameClock.NextFrameDelta(clock);
        clock.FrameCount++;
        clock.RealDeltaTime = realDelta;
        clock.RealTime += realDelta;
        float delta = realDelta * clock.TimeScale;

        Input.Poll();
        // F11 is the window's own key, the same on every backend, so the game can follow it.
        if (Input.GetKeyDown(Key.F11)) Screen.FullScreen = !Screen.FullScreen;
        backend.BeginFrame();
        foreach (var system in systems) system.BeforeFrame();
        Lifecycle.RunStarts();

        if (clock.TimeScale > 0f)
        {
            // What the clock still owed before this frame is time the last frame already showed.
            float lead = -clock.Accumulator;
            clock.Accumulator = Math.Min(clock.Accumulator + delta, GameClock.MaxBacklog * clock.TimeScale);
            // A small tolerance keeps float steps from drifting one step behind the frame.
            while (clock.Accumulator >= clock.FixedDeltaTime - 1e-6f)
            {
                clock.Accumulator -= clock.FixedDeltaTime;
                lead += clock.FixedDeltaTime;
                clock.PhysicsStepLead = lead;
                PhysicsStep();
            }
            clock.PhysicsStepLead = 0f;
            clock.InterpolationFactor = Math.Clamp(clock.Accumulator / clock.FixedDeltaTime, 0f, 1f);
        }

        clock.DeltaTime = delta;
        clock.Time += delta;
        Lifecycle.RunStarts();
        Lifecycle.RunUpdates();
        Routines.ResumeFrame();
        Lifecycle.RunLateUpdates();
        foreach (var system in systems) system.Frame();
        Lifecycle.FlushDestroys();

        if (pendingScene >= 0) LoadPendingScene();
        renderer?.Render(this);
    }

    private void PhysicsStep()
    {
        var clock = Clock;
        clock.InPhysicsStep = true;
        clock.DeltaTime = clock.FixedDeltaTime;
        Input.BeginPhysicsStep();
        var interpolated = InterpolatedTransforms;
        for (int i = 0; i < interpolated.Count; i++) interpolated[i].BeforePhysicsStep();
        Lifecycle.RunStarts();
        Lifecycle.RunPhysicsSteps();
        foreach (var system in systems) system.PhysicsStep(clock.FixedDeltaTime);
        clock.PhysicsStepCount++;
        clock.InPhysicsStep = false;
        Resources.CompleteAfterPhysicsStep();
        Routines.ResumeAfterPhysicsStep();
        Lifecycle.FlushDestroys();
        // After everything the step moved, routines waiting on it included.
        for (int i = interpolated.Count - 1; i >= 0; i--)
        {
            if (interpolated[i].SceneObject.IsDestroyed) interpolated.RemoveAt(i);
            else interpolated[i].AfterPhysicsStep();
        }
    }

    private void LoadPendingScene()
    {
        int index = pendingScene;
        pendingScene = -1;
        if (!Scenes.TryGet(index, out var name, out var build))
        {
            Log.Error($"Scene {index} is not registered");
            return;
        }
        Lifecycle.DestroySceneObjects();
        foreach (var system in systems) system.SceneUnloaded();
        SceneIndex = index;
        SceneName = name;
        Build(() => build(this));
    }

    /// <summary>Builds objects with their callbacks held back until the whole build is done.</summary>
    internal void Build(Action build)
    {
        Lifecycle.BeginBatch();
        try
        {
            build();
        }
        catch (Exception e) when (!RethrowExceptions)
        {
            Log.Error($"Building failed: {e}");
        }
        finally
        {
            Lifecycle.EndBatch();
        }
    }

    /// <summary>Builds a fresh copy of a template under a parent (or at the top), keeping its local placement.</summary>
    public SceneObject? Instantiate(Template? template, Transform? parent = null) => Instantiate(template, parent, null);

    /// <summary>
    /// Builds a fresh copy of a template under a parent (or at the top) with its root at a world
    /// position and rotation; the tree's callbacks (and its bodies' entry into physics) see it there.
    /// </summary>
    public SceneObject? Instantiate(Template? template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Instantiate(template, parent, (position, rotation));

    public T? Instantiate<T>(Template? template, Vector3 position, Quaternion rotation, Transform? parent = null) where T : class =>
        Instantiate(template, position, rotation, parent)?.GetComponent<T>();

    private SceneObject? Instantiate(Template? template, Transform? parent, (Vector3 Position, Quaternion Rotation)? pose)
    {
        if (template is null) return null;
        if (parent is not null && parent.SceneObject.IsDestroyed)
        {
            // The copy would hang under an object nobody can reach.
            Log.Error($"Template {template.Path} was not instantiated: its parent {parent.Name} is destroyed");
            return null;
        }
        SceneObject? root = null;
        Lifecycle.BeginBatch();
        try
        {
            root = template.Build();
            root.Transform.SetParent(parent, worldPositionStays: false);
            if (pose is { } p) root.Transform.SetPositionAndRotation(p.Position, p.Rotation);
        }
        catch (Exception e)
        {
            if (root is not null) Lifecycle.DestroyNow(root);
            root = null;
            if (RethrowExceptions) { Lifecycle.EndBatch(); throw; }
            Log.Error($"Template {template.Path} failed to build: {e.Message}");
        }
        Lifecycle.EndBatch();
        return root;
    }

    public T? Instantiate<T>(Template? template, Transform? parent = null) where T : class =>
        Instantiate(template, parent)?.GetComponent<T>();

    /// <summary>Instantiates on the next frame; the request is done once the copy exists.</summary>
    public InstantiateRequest InstantiateAsync(Template? template, Transform? parent = null)
    {
        var request = new InstantiateRequest();
        StartRoutine(InstantiateLater(request, template, parent));
        return request;
    }

    private System.Collections.IEnumerator InstantiateLater(InstantiateRequest request, Template? template, Transform? parent)
    {
        yield return null;
        request.Result = Instantiate(template, parent);
        request.IsDone = true;
    }

    /// <summary>The first component of a type in the scene, searching objects in order, depth first.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        var roots = Lifecycle.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var found = roots[i].GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        var roots = Lifecycle.Roots;
        for (int i = 0; i < roots.Count; i++) roots[i].CollectInChildren(list, includeInactive);
        return [.. list];
    }

    /// <summary>The first object with a name, active or not, searching depth first.</summary>
    public SceneObject? FindObject(string name)
    {
        foreach (var root in Lifecycle.Roots)
        {
            var found = FindByName(root.Transform, name);
            if (found is not null) return found.SceneObject;
        }
        return null;
    }

    private static Transform? FindByName(Transform t, string name)
    {
        if (t.Name == name) return t;
        foreach (var child in t.Children)
        {
            var found = FindByName(child, name);
            if (found is not null) return found;
        }
        return null;
    }

    internal void BroadcastAppPause(bool paused)
    {
        foreach (var root in Lifecycle.Roots.ToArray())
            foreach (var component in root.GetComponentsInChildren<Component>())
                Lifecycle.Invoke(component, paused ? static c => c.OnAppPause(true) : static c => c.OnAppPause(false), "OnAppPause");
    }

    internal void ReportFailure(Component? component, string what, Exception e, bool disableOwner)
    {
        if (RethrowExceptions) ExceptionDispatchInfo.Throw(e);
        string who = component is null ? "A host routine" : component.ToString();
        Log.Error(disableOwner ? $"{who} failed in {what} and was disabled: {e}" : $"{who} failed in {what}: {e}");
        if (disableOwner && component is not null) Lifecycle.Disable(component);
    }

    /// <summary>Destroys every object, then closes the systems and the backend.</summary>
    public virtual void Dispose()
    {
        if (disposed) return;
        current = this;
        try
        {
            foreach (var root in Lifecycle.Roots.ToArray()) Lifecycle.DestroyNow(root);
        }
        finally
        {
            for (int i = systems.Count - 1; i >= 0; i--) systems[i].Dispose();
            renderer?.Dispose();
            backend.Dispose();
            Log.Dispose();
            disposed = true;
            if (ReferenceEquals(current, this)) current = null;
        }
    }
}
