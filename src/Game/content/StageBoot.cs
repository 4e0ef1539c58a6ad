/// <summary>
/// Without the menu manager in the scene, does what its loading sequence does for the run: the
/// audio manager's preload, then the first stage.
/// </summary>
public sealed class StageBoot : Component
{
    protected override void OnStart()
    {
        if (UIManager.Existing is not null) return;
        StartRoutine(Boot());
    }

    private static IEnumerator Boot()
    {
        if (AudioManager.Instance is { } audio) yield return audio.StartRoutine(audio.Preload());
        if (GameManager.Instance is { } game) yield return game.StartRoutine(game._StartGame());
    }
}
