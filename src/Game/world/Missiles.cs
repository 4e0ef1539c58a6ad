using Tovimo.Engine.Physics;

/// <summary>A missile of the roof launcher: flies straight ahead and blows up the first obstacle it meets.</summary>
public sealed class Missiles : Component
{
    /// <summary>Units per second, along the missile's forward direction.</summary>
    public const float SPEED = 100f;

    /// <summary>The age counter starts here; the missile is removed once it passes <see cref="END_AGE"/>.</summary>
    public const float START_AGE = 8f, END_AGE = 15f;

    public const float BLAST_RADIUS = 15f, BLAST_FORCE = 1200f, BLAST_FORCE_RADIUS = 3f, BLAST_UPWARDS = 2f;

    /// <summary>The landing ground of the finish jump; a missile bursts on it.</summary>
    public const string JUMP_GROUND = "Jump_Track_Ground";

    public RigidBody? rb;
    public bool isTurn;
    public float tempTime = START_AGE;

    private readonly List<Collider> hits = [];

    public void SetData()
    {
        isTurn = false;
        SceneObject.SetActive(true);
    }

    protected override void OnUpdate()
    {
        // A speed per second, so missiles keep their pace whatever the frame rate.
        if (rb is not null) rb.Velocity = (isTurn ? Transform.Up : Transform.Forward) * SPEED;
        tempTime += Clock.DeltaTime;
        if (tempTime > END_AGE)
        {
            tempTime = 0f;
            SceneObject.Destroy(SceneObject);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var here = Transform.Position;
        if (other.CompareTag(Tags.OBSTACLES))
        {
            Host.Physics.OverlapSphere(here, BLAST_RADIUS, hits);
            foreach (var hit in hits)
                hit.AttachedRigidBody?.AddExplosionForce(BLAST_FORCE, here, BLAST_FORCE_RADIUS, BLAST_UPWARDS);
            hits.Clear();
            SceneObject.Destroy(SceneObject);
        }
        if (other.SceneObject.Name == JUMP_GROUND)
        {
            Host.Instantiate(ResourceManager.Instance?.explodeVfx, here, Quaternion.Identity);
            SceneObject.Destroy(SceneObject);
        }
    }
}
