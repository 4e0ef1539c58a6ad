using Tovimo.Engine.UI;

/// <summary>The tap-to-start screen over the HUD; closing it starts the run.</summary>
public sealed class TutorialMenu : MenuScreen
{
    public const float HIDE_DELAY = 0.1f;

    public Button? btnClose;

    protected override void Wire() => btnClose?.OnClick.AddListener(() => SetActive(false));

    public void SetActive(bool isActive)
    {
        if (isActive) Show();
        else if (!IsLeaving && SceneObject.ActiveSelf) CloseThenHide(Anim, HIDE_DELAY, Hide);
    }

    public void Show()
    {
        Opened();
        SceneObject.SetActive(true);
        InFront(MENU.TUTORIAL);
    }

    /// <summary>
    /// The back key before the run starts: back to the song list behind the fade, as the lose
    /// screen's home does. The screen closes without its hide, which would start the run.
    /// </summary>
    public void Back()
    {
        var game = GameManager.Instance;
        if (IsLeaving || !SceneObject.ActiveSelf || game is null || game.IsGameplay) return;
        Accept();
        Opened();
        SceneObject.SetActive(false);
        Manager?.TransitionToSongList();
    }

    public void Hide()
    {
        SceneObject.SetActive(false);
        InFront(MENU.GAMEPLAY);
        var game = GameManager.Instance;
        if (game is not null && !game.IsGameplay) game.StartTovimoGameplay();
    }
}
