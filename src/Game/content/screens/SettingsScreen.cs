/*
 * Builds the settings panel and connects its controls to SettingsMenu. Each control is made first,
 * then wrapped in a labelled row, and a vertical layout stacks the rows in the order listed, with
 * a heading before the display options. The With step hands over a ToggleHelper for each switch,
 * and a Button plus its Label for each option button, since the text of those changes with the
 * setting.
 */
using Tovimo.Engine.UI;

/// <summary>The settings: sound, music and vibration, and the desktop's display options, in one panel.</summary>
public static class SettingsScreen
{
    public static SceneObject Build()
    {
        var sfx = ScreenTemplates.Switch("Sound Switch");
        var bgm = ScreenTemplates.Switch("Music Switch");
        var vibrate = ScreenTemplates.Switch("Vibration Switch");
        var fullScreen = ScreenTemplates.Switch("Full Screen Switch");
        var vsync = ScreenTemplates.Switch("Vsync Switch");
        var flashing = ScreenTemplates.Switch("Flashing Switch");
        // OptionButton builds every button with the text "60 fps", so these four all read that
        // until their labels are set through the tmp fields below.
        var frameCap = ScreenTemplates.OptionButton("Frame Cap");
        var renderScale = ScreenTemplates.OptionButton("Render Scale");
        var autoScale = ScreenTemplates.OptionButton("Auto Scale");
        var calibrate = ScreenTemplates.OptionButton("Calibrate");
        var confirm = Ui.Button("Confirm", "DONE", UiIcons.Check, ButtonStyle.Success).With<PrimaryAction>();

        // Ten rows of 110, one heading of 84 and ten gaps of 8 come to 1264. Starting 200 below
        // the panel's top, they end at 1464 of 1690, which leaves 226 for the confirm button.
        // Another row takes 118 of that, so the panel has to grow with the list.
        var rows = Ui.Node("Rows",
            ScreenTemplates.SettingRow("Sound", UiIcons.Sound, "Sound effects", sfx),
            ScreenTemplates.SettingRow("Music", UiIcons.Music, "Music", bgm),
            ScreenTemplates.SettingRow("Vibration", UiIcons.Vibration, "Vibration", vibrate),
            ScreenTemplates.SettingRow("Calibrate", UiIcons.Timer, "Audio offset", calibrate),
            Heading("Display"),
            ScreenTemplates.SettingRow("Full Screen", UiIcons.FullScreen, "Full screen", fullScreen),
            ScreenTemplates.SettingRow("Frame Rate", UiIcons.Gauge, "Frame rate", frameCap),
            ScreenTemplates.SettingRow("Vsync", UiIcons.Display, "Vertical sync", vsync),
            ScreenTemplates.SettingRow("Scale", UiIcons.Display, "Render scale", renderScale),
            ScreenTemplates.SettingRow("Auto Scale", UiIcons.Gauge, "Fit to frame rate", autoScale),
            ScreenTemplates.SettingRow("Flashing", UiIcons.Flash, "Reduced flashing", flashing),
            Obj.Add<VerticalLayout>(l =>
            {
                l.Spacing = 8;
                // Leaves each row the 840 width it was built with.
                l.ControlChildWidth = false;
            }))
            .Placed(Anchors.Top, new Vector2(0, -200), Anchors.Top).Sized(new Vector2(840, 0));

        var panel = Ui.Panel("Panel", new Vector2(984, 1690),
                ScreenTemplates.Title("Title", "SETTINGS", UiArt.Heading * 1.2f).Placed(Anchors.Top, new Vector2(0, -56), Anchors.Top),
                rows,
                confirm.Placed(Anchors.Bottom, new Vector2(0, 72), Anchors.Bottom))
            .Placed(Anchors.Center, new Vector2(0, -20));

        return Ui.Screen("Settings", Entrance.Fade, ScreenTemplates.Dim(0.35f), panel)
            .With<SettingsMenu>(s =>
            {
                s.togSFX = sfx.Get<ToggleHelper>();
                s.togBGM = bgm.Get<ToggleHelper>();
                s.togVibrate = vibrate.Get<ToggleHelper>();
                s.togFullScreen = fullScreen.Get<ToggleHelper>();
                s.togVsync = vsync.Get<ToggleHelper>();
                s.togReducedFlashing = flashing.Get<ToggleHelper>();
                s.btnFrameCap = frameCap.Get<Button>();
                // The path follows the child structure that Ui.Button makes. If that changes, Find
                // throws while the screen is being built; the three other labels rely on the same
                // path.
                s.tmpFrameCap = frameCap.Find<Label>("Content/Label");
                s.btnRenderScale = renderScale.Get<Button>();
                s.tmpRenderScale = renderScale.Find<Label>("Content/Label");
                s.btnAutoScale = autoScale.Get<Button>();
                s.tmpAutoScale = autoScale.Find<Label>("Content/Label");
                s.btnCalibrate = calibrate.Get<Button>();
                s.tmpCalibrate = calibrate.Find<Label>("Content/Label");
                s.btnConfirm = confirm.Get<Button>();
            });
    }

    /// <summary>
    /// The thin rule lies 8 above the bottom edge and is 3 high, so it ends at 11. The label is
    /// aligned to the bottom and raised by 18, which keeps it clear of the rule.
    /// </summary>
    private static SceneObject Heading(string text) =>
        Ui.Node("Heading " + text,
            Ui.Node("Rule", Ui.Image(Palette.TextMuted.WithAlpha(0.25f), 2, raycast: false)).Placed(Anchors.Bottom, new Vector2(0, 8), Anchors.Bottom).Sized(new Vector2(840, 3)),
            Ui.Text("Label", text.ToUpperInvariant(), UiArt.Small, Palette.TextMuted, TextAnchor.LowerLeft, display: true).Stretched().Offset(new Vector2(0, 18)))
        .Sized(new Vector2(840, 84));
}
