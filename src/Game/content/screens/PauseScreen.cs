/*
 * Builds the pause panel over a dimmed background and wires it to PauseMenu. The switches and
 * buttons are made first and kept in locals, because each is needed twice: as a child in the
 * layout and as the source of a component for PauseMenu.
 */
using Tovimo.Engine.UI;

/// <summary>The pause screen: the three sound switches, resume and home.</summary>
public static class PauseScreen
{
    public static SceneObject Build()
    {
        var sfx = ScreenTemplates.Switch("Sound Switch");
        var bgm = ScreenTemplates.Switch("Music Switch");
        var vibrate = ScreenTemplates.Switch("Vibration Switch");
        var resume = Ui.Button("Resume", "RESUME", UiIcons.Play).With<PrimaryAction>();
        var home = Ui.Button("Home", "HOME", UiIcons.Home, ButtonStyle.Dark, Ui.SmallButtonSize);

        // Rows are 110 high and placed 120 apart, which leaves 10 between them. Their width of
        // 760, instead of SettingRow's default 840, leaves 80 at each side of the 920 wide panel.
        var panel = Ui.Panel("Panel", new Vector2(920, 1000),
                ScreenTemplates.Title("Title", "PAUSED", UiArt.Title).Placed(Anchors.Top, new Vector2(0, -56), Anchors.Top),
                ScreenTemplates.SettingRow("Sound", UiIcons.Sound, "Sound effects", sfx, 760).Placed(Anchors.Top, new Vector2(0, -230), Anchors.Top),
                ScreenTemplates.SettingRow("Music", UiIcons.Music, "Music", bgm, 760).Placed(Anchors.Top, new Vector2(0, -350), Anchors.Top),
                ScreenTemplates.SettingRow("Vibration", UiIcons.Vibration, "Vibration", vibrate, 760).Placed(Anchors.Top, new Vector2(0, -470), Anchors.Top),
                resume.Placed(Anchors.Bottom, new Vector2(0, 220), Anchors.Bottom),
                home.Placed(Anchors.Bottom, new Vector2(0, 64), Anchors.Bottom))
            .Placed(Anchors.Center, Vector2.Zero);

        return Ui.Screen("Pause", Entrance.Fade, ScreenTemplates.Dim(0.5f), panel)
            .With<PauseMenu>(p =>
            {
                p.togSFX = sfx.Get<ToggleHelper>();
                p.togBGM = bgm.Get<ToggleHelper>();
                p.togVibrate = vibrate.Get<ToggleHelper>();
                p.btnResume = resume.Get<Button>();
                p.btnHome = home.Get<Button>();
            });
    }
}
