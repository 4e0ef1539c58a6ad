/*
 * Puts a showcase screen into the host's template registry under a fixed path. Register hands over
 * Build as the factory, and Build composes the widgets through Ui, calling Row for the two switch
 * lines of the settings panel. Coins, stars, progress and song texts are literals, so no game
 * state is read and no click handler is attached here.
 */
using Tovimo.Engine.UI;

/// <summary>Every widget of the interface kit on one screen, to judge the kit's look in a real window.</summary>
public static class UiKitSample
{
    public const string Path = "UI/KitSample";

    public static void Register(Host host) => host.Templates.Register(Path, Build);

    /// <summary>
    /// Offsets count upwards, so widgets anchored to the top take negative y and those anchored to
    /// the bottom positive y. Positions are set by hand with no layout pass: changing one widget's
    /// height means moving those below it. The panel's 984 is the 1080 canvas less two 48 margins,
    /// written out, so it does not follow UiArt.Margin.
    /// </summary>
    public static SceneObject Build() =>
        Ui.Screen("Kit Sample", Entrance.Fade,
            Ui.CoinCounter("Coins", 1250).Placed(Anchors.TopRight, new Vector2(-UiArt.Margin, -UiArt.Margin)),
            Ui.IconButton("Pause", UiIcons.Pause).Placed(Anchors.TopLeft, new Vector2(UiArt.Margin, -UiArt.Margin)),
            Ui.Text("Title", "LEVEL 7", UiArt.Title, display: true).Placed(Anchors.Top, new Vector2(0, -220)),
            Ui.StarRow("Stars", 2).Placed(Anchors.Top, new Vector2(0, -360)),
            Ui.ProgressBar("Progress", new Vector2(720, 44), 0.64f).Placed(Anchors.Top, new Vector2(0, -520)),
            Ui.Panel("Settings", new Vector2(984, 420),
                Ui.Text("Heading", "SETTINGS", UiArt.Heading, display: true).Placed(Anchors.Top, new Vector2(0, -40)),
                Row("Music", UiIcons.Music, true, -150),
                Row("Vibration", UiIcons.Vibration, false, -290)).Placed(Anchors.Top, new Vector2(0, -620)),
            Ui.ListRow("Song", "Neon Highway", "Medium · 128 BPM", UiIcons.Music, Ui.StarRow("Stars", 3, size: 64, spacing: 8))
                .Placed(Anchors.Top, new Vector2(0, -1080)),
            Ui.ListRow("Locked", "Desert Drift", "Watch a video to unlock", UiIcons.Lock,
                Ui.Button("Unlock", null, UiIcons.Video, ButtonStyle.Secondary, new Vector2(200, 112))).Placed(Anchors.Top, new Vector2(0, -1280)),
            Ui.Button("Shop", "SHOP", UiIcons.Shop, ButtonStyle.Secondary, Ui.SmallButtonSize).Placed(Anchors.Bottom, new Vector2(-230, 300)),
            Ui.Button("Settings Button", null, UiIcons.Settings, ButtonStyle.Dark, new Vector2(120)).Placed(Anchors.Bottom, new Vector2(100, 300)),
            Ui.Button("Play", "PLAY", UiIcons.Play).Placed(Anchors.Bottom, new Vector2(0, 120)));

    /// <summary>
    /// The name serves as both object name and visible label. Rows are 110 tall, so the callers'
    /// -150 and -290, 140 apart, leave 30 between them.
    /// </summary>
    private static SceneObject Row(string name, string icon, bool on, float y) =>
        Ui.Node(name,
            Ui.Icon("Icon", icon, 72).Placed(Anchors.Left, new Vector2(56, 0), Anchors.Left),
            Ui.Text("Label", name, UiArt.Body, align: TextAnchor.MiddleLeft).Placed(Anchors.Left, new Vector2(156, 0), Anchors.Left).Sized(new Vector2(500, 60)),
            Ui.Switch("Switch", on).Placed(Anchors.Right, new Vector2(-56, 0), Anchors.Right))
        .Placed(Anchors.Top, new Vector2(0, y), Anchors.Top).Sized(new Vector2(984, 110));
}
