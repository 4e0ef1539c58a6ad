/*
 * Builds the quit dialog and passes its buttons to QuitMenu; staying is the primary action and
 * quitting takes the dark style, so the default choice keeps the player in.
 */
using Tovimo.Engine.UI;

/// <summary>The quit dialog.</summary>
public static class QuitScreen
{
    public static SceneObject Build()
    {
        var no = Ui.Button("No", "KEEP PLAYING", UiIcons.Play, ButtonStyle.Primary).With<PrimaryAction>();
        var yes = Ui.Button("Yes", "QUIT", UiIcons.Exit, ButtonStyle.Dark);
        return Ui.Dialog("Quit", "LEAVING ALREADY?", "Your coins, cars and stars are saved.", no, yes)
            .With<QuitMenu>(q =>
            {
                q.btnYes = yes.Get<Button>();
                q.btnNo = no.Get<Button>();
            });
    }
}
