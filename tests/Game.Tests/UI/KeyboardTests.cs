using Tovimo.Engine;
using Tovimo.Engine.UI;
using Tovimo.Zentrik.Local;

namespace Game.Tests.UI;

/// <summary>Every screen played without the mouse: a key shows the focus, arrows move it, Enter presses.</summary>
public class KeyboardTests
{
    private static MenuNavigator Navigator(Screens s) => s.Host.FindFirst<MenuNavigator>()!;

    private static bool Under(Transform t, Transform root)
    {
        for (var p = t; p is not null; p = p.Parent)
            if (ReferenceEquals(p, root)) return true;
        return false;
    }

    [Theory]
    // Enter on a screen presses its main action (the focus starts there).
    [InlineData(MENU.MAIN, new[] { MENU.SONGSELECT })]
    [InlineData(MENU.QUIT, new[] { MENU.MAIN })]
    [InlineData(MENU.SETTINGS, new[] { MENU.MAIN })]
    [InlineData(MENU.PAUSE, new[] { MENU.GAMEPLAY })]
    [InlineData(MENU.LOSE, new[] { MENU.GAMEPLAY, MENU.TUTORIAL })]
    [InlineData(MENU.REVIVE, new[] { MENU.LOSE })]
    [InlineData(MENU.WIN, new[] { MENU.SONGSELECT })]
    [InlineData(MENU.SHOP, new[] { MENU.MAIN })]
    public void Enter_PressesTheFocusedAction(MENU screen, MENU[] after)
    {
        using var s = new Screens(AdFill.Never);
        var ui = s.UI;
        switch (screen)
        {
            case MENU.QUIT: s.Press(Key.Escape); break;
            case MENU.SETTINGS: s.ClickThrough(ui.menuMain.btnSettings!); break;
            case MENU.SHOP: s.ClickThrough(ui.menuMain.btnShop!); break;
            case MENU.PAUSE:
                s.StartRun();
                s.Press(Key.Escape);
                break;
            case MENU.LOSE or MENU.REVIVE or MENU.WIN: s.Ended(screen == MENU.WIN ? 1f : 0.5f, 100, screen); break;
        }
        s.Wait(0.5);
        Assert.Equal(screen, ui.activeMenu);

        s.Press(Key.Tab);
        var focused = Navigator(s).Focused;
        Assert.NotNull(focused);
        Assert.True(Under(focused!.Transform, ui.ScreenObject(screen)!.Transform), $"the focus is on {focused.SceneObject.Name}, not on the screen");
        Assert.True(s.Host.FindObject("Focus")!.ActiveSelf, "no visible focus");

        s.Press(Key.Enter);
        s.Wait(1.5);
        Assert.True(s.Until(() => !ui.InTransition, 15));
        s.Wait(0.5);
        Assert.Equal(after, s.Open());
    }

    [Fact]
    public void Arrows_MoveTheFocus_ThroughTheSongListToAPlayButton()
    {
        using var s = new Screens();
        s.WaitForCatalog();
        s.Press(Key.Enter);
        s.Wait(0.5);
        Assert.Equal([MENU.SONGSELECT], s.Open());
        var nav = Navigator(s);
        // Down steps from row to row; Right moves to the row's play button.
        SongButton? Row() => nav.Focused?.GetComponentInParent<SongButton>();
        for (int i = 0; i < 8 && Row() is not { IsOnDevice: true }; i++) s.Press(Key.Down);
        var row = Row();
        Assert.NotNull(row);
        s.Press(Key.Right);
        Assert.Same(row!.playGame, nav.Focused);
        s.Press(Key.Enter);
        s.Wait(0.5);
        Assert.Equal(row.song_data.id, s.Game.selectedSong);
        Assert.Equal([MENU.GAMEPLAY, MENU.TUTORIAL], s.Open());

        // The tap-to-start screen takes Enter too, and the run begins.
        s.Press(Key.Enter);
        Assert.True(s.UntilWall(() => s.Game.IsGameplay, 30));
    }

    [Fact]
    public void Arrows_ReachEverySettingsSwitch_AndTheGamepadWorksAsTheKeys()
    {
        using var s = new Screens();
        var settings = s.UI.menuSettings;
        s.Press(Key.GamepadA);
        s.Wait(0.5);
        // The gamepad's A pressed Play; its B is the back key.
        Assert.Equal([MENU.SONGSELECT], s.Open());
        s.Press(Key.GamepadB);
        s.Wait(0.5);
        s.ClickThrough(s.UI.menuMain.btnSettings!);
        s.Press(Key.Down);
        s.Press(Key.Up);
        Assert.Same(settings.togReducedFlashing!.myButton, Navigator(s).Focused);
        s.Press(Key.Enter);
        Assert.True(DisplaySettings.For(s.Host).ReducedFlashing);
        for (int i = 0; i < 8; i++) s.Press(Key.GamepadUp);
        Assert.Same(settings.togSFX!.myButton, Navigator(s).Focused);
        s.Press(Key.GamepadA);
        Assert.False(s.Game.Sound);

        // The mouse takes over: the ring goes.
        s.Click(settings.togBGM!.myButton!);
        Assert.Null(Navigator(s).Focused);
    }
}
