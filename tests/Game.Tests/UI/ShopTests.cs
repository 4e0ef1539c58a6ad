/*
 * Plays the skin shop through the whole game, with clicks and key presses, and reads back both
 * what the widgets show and what the game state holds. Each test builds its own Screens, enters
 * through OpenShop with a chosen balance or checks the main menu directly, then lets frames run
 * until the shop settles. The tests cover the paid draw, the two ways a purchase is refused, and
 * the steps from selecting a skin to equipping it. ShownPreviewModels ties the menus to the world
 * by checking that the turning preview stands in for the car on the road.
 */
using Tovimo.Engine;

namespace Game.Tests.UI;

public class ShopTests
{
    /// <summary>
    /// The balance is set before the click, so the shop opens already showing it. The check on the
    /// open screens makes sure that no other menu is still up when a test starts.
    /// </summary>
    private static UIShop OpenShop(Screens s, int money)
    {
        s.Game.Money = money;
        s.ClickThrough(s.UI.menuMain.btnShop!);
        Assert.Equal([MENU.SHOP], s.Open());
        return s.UI.menuShop;
    }

    [Fact]
    public void ADraw_WithEnoughCoins_UnlocksAndEquipsALockedSkin_AndRaisesThePrice()
    {
        using var s = new Screens();
        // With a price of 4,000 this leaves 999, which is below the next price of 5,000, so one
        // purchase shows the button both on and off.
        var shop = OpenShop(s, 4999);
        var game = s.Game;
        Assert.Equal("4,000", shop.price!.Text);
        Assert.True(shop.buySkin!.Interactable);
        Assert.Equal(ShopColors.Enough, shop.imgBtnPurchase!.Color);

        s.Click(shop.buySkin);
        Assert.True(shop.IsDrawing);
        Assert.True(shop.purchasing!.ActiveSelf);
        // The balance counts down to what is left, as every coin counter does.
        Assert.True(s.Until(() => shop.money!.Text == "999", 1), shop.money!.Text);
        // No leaving while the draw runs: the back key and the back button wait for the reveal.
        s.Press(Key.Escape);
        s.Click(shop.backHome!);
        s.Wait(0.5);
        Assert.True(s.IsOpen(s.UI.objShop));

        Assert.True(s.Until(() => !shop.IsDrawing, 10), "the draw never ended");
        Assert.Equal(999, game.Money);
        Assert.Equal(1, game.TotalSkin);
        // The test does not choose which skin is drawn, so it reads the index here and checks the
        // rest against it.
        int won = game.SkinUsed;
        Assert.NotEqual(0, won);
        Assert.True(game.skinBought[won]);
        // One skin was owned before the draw, so the won one makes two.
        Assert.Equal(2, game.skinBought.Count(b => b));
        Assert.Equal(4, shop.lockedSkin.Count);
        Assert.Equal("5,000", shop.price.Text);
        // The won car is shown large, then the grid again.
        Assert.True(shop.IsRevealing);
        Assert.True(shop.revealCars[won].ActiveSelf);
        Assert.True(s.Until(() => !shop.IsRevealing, UIShop.REVEAL_SECONDS + 1));
        // The 999 coins left do not cover the new price, so the button stays off after the reveal.
        Assert.False(shop.buySkin.Interactable);
        Assert.Equal(ShopColors.NotEnough, shop.imgBtnPurchase.Color);
        Assert.False(shop.purchasing.ActiveSelf);

        // The same key that was ignored during the draw must work again once it is over.
        s.Press(Key.Escape);
        s.Wait(0.5);
        Assert.Equal([MENU.MAIN], s.Open());
    }

    [Fact]
    public void BuyPressedAfterBack_DrawsNothing_AndTheShopWorksOnTheNextVisit()
    {
        using var s = new Screens();
        var shop = OpenShop(s, 4999);
        // Back first, then Buy while the shop is still closing.
        s.Click(shop.backHome!);
        s.Click(shop.buySkin!);
        // Two seconds give a draw started by the late click time to show itself and take coins.
        s.Wait(2);
        Assert.Equal([MENU.MAIN], s.Open());
        Assert.False(shop.IsDrawing);
        Assert.Equal(4999, s.Game.Money);
        Assert.Equal(0, s.Game.TotalSkin);

        s.ClickThrough(s.UI.menuMain.btnShop!);
        // A second visit would expose state left behind by the refused click, such as an overlay
        // still up or a button still off.
        Assert.False(shop.purchasing!.ActiveSelf);
        Assert.Equal(CoinCounter.Format(4999), shop.money!.Text);
        Assert.True(shop.buySkin!.Interactable);
        s.ClickThrough(shop.backHome!);
        Assert.Equal([MENU.MAIN], s.Open());
    }

