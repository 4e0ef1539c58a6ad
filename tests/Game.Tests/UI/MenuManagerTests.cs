using Tovimo.Engine;
using Tovimo.Engine.UI;

namespace Game.Tests.UI;

public class MenuManagerTests
{
    [Fact]
    public void BackKey_OnEachScreen_ActsOnTheScreenInFront()
    {
        using var s = new Screens();
        var ui = s.UI;

        // Main menu: the quit dialog, and back again to the main menu; again it opens the dialog.
        s.Press(Key.Escape);
        Assert.Equal(MENU.QUIT, ui.activeMenu);
        Assert.True(s.IsOpen(ui.objQuit));
        s.Press(Key.Escape);
        s.Wait(0.5);
        Assert.Equal(MENU.MAIN, ui.activeMenu);
        Assert.False(s.IsOpen(ui.objQuit));
        s.ClickThrough(ui.menuMain.btnSettings!);
        Assert.Equal(MENU.SETTINGS, ui.activeMenu);

        // Settings, shop and song list lead back to the main menu.
        foreach (var (open, menu) in new (Action Open, MENU Menu)[]
        {
            (() => { }, MENU.SETTINGS),
            (() => s.ClickThrough(ui.menuMain.btnShop!), MENU.SHOP),
            (() => s.ClickThrough(ui.menuMain.btnPlay!), MENU.SONGSELECT),
        })
        {
            open();
            Assert.Equal(menu, ui.activeMenu);
            s.Press(Key.Escape);
            s.Wait(0.5);
            Assert.Equal([MENU.MAIN], s.Open());
            Assert.Equal(MENU.MAIN, ui.activeMenu);
        }

        // A run: back pauses, back again resumes.
        s.StartRun();
        Assert.Equal(MENU.GAMEPLAY, ui.activeMenu);
        s.Press(Key.Escape);
        s.Wait(0.5);
        Assert.Equal([MENU.PAUSE], s.Open());
        Assert.True(s.Game.IsPause);
        s.Press(Key.Escape);
        s.Wait(0.5);
        Assert.Equal([MENU.GAMEPLAY], s.Open());
        Assert.False(s.Game.IsPause);
        // The road moves again after the 3-2-1.
        Assert.True(s.Until(() => !ui.menuGameplay.Holding, 4));
        Assert.Equal(1f, s.Host.Clock.TimeScale);
    }

    [Theory]
    [InlineData(MENU.SONGSELECT)]
    [InlineData(MENU.SHOP)]
    [InlineData(MENU.SETTINGS)]
    public void AHandOver_FromTheMainMenu_LeavesNoMomentWithoutAScreen_AndTheNextScalesIn(MENU next)
    {
        using var s = new Screens();
        var ui = s.UI;
        var from = ui.ScreenObject(MENU.MAIN)!;
        var to = ui.ScreenObject(next)!;
        var button = next switch { MENU.SONGSELECT => ui.menuMain.btnPlay, MENU.SHOP => ui.menuMain.btnShop, _ => ui.menuMain.btnSettings };
        static float Seen(SceneObject screen) => screen.ActiveSelf ? screen.GetComponent<CanvasGroup>()!.Alpha : 0f;

        s.Click(button!);
        double bare = 0, last = s.Host.Clock.RealTime;
        float smallest = float.MaxValue;
        Assert.True(s.Until(() =>
        {
            double now = s.Host.Clock.RealTime;
            // Time during which neither screen is even a quarter seen: the player looks at the bare road.
            if (Math.Max(Seen(from), Seen(to)) < 0.25f) bare += now - last;
            last = now;
            if (to.ActiveSelf) smallest = Math.Min(smallest, to.Transform.LocalScale.X);
            return to.ActiveSelf && Seen(to) >= 1f && to.Transform.LocalScale.X >= 1f;
        }, 2), $"{next} did not open in full");
        Assert.True(bare <= 0.035, $"{bare:0.000} s without a screen");
        Assert.InRange(smallest, UiMotion.ScaleFrom - 0.01f, 0.99f);
    }

    [Fact]
    public void Retry_TheTapToStartCardStaysUnderTheFade_TakesNoTapThrough_AndBackLeavesForTheSongList()
    {
        using var s = new Screens();
        var ui = s.UI;
        s.LoseARun();
        s.Click(ui.menuLose.retry!);

        // The tap-to-start card opens under the fade and shows through it as it clears.
        Assert.True(s.Until(() => s.IsOpen(ui.objTutorial) && ui.InTransition, 15), "the retry did not reach tap-to-start");
        s.Wait(0.2);
        Assert.True(ui.InTransition);
        var commands = Tovimo.Engine.UI.UIContext.For(s.Host).BuildDrawList().Commands.ToArray();
        int card = Array.FindIndex(commands, c => c.Text == "TAP TO START");
        int fade = Array.FindLastIndex(commands, c => c.Kind == Tovimo.Engine.UI.UICommandKind.Rect && c.Color.WithAlpha(1f) == Palette.NightSky.WithAlpha(1f));
        Assert.True(card >= 0 && fade > card, $"the card draws over the fade (card {card}, fade {fade})");
        // A tap on the card meanwhile starts nothing.
        s.Click(ui.menuTutorial.btnClose!);
        Assert.True(s.Until(() => !ui.InTransition, 5));
        s.Wait(0.5);
        Assert.False(s.Game.IsGameplay);
        Assert.Equal([MENU.GAMEPLAY, MENU.TUTORIAL], s.Open());

        // The back key leaves the tap-to-start for the song list, without starting the run.
        s.Press(Key.Escape);
        Assert.True(s.Until(() => !ui.InTransition && ui.activeMenu == MENU.SONGSELECT, 15), $"on {ui.activeMenu}");
        s.Wait(1);
        Assert.False(s.Game.IsGameplay);
        Assert.Equal([MENU.SONGSELECT], s.Open());
    }

