using System.Numerics;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tovimo.Engine.Physics;

/// <summary>
/// Puts its object under the physics simulation. Colliders on the object and on its children
/// (down to the next rigid body) are its parts. A dynamic body writes its pose back to the
/// transform after each step; a transform set by code moves the body before the next step.
/// </summary>
public sealed class RigidBody : Component
{
    private float mass = 1f;
    private float drag;
    private float angularDrag = 0.05f;
    private bool useGravity = true;
    private bool isKinematic;
    private Vector3 velocity;
    private Vector3 angularVelocity;
    private RigidbodyConstraints constraints;
    private Vector3? centerOfMass;
    private CollisionDetectionMode collisionDetection;
    private float friction = 0.6f;
    private float restitution;

    internal JBody? Body;
    internal readonly List<Collider> Parts = [];
    internal bool MassDirty;
    internal int SyncedVersion;

    /// <summary>Offset of the centre of mass from the transform's origin, in the body's rotated frame and world units.</summary>
    internal Vector3 ComOffset;

    internal Vector3 PendingForce;
    internal Vector3 PendingAcceleration;
    internal Vector3 PendingTorque;
    internal Vector3 PendingAngularAcceleration;
    internal Vector3? MoveTarget;
    internal Quaternion? RotateTarget;

    /// <summary>Mass in kilograms; inertia follows the shape of the solid colliders.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be positive");
            mass = value;
            MarkMassDirty();
        }
    }

    /// <summary>Linear drag per second: each step multiplies velocity by 1 / (1 + drag × step).</summary>
    public float Drag
    {
        get => drag;
        set => drag = value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Drag cannot be negative");
    }

    public float AngularDrag
    {
        get => angularDrag;
        set => angularDrag = value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Drag cannot be negative");
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (Body is not null) Body.AffectedByGravity = value;
        }
    }

    /// <summary>A kinematic body is moved only by its transform and <see cref="MovePosition"/>; it pushes dynamic bodies.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            var keep = Velocity;
            var keepAngular = AngularVelocity;
            isKinematic = value;
            if (Body is null) return;
            Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            if (value)
            {
                Body.Velocity = default;
                Body.AngularVelocity = default;
            }
            else
            {
                Body.Velocity = keep;
                Body.AngularVelocity = keepAngular;
            }
            MarkMassDirty();
        }
    }

    /// <summary>Velocity of the centre of mass in world units per second.</summary>
    public Vector3 Velocity
    {
        get => Body is null ? velocity : Body.Velocity;
        set
        {
            velocity = Project(value, linear: true);
            if (Body is not null) Body.Velocity = velocity;
        }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is null ? angularVelocity : Body.AngularVelocity;
        set
        {
            angularVelocity = Project(value, linear: false);
            if (Body is not null) Body.AngularVelocity = angularVelocity;
        }
    }

    /// <summary>Frozen world axes of motion and rotation; velocities along them are cleared.</summary>
    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set
        {
            constraints = value;
            if (Body is null) return;
            Body.AllowedMotion = ToMotionAxes(value);
            Body.Velocity = Project(Body.Velocity, linear: true);
            Body.AngularVelocity = Project(Body.AngularVelocity, linear: false);
        }
    }

    /// <summary>Friction of the body's contacts; a contact takes the larger of its two sides.</summary>
    public float Friction
    {
        get => friction;
        set
        {
            friction = value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Friction cannot be negative");
            if (Body is not null) Body.Friction = value;
        }
    }

    /// <summary>Bounciness of the body's contacts, 0 (none) to 1.</summary>
    public float Restitution
    {
        get => restitution;
        set
        {
            restitution = Math.Clamp(value, 0f, 1f);
            if (Body is not null) Body.Restitution = restitution;
        }
    }

    /// <summary>Whether the body (and what hangs below it) is drawn between steps; sets <see cref="Transform.Interpolate"/>.</summary>
    public RigidbodyInterpolation Interpolation
    {
        get => Transform.Interpolate ? RigidbodyInterpolation.Interpolate : RigidbodyInterpolation.None;
        set => Transform.Interpolate = value == RigidbodyInterpolation.Interpolate;
    }

    public CollisionDetectionMode CollisionDetection
    {
        get => collisionDetection;
        set
        {
            collisionDetection = value;
            if (Body is not null) Body.EnableCcd = value == CollisionDetectionMode.Continuous;
        }
    }

    /// <summary>
    /// Centre of mass in the object's local space. Defaults to the object's origin; set it to
    /// move the point the body turns about and where forces act without torque.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get => centerOfMass ?? Vector3.Zero;
        set
        {
            centerOfMass = value;
            Host.Physics.CenterOfMassChanged(this);
        }
    }

    public void ResetCenterOfMass()
    {
        centerOfMass = null;
        Host.Physics.CenterOfMassChanged(this);
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Body is null ? Transform.TransformPoint(CenterOfMass) : Body.Position;

    /// <summary>The body's position (its transform's origin) as the simulation has it; setting it teleports.</summary>
    public Vector3 Position
    {
        get => Body is null ? Transform.Position : (Vector3)Body.Position - Vector3.Transform(ComOffset, (Quaternion)Body.Orientation);
        set => Transform.Position = value;
    }

    public Quaternion Rotation
    {
        get => Body is null ? Transform.Rotation : Body.Orientation;
        set => Transform.Rotation = value;
    }

    /// <summary>False while the simulation has put the body to sleep.</summary>
    public bool IsSleeping => Body is { IsActive: false } && !isKinematic;

    public void WakeUp() => Body?.SetActivationState(true);

    /// <summary>
    /// Moves to a position by the next step. A kinematic body travels there with the velocity that
    /// takes it, pushing what is in the way; a dynamic body is placed there.
    /// </summary>
    public void MovePosition(Vector3 position) => MoveTarget = position;

    public void MoveRotation(Quaternion rotation) => RotateTarget = Quaternion.Normalize(rotation);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; break;
            case ForceMode.Acceleration: PendingAcceleration += force; break;
            case ForceMode.Impulse: Velocity += force / mass; break;
            case ForceMode.VelocityChange: Velocity += force; break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, null);
        }
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>Adds a force given in the object's local axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, Rotation), mode);

    /// <summary>Adds a torque about world axes; the modes read as for forces, with inertia in place of mass.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: PendingTorque += torque; break;
            case ForceMode.Acceleration: PendingAngularAcceleration += torque; break;
            case ForceMode.Impulse: AngularVelocity += ApplyInverseInertia(torque); break;
            case ForceMode.VelocityChange: AngularVelocity += torque; break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, null);
        }
    }

    /// <summary>A force acting at a world point: pushes the centre of mass and turns about it.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - WorldCenterOfMass, force), mode);
    }

    /// <summary>
    /// Pushes the body away from an explosion. The strength falls off linearly from full at the
    /// explosion to zero at the radius, measured to the centre of mass; beyond the radius nothing
    /// happens (a radius of 0 means no falloff). The direction is taken from a point
    /// <paramref name="upwardsModifier"/> units below the explosion, so bodies are lifted.
    /// The force acts on the centre of mass.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius,
        float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var com = WorldCenterOfMass;
        float distance = Vector3.Distance(com, explosionPosition);
        float falloff = 1f;
        if (explosionRadius > 0f)
        {
            if (distance > explosionRadius) return;
            falloff = 1f - distance / explosionRadius;
        }
        var from = explosionPosition - Vector3.UnitY * upwardsModifier;
        var direction = com - from;
        direction = direction.LengthSquared() > 1e-12f ? Vector3.Normalize(direction) : Vector3.UnitY;
        AddForce(direction * (explosionForce * falloff), mode);
    }

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    protected internal override void OnEnable() => Host.Physics.Add(this);
    protected internal override void OnDisable() => Host.Physics.Remove(this);

    internal void MarkMassDirty() => MassDirty = true;

    /// <summary>Called by the world when the body enters it: the settings kept so far go to the Jitter body.</summary>
    internal void ApplySettings(JBody body)
    {
        Body = body;
        body.Tag = this;
        body.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = useGravity;
        body.Damping = (0f, 0f); // drag is applied per step by the world, in seconds
        body.EnableCcd = collisionDetection == CollisionDetectionMode.Continuous;
        body.AllowedMotion = ToMotionAxes(constraints);
        body.Friction = friction;
        body.Restitution = restitution;
        if (!isKinematic)
        {
            body.Velocity = velocity;
            body.AngularVelocity = angularVelocity;
        }
    }

    /// <summary>Called as the body leaves the world: the motion is kept for a later return.</summary>
    internal void KeepState()
    {
        if (Body is null) return;
        velocity = Body.Velocity;
        angularVelocity = Body.AngularVelocity;
        Body = null;
    }

    internal Vector3 ComputeComOffset() => centerOfMass is { } local ? local * Transform.LossyScale : Vector3.Zero;

    internal Vector3 Project(Vector3 v, bool linear)
    {
        var c = constraints;
        if (c == RigidbodyConstraints.None) return v;
        if (linear)
        {
            if ((c & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0;
            if ((c & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0;
            if ((c & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0;
        }
        else
        {
            if ((c & RigidbodyConstraints.FreezeRotationX) != 0) v.X = 0;
            if ((c & RigidbodyConstraints.FreezeRotationY) != 0) v.Y = 0;
            if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) v.Z = 0;
        }
        return v;
    }

    internal Vector3 ApplyInverseInertia(Vector3 v)
    {
        if (Body is null) return v / mass;
        if (MassDirty) PhysicsWorld.UpdateMass(this);
        ref var m = ref Body.Data.InverseInertiaWorld;
        return new Vector3(
            m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z,
            m.M12 * v.X + m.M22 * v.Y + m.M23 * v.Z,
            m.M13 * v.X + m.M23 * v.Y + m.M33 * v.Z);
    }

    private static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }
}
