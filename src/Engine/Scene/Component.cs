using System.Collections;

using Tovimo.Engine.Physics;

namespace Tovimo.Engine;

/// <summary>
/// Behaviour attached to a scene object. The host calls, in the order a frame meets them:
/// <see cref="OnCreate"/> once when the object is first active, <see cref="OnEnable"/> and
/// <see cref="OnDisable"/> on each activation change, <see cref="OnStart"/> once before the first
/// update or physics step, then <see cref="OnPhysicsStep"/> per fixed step (followed by trigger
/// and collision callbacks), <see cref="OnUpdate"/> and <see cref="OnLateUpdate"/> per frame,
/// <see cref="OnAppPause"/> when the app is paused or resumed, and <see cref="OnDestroyed"/> last.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    internal bool Created;
    private bool enabledApplied;
    internal bool EnabledApplied
    {
        get => enabledApplied;
        set
        {
            if (enabledApplied == value) return;
            enabledApplied = value;
            if (ShapesLayout) Host.LayoutChanged();
        }
    }

    /// <summary>True for widget parts whose state decides the widget layout (rectangles, graphics, canvases, groups).</summary>
    internal virtual bool ShapesLayout => false;
    internal bool Started;
    /// <summary>Waiting in the lifecycle's start queue.</summary>
    internal bool StartQueued;
    internal bool Destroyed;
    internal bool Failed;

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public Host Host => SceneObject.Host;
    public GameClock Clock => SceneObject.Host.Clock;

    public string Name
    {
        get => SceneObject.Name;
        set => SceneObject.Name = value;
    }

    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            Host.Lifecycle.Refresh(this);
        }
    }

    /// <summary>Enabled, on an object that is active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => EnabledApplied && !Destroyed;

    public bool IsDestroyed => Destroyed;

    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    /// <summary>
    /// Starts a routine owned by this component; it ends with the object's activity. A component
    /// that is disabled, destroyed or on an inactive object starts nothing: the routine comes back
    /// finished, with a warning, since nothing would ever stop it.
    /// </summary>
    public Routine StartRoutine(IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (Destroyed || Failed || !enabled || !SceneObject.ActiveInHierarchy)
        {
            Host.Log.Warning($"{this} cannot start a routine: the component is disabled or its object is inactive");
            return Routine.NotStarted(this, body);
        }
        return Host.Routines.Start(this, body);
    }

    /// <summary>Stops a routine by handle; a null or finished handle is ignored.</summary>
    public void StopRoutine(Routine? routine) => Host.Routines.Stop(routine);

    public void StopAllRoutines() => Host.Routines.StopAll(this);

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
    protected internal virtual void OnAppPause(bool paused) { }
    protected internal virtual void OnDestroyed() { }

    public override string ToString() => $"{SceneObject?.Name} ({GetType().Name})";
}

public static class ExistenceExtensions
{
    /// <summary>True for an object that is set and not destroyed.</summary>
    public static bool Exists(this SceneObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>True for a component that is set and not destroyed.</summary>
    public static bool Exists(this Component? component) => component is not null && !component.IsDestroyed;
}
