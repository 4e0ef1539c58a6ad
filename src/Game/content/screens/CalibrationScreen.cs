/*
 * Builds the calibration screen and hands its controls to a CalibrationMenu, which receives all
 * the references it needs in the final callback. Build first creates the parts that the menu needs
 * as locals, then lays them out in one panel, then wires them. Because the locals are used for the
 * wiring, renaming a node here does not break it.
 */
using Tovimo.Engine.Anim;
using Tovimo.Engine.Audio;
using Tovimo.Engine.UI;

/// <summary>The audio offset's measuring: the beat light, the tap pad, what the taps came to, the offset with its nudges, reset and done.</summary>
public static class CalibrationScreen
{
    public static SceneObject Build()
    {
        var light = Ui.Node("Beat Light", Ui.Image(CalibrationMenu.FlashRest, 90, raycast: false)).Sized(new Vector2(180));
        // TapPad sits on the same object as the Button, and the menu takes both from it.
        var pad = Ui.Button("Tap Pad", "TAP", UiIcons.Tap, ButtonStyle.Primary, new Vector2(640, 220))
            .With<PrimaryAction>().With<TapPad>();
        var status = Ui.Text("Status", "", UiArt.Body, Palette.TextMuted).Sized(new Vector2(840, 130));

        var earlier = Ui.IconButton("Earlier", UiIcons.Left, ButtonStyle.Secondary, 96);
        var later = Ui.IconButton("Later", UiIcons.Right, ButtonStyle.Secondary, 96);
        var amount = Ui.Text("Amount", "0 ms", UiArt.Body * 1.1f, Palette.Text, display: true).Sized(new Vector2(170, 96));
        // The buttons and the amount take 96 + 170 + 96 = 362 of the 380 width, which leaves 9 on
        // each side of the amount.
        var stepper = Ui.Node("Offset Stepper",
                earlier.Placed(Anchors.Left, Vector2.Zero, Anchors.Left),
                amount.Placed(Anchors.Center, Vector2.Zero),
                later.Placed(Anchors.Right, Vector2.Zero, Anchors.Right))
            .Sized(new Vector2(380, 96));

        var reset = Ui.Button("Reset", "RESET", UiIcons.Retry, ButtonStyle.Dark, Ui.SmallButtonSize);
        var done = Ui.Button("Done", "DONE", UiIcons.Check, ButtonStyle.Success, Ui.SmallButtonSize);

        // Rows are placed by hand, measured down from the panel's top, so a taller row means
        // moving those below it. The pad, for example, starts at 600, is 220 high and ends at 820,
        // 30 above the status text.
        var panel = Ui.Panel("Panel", new Vector2(984, 1460),
                ScreenTemplates.Title("Title", "CALIBRATE", UiArt.Heading * 1.2f).Placed(Anchors.Top, new Vector2(0, -56), Anchors.Top),
                Ui.Text("Hint", "Tap on every click as you hear it: Space, A or the pad. The light flashes on the beat as the game keeps it.", UiArt.Body, Palette.TextMuted)
                    .Placed(Anchors.Top, new Vector2(0, -210), Anchors.Top).Sized(new Vector2(840, 120)),
                light.Placed(Anchors.Top, new Vector2(0, -360), Anchors.Top),
                pad.Placed(Anchors.Top, new Vector2(0, -600), Anchors.Top),
                status.Placed(Anchors.Top, new Vector2(0, -850), Anchors.Top),
                ScreenTemplates.SettingRow("Offset", UiIcons.Timer, "Audio offset", stepper).Placed(Anchors.Top, new Vector2(0, -1010), Anchors.Top),
                reset.Placed(Anchors.Bottom, new Vector2(-230, 72), Anchors.Bottom),
                done.Placed(Anchors.Bottom, new Vector2(230, 72), Anchors.Bottom))
            .Placed(Anchors.Center, new Vector2(0, -20));

        return Ui.Screen("Calibration", Entrance.Fade, ScreenTemplates.Dim(0.35f), panel, Obj.Add<AudioSource>())
            .With<CalibrationMenu>(c =>
            {
                c.btnPad = pad.Get<Button>();
                c.pad = pad.Get<TapPad>();
                c.imgFlash = light.Get<Image>();
                c.tmpStatus = status.Get<Label>();
                c.tmpOffset = amount.Get<Label>();
                c.btnEarlier = earlier.Get<Button>();
                c.btnLater = later.Get<Button>();
                c.btnReset = reset.Get<Button>();
                c.btnDone = done.Get<Button>();
                // Finds the AudioSource passed to Ui.Screen above, so that part must stay on the
                // screen's root.
                c.clickSource = c.GetComponent<AudioSource>();
            });
    }
}
