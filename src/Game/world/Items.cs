using Tovimo.Engine.Physics;

/// <summary>
/// A power-up pick-up, carried by obstacles. At most one is out on the road at a time; driving
/// through it gives its power-up to the car that touched it.
/// </summary>
public sealed class Items : Component
{
    /// <summary>Once this far behind the car an item can no longer be reached and lets the next one out.</summary>
    public const float RELEASE_BEHIND = 30f;

    public ITEMS itemType;

    /// <summary>Distance from the carrying obstacle's centre, across the road; 0 for a pick-up on its own.</summary>
    public float beside;

    /// <summary>The pick-up has been put on the side of its obstacle that lies towards the road's middle.</summary>
    private bool sided;

    protected override void OnEnable()
    {
        sided = false;
        var game = GameManager.Instance;
        if (game is null) return;
        var player = game.camMove?.player;
        bool taken = game.currentActiveItem.Exists() && !ReferenceEquals(game.currentActiveItem, SceneObject);
        if ((player.Exists() && player!.isSuperPower) || taken)
        {
            game.itemAppear = Math.Min(game.itemAppear, 3);
            SceneObject.SetActive(false);
            return;
        }
        game.currentActiveItem = SceneObject;
    }

    protected override void OnDisable() => Release();

    protected override void OnDestroyed() => Release();

    protected override void OnUpdate()
    {
        // Placed once its obstacle stands in its lane: an item beside an obstacle at the road's
        // edge would float off the road.
        if (!sided && beside > 0f && Transform.Parent is { } carrier)
        {
            sided = true;
            var local = Transform.LocalPosition;
            float side = carrier.Position.X > 0f ? -1f : 1f;
            if (side * beside != local.X)
            {
                Transform.LocalPosition = new Vector3(side * beside, local.Y, local.Z);
                // A collider that is a part of the obstacle's body keeps the place it joined the body at: it joins again here.
                if (GetComponent<Collider>() is { Enabled: true } trigger)
                {
                    trigger.Enabled = false;
                    trigger.Enabled = true;
                }
            }
        }
        // An item on a car that drives on is never switched off with it: release it once passed.
        var player = GameManager.Instance?.camMove?.player;
        if (player.Exists() && Transform.Position.Z <= player!.Transform.Position.Z - RELEASE_BEHIND)
            SceneObject.SetActive(false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var game = GameManager.Instance;
        if (game is null) return;
        if (other.CompareTag(Tags.PLAYER))
        {
            game.itemAppear += 1;
            game.itemsTaken += 1;
            AudioManager.Instance?.PlaySFX(SFX.GAIN_ITEM);
            ParticleManager.Instance?.StartParticle("GainItem", other.Transform.Position, Quaternion.Identity, 2f, null, false);
            // The car that drove through takes it, whichever layout made that car.
            (other.AttachedRigidBody?.GetComponent<PlayerMovement>() ?? other.GetComponentInParent<PlayerMovement>())?.GetItem(itemType);
            SceneObject.Destroy(SceneObject);
        }
        else if (other.CompareTag(Tags.BOOST))
        {
            game.itemAppear = Math.Min(game.itemAppear, 3);
            SceneObject.SetActive(false);
        }
    }

    private void Release()
    {
        var game = GameManager.Instance;
        if (game is not null && ReferenceEquals(game.currentActiveItem, SceneObject)) game.currentActiveItem = null;
    }
}
