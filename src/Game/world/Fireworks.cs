using Tovimo.Engine.Physics;

/// <summary>A gate of the finish: passing it lights its fireworks and sets the run's money multiplier.</summary>
public sealed class Fireworks : Component
{
    public SceneObject? fireworks;

    /// <summary>The money multiplier of this gate; the last gate passed counts.</summary>
    public float multiplier;

    protected override void OnEnable() => fireworks?.SetActive(false);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Tags.PLAYER)) return;
        fireworks?.SetActive(true);
        if (GameManager.Instance is { } game) game.finishMultiplier = multiplier;
    }
}
