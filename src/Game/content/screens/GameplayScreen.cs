/*
 * Builds the HUD's object tree and connects it to a GameplayMenu. Build creates each widget as a
 * local, passes them to Ui.Screen, and assigns them to the menu's fields in the last callback. The
 * endless tag, the warning and the count-in start inactive, and the ability panel starts at zero
 * scale, so they stay out of sight until something reveals them. Spark makes the emitters for the
 * finish bar, which also start idle.
 */
using Tovimo.Engine.Anim;
using Tovimo.Engine.Render;
using Tovimo.Engine.UI;

/// <summary>The HUD: pause, the level, the progress bar with its stars, the finish bar, the power-up countdown and the warning sign.</summary>
public static class GameplayScreen
{
    /// <summary>
    /// Sets both the bar's width and the stars' positions, so the two stay in step.
    /// </summary>
    public const float ProgressWidth = 640;

    /// <summary>Where each star sits along the progress bar: the shares that earn one, two and three stars.</summary>
    public static readonly float[] StarMarks = [0.34f, 0.67f, 0.96f];

    /// <summary>
    /// Sprites are looked up through Host.Current, so a host must be current when this runs.
    /// </summary>
    public static SceneObject Build()
    {
        var pause = Ui.IconButton("Pause", UiIcons.Pause, size: 120).Placed(Anchors.TopLeft, new Vector2(UiArt.Margin, -UiArt.Margin));
        var level = Ui.Text("Level", "1", UiArt.Heading, Palette.Text, display: true).Placed(Anchors.Top, new Vector2(0, -70), Anchors.Top).Sized(new Vector2(300, 80));
        var levelPill = Ui.Node("Level Pill", Ui.Image(Palette.Panel, 44, raycast: false),
                Ui.Text("Caption", "LEVEL", UiArt.Small * 0.8f, Palette.TextMuted, display: true).Placed(Anchors.Top, new Vector2(0, -10), Anchors.Top).Sized(new Vector2(200, 34)),
                level.Placed(Anchors.Bottom, new Vector2(0, 6), Anchors.Bottom).Sized(new Vector2(200, 70)))
            .Placed(Anchors.Top, new Vector2(0, -UiArt.Margin), Anchors.Top).Sized(new Vector2(200, 120));

        var progress = Ui.ProgressBar("Progress", new Vector2(ProgressWidth, 40), 0f, Palette.Success);
        var stars = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            // The centred pivot puts the middle of each star on its mark: 640 * 0.34 is 217.6 from
            // the bar's left end, the others are at 428.8 and 614.4.
            var star = Ui.Icon($"Star {i + 1}", UiIcons.StarFull, 72).Placed(Anchors.Left, new Vector2(ProgressWidth * StarMarks[i], 0), new Vector2(0.5f, 0.5f));
            // As children of the bar the stars move with it; false keeps their placement relative
            // to the new parent.
            star.Transform.SetParent(progress.Transform, false);
            stars[i] = star.Get<Image>();
            // Every star starts empty. The menu gets the full and the empty sprite below to switch
            // between them.
            stars[i].Sprite = UiArt.Sprite(Host.Current, UiIcons.StarEmpty);
        }
        progress.Placed(Anchors.Top, new Vector2(0, -210), Anchors.Top);
        var endless = Ui.Node("Endless", Ui.Image(Palette.Secondary, 20, raycast: false),
                Ui.Text("Label", "ENDLESS", UiArt.Small * 0.8f, Palette.Text, display: true).Stretched())
            .Placed(Anchors.Top, new Vector2(0, -270), Anchors.Top).Sized(new Vector2(200, 44)).Inactive();

        var warning = Ui.Node("Warning", Ui.Image(Palette.Amber, 28, raycast: false),
                Ui.Icon("Icon", UiIcons.Warning, 64).Placed(Anchors.Left, new Vector2(20, 0), Anchors.Left),
                Ui.Text("Label", "WATCH OUT!", UiArt.Body, Palette.Text, TextAnchor.MiddleLeft, display: true).Placed(Anchors.Left, new Vector2(100, 0), Anchors.Left).Sized(new Vector2(300, 60)))
            .Placed(Anchors.Top, new Vector2(0, -330), Anchors.Top).Sized(new Vector2(420, 88)).Moving(Entrance.Pop).Inactive();

        // The finish bar runs up the right edge; the slider's handle rides its top.
        var finishFill = Ui.Node("Fill", Obj.Add<Image>(i =>
        {
            i.Color = Palette.Gold;
            i.CornerRadius = 18;
            // A filled image is cut off at FillAmount instead of being resized, so 0 shows nothing
            // of it.
            i.Type = ImageType.Filled;
            i.FillMethod = FillMethod.Vertical;
            i.FillAmount = 0f;
            i.RaycastTarget = false;
        })).Stretched(6);
        var handle = Ui.Icon("Handle", UiIcons.StarFull, 64).Placed(Anchors.Bottom, Vector2.Zero, new Vector2(0.5f, 0.5f));
        // The handle's parent is stretched over the whole bar, which gives the handle the bar's
        // full height to travel.
        var handleArea = Ui.Node("Handle Area", handle).Stretched();
        var sparks = Ui.Node("Sparks", Spark(50), Spark(25)).Placed(Anchors.Top, new Vector2(0, -10), Anchors.Top).Sized(new Vector2(40));
        var finishBar = Ui.Node("Finish Bar",
                Ui.Image(Palette.Shade.WithAlpha(0.8f), 24, raycast: false),
                finishFill, handleArea, sparks,
                Ui.Icon("Flag", UiIcons.Trophy, 64).Placed(Anchors.Top, new Vector2(0, 60), Anchors.Bottom),
                Obj.Add<Slider>(s =>
                {
                    s.Direction = SliderDirection.BottomToTop;
                    // The slider only displays a value; the player cannot drag it.
                    s.Interactable = false;
                    s.HandleRect = RectTransform.Of(handle);
                }))
            .Placed(Anchors.Right, new Vector2(-UiArt.Margin - 10, -60), Anchors.Right).Sized(new Vector2(48, 700));

