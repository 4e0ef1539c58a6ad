using Tovimo.Engine.Anim;
using Tovimo.Engine.UI;

/// <summary>
/// The full-screen fade over level loads. Its waits and fades run on real time, so a transition
/// started from the pause screen (time scale 0) still plays.
/// </summary>
public sealed class UITransition : Component
{
    public const float FADE_IN = 0.3f;
    public const float FADE_OUT = 0.7f;

    public Image? background;

    /// <summary>A screen-opening transition runs beside the current fade: the fade leaves the main menu closed.</summary>
    private bool handOverPending;

    internal void StartFirst(bool loadStage, bool retry, float delay)
    {
        handOverPending = false;
        StartRoutine(_StartTransition(loadStage, retry, delay));
    }

    internal void StartSecond(float delay, bool next) => StartRoutine(_StartTransition(delay, next));

    internal void StartThird(MENU state, float delay)
    {
        handOverPending = true;
        StartRoutine(_StartTransition(state, delay));
    }

    public IEnumerator _StartTransition(bool loadStage, bool retry, float delay)
    {
        var game = GameManager.Instance!;
        var police = ResourceManager.Instance?.policeCutscene;
        if (police.Exists()) police!.SceneObject.SetActive(false);
        AudioManager.Instance?.BeatVolumeSilence();
        if (loadStage) game.StartGame();
        if (delay > 0f) yield return Wait.RealSeconds(delay);
        yield return FadeTo(1f, FADE_IN, realTime: true);
        ClosePause();
        Clock.TimeScale = 1f;

        if (retry || loadStage)
        {
            yield return StartRoutine(retry ? game.RetryLevel() : game._StartGame());
            OpenRunScreens();
            yield return Wait.PhysicsStep;
            AudioManager.Instance?.audioSourceTovimo?.Stop();
            yield return Wait.PhysicsStep;
        }
        else
        {
            yield return StartRoutine(game.MainMenu());
            if (UIManager.Existing is { } ui)
            {
                // Paired with a screen opening, the menu state is rebuilt under that screen instead.
                if (!handOverPending) ui.menuMain.SetActive(true);
                ui.menuGameplay.SetActive(false);
                ui.menuWin.SetActive(false);
                ui.menuLose.SetActive(false);
            }
            AudioManager.Instance?.audioSourceTovimo?.Stop();
            yield return Wait.PhysicsStep;
        }
        handOverPending = false;
        yield return FadeOut();
    }

    public IEnumerator _StartTransition(float delay, bool next)
    {
        var game = GameManager.Instance!;
        AudioManager.Instance?.BeatVolumeSilence();
        if (delay > 0f) yield return Wait.RealSeconds(delay);
        FadeTo(1f, FADE_IN, realTime: false);
        yield return Wait.RealSeconds(FADE_IN);
        yield return StartRoutine(next ? game.NextLevel() : game.SkipLevel());
        AudioManager.Instance?.audioSourceTovimo?.Stop();
        OpenRunScreens();
        yield return Wait.PhysicsStep;
        yield return FadeOut();
    }

    public IEnumerator _StartTransition(MENU state, float delay)
    {
        if (delay > 0f) yield return Wait.RealSeconds(delay);
        if (UIManager.Existing is { } ui)
        {
            ui.SetActive(state, true);
            ui.menuMain.SetActive(false);
        }
        yield return Wait.PhysicsStep;
    }

    /// <summary>A load never leaves the game paused: the pause screen goes with the old level.</summary>
    private static void ClosePause()
    {
        var ui = UIManager.Existing;
        if (ui is not null && ui.objPause.Exists() && ui.objPause!.ActiveSelf) ui.menuPause.Hide();
        if (GameManager.Instance is { } game) game.IsPause = false;
    }

    /// <summary>After a level load: the run's screen with the tap-to-start card over it, the others closed.</summary>
    private static void OpenRunScreens()
    {
        if (UIManager.Existing is not { } ui) return;
        ui.menuGameplay.SetActive(true);
        ui.menuWin.SetActive(false);
        ui.menuLose.SetActive(false);
        ui.menuMain.SetActive(false);
        ui.menuTutorial.SetActive(true);
    }

    private Tween<float>? FadeTo(float alpha, float duration, bool realTime)
    {
        if (!background.Exists()) return null;
        var tween = background!.FadeTo(alpha, duration);
        if (realTime) tween.SetRealTime();
        return tween;
    }

    private IEnumerator FadeOut()
    {
        var fade = FadeTo(0f, FADE_OUT, realTime: true);
        if (fade is not null) yield return fade;
        SceneObject.SetActive(false);
    }
}
