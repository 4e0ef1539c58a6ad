using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tovimo.Engine.Physics;

/// <summary>
/// A collision shape on a scene object. It is part of the nearest rigid body on its object or an
/// ancestor; without one it is static, and a static collider follows its transform when code moves
/// it. Sizes follow the transform's lossy scale.
/// </summary>
/// <remarks>
/// Enabling the collider (or its object) puts it in the world; disabling, deactivating or
/// destroying takes it out at once, and its pairs are forgotten without exit callbacks on either
/// side. A part's place on its body is taken when it enters the world (or its size or centre
/// changes); moving a child collider relative to its body later, or reparenting it under another
/// body, needs it disabled and enabled again.
/// </remarks>
public abstract class Collider : Component
{
    private static int nextId;

    private bool isTrigger;
    private Vector3 center;

    internal readonly int Id = Interlocked.Increment(ref nextId);

    /// <summary>The shape in the world, or null while the collider is not in the world.</summary>
    internal RigidBodyShape? Shape;

    /// <summary>The Jitter body holding the shape: the rigid body's, or a static one of its own.</summary>
    internal JBody? Body;

    /// <summary>Set while the collider is a part of a rigid body.</summary>
    internal RigidBody? Owner;

    /// <summary>Transform version and scale the static body was last placed from.</summary>
    internal int SyncedVersion;
    internal Vector3 SyncedScale;

    /// <summary>Where a static box is in the world, and the static boxes that touch it (see the join checks).</summary>
    internal OrientedBox StaticBox;
    internal List<Collider>? Neighbours;
    internal int NeighboursVersion = -1;

    /// <summary>Reports overlaps without contact response.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            Owner?.MarkMassDirty();
        }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            if (center == value) return;
            center = value;
            Rebuild();
        }
    }

    /// <summary>The rigid body this collider is a part of; null when static or not in the world.</summary>
    public RigidBody? AttachedRigidBody => Owner;

    /// <summary>True while the collider takes part in contacts and queries.</summary>
    public bool IsInWorld => Shape is not null;

    protected internal override void OnEnable() => Host.Physics.Add(this);
    protected internal override void OnDisable() => Host.Physics.Remove(this);

    /// <summary>Replaces the shape after a change of size, keeping the collider in the world.</summary>
    protected void Rebuild()
    {
        if (Shape is not null) Host.Physics.Rebuild(this);
    }

    /// <summary>The shape at the origin of the collider's own frame, for a lossy scale.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    internal static float Positive(float value) => MathF.Max(MathF.Abs(value), 1e-4f);

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}

/// <summary>A box of a full size around its centre.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set
        {
            if (size == value) return;
            size = value;
            Rebuild();
        }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale) =>
        new BoxShape(new JVector(Positive(size.X * scale.X), Positive(size.Y * scale.Y), Positive(size.Z * scale.Z)));
}

/// <summary>A sphere around its centre; the largest scale axis scales the radius.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            if (radius == value) return;
            radius = value;
            Rebuild();
        }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale) => new SphereShape(Positive(radius * MaxAbs(scale)));
}

/// <summary>A capsule standing along the object's local y axis; height includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;

    public float Radius
    {
        get => radius;
        set
        {
            if (radius == value) return;
            radius = value;
            Rebuild();
        }
    }

    public float Height
    {
        get => height;
        set
        {
            if (height == value) return;
            height = value;
            Rebuild();
        }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        float r = Positive(radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)));
        float length = MathF.Max(0f, MathF.Abs(height * scale.Y) - 2f * r);
        return new CapsuleShape(r, length);
    }
}
