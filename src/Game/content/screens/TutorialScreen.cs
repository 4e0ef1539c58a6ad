/*
 * Builds the start prompt: a full-screen button at the back, with a card of instructions and a
 * bobbing hand over it. TutorialMenu receives only that button, so every start goes through it.
 */
using Tovimo.Engine.Anim;
using Tovimo.Engine.UI;

/// <summary>The tap-to-start screen over the HUD: a tap anywhere (or Enter) starts the run.</summary>
public static class TutorialScreen
{
    public static SceneObject Build()
    {
        var hand = Ui.Icon("Hand", UiIcons.Tap, 200).Placed(Anchors.Center, new Vector2(0, -180));
        hand.With<Animator>(a =>
        {
            // Runs on real time, so the hand keeps moving even if game time is stopped.
            a.RealTime = true;
            // Shrinks for 0.45 seconds, then grows back from 0.45 to 0.9. Ending at the starting
            // scale lets the loop repeat without a jump.
            a.AddState("Bob").Scale(hand.Transform, Vector3.One, new Vector3(0.86f, 0.86f, 1f), 0.45f, Ease.InOutSine)
                .Scale(hand.Transform, new Vector3(0.86f, 0.86f, 1f), Vector3.One, 0.45f, Ease.InOutSine, 0.45f).Looping();
            a.DefaultState = "Bob";
        });
        // First among the screen's children, so it lies behind the card, whose image lets the
        // pointer through.
        var close = Ui.Node("Tap Area", Ui.Image(Color.Black.WithAlpha(0.18f)), Obj.Add<Button>(), Obj.Add<PrimaryAction>()).Stretched();
        var card = Ui.Node("Card",
                Ui.Image(Palette.Panel, UiArt.Radius, raycast: false),
                ScreenTemplates.Title("Title", "TAP TO START", UiArt.Title * 0.8f).Placed(Anchors.Top, new Vector2(0, -40), Anchors.Top),
                Ui.Text("Hint", "Steer with the arrow keys or drag left and right. Dodge the traffic and hit the beat!", UiArt.Body, Palette.TextMuted)
                    .Placed(Anchors.Bottom, new Vector2(0, 40), Anchors.Bottom).Sized(new Vector2(760, 130)))
            .Placed(Anchors.Center, new Vector2(0, 160)).Sized(new Vector2(860, 320)).Moving(Entrance.Pop);
        // The card hides sooner than a hand-over: it closes at once.
        return Ui.Screen("Tutorial", Entrance.Fade, close, card, hand).WithoutCloseLead()
            .With<TutorialMenu>(t =>
            {
                t.btnClose = close.Get<Button>();
            });
    }
}
