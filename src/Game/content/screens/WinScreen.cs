/*
 * Builds the result screen and hands its widgets to UIWin, which gets the stars, texts and buttons
 * to drive. The numbers start empty or at zero here, and the entrance delays bring the parts in
 * one after another: title, card, then multiplier. Buttons are passed in groups by what they lead
 * to, not one field each.
 */
using Tovimo.Engine.UI;

/// <summary>The three-star result: stars, jump distance, the reward, and the video that multiplies it.</summary>
public static class WinScreen
{
    public static SceneObject Build()
    {
        var coins = Ui.CoinCounter("Coins", 0).Placed(Anchors.TopRight, new Vector2(-UiArt.Margin, -UiArt.Margin));
        var close = Ui.IconButton("Close", UiIcons.Next, ButtonStyle.Dark, 120).Placed(Anchors.TopLeft, new Vector2(UiArt.Margin, -UiArt.Margin));
        // The stars wait 0.35 seconds and then follow each other 0.3 apart.
        var (starRow, stars) = ScreenTemplates.StarSlots("Stars", 200, 28, popDelay: 0.35f, stagger: 0.3f);
        var distance = Ui.Text("Distance", string.Empty, UiArt.Body, Palette.Text, display: true).Sized(new Vector2(900, 130));
        var (reward, rewardAmount) = ScreenTemplates.Reward("Reward", 110);
        var x2 = Ui.Text("2X", "2X", UiArt.ButtonText, Palette.Text, display: true).Stretched();
        // Lies exactly over the 2X text and starts hidden; only one of the two should be active at
        // a time.
        var x3 = Ui.Text("3X", "3X", UiArt.ButtonText, Palette.Text, display: true).Stretched().Inactive();
        var multiplier = Ui.Node("Multiplier",
                Ui.Image(Palette.Secondary, 48),
                x2, x3,
                Obj.Add<Button>(), Obj.Add<PressFeel>())
            .Placed(Anchors.Right, new Vector2(0, 0), Anchors.Right).Sized(new Vector2(150, 96)).Moving(Entrance.Pop, 0.9f);
        var claim = Ui.Button("Claim", "CLAIM WITH VIDEO", UiIcons.Video, ButtonStyle.Primary, new Vector2(760, 148)).With<PrimaryAction>();
        var retry = Ui.Button("Retry", "RETRY", UiIcons.Retry, ButtonStyle.Secondary);
        // A holder around the claim button, so the button's own pop entrance plays inside a fixed
        // place.
        var offer = Ui.Node("Offer", claim.Placed(Anchors.Center, Vector2.Zero)).Placed(Anchors.Bottom, new Vector2(0, 330)).Sized(new Vector2(760, 160));
        var next = ScreenTemplates.TextButton("Continue", "NO THANKS, CONTINUE", 640).Placed(Anchors.Bottom, new Vector2(0, 170)).Moving(Entrance.Fade);
        var (flying, flyingCoins) = ScreenTemplates.FlyingCoins();

        // The multiplier is already anchored to the right, so its offset only shifts it 48 inwards
        // and 20 down, level with the reward.
        var card = Ui.Node("Card",
                Ui.Image(Palette.Panel, UiArt.Radius, raycast: false),
                Ui.Text("Earned", "YOU EARNED", UiArt.Small, Palette.TextMuted, display: true).Placed(Anchors.Top, new Vector2(0, -40), Anchors.Top).Sized(new Vector2(600, 44)),
                reward.Placed(Anchors.Left, new Vector2(60, -20), Anchors.Left),
                multiplier.Offset(new Vector2(-48, -20)))
            .Placed(Anchors.Center, new Vector2(0, -190)).Sized(new Vector2(920, 240)).Moving(Entrance.SlideUp, 0.6f, distance: 160);

        // The flying coins come last so that they draw over the card and the counter.
        return Ui.Screen("Win", Entrance.Fade,
                ScreenTemplates.Dim(0.45f),
                Ui.Icon("Trophy", UiIcons.Trophy, 150, Palette.Gold).Placed(Anchors.Top, new Vector2(0, -190)).Moving(Entrance.Pop),
                ScreenTemplates.Title("Title", "STAGE CLEAR!", UiArt.Title).Placed(Anchors.Top, new Vector2(0, -360)).Moving(Entrance.SlideDown, 0.1f),
                starRow.Placed(Anchors.Top, new Vector2(0, -530)),
                distance.Placed(Anchors.Center, new Vector2(0, 110)),
                card, offer, retry.Placed(Anchors.Bottom, new Vector2(0, 500)), next, close, coins, flying)
            .With<UIWin>(w =>
            {
                // Both Continue and the corner button leave for the next stage.
                w.nextStage = [next.Get<Button>(), close.Get<Button>()];
                // Retry sits in the same group as the two video buttons, so whatever UIWin does
                // for the group applies to it too.
                w.watchAds = [claim.Get<Button>(), multiplier.Get<Button>(), retry.Get<Button>()];
                // Found by the child names "Number" and "Coin" that Ui.CoinCounter gives; renaming
                // them there breaks this wiring.
                w.coinText = coins.Find<Label>("Number");
                w.coinCounter = coins.Get<CoinCounter>();
                w.rewardText = rewardAmount;
                w.distanceText = distance.Get<Label>();
                w.ads2x = x2;
                w.ads3x = x3;
                w.getCoin = flyingCoins;
                w.coinObj = coins.Find<Image>("Coin").SceneObject;
                w.star = stars;
            });
    }
}
