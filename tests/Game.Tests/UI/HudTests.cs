/*
 * Runs the in-game HUD on a headless host and checks what it shows against the state of the game:
 * the progress bar, the level label or endless badge, and the power-up countdown. A test sets game
 * state or starts a run through Screens, advances simulated time, then reads the HUD's fields.
 * Frames have to run between a change and its check, because the HUD catches up as they pass.
 */
using Tovimo.Engine;
namespace Game.Tests.UI;

public class HudTests
{
    [Fact]
    public void EndlessTapToStart_ShowsNoProgress_BeforeTheChartIsRead()
    {
        using var s = new Screens(endless: true);
        var hud = s.UI.menuGameplay;
        s.UI.menuMain.SetActive(false);
        s.UI.SetActive(MENU.GAMEPLAY, true);
        s.UI.SetActive(MENU.TUTORIAL, true);
        // What a previous run left on the bar.
        hud.fillBar!.FillAmount = 0.7f;
        // With no notes known there is no ratio to show (0 / 0), so the bar must drop from the
        // leftover 0.7 to 0.
        s.Game.totalNotes = 0;
        s.Game.totalNotesSpawn = 0;
        s.Host.Step(2);
        Assert.Equal(0f, hud.fillBar.FillAmount);
        Assert.True(hud.endlessBar!.ActiveSelf);

        // 50 of 200 notes spawned gives 50 / 200 = 0.25.
        s.Game.totalNotes = 200;
        s.Game.totalNotesSpawn = 50;
        s.Host.Step(2);
        Assert.Equal(0.25f, hud.fillBar.FillAmount, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheHudNamesTheLayout_TheLevelOnADesignedRoad_TheEndlessBadgeOnTheEndlessOne(bool endless)
    {
        using var s = new Screens(endless: endless);
        s.StartRun();
        var hud = s.UI.menuGameplay;
        Assert.Equal(endless, hud.endlessBar!.ActiveInHierarchy);
        Assert.Equal(!endless, hud.tmpLevelCount!.SceneObject.ActiveInHierarchy);
        if (!endless) Assert.Equal("1", hud.tmpLevelCount.Text);
    }

    [Fact]
    public void PowerUpCountdown_CountsWholeSeconds_IsReplacedByTheNext_AndNeedsTheHud()
    {
        using var s = new Screens();
        var hud = s.UI.menuGameplay;
        // No run has started, so the call must leave no countdown behind.
        s.UI.ShowDuration(ABILITY.MONSTER, 5);
        Assert.Null(hud.crDuration);

        s.StartRun();
        s.UI.ShowDuration(ABILITY.HELI, 5);
        var seen = new List<string>();
        // Samples just after the start and then one second apart, hence 5, 4 and 3.
        for (int i = 0; i < 3; i++)
        {
            s.Host.Step();
            seen.Add(hud.tmpDuration!.Text);
            s.Wait(1);
        }
        Assert.Equal(["5s", "4s", "3s"], seen);
        Assert.Same(hud.sprHeliAbility, hud.imgAbility!.Sprite);
        // Comes while the first countdown still has time left; the label must follow the new one.
        s.UI.ShowDuration(ABILITY.MISSILES, 2);
        s.Host.Step();
        Assert.Equal("2s", hud.tmpDuration!.Text);
        // Just past the 2 s: the badge hides and the label keeps its last "1s", never reaching
        // "0s".
        s.Wait(2.2);
        Assert.Equal(ScreenStates.HIDE, hud.animAbility!.CurrentState);
        Assert.Equal("1s", hud.tmpDuration.Text);
    }
    [Fact]
    public void PowerUpCountdown_GoesOnAfterAPause_InStepWithThePowerUp()
    {
        using var s = new Screens();
        s.Game.UpgradeMonster = 2; // 6 s
        s.StartRun();
        var hud = s.UI.menuGameplay;
        var car = s.Game.camMove!.player!;
        car.GetItem(ITEMS.MONSTERCAR);
        // 1.5 s into the 6 s one whole second has been counted off, so the label reads 5.
        s.Wait(1.5);
        Assert.Equal("5s", hud.tmpDuration!.Text);

        s.Press(Key.Escape);
        Assert.True(s.Until(() => s.Game.IsPause, 2));
        // Longer than a tick, so a countdown that ran on during the pause would fall out of step
        // with the car.
        s.Wait(2);
        s.Press(Key.Escape);
        Assert.True(s.Until(() => !s.Game.IsPause && s.UI.activeMenu == MENU.GAMEPLAY, 2));
        Assert.True(s.Until(() => !hud.Holding, 4), "the 3-2-1 after the pause did not end");
        double resumed = s.Host.Clock.Time;
        Assert.True(s.Until(() => hud.tmpDuration.Text == "3s", 3), $"the countdown stayed at {hud.tmpDuration.Text}");
        // The HUD ticks with the power-up: it shows 3s once the power-up has 3 s left.
        Assert.Equal(3f, car.monsterDuration);
        // The badge must already be hiding when the power-up ends, with no extra wait.
        Assert.True(s.Until(() => !car.monsterCar, 5));
        Assert.Equal(ScreenStates.HIDE, hud.animAbility!.CurrentState);
    }
}
