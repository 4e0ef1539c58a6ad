using Tovimo.Engine.UI;

/// <summary>The dialog that the back key opens on the main menu: quit the game, or stay.</summary>
public sealed class QuitMenu : MenuScreen
{
    public Button? btnYes, btnNo;

    protected override void Wire()
    {
        btnYes?.OnClick.AddListener(() => Host.Device.Quit());
        btnNo?.OnClick.AddListener(OnNo);
    }

    public void SetActive(bool isActive)
    {
        if (isActive) Show();
        else CloseThenHide(Anim, HAND_OVER_DELAY, Hide);
    }

    public void Show()
    {
        Opened();
        SceneObject.SetActive(true);
        InFront(MENU.QUIT);
    }

    public void Hide() => SceneObject.SetActive(false);

    private void OnNo()
    {
        Hide();
        InFront(MENU.MAIN);
        Accept();
    }
}
