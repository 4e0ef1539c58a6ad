/*
 * Lays out the result for a run that ended in a crash and wires it to UILose. Build first makes
 * the widgets UILose needs as locals, then places them under one screen root, and in the final
 * With step copies their components into UILose's fields. Text and bar start at zero progress, so
 * the real figures have to come through those references. Get and Find throw when a component or
 * named child is missing, so a broken link stops the build.
 */
using Tovimo.Engine.UI;

/// <summary>The result below three stars: the stars, the reward paid, retry and home.</summary>
public static class LoseScreen
{
    public static SceneObject Build()
    {
        var coins = Ui.CoinCounter("Coins", 0).Placed(Anchors.TopRight, new Vector2(-UiArt.Margin, -UiArt.Margin));
        // stars holds the three full icons, not the slots, so the empty stars stay visible
        // whichever of these are shown. Their pops start at 0.35, 0.65 and 0.95 seconds (popDelay
        // + stagger * i).
        var (starRow, stars) = ScreenTemplates.StarSlots("Stars", 180, 28, popDelay: 0.35f, stagger: 0.3f);
        var (reward, rewardAmount) = ScreenTemplates.Reward("Reward", 100);
        var retry = Ui.Button("Retry", "RETRY", UiIcons.Retry).With<PrimaryAction>();
        var home = Ui.Button("Home", "SONGS", UiIcons.Music, ButtonStyle.Dark, Ui.SmallButtonSize);
        // The coins are built inactive at the screen's centre. Their root goes last in the child
        // list below, so they draw over the card and the balance.
        var (flying, flyingCoins) = ScreenTemplates.FlyingCoins();
        var hint = Ui.Text("Hint", UILose.Hint(0f), UiArt.Body, Palette.TextMuted, display: true);
        hint.Get<Label>().FitOneLine = true;
        hint.Get<Label>().OutlineColor = ScreenTemplates.TitleRim;
        var progressLabel = Ui.Text("Progress Label", "ROAD DRIVEN 0%", UiArt.Small, Palette.Text, display: true).Sized(new Vector2(640, 44));
        progressLabel.Get<Label>().OutlineColor = ScreenTemplates.TitleRim;
        var progress = Ui.ProgressBar("Progress", new Vector2(640, 36), 0f, Palette.Success);
        var card = Ui.Node("Card",
                Ui.Image(Palette.Panel, UiArt.Radius, raycast: false),
                Ui.Text("Earned", "YOU EARNED", UiArt.Small, Palette.TextMuted, display: true).Placed(Anchors.Top, new Vector2(0, -26), Anchors.Top).Sized(new Vector2(600, 44)),
                reward.Placed(Anchors.Center, new Vector2(40, -18)))
            .Placed(Anchors.Center, new Vector2(0, -60)).Sized(new Vector2(820, 200)).Moving(Entrance.SlideUp, 0.5f, distance: 160);

        return Ui.Screen("Lose", Entrance.Fade,
                ScreenTemplates.Dim(0.5f),
                ScreenTemplates.Title("Title", "CRASHED!", UiArt.Title, Palette.Primary).Placed(Anchors.Top, new Vector2(0, -300)).Moving(Entrance.Pop),
                hint.Placed(Anchors.Top, new Vector2(0, -430)),
                starRow.Placed(Anchors.Top, new Vector2(0, -560)),
                progressLabel.Placed(Anchors.Top, new Vector2(0, -775)),
                progress.Placed(Anchors.Top, new Vector2(0, -830)),
                card,
                retry.Placed(Anchors.Bottom, new Vector2(0, 330)),
                home.Placed(Anchors.Bottom, new Vector2(0, 160)),
                coins, flying)
            .With<UILose>(l =>
            {
                l.retry = retry.Get<Button>();
                l.home = home.Get<Button>();
                // Looked up by child name inside the coin counter, as is "Coin" below; renaming
                // either child there makes this throw.
                l.coinText = coins.Find<Label>("Number");
                l.coinCounter = coins.Get<CoinCounter>();
                l.rewardText = rewardAmount;
                l.star = stars;
                l.hintText = hint.Get<Label>();
                l.progressText = progressLabel.Get<Label>();
                l.progressBar = progress.Get<ProgressBar>();
                l.getCoin = flyingCoins;
                l.coinObj = coins.Find<Image>("Coin").SceneObject;
            });
    }
}
