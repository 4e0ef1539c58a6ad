using Tovimo.Engine.Anim;
using Tovimo.Engine.UI;

/// <summary>
/// The screens under <see cref="Const.UI_PATH"/> and the song list's row, each built
/// once from the interface kit and wired to its component here.
/// </summary>
public static class ScreenTemplates
{
    public const string SongRowName = "SongRow";

    /// <summary>The game's one name: the window's title and the README's.</summary>
    public const string GameName = "Tovimo Drive";

    /// <summary>The game's name on the title screens.</summary>
    public static readonly string GameTitle = GameName.ToUpperInvariant();

    public static readonly (string Name, Func<SceneObject> Build)[] Screens =
    [
        ("Loading", LoadingScreen.Build),
        ("Main", MainScreen.Build),
        ("Settings", SettingsScreen.Build),
        ("Pause", PauseScreen.Build),
        ("Win", WinScreen.Build),
        ("Lose", LoseScreen.Build),
        ("Revive", ReviveScreen.Build),
        ("Shop", ShopScreen.Build),
        ("Quit", QuitScreen.Build),
        ("Gameplay", GameplayScreen.Build),
        ("SongSelection", SongScreen.Build),
        ("Transition", TransitionScreen.Build),
        ("Tutorial", TutorialScreen.Build),
        ("Calibration", CalibrationScreen.Build),
    ];

    public static void Register(Host host)
    {
        host.RegisterFamily(Families.Of(host).Screens, s => Const.UI_PATH + s.Name, s => s.Build());
        host.Templates.Register(Const.UI_PATH + SongRowName, SongScreen.BuildRow);
    }

    /// <summary>The menu manager and the keyboard focus on the scene's canvas.</summary>
    public static void Install(Host host, SceneObject canvas)
    {
        var ring = FocusRing();
        ring.Transform.SetParent(canvas.Transform, false);
        Obj.Create("UI",
            Obj.Add<UIManager>(ui =>
            {
                ui.canvas = canvas.Transform;
                ui.sprBtnToggleOn = UiArt.Sprite(host, UiFrames.SwitchOn);
                ui.sprBtnToggleOff = UiArt.Sprite(host, UiFrames.SwitchOff);
            }),
            Obj.Add<MenuNavigator>(n =>
            {
                n.ring = RectTransform.Of(ring);
                n.ringImage = ring.GetComponent<Image>();
            }));
    }

    /// <summary>An outline round the focused widget, in the coin colour; the navigator rounds it as the widget.</summary>
    private static SceneObject FocusRing() =>
        Ui.Node("Focus", Obj.Add<Image>(i =>
        {
            i.Color = MenuNavigator.RING_COLOR;
            i.OutlineWidth = MenuNavigator.RING_WIDTH;
            i.RaycastTarget = false;
        })).Inactive();

    // ---- Parts the screens share ------------------------------------------------------------

    /// <summary>A full-screen shade behind a dialog or panel, taking the pointer.</summary>
    public static SceneObject Dim(float alpha = 0.55f) => Ui.Node("Dim", Ui.Image(Color.Black.WithAlpha(alpha))).Stretched();

    /// <summary>The dark rim titles and pop-ups get so they read over a bright sky.</summary>
    public static readonly Color TitleRim = Palette.NightSky.WithAlpha(0.8f);

    /// <summary>
    /// A title in the display face on one line, rimmed in dark with a soft shadow under it, so it
    /// reads over the sky as well as over a panel.
    /// </summary>
    public static SceneObject Title(string name, string text, float size = UiArt.Title, Color? color = null, float width = 1000)
    {
        var shadow = Ui.Text("Shadow", text, size, Color.Black.WithAlpha(0.35f), display: true).Stretched().Offset(new Vector2(0, -size * 0.07f));
        var face = Ui.Text("Face", text, size, color ?? Palette.Text, display: true).Stretched();
        foreach (var label in new[] { shadow.Get<Label>(), face.Get<Label>() })
        {
            label.FitOneLine = true;
            label.OutlineWidth = MathF.Max(3f, size * 0.05f);
        }
        face.Get<Label>().OutlineColor = TitleRim;
        shadow.Get<Label>().OutlineColor = Color.Black.WithAlpha(0.35f);
        return Ui.Node(name, shadow, face).Sized(new Vector2(width, size * 1.3f));
    }

    /// <summary>The text a title shows: its face and its shadow together.</summary>
    public static void SetTitle(SceneObject title, string text)
    {
        foreach (var label in title.GetComponentsInChildren<Label>(includeInactive: true)) label.Text = text;
    }

    /// <summary>
    /// An on/off switch drawn as a button: the track (its sprite follows the state) and a knob
    /// on the left when off, on the right when on.
    /// </summary>
    public static SceneObject Switch(string name)
    {
        var size = new Vector2(184, 96);
        var track = Ui.Node("Track", Ui.Image(ToggleColors.Off, size.Y * 0.5f)).Stretched();
        SceneObject Knob(string knobName, float x) =>
            Ui.Node(knobName, Ui.Sprite(UiFrames.SwitchKnob)).Placed(Anchors.Center, new Vector2(x, 0)).Sized(new Vector2(88));
        var left = Knob("Knob Off", -44);
        var right = Knob("Knob On", 44).Inactive();
        var root = Ui.Node(name, track, left, right,
            Obj.Add<Button>(b => b.TargetGraphic = track.GetComponent<Image>()),
            Obj.Add<PressFeel>(p => p.PressedScale = 0.95f));
        root.With<ToggleHelper>(t =>
        {
            t.imgButton = track.GetComponent<Image>();
            t.objKnobLeft = left;
            t.objKnobRight = right;
            t.myButton = root.GetComponent<Button>();
        });
        return root.Sized(size);
    }

