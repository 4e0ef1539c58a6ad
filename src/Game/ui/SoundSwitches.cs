/// <summary>
/// The sound, music and vibration switches that the pause and settings screens share: each
/// press sounds first, then flips and saves its setting, redraws its switch and applies it.
/// </summary>
public sealed class SoundSwitches
{
    private readonly Func<ToggleHelper?> sfx, bgm, vibrate;

    public SoundSwitches(Func<ToggleHelper?> sfx, Func<ToggleHelper?> bgm, Func<ToggleHelper?> vibrate)
    {
        this.sfx = sfx;
        this.bgm = bgm;
        this.vibrate = vibrate;
    }

    public void Wire(Action onVibrate, Action onMuteSFX, Action onMuteBGM)
    {
        vibrate()?.myButton?.OnClick.AddListener(onVibrate);
        sfx()?.myButton?.OnClick.AddListener(onMuteSFX);
        bgm()?.myButton?.OnClick.AddListener(onMuteBGM);
    }

    /// <summary>Draws the switches from the record and applies its sound settings.</summary>
    public void Check(UserData data)
    {
        sfx()?.SetToggle(data.sound);
        bgm()?.SetToggle(data.BGM);
        vibrate()?.SetToggle(data.vibrate);
        ApplySound(data);
        ApplyMusic(data);
    }

    public void FlipVibrate(UserData data)
    {
        MenuScreen.Accept();
        data.vibrate = !data.vibrate;
        data.Save();
        vibrate()?.SetToggle(data.vibrate);
    }

    public void FlipSound(UserData data)
    {
        MenuScreen.Accept();
        data.sound = !data.sound;
        data.Save();
        sfx()?.SetToggle(data.sound);
        ApplySound(data);
    }

    public void FlipMusic(UserData data)
    {
        MenuScreen.Accept();
        data.BGM = !data.BGM;
        data.Save();
        bgm()?.SetToggle(data.BGM);
        ApplyMusic(data);
    }

    private static void ApplySound(UserData data) => AudioManager.Instance?.MuteSound(!data.sound);

    private static void ApplyMusic(UserData data) => AudioManager.Instance?.MuteBGM(!data.BGM);
}
