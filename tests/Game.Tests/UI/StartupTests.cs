/*
 * Checks startup from the loading screen to the main menu, including that each screen exists under
 * the canvas.
 */
using Tovimo.Engine;

namespace Game.Tests.UI;

public class StartupTests
{
    [Fact]
    public void Loading_CreatesEveryScreen_FillsTheBar_ThenOpensTheMainMenu()
    {
        // Loading must still be under way here, so the usual wait for the menu is turned off.
        using var s = new Screens(waitForMenu: false);
        var ui = s.UI;
        Assert.Equal(MENU.LOADING, ui.activeMenu);
        Assert.True(s.IsOpen(ui.objLoading));
        Assert.True(s.Until(() => ui.IsLoaded, Screens.LoadLimit));
        // One more frame lets the menu replace the loading screen.
        s.Host.Step();

        SceneObject?[] screens = [ui.objLoading, ui.objMain, ui.objSettings, ui.objPause, ui.objWin, ui.objLose, ui.objShop,
            ui.objQuit, ui.objGameplay, ui.objTransition, ui.objTutorial, ui.objSongSelect, ui.objRevive];
        Assert.All(screens, o => Assert.NotNull(o));
        // Two fields sharing one object would lower this count.
        Assert.Equal(13, screens.Distinct().Count());
        Assert.All(screens, o => Assert.Same(ui.canvas, o!.Transform.Parent));
        Assert.Equal(1f, ui.menuLoading.Fill, 3);
        Assert.False(s.IsOpen(ui.objLoading));
        Assert.True(s.IsOpen(ui.objMain));
        Assert.Equal(MENU.MAIN, ui.activeMenu);
        // Only the main menu is up.
        Assert.Single(screens, o => o!.ActiveSelf);
    }
}