    /// <summary>A row of a settings panel: icon, label and, at the right, its control.</summary>
    public static SceneObject SettingRow(string name, string icon, string label, SceneObject control, float width = 840) =>
        Ui.Node(name,
            Ui.Icon("Icon", icon, 72).Placed(Anchors.Left, new Vector2(0, 0), Anchors.Left),
            Ui.Text("Label", label, UiArt.Body * 1.1f, align: TextAnchor.MiddleLeft).Placed(Anchors.Left, new Vector2(100, 0), Anchors.Left).Sized(new Vector2(480, 64)),
            control.Placed(Anchors.Right, Vector2.Zero, Anchors.Right))
        .Sized(new Vector2(width, 110));

    /// <summary>A button whose label the screen sets (a cycling option such as the frame-rate cap).</summary>
    public static SceneObject OptionButton(string name) =>
        Ui.Button(name, "60 fps", null, ButtonStyle.Secondary, new Vector2(260, 96));

    /// <summary>A row of three star slots: an empty star each, with the full one as a child shown when earned.</summary>
    public static (SceneObject Row, SceneObject[] Full) StarSlots(string name, float size, float spacing, float popDelay = 0f, float stagger = 0f)
    {
        var full = new SceneObject[3];
        var row = Ui.Node(name).Sized(new Vector2(3 * size + 2 * spacing, size));
        for (int i = 0; i < 3; i++)
        {
            // The middle star sits a little higher and larger, the way a podium reads.
            float s = i == 1 ? size * 1.15f : size;
            float y = i == 1 ? size * 0.12f : 0f;
            full[i] = Ui.Icon("Full", UiIcons.StarFull, s).Stretched().Moving(Entrance.Pop, popDelay + stagger * i);
            var slot = Ui.Node($"Star {i + 1}", Ui.Sprite(UiIcons.StarEmpty), full[i])
                .Placed(Anchors.Left, new Vector2(i * (size + spacing) + (size - s) * 0.5f, y), Anchors.Left).Sized(new Vector2(s));
            slot.Transform.SetParent(row.Transform, false);
        }
        return (row, full);
    }

    /// <summary>A coin icon and an amount in the display face ("+450").</summary>
    public static (SceneObject Root, Label Amount) Reward(string name, float size = 96)
    {
        var amount = Ui.Text("Amount", "+0", size, Palette.Coin, TextAnchor.MiddleLeft, display: true)
            .Placed(Anchors.Left, new Vector2(size * 1.2f, 0), Anchors.Left).Sized(new Vector2(520, size * 1.3f));
        var root = Ui.Node(name,
            Ui.Icon("Coin", UiIcons.Coin, size).Placed(Anchors.Left, Vector2.Zero, Anchors.Left),
            amount).Sized(new Vector2(size * 1.2f + 520, size * 1.3f));
        return (root, amount.GetComponent<Label>()!);
    }

    /// <summary>Coins that fly from the middle of the screen to the balance during a payout.</summary>
    public static (SceneObject Root, RectTransform[] Coins) FlyingCoins(int count = CoinPayout.COINS)
    {
        var root = Ui.Node("Flying Coins").Stretched();
        var coins = new RectTransform[count];
        for (int i = 0; i < count; i++)
        {
            var coin = Ui.Icon($"Coin {i + 1}", UiIcons.Coin, 88).Placed(Anchors.Center, Vector2.Zero).Inactive();
            coin.Transform.SetParent(root.Transform, false);
            coins[i] = RectTransform.Of(coin);
        }
        return (root, coins);
    }

    /// <summary>A label button without a face (a quiet "No thanks").</summary>
    public static SceneObject TextButton(string name, string label, float width = 520) =>
        Ui.Node(name,
            Ui.Image(Color.White.WithAlpha(0.001f), 40),
            Ui.Text("Label", label, UiArt.Body, Palette.TextMuted, display: true).Stretched(),
            Obj.Add<Button>(),
            Obj.Add<PressFeel>()).Sized(new Vector2(width, 96));

    public static T Get<T>(this SceneObject obj) where T : class => obj.GetComponent<T>() ?? throw new InvalidOperationException($"{obj.Name} has no {typeof(T).Name}");

    public static T Find<T>(this SceneObject obj, string path) where T : class =>
        (obj.Transform.Find(path) ?? throw new InvalidOperationException($"{obj.Name} has no {path}")).SceneObject.Get<T>();

    /// <summary>A state table for a panel that pops in and out on real time ("Show", "Hide").</summary>
    public static Part PopStates(string? defaultState) => Obj.Animator(defaultState, true,
        (ScreenStates.SHOW, (s, o) => s.Scale(o.Transform, new Vector3(0.6f, 0.6f, 1f), Vector3.One, 0.25f, Ease.OutBack)),
        (ScreenStates.HIDE, (s, o) => s.Scale(o.Transform, Vector3.One, new Vector3(0f, 0f, 1f), 0.2f, Ease.InCubic)));
}
