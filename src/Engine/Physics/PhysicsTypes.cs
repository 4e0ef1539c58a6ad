using System.Numerics;

namespace Tovimo.Engine.Physics;

/// <summary>How <see cref="RigidBody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next step (mass matters).</summary>
    Force,

    /// <summary>A change of momentum, applied at once (mass matters).</summary>
    Impulse,

    /// <summary>An acceleration, applied over the next step (mass ignored).</summary>
    Acceleration,

    /// <summary>A change of velocity, applied at once (mass ignored).</summary>
    VelocityChange,
}

/// <summary>World axes along which a rigid body may not move or about which it may not turn.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>How a rigid body is drawn between physics steps.</summary>
public enum RigidbodyInterpolation
{
    /// <summary>Drawn where the last step left it: at 60 frames over 50 steps a second it stutters.</summary>
    None,

    /// <summary>Drawn between its poses at the last two steps, up to one step behind.</summary>
    Interpolate,
}

public enum CollisionDetectionMode
{
    /// <summary>Contacts found at the end of each step; fast bodies may pass through thin ones.</summary>
    Discrete,

    /// <summary>Contacts predicted along the motion, so fast bodies stop at what they would pass through.</summary>
    Continuous,
}

/// <summary>One point where two colliders touch, seen from the collider that receives the callback.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal);

/// <summary>What a collision callback learns about the other side.</summary>
public sealed class Collision
{
    internal Collision(Collider self, Collider other, Vector3 relativeVelocity, ContactPoint[] contacts)
    {
        ThisCollider = self;
        Collider = other;
        RelativeVelocity = relativeVelocity;
        Contacts = contacts;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    /// <summary>The collider on the receiving side.</summary>
    public Collider ThisCollider { get; }

    /// <summary>The other collider's object.</summary>
    public SceneObject Other => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    /// <summary>The other side's rigid body; null for a static collider.</summary>
    public RigidBody? RigidBody => Collider.AttachedRigidBody;

    /// <summary>
    /// Velocity of the receiving side relative to the other side, taken as the contact began (before
    /// the solver pushed them apart); on exit, the velocity at the end of the contact.
    /// </summary>
    public Vector3 RelativeVelocity { get; }

    /// <summary>Contact points at the first step of the contact; normals point away from the other collider. Empty on exit.</summary>
    public IReadOnlyList<ContactPoint> Contacts { get; }

    public int ContactCount => Contacts.Count;

    public ContactPoint GetContact(int index) => Contacts[index];
}

/// <summary>The first thing a ray met.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public RigidBody? RigidBody => Collider.AttachedRigidBody;
    public Transform Transform => Collider.Transform;
}
