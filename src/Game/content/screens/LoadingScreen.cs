/*
 * Builds the loading screen and gives its LoadingMenu the two parts that change: the bar's fill
 * and the caption. Everything else is fixed decoration that the menu holds no reference to. The
 * bar and the caption are created first as locals so that the callback can reach them.
 */
using Tovimo.Engine.UI;

/// <summary>The first screen: the title over the sky and the bar that fills while the game loads.</summary>
public static class LoadingScreen
{
    public static SceneObject Build()
    {
        var bar = Ui.ProgressBar("Bar", new Vector2(720, 48), 0f, Palette.Coin).Placed(Anchors.Bottom, new Vector2(0, 360));
        var caption = Ui.Text("Caption", "Now Loading", UiArt.Body, Palette.Text, display: true).Placed(Anchors.Bottom, new Vector2(0, 260));
        return Ui.Screen("Loading", Entrance.None,
                Ui.Node("Sky", Ui.Image(Palette.LoadingSky, raycast: false)).Stretched(),
                Ui.Node("Glow", Ui.Image(Palette.Secondary.WithAlpha(0.5f), 400, raycast: false)).Placed(Anchors.Center, new Vector2(0, 180)).Sized(new Vector2(800)),
                Ui.Icon("Car", UiIcons.Car, 300).Placed(Anchors.Center, new Vector2(0, 200)),
                ScreenTemplates.Title("Title", ScreenTemplates.GameTitle, 128).Placed(Anchors.Center, new Vector2(0, -60)),
                Ui.Text("Tagline", "STEER TO THE BEAT", UiArt.Body, Palette.TextMuted, display: true).Placed(Anchors.Center, new Vector2(0, -180)),
                bar, caption)
            .With<LoadingMenu>(l =>
            {
                // Found by the name that Ui.ProgressBar gives its inner image. The next line uses
                // the result at once, so a missing fill shows up while the screen is built.
                l.imgFillLoading = bar.Find<Image>("Fill");
                l.imgFillLoading.FillAmount = 0f;
                l.tmpLoadProgress = caption.Get<Label>();
            });
    }
}
