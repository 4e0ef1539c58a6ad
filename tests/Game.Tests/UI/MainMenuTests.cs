namespace Game.Tests.UI;

public class MainMenuTests
{
    [Theory]
    // money, stored level, price text, mark and button on
    [InlineData(299, 1, "300", false)]
    [InlineData(300, 1, "300", true)]
    [InlineData(100000, 5, "MAX", false)]
    // A stored level above the top (an old or edited save) reads as the top, not past the price list.
    [InlineData(100000, 9, "MAX", false)]
    public void AnUpgrade_ShowsItsPrice_AndIsOnlyBoughtWhenAffordableAndBelowTheTop(int money, int level, string price, bool on)
    {
        using var s = new Screens();
        var menu = s.UI.menuMain;
        s.Game.userdata.money = money;
        s.Game.userdata.upgradeHeli = level;
        menu.SetActive(true);
        s.Host.Step(2);
        Assert.Equal(price, menu.tmpCostHeli!.Text);
        Assert.Equal("Lvl. " + level, menu.tmpLevelHeli!.Text);
        Assert.Equal(on, menu.objNotifHeli!.ActiveSelf);
        Assert.Equal(on, menu.btnHelicar!.Interactable);
        // A price out of reach looks it: greyed, the coin before it faded.
        if (price != "MAX")
        {
            Assert.Equal(on ? Palette.Coin : MainMenu.PriceOutOfReach, menu.tmpCostHeli.Color);
            Assert.Equal(on ? 1f : 0.45f, menu.lookHeli!.coin!.Color.A);
        }
        else Assert.False(menu.lookHeli!.coin!.SceneObject.ActiveSelf);

        s.Click(menu.btnHelicar);
        Assert.Equal(on ? level + 1 : level, s.Game.UpgradeHeli);
        Assert.Equal(on ? money - 300 : money, s.Game.Money);
    }

    [Fact]
    public void BuyingAtLevelFour_ReachesTheTop_AndRefreshesEveryRow()
    {
        using var s = new Screens();
        var menu = s.UI.menuMain;
        var data = s.Game.userdata;
        data.upgradeMonster = 4;
        data.money = MainScreen.UpgradePrices[3] + 200;
        menu.SetActive(true);
        s.Host.Step(2);
        Assert.True(menu.btnHelicar!.Interactable);
        s.Click(menu.btnMonstercar!);
        Assert.Equal("Lvl. 5", menu.tmpLevelMonster!.Text);
        Assert.Equal("MAX", menu.tmpCostMonster!.Text);
        // What is left no longer buys the heli's next level: that row turns off too.
        Assert.Equal(200, s.Game.Money);
        Assert.False(menu.btnHelicar.Interactable);
        Assert.False(menu.objNotifHeli!.ActiveSelf);
    }
}