        var abilityIcon = Ui.Icon("Icon", UiIcons.Monster, 88).Placed(Anchors.Left, new Vector2(28, 0), Anchors.Left);
        var duration = Ui.Text("Duration", "5s", UiArt.Heading, Palette.Text, TextAnchor.MiddleLeft, display: true)
            .Placed(Anchors.Left, new Vector2(136, 0), Anchors.Left).Sized(new Vector2(150, 80));
        var ability = Ui.Node("Ability",
                Ui.Image(Palette.Panel, 48, raycast: false),
                Ui.Icon("Timer", UiIcons.Timer, 40, Palette.TextMuted).Placed(Anchors.TopRight, new Vector2(-18, -14), Anchors.TopRight),
                abilityIcon, duration,
                ScreenTemplates.PopStates(null))
            .Placed(Anchors.BottomRight, GameplayMenu.ABILITY_PANEL_POSITION, new Vector2(0.5f, 0.5f)).Sized(new Vector2(300, 140));
        // Hidden by scale and not by deactivation, so the panel's Animator stays on an active
        // object. The centred pivot above makes it grow from its middle.
        ability.Transform.LocalScale = new Vector3(0f, 0f, 1f);

        // The 3-2-1 before the road moves again after a pause or a revive.
        var countIn = ScreenTemplates.Title("Count In", "3", 260, Palette.Text, width: 600).Placed(Anchors.Center, new Vector2(0, 260)).Inactive();

        // The HUD hides sooner than a hand-over: it closes at once.
        return Ui.Screen("Gameplay", Entrance.Fade, pause, levelPill, progress, endless, warning, finishBar, ability, countIn).WithoutCloseLead()
            .With<GameplayMenu>(g =>
            {
                g.btnPause = pause.Get<Button>();
                g.tmpLevelCount = level.Get<Label>();
                g.levelBadge = levelPill;
                g.endlessBar = endless;
                g.iconStar = stars;
                // Looked up by name inside the progress bar, because Ui.ProgressBar creates the
                // node itself. The name here must match the one given there.
                g.fillBar = progress.Find<Image>("Fill");
                g.fillBar.FillAmount = 0f;
                // This Animator is the one on the screen's root; the next one belongs to the
                // ability panel alone.
                g.animGameplay = g.GetComponent<Animator>();
                g.animAbility = ability.Get<Animator>();
                g.imgAbility = abilityIcon.Get<Image>();
                g.sprMonsterAbility = UiArt.Sprite(Host.Current, UiIcons.Monster);
                g.sprHeliAbility = UiArt.Sprite(Host.Current, UiIcons.Heli);
                g.sprMissilesAbility = UiArt.Sprite(Host.Current, UiIcons.Missiles);
                g.tmpDuration = duration.Get<Label>();
                g.sprStarEarned = UiArt.Sprite(Host.Current, UiIcons.StarFull);
                g.sprStarGrey = UiArt.Sprite(Host.Current, UiIcons.StarEmpty);
                g.objWarning = warning;
                // The fill image and the slider are separate: the slider has only a handle to
                // move. Both need the same share for the star to ride the top of the gold.
                g.fillBarFinish = finishFill.Get<Image>();
                // Inactive emitters are included, so the array holds both sparks whatever their
                // state at this point.
                g.vfxBar = sparks.GetComponentsInChildren<ParticleEmitter>(includeInactive: true);
                g.fillBarFin = finishBar.Get<Slider>();
                g.countIn = countIn;
                // The HUD parts grouped for hiding in the finale. Pause, the ability panel and the
                // count-in are not among them.
                g.finaleHidden = [levelPill, progress, finishBar];
            });
    }

    /// <summary>Golden sparks thrown up from the top of the finish bar while a finish point is scored.</summary>
    private static SceneObject Spark(float speed) =>
        Ui.Node("Spark", Obj.Add<ParticleEmitter>(e =>
        {
            // With a rate of 0 the emitter gives off no steady stream until the rate is raised.
            e.EmissionRate = 0f;
            e.LifetimeMin = 0.3f;
            e.LifetimeMax = 0.6f;
            // The two sparks are built with 50 and 25, so one flies at 200 to 400 and the other at
            // 100 to 200, which spreads them over different heights.
            e.SpeedMin = speed * 4f;
            e.SpeedMax = speed * 8f;
            e.SizeMin = 10f;
            e.SizeMax = 20f;
            e.EndSizeFactor = 0.2f;
            e.StartColor = Palette.Gold;
            e.ConeAngle = 35f;
            e.Additive = true;
            // Sparks are simulated relative to the bar and move along with it. The turn of -90
            // degrees about x below points the cone up the screen.
            e.WorldSpace = false;
        })).Stretched().At(Vector3.Zero, new Vector3(-90f, 0f, 0f));
}
