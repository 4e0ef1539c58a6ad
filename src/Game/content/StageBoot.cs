/// <summary>
/// Builds the first stage when the scene starts, unless the menu manager is there to build it
/// behind its loading screen.
/// </summary>
public sealed class StageBoot : Component
{
    protected override void OnStart()
    {
        if (Host.FindFirst<UIManager>() is not null) return;
        var game = GameManager.Instance;
        if (game is not null) game.StartRoutine(game._StartGame());
    }
}
