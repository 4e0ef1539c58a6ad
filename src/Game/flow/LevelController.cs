/// <summary>The controller of a designed level: its car, its finish line and its music layers.</summary>
public class LevelController : Component
{
    /// <summary>The level's current car.</summary>
    public PlayerMovement? playerMove;
}
