/*
 * Builds the second-chance screen and hands UIRevive the parts that change: the count, the ring
 * and the progress fill. The dial is a stack of discs whose order matters, with the number on top.
 * The ring and the bar are driven through their Image components, while the two buttons offer the
 * video or the way out.
 */
using Tovimo.Engine.UI;

/// <summary>The second chance: a countdown ring, the run's progress, revive for a video or give up.</summary>
public static class ReviveScreen
{
    public static SceneObject Build()
    {
        // A round sprite, so the radial fill is a disc that the face leaves as a ring.
        var ring = Ui.Node("Ring", Obj.Add<Image>(i =>
        {
            i.Sprite = UiArt.Sprite(i.Host, UiFrames.SwitchKnob);
            i.Color = Palette.Primary;
            i.Type = ImageType.Filled;
            i.FillMethod = FillMethod.Radial360;
            i.FillOrigin = 2;
            i.RaycastTarget = false;
        })).Stretched();
        var count = Ui.Text("Count", "5", 200, Palette.Text, display: true).Stretched();
        // Children draw in list order: shade, ring, face, count. The face is inset by 40 in a 420
        // dial, so it is 340 across, and its radius of 170 makes it a circle. It hides the middle
        // of the ring's disc and leaves a band 40 wide; moved before the ring, it would be
        // covered.
        var dial = Ui.Node("Dial",
                Ui.Image(Palette.Shade.WithAlpha(0.9f), 210, raycast: false),
                ring,
                Ui.Node("Face", Ui.Image(Palette.Panel.WithAlpha(1f), 170, raycast: false)).Stretched(40),
                count)
            .Placed(Anchors.Center, new Vector2(0, 200)).Sized(new Vector2(420)).Moving(Entrance.Pop);
        var progress = Ui.ProgressBar("Progress", new Vector2(640, 36), 0f, Palette.Success);
        var revive = Ui.Button("Revive", "REVIVE", UiIcons.Video, ButtonStyle.Success).With<PrimaryAction>();
        var skip = ScreenTemplates.TextButton("Skip", "NO THANKS");

        return Ui.Screen("Revive", Entrance.Fade,
                ScreenTemplates.Dim(0.55f),
                ScreenTemplates.Title("Title", "SECOND CHANCE?", UiArt.Title * 0.9f).Placed(Anchors.Top, new Vector2(0, -300)).Moving(Entrance.SlideDown),
                Ui.Text("Hint", "Watch a video and drive on from here", UiArt.Body, Palette.TextMuted, display: true).Placed(Anchors.Top, new Vector2(0, -430)),
                dial,
                Ui.Text("Progress Label", "RUN PROGRESS", UiArt.Small, Palette.TextMuted, display: true).Placed(Anchors.Center, new Vector2(0, -110)).Sized(new Vector2(600, 44)),
                progress.Placed(Anchors.Center, new Vector2(0, -170)),
                revive.Placed(Anchors.Bottom, new Vector2(0, 320)),
                skip.Placed(Anchors.Bottom, new Vector2(0, 170)))
            .With<UIRevive>(r =>
            {
                r.revive = revive.Get<Button>();
                r.skipAds = skip.Get<Button>();
                r.cooldownText = count.Get<Label>();
                r.reviveFill = ring.Get<Image>();
                // Takes the bar's inner Fill image, not its ProgressBar component as the lose
                // screen does, so this link depends on the child's name.
                r.finishFill = progress.Find<Image>("Fill");
            });
    }
}