    [Fact]
    public void TooFewCoins_TheBuyButtonIsOff_AndPressingItDrawsNothing()
    {
        using var s = new Screens();
        // One coin short of the 4,000 price, the closest balance that must still be refused.
        var shop = OpenShop(s, 3999);
        Assert.False(shop.buySkin!.Interactable);
        Assert.Equal(ShopColors.NotEnough, shop.imgBtnPurchase!.Color);
        // Calling the method directly goes past the disabled button, so the refusal is checked in
        // the purchase itself and then again through a click.
        shop.BuySkin();
        s.Click(shop.buySkin);
        s.Wait(2);
        Assert.False(shop.IsDrawing);
        Assert.Equal(3999, s.Game.Money);
        Assert.Equal(0, s.Game.TotalSkin);
    }

    [Fact]
    public void SelectingAnOwnedSkin_PreviewsIt_EquipMakesItTheUsedOne()
    {
        using var s = new Screens();
        s.Game.skinBought[2] = true;
        s.Game.SkinUsed = 0;
        var shop = OpenShop(s, 0);
        // The grid button is switched on by hand, so the click below does not depend on how the
        // shop set it up.
        s.UI.menuShop.skinBtn[2].Interactable = true;
        s.Click(shop.skinBtn[2]);
        // Selecting moves only tempID; the used skin stays 0 until the change button is clicked.
        Assert.Equal(2, shop.tempID);
        Assert.Equal(0, s.Game.SkinUsed);
        Assert.True(shop.changeBtn!.Interactable);
        Assert.False(shop.equippedSkin!.ActiveSelf);
        // What the player sees where the car stands: the selected skin, not yet equipped.
        Assert.Equal([2], ShownPreviewModels(s));
        s.Click(shop.changeBtn);
        Assert.Equal(2, s.Game.SkinUsed);
        Assert.True(shop.equippedSkin.ActiveSelf);
        Assert.Equal([2], ShownPreviewModels(s));
        Assert.StartsWith("Car " + CarTemplates.Skins[2].Name, s.Game.levelController!.playerMove!.SceneObject.Name);
    }

    /// <summary>The skins whose turning model shows in the world, at the place of the car on the road.</summary>
    private static int[] ShownPreviewModels(Screens s)
    {
        // The preview gets two frames to take up the current selection before it is read.
        s.Host.Step(2);
        var preview = s.Host.FindFirst<CarPreview>();
        Assert.NotNull(preview);
        var car = s.Game.camMove!.player!;
        Assert.True(System.Numerics.Vector3.Distance(car.Transform.Position, preview!.Transform.Position) < 0.01f, "the turning car is not where the car stands");
        // The car on the road gives way to it: nothing of it is drawn.
        Assert.DoesNotContain(car.GetComponentsInChildren<Tovimo.Engine.Render.MeshRenderer>(), m => m.Enabled && m.SceneObject.ActiveInHierarchy);
        Assert.True(preview.IsDrawn);
        // Positions in objCars are skin numbers, so a result of [2] means that skin 2 shows and no
        // other does.
        return [.. Enumerable.Range(0, preview.objCars.Length).Where(i => preview.objCars[i].ActiveInHierarchy)];
    }

    [Fact]
    public void TheMenusTurningCar_ShowsTheUsedSkin_TurnsInPlace_AndGivesWayToTheCarWhenTheRunStarts()
    {
        using var s = new Screens();
        Assert.Equal([s.Game.SkinUsed], ShownPreviewModels(s));
        var preview = s.Host.FindFirst<CarPreview>()!;
        Assert.Same(preview, s.UI.carPreview);
        float yaw = preview.Transform.EulerAngles.Y;
        s.Wait(0.5);
        // Half a second of turning must give 15 to 35 degrees, or 30 to 70 a second. DeltaAngle
        // takes the short way round, so going from 350 to 15 counts as 25.
        Assert.InRange(System.MathF.Abs(GameMath.DeltaAngle(yaw, preview.Transform.EulerAngles.Y)), 15f, 35f);

        s.StartRun();
        var car = s.Game.camMove!.player!;
        Assert.False(preview.IsDrawn);
        Assert.DoesNotContain(preview.GetComponentsInChildren<Tovimo.Engine.Render.MeshRenderer>(), m => m.Enabled && m.SceneObject.ActiveInHierarchy);
        Assert.Contains(car.GetComponentsInChildren<Tovimo.Engine.Render.MeshRenderer>(), m => m.Enabled && m.SceneObject.ActiveInHierarchy);
    }
}
