using Tovimo.Engine.Anim;
using Tovimo.Engine.Audio;
using Tovimo.Engine.Net;
using Tovimo.Engine.Physics;
using Tovimo.Engine.Storage;

namespace Tovimo.Engine;

public partial class Host
{
    public PhysicsWorld Physics { get; private set; } = null!;
    public AudioSystem Audio { get; private set; } = null!;
    public TweenRunner Tweens { get; private set; } = null!;
    public WebClient Web { get; private set; } = null!;
    public PreferenceStore Prefs { get; private set; } = null!;

    private void CreateSystems(HostBackend backend)
    {
        Web = Add(new WebClient(this));
        Physics = Add(new PhysicsWorld(this));
        Tweens = Add(new TweenRunner(this));
        Audio = Add(new AudioSystem(this, backend.CreateAudio(this)));
        Prefs = Add(new PreferenceStore(this));
        Render.RenderResources.Register(this);
    }

    private T Add<T>(T system) where T : HostSystem
    {
        systems.Add(system);
        return system;
    }

    /// <summary>Runs a number of frames.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Frame();
    }

    /// <summary>Runs frames until this many seconds of real time have passed.</summary>
    public void RunFor(double seconds)
    {
        double end = Clock.RealTime + seconds - 1e-9;
        while (Clock.RealTime < end) Frame();
    }

    /// <summary>Runs frames until the condition holds or the limit in real seconds runs out; says which.</summary>
    public bool RunUntil(Func<bool> condition, double limitSeconds = 10)
    {
        double end = Clock.RealTime + limitSeconds;
        while (!condition())
        {
            if (Clock.RealTime >= end) return false;
            Frame();
        }
        return true;
    }
}
