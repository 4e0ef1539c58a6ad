using Tovimo.Engine.UI;

/// <summary>Freezes the run (time scale 0, song paused) and offers the sound switches, resume and home.</summary>
public sealed class PauseMenu : MenuScreen
{
    public ToggleHelper? togSFX, togBGM, togVibrate;
    public Button? btnResume, btnHome;
    public UserData? userData;

    private readonly SoundSwitches switches;

    public PauseMenu() => switches = new SoundSwitches(() => togSFX, () => togBGM, () => togVibrate);

    protected override void Wire()
    {
        switches.Wire(OnVibrate, OnMuteSFX, OnMuteBGM);
        btnResume?.OnClick.AddListener(OnResume);
        btnHome?.OnClick.AddListener(OnHome);
    }

    /// <summary>A run is on and has not ended: a finished run goes to its result screen, never to pause.</summary>
    public bool CanPause()
    {
        var game = GameManager.Instance;
        return game is not null && !game.IsFinish && !(Manager?.InTransition ?? false);
    }

    public void SetActive(bool isActive)
    {
        var game = GameManager.Instance!;
        if (isActive)
        {
            if (!CanPause()) return;
            game.IsPause = true;
            Show();
        }
        else
        {
            game.IsPause = false;
            Manager?.menuGameplay?.HoldForCountIn();
            CloseThenHide(Anim, HAND_OVER_DELAY, Hide);
        }
    }

    public void Show()
    {
        Opened();
        AudioManager.Instance?.audioSourceTovimo?.Pause();
        Clock.TimeScale = 0f;
        userData = GameManager.Instance!.userdata;
        CheckSettings();
        SceneObject.SetActive(true);
        InFront(MENU.PAUSE);
    }

    public void CheckSettings()
    {
        if (userData is not null) switches.Check(userData);
    }

    public void Hide()
    {
        // Back to the run, the HUD's 3-2-1 gives the time and the song back.
        if (Manager?.menuGameplay is not { Holding: true })
        {
            AudioManager.Instance?.audioSourceTovimo?.Resume();
            Clock.TimeScale = 1f;
        }
        SceneObject.SetActive(false);
        if (GameManager.Instance is { } game) game.IsPause = false;
    }

    public void OnVibrate() => switches.FlipVibrate(userData!);
    public void OnMuteSFX() => switches.FlipSound(userData!);
    public void OnMuteBGM() => switches.FlipMusic(userData!);

    public void OnResume() => Leave(Anim, ToResume);

    private void ToResume()
    {
        Manager?.menuGameplay?.HoldForCountIn();
        Hide();
        Open(MENU.GAMEPLAY);
    }

    public void OnHome() => Leave(Anim, ToHome);

    private void ToHome()
    {
        Manager?.menuGameplay?.CancelCountIn();
        // The run's song, notes and timed events end with it, not with the next level's load;
        // the paused song stops rather than playing on under the fade.
        TovimoManager.Instance?.StopRun();
        AudioManager.Instance?.audioSourceTovimo?.Stop();
        Hide();
        Clock.TimeScale = 0f;
        Manager?.TransitionToMenu();
    }
}
