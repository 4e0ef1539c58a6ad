using Tovimo.Engine.UI;

/// <summary>The full-screen fade over level loads; it takes the pointer while it is up.</summary>
public static class TransitionScreen
{
    public static SceneObject Build()
    {
        var background = Ui.Node("Background", Ui.Image(Palette.NightSky.WithAlpha(0f))).Stretched();
        return Ui.Node("Transition", background).Stretched()
            .With<UITransition>(t => t.background = background.Get<Image>());
    }
}
