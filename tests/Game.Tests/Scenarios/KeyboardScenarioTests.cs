using Tovimo.Engine;
using Tovimo.Engine.Headless;
using Tovimo.Zentrik.Local;

namespace Game.Tests.Scenarios;

/// <summary>A player with only a keyboard, from launch on: nothing is touched but keys.</summary>
public sealed class KeyboardScenarioTests
{
    private static UIManager Ui => UIManager.Instance!;
    private static GameManager Game => GameManager.Instance!;

    private static void Key(HeadlessHost host, Key key)
    {
        host.Keys.Press(key);
        host.Step(2);
    }

    /// <summary>Presses Enter once the screen is up and its hand-overs and fades are done.</summary>
    private static void EnterOn(HeadlessHost host, MENU screen, double limit = 10)
    {
        Assert.True(host.RunUntil(() => Ui.activeMenu == screen && !Ui.InTransition && host.FindFirst<MenuNavigator>()!.Focused is not null, limit),
            $"no focus on {screen}; on {Ui.activeMenu}");
        host.RunFor(0.4);
        Key(host, Tovimo.Engine.Key.Enter);
    }

    [Fact]
    public void FromLaunch_ThroughARevivePaidWithAVideo_ToTheNextRun_WithKeysAlone()
    {
        using var host = TestGame.Boot(adFill: AdFill.Always);
        var ads = KitClients.For(host).Ads;
        Assert.True(host.RunUntilWall(() => TovimoManager.Instance?.songs.c is not null && AdsManager.Instance!.IsRewardedReady(), 20));

        EnterOn(host, MENU.MAIN);
        EnterOn(host, MENU.SONGSELECT);
        Assert.True(host.RunUntil(() => Ui.activeMenu == MENU.TUTORIAL, 5), $"the song list's Enter led to {Ui.activeMenu}");
        EnterOn(host, MENU.TUTORIAL);
        Assert.True(host.RunUntilWall(() => Game.IsGameplay, 30), "the run did not start");

        // Nobody steers: the car meets a wave, and the revive screen offers a video.
        Assert.True(host.RunUntil(() => Ui.activeMenu == MENU.REVIVE, Scenario.RunLimit), $"no revive offer; on {Ui.activeMenu}");
        EnterOn(host, MENU.REVIVE);
        Assert.True(host.RunUntil(() => ads.Overlay is not null, 2), "REVIVE opened no video");
        var overlay = ads.Overlay!;

        // The video has the keys: Enter at once (a repeat from the screen beneath) and the arrows reach nothing under it.
        Key(host, Tovimo.Engine.Key.Enter);
        Key(host, Tovimo.Engine.Key.Down);
        Key(host, Tovimo.Engine.Key.Tab);
        Assert.False(overlay.IsClosed);
        Assert.Null(host.FindFirst<MenuNavigator>()!.Focused);
        Assert.False(host.FindObject("Focus")!.ActiveSelf);
        Assert.True(host.RunUntil(() => overlay.Finished, 40), "the video did not run to its end");
        Key(host, Tovimo.Engine.Key.Enter);
        Assert.True(overlay.IsClosed, "Enter did not close the finished video");

        // Revived: the run goes on, and crashes again into the lose screen (one revive per run).
        Assert.True(host.RunUntil(() => Game.IsGameplay && Game.isRevive, 5), "the run was not revived");
        Assert.True(host.RunUntil(() => Ui.activeMenu == MENU.LOSE, Scenario.RunLimit), $"no lose screen; on {Ui.activeMenu}");
        EnterOn(host, MENU.LOSE);
        EnterOn(host, MENU.TUTORIAL, 20);
        Assert.True(host.RunUntilWall(() => Game.IsGameplay, 30), "the next run did not start");
        Assert.False(Game.isRevive);
    }
}
