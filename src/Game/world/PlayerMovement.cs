/// <summary>The player's car. Minimal for now: what the level controllers read and switch.</summary>
public partial class PlayerMovement : Component
{
    /// <summary>"Ground" colliders the car touches now; 0 or less is airborne.</summary>
    public int collide;

    public MissilesLauncher? missiles;

    /// <summary>Trail object shown during the final boost.</summary>
    public SceneObject? finishTrail;
}
