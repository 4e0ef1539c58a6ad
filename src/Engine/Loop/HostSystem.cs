using Tovimo.Engine.Audio;

namespace Tovimo.Engine;

/// <summary>A part of the host that the loop calls at fixed points of every frame.</summary>
public abstract class HostSystem(Host host) : IDisposable
{
    protected Host Host { get; } = host;

    /// <summary>After input is polled, before starts and physics: observe finished background work.</summary>
    protected internal virtual void BeforeFrame() { }

    /// <summary>Advance the simulation by one physics step, after the components' physics-step callbacks.</summary>
    protected internal virtual void PhysicsStep(float stepLength) { }

    /// <summary>After updates and routines: tweens, animators, audio.</summary>
    protected internal virtual void Frame() { }

    /// <summary>The scene's objects were just destroyed for a scene load.</summary>
    protected internal virtual void SceneUnloaded() { }

    public virtual void Dispose() => GC.SuppressFinalize(this);
}

/// <summary>Measures the real time between frames; the headless clock steps by a fixed amount.</summary>
public interface IFrameClock
{
    /// <summary>Real seconds since the previous frame.</summary>
    double NextFrameDelta(GameClock clock);
}

/// <summary>
/// Draws the scene at the end of a frame. Objects are drawn at their drawn pose
/// (<see cref="Transform.DrawnLocalToWorld"/>, <see cref="Transform.DrawnPosition"/>,
/// <see cref="Transform.DrawnRotation"/>), which is between physics steps for interpolated
/// transforms and their children; the plain pose is the simulation's.
/// </summary>
public interface IRenderer : IDisposable
{
    void Render(Host host);
}

/// <summary>
/// Makes the pieces that differ between the headless host and the desktop window. The host asks
/// the factory; no engine code asks which backend it runs on.
/// </summary>
public abstract class HostBackend : IDisposable
{
    public abstract IFrameClock CreateClock(Host host);
    public abstract IInputBackend CreateInput(Host host);
    public abstract IAudioBackend CreateAudio(Host host);
    public virtual IRenderer? CreateRenderer(Host host) => null;

    /// <summary>At the start of each frame, after input is polled: observe the platform (a window going to the background).</summary>
    public virtual void BeginFrame() { }

    /// <summary>True once the platform asks the app to close (the window's close button).</summary>
    public virtual bool CloseRequested => false;

    public virtual void Dispose() => GC.SuppressFinalize(this);
}
