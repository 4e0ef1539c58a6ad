using Tovimo.Engine.Anim;
using Tovimo.Engine.Physics;

/// <summary>
/// A car placed in a designed level: it starts driving once the player's car is near and is
/// thrown up and back when the monster car hits it.
/// </summary>
public sealed class CarObstacle : Component
{
    /// <summary>Units per second a level car covers.</summary>
    public const float UNITS_PER_SECOND = 1200f / 60f;

    public RigidBody? rb;
    public bool canMove;
    public int speed;
    public int distance;
    public bool reverse;
    public Animator? anim;
    public bool isCrash;

    /// <summary>The player's car ran into it: the run ended here.</summary>
    private bool hitPlayer;

    protected override void OnCreate()
    {
        distance = 120;
        rb = GetComponent<RigidBody>();
        if (rb is not null) rb.CollisionDetection = CollisionDetectionMode.Continuous;
        anim = Transform.Parent?.SceneObject.GetComponent<Animator>();
        speed = 1200;
    }

    protected override void OnUpdate()
    {
        var game = GameManager.Instance;
        // A revive puts the car back where it crashed: the wreck it crashed into makes way.
        if (hitPlayer && game is { IsGameplay: true })
        {
            SceneObject.SetActive(false);
            return;
        }
        if (!canMove || game is null || !game.IsGameplay || game.IsFinish || isCrash || rb is null) return;
        if (!game.isEndless)
        {
            var car = game.LevelController?.playerMove;
            if (!car.Exists() || Vector3.Distance(car!.Transform.Position, Transform.Position) > distance) return;
        }
        // The speed is per second at 60 frames per second, whatever the frame rate.
        rb.Velocity = -Transform.Forward * (speed / 60f) * (reverse ? -1f : 1f);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.Other.CompareTag(Tags.PLAYER))
        {
            var point = collision.ContactCount > 0 ? collision.GetContact(0).Point : Transform.Position;
            ParticleManager.Instance?.StartParticle("Hit", point, Quaternion.Identity, 2f, null, false);
            isCrash = true;
            AudioManager.Instance?.PlaySFX(SFX.CRASH);
            hitPlayer = collision.Other.GetComponentInParent<PlayerMovement>() is { monsterCar: false };
            VibrateController.DoVibrate(25);
            var game = GameManager.Instance;
            if (game is null || game.isEndless || game.LevelController?.playerMove is not { monsterCar: true } || rb is null) return;
            if (anim is not null) anim.Enabled = false;
            rb.Velocity += Transform.Up * 40f;
            rb.Velocity += -Transform.Forward * 25f;
        }
        else if (collision.Other.CompareTag(Tags.OBSTACLES))
        {
            isCrash = true;
            if (rb is not null) rb.Velocity = Vector3.Zero;
        }
    }
}
