/// <summary>One cell of the shop grid.</summary>
public sealed class SkinButton : Component
{
    /// <summary>
    /// Indexes the game's `skinBought`, so it must be valid there before `UnlockSkin` runs.
    /// </summary>
    public int skinID;
    public Tovimo.Engine.UI.Toggle? selectedSkinToggle;
    public SceneObject? particle;
    public SceneObject? locked;

    /// <summary>
    /// Takes no coins and leaves `locked` showing as it was.
    /// </summary>
    public void UnlockSkin()
    {
        var game = GameManager.Instance!;
        game.skinBought[skinID] = true;
        game.SaveSkinBought();
    }
}
