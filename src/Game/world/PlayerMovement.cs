using Tovimo.Engine.Anim;
using Tovimo.Engine.Physics;
using Tovimo.Engine.Render;

/// <summary>The player's car.</summary>
public partial class PlayerMovement : Component
{
    /// <summary>Frozen: position y and every rotation; the flying car lifts off.</summary>
    public const RigidbodyConstraints HOVER_LOCK = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;

    /// <summary>Frozen: rotation about y and z; a flying car turns back into a car.</summary>
    public const RigidbodyConstraints FALL_LOCK = RigidbodyConstraints.FreezeRotationY | RigidbodyConstraints.FreezeRotationZ;

    public RigidBody? rb;
    public float rbSpeed;
    public ParticleEmitter[] smoke = [];
    public SceneObject?[] skinnedMesh = new SceneObject?[3];
    public MissilesLauncher? missiles;
    public Animator? transformCar;
    public SceneObject?[] carType = new SceneObject?[3];
    public float targetTimeScale = 1f;

    protected override void OnCreate() => rb = GetComponent<RigidBody>();

    /// <summary>Normal body: mass 1 and drive force 800; heavy body: mass 1000 and drive force 1 000 000.</summary>
    public void SetBodyWeight(bool isNormal)
    {
        if (rb is not null) rb.Mass = isNormal ? 1f : 1000f;
        rbSpeed = isNormal ? 800f : 1000000f;
    }

    /// <summary>Ends the pick-up zoom after 1.5 s of real time.</summary>
    public void SlowMotion() => Chronos.WaitOnRealtimeSecond(() => targetTimeScale = 1f, 1.5f);
}
