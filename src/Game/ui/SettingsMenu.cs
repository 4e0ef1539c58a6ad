using Tovimo.Engine.UI;

/// <summary>The settings: sound, music and vibration as on the pause screen, and the desktop's own display options.</summary>
public sealed class SettingsMenu : MenuScreen
{
    public ToggleHelper? togSFX, togBGM, togVibrate;
    public Button? btnConfirm;
    public UserData? userData;

    /// <summary>The desktop options: full screen, frame-rate cap, vertical sync, render scale, reduced flashing.</summary>
    public ToggleHelper? togFullScreen, togVsync, togReducedFlashing;
    public Button? btnFrameCap, btnRenderScale;
    public Label? tmpFrameCap, tmpRenderScale;

    /// <summary>Fitting to the frame rate: the frame-rate guard chooses the render scale and the edge smoothing.</summary>
    public Button? btnAutoScale;
    public Label? tmpAutoScale;

    /// <summary>Opens the calibration; its label shows the audio offset kept.</summary>
    public Button? btnCalibrate;
    public Label? tmpCalibrate;

    private readonly SoundSwitches switches;

    public SettingsMenu() => switches = new SoundSwitches(() => togSFX, () => togBGM, () => togVibrate);

    protected override void Wire()
    {
        switches.Wire(OnVibrate, OnMuteSFX, OnMuteBGM);
        btnConfirm?.OnClick.AddListener(OnConfirm);
        togFullScreen?.myButton?.OnClick.AddListener(() => ChangeDisplay(d => d.FullScreen = !d.FullScreen));
        togVsync?.myButton?.OnClick.AddListener(() => ChangeDisplay(d => d.Vsync = !d.Vsync));
        togReducedFlashing?.myButton?.OnClick.AddListener(() => ChangeDisplay(d => d.ReducedFlashing = !d.ReducedFlashing));
        btnFrameCap?.OnClick.AddListener(() => ChangeDisplay(d => d.FrameCap = DisplaySettings.NextFrameCap(d.FrameCap)));
        btnRenderScale?.OnClick.AddListener(() => ChangeDisplay(d => d.RenderScale = DisplaySettings.NextRenderScale(d.RenderScale)));
        btnAutoScale?.OnClick.AddListener(() => ChangeDisplay(d => d.FitFrameRate = !d.FitFrameRate));
        btnCalibrate?.OnClick.AddListener(OnCalibrate);
    }

    public void SetActive(bool isActive)
    {
        if (isActive) Show();
        else CloseThenHide(Anim, HAND_OVER_DELAY, Hide);
    }

    public void Show()
    {
        Opened();
        userData = GameManager.Instance!.userdata;
        CheckSettings();
        SceneObject.SetActive(true);
        InFront(MENU.SETTINGS);
    }

    /// <summary>Draws the switches from the saved record and applies its sound settings; also run once at start-up.</summary>
    public void CheckSettings()
    {
        var data = GameManager.Instance?.userdata;
        if (data is not null) switches.Check(data);
        DrawDisplay(DisplaySettings.For(Host));
        // Read here at start-up too, so a damaged stored offset is reported at launch.
        if (tmpCalibrate.Exists()) tmpCalibrate!.Text = CalibrationMenu.OffsetText(AudioOffset.For(Host).Milliseconds);
    }

    public void Hide() => SceneObject.SetActive(false);

    public void OnVibrate() => switches.FlipVibrate(userData!);
    public void OnMuteSFX() => switches.FlipSound(userData!);
    public void OnMuteBGM() => switches.FlipMusic(userData!);

    public void OnConfirm() => Leave(Anim, ToConfirm);

    public void OnCalibrate() => Leave(anim, ToCalibrate);

    private void ToCalibrate()
    {
        Hide();
        Open(MENU.CALIBRATION);
    }

    private void ToConfirm()
    {
        Hide();
        Open(MENU.MAIN);
    }

    private void ChangeDisplay(Action<DisplaySettings> change)
    {
        Accept();
        var display = DisplaySettings.For(Host);
        change(display);
        display.Save();
        display.Apply();
        DrawDisplay(display);
    }

    private void DrawDisplay(DisplaySettings display)
    {
        togFullScreen?.SetToggle(display.FullScreen);
        togVsync?.SetToggle(display.Vsync);
        togReducedFlashing?.SetToggle(display.ReducedFlashing);
        if (tmpFrameCap.Exists()) tmpFrameCap!.Text = DisplaySettings.FrameCapText(display.FrameCap);
        if (tmpRenderScale.Exists()) tmpRenderScale!.Text = DisplaySettings.RenderScaleText(display.RenderScale);
        if (tmpAutoScale.Exists()) tmpAutoScale!.Text = DisplaySettings.OnOffText(display.FitFrameRate);
    }
}
