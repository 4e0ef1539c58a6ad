using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tovimo.Engine.Physics;

/// <summary>
/// The host's rigid-body simulation on one Jitter world, stepped on the main thread after the
/// components' physics-step callbacks. Before a step, bodies and static colliders whose
/// transforms were set by code follow them; after it, dynamic bodies write their pose back, and
/// trigger and collision callbacks are raised.
/// </summary>
public sealed partial class PhysicsWorld : HostSystem
{
    private World? world;
    private Vector3 gravity = new(0f, -9.81f, 0f);
    private int substeps = 2;

    private readonly List<RigidBody> bodies = [];
    private readonly List<Collider> statics = [];
    private readonly Dictionary<ulong, Collider> byShape = [];
    private readonly List<Collider> colliderBuffer = [];

    public PhysicsWorld(Host host) : base(host)
    {
        onBeginCollide = OnBeginCollide;
        purgeMatch = pair => pair.Involves(purging!);
        rayFilter = AcceptRay;
    }

    /// <summary>Acceleration of every body that uses gravity, in world units per second squared.</summary>
    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            gravity = value;
            if (world is not null) world.Gravity = value;
        }
    }

    /// <summary>Solver substeps per physics step; the step of 0.02 s wants at least two.</summary>
    public int Substeps
    {
        get => substeps;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            substeps = value;
            if (world is not null) world.SubstepCount = value;
        }
    }

    public int BodyCount => bodies.Count;
    public int StaticColliderCount => statics.Count;

    /// <summary>How long a static collider stays awake after it was placed or moved.</summary>
    private static readonly TimeSpan StaticRestsAfter = TimeSpan.FromSeconds(0.1);

    private static readonly TimeSpan NeverSleeps = TimeSpan.MaxValue;

    /// <summary>Created on first use, so hosts that never use physics pay nothing for it.</summary>
    private World World => world ??= CreateWorld();

    private World CreateWorld()
    {
        var w = new World
        {
            Gravity = gravity,
            SubstepCount = substeps,
            // Only static colliders rest (each is an island of its own, so a resting one costs no
            // bounds or pair search); bodies that move never sleep, as a sleeping body would end its
            // contacts and trigger overlaps while it still rests there. Moving a static wakes it.
            AllowDeactivation = true,
        };
        w.NarrowPhaseFilter = new TriggerFilter(this, w.NarrowPhaseFilter);
        return w;
    }

    protected internal override void PhysicsStep(float stepLength)
    {
        if (world is null || stepLength <= 0f) return;
        SyncTransforms();
        PrepareBodies(stepLength);
        overlapsNext.Clear();
        world.Step(stepLength, false);
        WriteBack();
        DetectKinematicOverlaps();
        CollectEvents();
        RaiseEvents();
    }

    /// <summary>Moves bodies and static colliders whose transforms were set by code since the last step.</summary>
    public void SyncTransforms()
    {
        for (int i = 0; i < statics.Count; i++)
        {
            var c = statics[i];
            var t = c.Transform;
            if (t.Version == c.SyncedVersion) continue;
            if (t.LossyScale != c.SyncedScale)
            {
                // Replacing the shape places it too; the pair records carry over to the new shape.
                Detach(c, purge: false);
                Attach(c);
                continue;
            }
            var body = c.Body!;
            body.Position = t.Position;
            body.Orientation = t.Rotation;
            PlaceStaticBox(c, t.Position, t.Rotation, t.LossyScale);
            c.SyncedVersion = t.Version;
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var t = rb.Transform;
            if (t.Version == rb.SyncedVersion) continue;
            Place(rb, t.Position, t.Rotation);
            rb.SyncedVersion = t.Version;
        }
    }

    private void PrepareBodies(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.Body!;
            if (rb.MassDirty) UpdateMass(rb);

            if (rb.IsKinematic)
            {
                if (rb.MoveTarget is null && rb.RotateTarget is null) continue;
                // Travel to the target over the step, so what is in the way is pushed, not overlapped.
                var rotation = rb.RotateTarget ?? (Quaternion)body.Orientation;
                var origin = rb.MoveTarget ?? rb.Position;
                var target = origin + Vector3.Transform(rb.ComOffset, rotation);
                body.Velocity = (target - (Vector3)body.Position) / dt;
                body.AngularVelocity = AngularVelocityBetween(body.Orientation, rotation, dt);
                continue;
            }

            if (rb.MoveTarget is not null || rb.RotateTarget is not null)
            {
                Place(rb, rb.MoveTarget ?? rb.Position, rb.RotateTarget ?? (Quaternion)body.Orientation);
                rb.MoveTarget = null;
                rb.RotateTarget = null;
            }

            Vector3 v = body.Velocity;
            Vector3 w = body.AngularVelocity;
            v += (rb.PendingForce / rb.Mass + rb.PendingAcceleration) * dt;
            w += (rb.ApplyInverseInertia(rb.PendingTorque) + rb.PendingAngularAcceleration) * dt;
            rb.PendingForce = rb.PendingAcceleration = rb.PendingTorque = rb.PendingAngularAcceleration = Vector3.Zero;
            if (rb.Drag > 0f) v *= 1f / (1f + rb.Drag * dt);
            if (rb.AngularDrag > 0f) w *= 1f / (1f + rb.AngularDrag * dt);
            body.Velocity = rb.Project(v, linear: true);
            body.AngularVelocity = rb.Project(w, linear: false);
        }
    }

    private void WriteBack()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.Body!;
            var t = rb.Transform;
            if (rb.IsKinematic)
            {
                if (rb.MoveTarget is null && rb.RotateTarget is null)
                {
                    // A kinematic body given a velocity by code moves with it; the transform follows.
                    if (body.Velocity == JVector.Zero && body.AngularVelocity == JVector.Zero) continue;
                    Quaternion turned = body.Orientation;
                    t.SetPositionAndRotation((Vector3)body.Position - Vector3.Transform(rb.ComOffset, turned), turned);
                    rb.SyncedVersion = t.Version;
                    continue;
                }
                var rotation = rb.RotateTarget ?? (Quaternion)body.Orientation;
                var origin = rb.MoveTarget ?? rb.Position;
                rb.MoveTarget = null;
                rb.RotateTarget = null;
                Place(rb, origin, rotation);
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                t.SetPositionAndRotation(origin, rotation);
            }
            else if (rb.Constraints == RigidbodyConstraints.FreezeAll)
            {
                // Nothing moves it, so its transform rules: writing the old pose back would undo
                // a parent's move of this step, and the body follows the transform before the next.
                continue;
            }
            else
            {
                Quaternion rotation = body.Orientation;
                t.SetPositionAndRotation((Vector3)body.Position - Vector3.Transform(rb.ComOffset, rotation), rotation);
            }
            rb.SyncedVersion = t.Version;
        }
    }

    private static void Place(RigidBody rb, Vector3 origin, Quaternion rotation)
    {
        var body = rb.Body!;
        body.Position = origin + Vector3.Transform(rb.ComOffset, rotation);
        body.Orientation = rotation;
    }

    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var delta = to * Quaternion.Conjugate(from);
        if (delta.W < 0f) delta = -delta;
        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        float sinHalf = axis.Length();
        if (sinHalf < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(sinHalf, delta.W);
        return axis / sinHalf * (angle / dt);
    }

    // ---- membership ----

    internal void Add(RigidBody rb)
    {
        if (rb.Body is not null) return;
        var body = World.CreateRigidBody();
        body.DeactivationTime = NeverSleeps;
        rb.ApplySettings(body);
        rb.ComOffset = rb.ComputeComOffset();
        var t = rb.Transform;
        Place(rb, t.Position, t.Rotation);
        rb.SyncedVersion = t.Version;
        body.BeginCollide += onBeginCollide;
        bodies.Add(rb);

        // Colliders below that were static, or parts of a body further up, become parts of this one.
        colliderBuffer.Clear();
        rb.SceneObject.CollectInChildren(colliderBuffer, includeInactive: false);
        for (int i = 0; i < colliderBuffer.Count; i++)
        {
            var c = colliderBuffer[i];
            if (c.Shape is null || ReferenceEquals(c.Owner, rb) || !ReferenceEquals(FindOwner(c), rb)) continue;
            Detach(c, purge: false);
            Attach(c);
        }
        colliderBuffer.Clear();
        UpdateMass(rb);
    }

    internal void Remove(RigidBody rb)
    {
        var body = rb.Body;
        if (body is null) return;
        colliderBuffer.Clear();
        colliderBuffer.AddRange(rb.Parts);
        foreach (var c in colliderBuffer) Detach(c, purge: false);
        bodies.Remove(rb);
        rb.KeepState();
        body.BeginCollide -= onBeginCollide;
        World.Remove(body);
        // The parts stay in the world: static again, or parts of a body further up.
        foreach (var c in colliderBuffer)
            if (c.IsActiveAndEnabled) Attach(c);
        colliderBuffer.Clear();
    }

    internal void Add(Collider c)
    {
        if (c.Shape is null) Attach(c);
    }

    internal void Remove(Collider c)
    {
        if (c.Shape is not null) Detach(c, purge: true);
    }

    internal void Rebuild(Collider c)
    {
        Detach(c, purge: false);
        Attach(c);
    }

    internal void CenterOfMassChanged(RigidBody rb)
    {
        var body = rb.Body;
        if (body is null) return;
        var offset = rb.ComputeComOffset();
        if (offset == rb.ComOffset) return;
        var origin = rb.Position;
        rb.ComOffset = offset;
        Place(rb, origin, body.Orientation);
        colliderBuffer.Clear();
        colliderBuffer.AddRange(rb.Parts);
        foreach (var c in colliderBuffer) Rebuild(c);
        colliderBuffer.Clear();
        UpdateMass(rb);
    }

    private static RigidBody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is RigidBody { Body: not null } rb) return rb;
        }
        return null;
    }

    private void Attach(Collider c)
    {
        var t = c.Transform;
        var scale = t.LossyScale;
        var owner = FindOwner(c);
        RigidBodyShape shape;
        if (owner is not null)
        {
            // The part's pose in the body's frame, measured from the centre of mass.
            var bodyTransform = owner.Transform;
            var inverse = Quaternion.Inverse(bodyTransform.Rotation);
            var offset = Vector3.Transform(t.TransformPoint(c.Center) - bodyTransform.Position, inverse) - owner.ComOffset;
            shape = Offset(c.CreateShape(scale), offset, inverse * t.Rotation);
            owner.Body!.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.Body = owner.Body;
            owner.Parts.Add(c);
            owner.MarkMassDirty();
        }
        else
        {
            var body = World.CreateRigidBody();
            body.MotionType = MotionType.Static;
            body.DeactivationTime = StaticRestsAfter;
            body.Tag = c;
            shape = Offset(c.CreateShape(scale), c.Center * scale, Quaternion.Identity);
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            body.Position = t.Position;
            body.Orientation = t.Rotation;
            PlaceStaticBox(c, t.Position, t.Rotation, scale);
            c.Body = body;
            c.SyncedVersion = t.Version;
            c.SyncedScale = scale;
            statics.Add(c);
        }
        c.Shape = shape;
        c.Owner = owner;
        byShape[shape.ShapeId] = c;
    }

    private void Detach(Collider c, bool purge)
    {
        var shape = c.Shape;
        if (shape is null) return;
        byShape.Remove(shape.ShapeId);
        if (c.Owner is { } owner)
        {
            owner.Body!.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            owner.Parts.Remove(c);
            owner.MarkMassDirty();
        }
        else
        {
            World.Remove(c.Body!);
            statics.Remove(c);
            staticsVersion++;
        }
        c.Shape = null;
        c.Body = null;
        c.Owner = null;
        if (purge) Purge(c);
    }

    private static RigidBodyShape Offset(RigidBodyShape shape, Vector3 translation, Quaternion rotation)
    {
        bool turned = MathF.Abs(rotation.W) < 1f - 1e-6f;
        if (!turned && translation.LengthSquared() < 1e-12f) return shape;
        var matrix = turned ? JMatrix.CreateFromQuaternion(Quaternion.Normalize(rotation)) : JMatrix.Identity;
        return new TransformedShape(shape, translation, matrix);
    }

    /// <summary>Inertia from the solid parts at uniform density, scaled to the body's mass.</summary>
    internal static void UpdateMass(RigidBody rb)
    {
        var body = rb.Body!;
        var inertia = JSymmetricMatrix.Zero;
        float volume = 0f;
        foreach (var c in rb.Parts)
        {
            if (c.IsTrigger) continue;
            c.Shape!.CalculateMassInertia(out var partInertia, out _, out var partVolume);
            inertia = JSymmetricMatrix.Add(inertia, partInertia);
            volume += partVolume;
        }
        // Without solid parts, the inertia of a unit cube.
        inertia = volume > 0f ? JSymmetricMatrix.Multiply(inertia, rb.Mass / volume) : JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, rb.Mass / 6f);
        body.SetMassInertia(inertia, rb.Mass, false);
        rb.MassDirty = false;
    }

    public override void Dispose()
    {
        world?.Dispose();
        world = null;
        base.Dispose();
    }
}
