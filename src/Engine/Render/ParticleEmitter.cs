using System.Numerics;
using Tovimo.Engine.UI;

namespace Tovimo.Engine.Render;

/// <summary>One live particle; positions are in world space, or in the emitter's space when it simulates locally.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;

    /// <summary>0 when born, 1 at the end of its life.</summary>
    public readonly float Life => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// Emits particles at a rate and in bursts, from a point or a small sphere, in a cone around its
/// object's forward axis. Particles age with game time; colour and size blend from start to end
/// over their life. The renderer draws them as camera-facing soft dots.
/// </summary>
public sealed class ParticleEmitter : Component
{
    private Particle[] particles = new Particle[64];
    private int count;
    private float emitDebt;
    private float elapsed;

    /// <summary>Particles per second while emitting; may be changed at run time.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Whether the rate emits; bursts emit either way.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Seconds of emission after <see cref="Play"/>; 0 emits until stopped.</summary>
    public float Duration { get; set; }

    /// <summary>Particles released at once when the emitter starts.</summary>
    public int BurstOnStart { get; set; }

    public float LifetimeMin { get; set; } = 1f;
    public float LifetimeMax { get; set; } = 1.5f;
    public float SpeedMin { get; set; } = 1f;
    public float SpeedMax { get; set; } = 2f;
    public float SizeMin { get; set; } = 0.2f;
    public float SizeMax { get; set; } = 0.3f;

    /// <summary>Size at the end of life as a share of the start size.</summary>
    public float EndSizeFactor { get; set; } = 1f;

    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>Half-angle in degrees of the cone around forward that particles fly in; 180 for all around.</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>Radius of the sphere particles are born in.</summary>
    public float ShapeRadius { get; set; }

    /// <summary>Acceleration in world units per second squared.</summary>
    public Vector3 Gravity { get; set; }

    /// <summary>Share of velocity lost per second (0 keeps it).</summary>
    public float Drag { get; set; }

    public int MaxParticles { get; set; } = 1000;

    /// <summary>Particles stay where they were born when the emitter moves (true), or move with it.</summary>
    public bool WorldSpace { get; set; } = true;

    /// <summary>Drawn with additive blending (sparks, glows) instead of alpha blending.</summary>
    public bool Additive { get; set; }

    /// <summary>Ages particles with real time, so they move while the game is paused.</summary>
    public bool UseRealTime { get; set; }

    /// <summary>
    /// The canvas this emitter hangs under, if any: it then works in canvas units (x right, y up,
    /// from its widget's pivot, or its nearest widget ancestor's) and draws with the widgets, over the 3D view.
    /// </summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    /// <summary>Where particles are born, before the shape's offset: the world position, or the canvas position under a canvas.</summary>
    public Vector3 Origin => Canvas is not null && NearestRect() is { } rect ? new Vector3(rect.CanvasPosition, 0f) : Transform.Position;

    public int ParticleCount => count;
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);
    public bool IsAlive => count > 0 || (Emitting && EmissionRate > 0);

    public Color ColorOf(in Particle p) => Color.Lerp(StartColor, EndColor, p.Life);
    public float SizeOf(in Particle p) => p.Size * (1f + (EndSizeFactor - 1f) * p.Life);

    /// <summary>Starts emitting again from the beginning of its duration.</summary>
    public void Play()
    {
        Emitting = true;
        elapsed = 0f;
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => Emitting = false;

    public void Clear()
    {
        count = 0;
        emitDebt = 0f;
    }

    public void Burst(int amount)
    {
        for (int i = 0; i < amount; i++) Spawn();
    }

    /// <summary>Ages, moves and retires particles, and emits what the rate owes for the time.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f || !float.IsFinite(dt)) return;
        float keep = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        var gravity = Gravity * dt;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i--] = particles[--count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity) * keep;
            p.Position += p.Velocity * dt;
        }

        if (Emitting && Duration > 0f)
        {
            elapsed += dt;
            if (elapsed >= Duration) Emitting = false;
        }
        if (Emitting && EmissionRate > 0f)
        {
            emitDebt += EmissionRate * dt;
            int n = (int)emitDebt;
            emitDebt -= n;
            for (int i = 0; i < n; i++) Spawn();
        }
        else emitDebt = 0f;
    }

    protected internal override void OnEnable() => RenderScene.Add(RenderScene.Of(Host).EmitterList, this);
    protected internal override void OnDisable() => RenderScene.Of(Host).EmitterList.Remove(this);
    protected internal override void OnDestroyed() => RenderScene.Of(Host).EmitterList.Remove(this);

    protected internal override void OnStart()
    {
        if (BurstOnStart > 0) Burst(BurstOnStart);
    }

    protected internal override void OnUpdate() => Simulate(UseRealTime ? Clock.RealDeltaTime : Clock.DeltaTime);

    private void Spawn()
    {
        if (count >= MaxParticles) return;
        if (count == particles.Length) Array.Resize(ref particles, Math.Min(MaxParticles, particles.Length * 2));
        var random = RenderScene.Of(Host).EffectsRandom;
        var direction = RandomInCone(random, ConeAngle * MathF.PI / 180f);
        var offset = ShapeRadius > 0f ? RandomInSphere(random) * ShapeRadius : Vector3.Zero;
        float speed = Lerp(SpeedMin, SpeedMax, random.NextSingle());
        Vector3 position = offset, velocity = direction * speed;
        if (WorldSpace)
        {
            var rotation = Transform.Rotation;
            position = Origin + Vector3.Transform(offset, rotation);
            velocity = Vector3.Transform(velocity, rotation);
        }
        particles[count++] = new Particle
        {
            Position = position,
            Velocity = velocity,
            Lifetime = MathF.Max(1e-3f, Lerp(LifetimeMin, LifetimeMax, random.NextSingle())),
            Size = Lerp(SizeMin, SizeMax, random.NextSingle()),
        };
    }

    private RectTransform? NearestRect()
    {
        for (var t = Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<RectTransform>() is { } rect) return rect;
        return null;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>A unit vector around +z within a half-angle, spread evenly over the cap.</summary>
    private static Vector3 RandomInCone(Random random, float halfAngle)
    {
        float cosMax = MathF.Cos(Math.Clamp(halfAngle, 0f, MathF.PI));
        float cos = 1f - random.NextSingle() * (1f - cosMax);
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        float phi = random.NextSingle() * MathF.Tau;
        return new Vector3(sin * MathF.Cos(phi), sin * MathF.Sin(phi), cos);
    }

    private static Vector3 RandomInSphere(Random random)
    {
        while (true)
        {
            var v = new Vector3(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1);
            if (v.LengthSquared() <= 1f) return v;
        }
    }
}