    [Fact]
    public void BackKey_OnTheReviveScreen_DoesNothing()
    {
        const MENU menu = MENU.REVIVE;
        using var s = new Screens();
        s.UI.menuMain.SetActive(false);
        s.UI.SetActive(MENU.GAMEPLAY, true);
        s.UI.SetActive(menu, true);
        s.Wait(0.5);
        var before = s.Open();
        s.Press(Key.Escape);
        s.Wait(0.5);
        Assert.Equal(before, s.Open());
        Assert.Equal(menu, s.UI.activeMenu);
    }

    [Fact]
    public void HandOvers_WaitTheirDelayOnRealTime_AlsoWhileTheGameIsPaused()
    {
        using var s = new Screens();
        var ui = s.UI;
        s.Host.Clock.TimeScale = 0f;
        s.Click(ui.menuMain.btnSettings!);
        // "Close" plays first; the settings open after 0.35 s of real time.
        Assert.True(s.IsOpen(ui.objMain));
        s.Wait(0.2);
        Assert.False(s.IsOpen(ui.objSettings));
        s.Wait(0.3);
        Assert.Equal([MENU.SETTINGS], s.Open());
        s.Click(ui.menuSettings.btnConfirm!);
        s.Wait(0.5);
        Assert.Equal([MENU.MAIN], s.Open());
    }

    [Fact]
    public void HomeFromThePause_EndsTheRun_FadesOnRealTime_AndRebuildsTheMenuAtFullSpeed()
    {
        using var s = new Screens();
        var ui = s.UI;
        s.StartRun();
        var songs = TovimoManager.Instance!;
        var song = () => AudioManager.Instance!.audioSourceTovimo;
        Assert.True(s.Until(() => songs.isPlay && song()!.IsPlaying, 15), "the song did not start");
        s.Click(ui.menuGameplay.btnPause!);
        s.Wait(0.5);
        Assert.Equal(0f, s.Host.Clock.TimeScale);
        s.Click(ui.menuPause.btnHome!);
        Assert.True(s.Until(() => ui.InTransition, 2), "the fade did not start");
        // The song and its scheduler end as the player leaves, not with the menu's rebuild.
        Assert.False(songs.isPlay);
        Assert.False(song()?.IsPlaying ?? false);
        Assert.True(s.Until(() => !ui.InTransition, 15), "the fade never ended");
        Assert.False(songs.isPlay);
        Assert.False(song()?.IsPlaying ?? false);
        Assert.Equal(1f, s.Host.Clock.TimeScale);
        Assert.False(s.Game.IsPause);
        Assert.False(s.Game.IsGameplay);
        Assert.Equal([MENU.MAIN], s.Open());
    }

    [Fact]
    public void ARetryAfterACrashInTheIntro_CancelsTheOldIntro_SoNoSongStartsOnTapToStart()
    {
        using var s = new Screens();
        var ui = s.UI;
        // The run ends as soon as it starts, while its intro is still on.
        s.LoseARun();
        var songs = TovimoManager.Instance!;
        Assert.False(songs.isPlay);
        s.Click(ui.menuLose.retry!);
        Assert.True(s.Until(() => ui.activeMenu == MENU.TUTORIAL && !ui.InTransition, 15), "the retry did not reach tap-to-start");
        // Longer than the old run's intro: its song and scheduler must not start under the card.
        s.Wait(TovimoManager.Instance!.delayAppear);
        Assert.False(songs.isPlay);
        Assert.False(AudioManager.Instance!.audioSourceTovimo?.IsPlaying ?? false);
    }

    [Fact]
    public void AfterAResult_TheSongListStaysInFront_AndItsBackKeyLeadsToTheMainMenu()
    {
        using var s = new Screens();
        var ui = s.UI;
        s.LoseARun();
        s.Click(ui.menuLose.home!);
        Assert.True(s.Until(() => !ui.InTransition, 15));
        s.Wait(2);
        // The fade's menu rebuild does not reopen the main menu over the song list.
        Assert.Equal([MENU.SONGSELECT], s.Open());
        Assert.Equal(MENU.SONGSELECT, ui.activeMenu);
        s.Press(Key.Escape);
        s.Wait(0.5);
        Assert.Equal([MENU.MAIN], s.Open());
    }
}
