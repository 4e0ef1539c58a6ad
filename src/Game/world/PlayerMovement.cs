/// <summary>The player's car. Minimal for now: the registry only reads its position.</summary>
public partial class PlayerMovement : Component
{
    /// <summary>The car has entered the final boost.</summary>
    public bool isUpFinish;
}
