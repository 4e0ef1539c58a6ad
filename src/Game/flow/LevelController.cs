/// <summary>The controller of a designed level.</summary>
public sealed class LevelController : Component
{
}
