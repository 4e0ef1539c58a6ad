/// <summary>The in-run display.</summary>
public sealed class GameplayMenu : Component
{
    public void VFXBar() { }
}
