/// <summary>The controller of a designed level.</summary>
public sealed class LevelController : Component
{
    /// <summary>The level's current car.</summary>
    public PlayerMovement? playerMove;

    /// <summary>The car's distance along the road over the finish line's.</summary>
    public float Score() => 0f;

    public void ChangeCharacter(int skinId) { }
}
