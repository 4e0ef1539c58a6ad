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
        s.Game.totalNotes = 0;
        s.Game.totalNotesSpawn = 0;
        s.Host.Step(2);
        Assert.Equal(0f, hud.fillBar.FillAmount);
        Assert.True(hud.endlessBar!.ActiveSelf);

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
        s.UI.ShowDuration(ABILITY.MONSTER, 5);
        Assert.Null(hud.crDuration);

        s.StartRun();
        s.UI.ShowDuration(ABILITY.HELI, 5);
        var seen = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            s.Host.Step();
            seen.Add(hud.tmpDuration!.Text);
            s.Wait(1);
        }
        Assert.Equal(["5s", "4s", "3s"], seen);
        Assert.Same(hud.sprHeliAbility, hud.imgAbility!.Sprite);
        s.UI.ShowDuration(ABILITY.MISSILES, 2);
        s.Host.Step();
        Assert.Equal("2s", hud.tmpDuration!.Text);
        s.Wait(2.2);
        Assert.Equal(ScreenStates.HIDE, hud.animAbility!.CurrentState);
        Assert.Equal("1s", hud.tmpDuration.Text);
    }
}
