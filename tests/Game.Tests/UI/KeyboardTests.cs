using Tovimo.Engine;
using Tovimo.Engine.UI;
using Tovimo.Zentrik.Local;

namespace Game.Tests.UI;

/// <summary>Every screen played without the mouse: a key shows the focus, arrows move it, Enter presses.</summary>
public class KeyboardTests
{
    private static MenuNavigator Navigator(Screens s) => s.Host.FindFirst<MenuNavigator>()!;

    private static bool Under(Transform t, Transform root)
    {
        for (var p = t; p is not null; p = p.Parent)
            if (ReferenceEquals(p, root)) return true;
        return false;
    }

    [Theory]
    // Enter on a screen presses its main action (the focus starts there).
    [InlineData(MENU.MAIN, new[] { MENU.SONGSELECT })]
    [InlineData(MENU.QUIT, new[] { MENU.MAIN })]
    [InlineData(MENU.SETTINGS, new[] { MENU.MAIN })]
    [InlineData(MENU.PAUSE, new[] { MENU.GAMEPLAY })]
    [InlineData(MENU.LOSE, new[] { MENU.GAMEPLAY, MENU.TUTORIAL })]
    [InlineData(MENU.REVIVE, new[] { MENU.LOSE })]
    [InlineData(MENU.WIN, new[] { MENU.SONGSELECT })]
    [InlineData(MENU.SHOP, new[] { MENU.MAIN })]
    public void Enter_PressesTheFocusedAction(MENU screen, MENU[] after)
    {
        using var s = new Screens(AdFill.Never);
        var ui = s.UI;
        switch (screen)
        {
            case MENU.QUIT: s.Press(Key.Escape); break;
            case MENU.SETTINGS: s.ClickThrough(ui.menuMain.btnSettings!); break;
            case MENU.SHOP: s.ClickThrough(ui.menuMain.btnShop!); break;
            case MENU.PAUSE:
                s.StartRun();
                s.Press(Key.Escape);
                break;
            case MENU.LOSE or MENU.REVIVE or MENU.WIN: s.Ended(screen == MENU.WIN ? 1f : 0.5f, 100, screen); break;
        }
        s.Wait(0.5);
        Assert.Equal(screen, ui.activeMenu);

        // The focus shows before any key, so Enter never presses something unseen; after the
        // mouse it waits for a key, and that first key only shows it.
        if (screen is MENU.SETTINGS or MENU.SHOP or MENU.PAUSE)
        {
            Assert.Null(Navigator(s).Focused);
            s.Press(Key.Tab);
        }
        var focused = Navigator(s).Focused;
        Assert.NotNull(focused);
        Assert.True(Under(focused!.Transform, ui.ScreenObject(screen)!.Transform), $"the focus is on {focused.SceneObject.Name}, not on the screen");
        Assert.True(s.Host.FindObject("Focus")!.ActiveSelf, "no visible focus");

        s.Press(Key.Enter);
        s.Wait(1.5);
        Assert.True(s.Until(() => !ui.InTransition, 15));
        s.Wait(0.5);
        Assert.Equal(after, s.Open());
    }

    [Fact]
    public void Arrows_MoveTheFocus_ThroughTheSongListToAPlayButton()
    {
        using var s = new Screens();
        s.WaitForCatalog();
        s.Press(Key.Enter);
        s.Wait(0.5);
        Assert.Equal([MENU.SONGSELECT], s.Open());
        var nav = Navigator(s);
        // The focus starts on a song's play button, never on the way back.
        SongButton? Row() => nav.Focused?.GetComponentInParent<SongButton>();
        var row = Row();
        Assert.NotNull(row);
        Assert.Same(row!.playGame, nav.Focused);
        // Down steps to another row, Up back; Left moves to the row itself, Right to its play button.
        s.Press(Key.Down);
        Assert.NotSame(row, Row());
        s.Press(Key.Up);
        Assert.Same(row, Row());
        s.Press(Key.Left);
        Assert.Same(row.playSong, nav.Focused);
        s.Press(Key.Right);
        Assert.Same(row.playGame, nav.Focused);
        s.Press(Key.Enter);
        s.Wait(0.5);
        Assert.Equal(row.song_data.id, s.Game.selectedSong);
        Assert.Equal([MENU.GAMEPLAY, MENU.TUTORIAL], s.Open());

        // The tap-to-start screen takes Enter too, and the run begins.
        s.Press(Key.Enter);
        Assert.True(s.UntilWall(() => s.Game.IsGameplay, 30));
    }

    [Fact]
    public void Arrows_ReachEverySettingsSwitch_AndTheGamepadWorksAsTheKeys()
    {
        using var s = new Screens();
        var settings = s.UI.menuSettings;
        s.Press(Key.GamepadA);
        s.Wait(0.5);
        // The gamepad's A pressed Play; its B is the back key.
        Assert.Equal([MENU.SONGSELECT], s.Open());
        s.Press(Key.GamepadB);
        s.Wait(0.5);
        s.ClickThrough(s.UI.menuMain.btnSettings!);
        s.Press(Key.Down);
        s.Press(Key.Up);
        Assert.Same(settings.togReducedFlashing!.myButton, Navigator(s).Focused);
        s.Press(Key.Enter);
        Assert.True(DisplaySettings.For(s.Host).ReducedFlashing);
        for (int i = 0; i < 9; i++) s.Press(Key.GamepadUp);
        Assert.Same(settings.togSFX!.myButton, Navigator(s).Focused);
        s.Press(Key.GamepadA);
        Assert.False(s.Game.Sound);

        // The mouse takes over: the ring goes.
        s.Click(settings.togBGM!.myButton!);
        Assert.Null(Navigator(s).Focused);
    }

    [Fact]
    public void WhileAnAdIsUp_NoKeyReachesTheScreensBeneath_AndTheBackKeyClosesItOnceItMay()
    {
        using var s = new Screens(AdFill.Always);
        s.WaitForCatalog();
        s.Press(Key.Enter);
        s.Wait(0.5);
        Assert.Equal([MENU.SONGSELECT], s.Open());
        Assert.True(s.Until(() => s.Ads.IsInterstitialReady(), 10));
        s.Ads.ShowInterstitial();
        s.Host.Step(2);
        var overlay = s.Ads.Overlay!;
        Assert.False(overlay.CanClose);

        // Before it may close, the keys neither close it nor walk the screens beneath.
        foreach (var key in new[] { Key.Escape, Key.Escape, Key.Escape, Key.Enter, Key.Down, Key.GamepadB })
        {
            s.Press(key);
            s.Wait(0.4);
        }
        Assert.False(overlay.IsClosed);
        Assert.Equal([MENU.SONGSELECT], s.Open());
        Assert.Equal(MENU.SONGSELECT, s.UI.activeMenu);
        Assert.False(s.Host.FindObject("Focus")!.ActiveSelf, "the focus ring shows under the ad");

        // Once it may, one back key closes it and is spent there.
        Assert.True(s.Until(() => overlay.CanClose, 10));
        s.Press(Key.Escape);
        Assert.True(overlay.IsClosed);
        s.Wait(0.5);
        Assert.Equal([MENU.SONGSELECT], s.Open());
    }

    /// <summary>Whether the ring's drawn triangles (those in its colour over its box) cover a window point.</summary>
    private static bool RingCovers(Screens s, Rect box, System.Numerics.Vector2 p)
    {
        var list = UIContext.For(s.Host).BuildDrawList();
        var vertices = list.Vertices;
        foreach (var c in list.Commands)
        {
            if (c.Kind != UICommandKind.Triangles || c.Color != MenuNavigator.RING_COLOR) continue;
            if (MathF.Abs(c.Bounds.X - box.X) > 1 || MathF.Abs(c.Bounds.Width - box.Width) > 1) continue;
            for (int i = c.FirstVertex; i + 2 < c.FirstVertex + c.VertexCount; i += 3)
            {
                var (a, b, d) = (vertices[i].Position, vertices[i + 1].Position, vertices[i + 2].Position);
                static float Side(System.Numerics.Vector2 p, System.Numerics.Vector2 q, System.Numerics.Vector2 r) => (p.X - r.X) * (q.Y - r.Y) - (q.X - r.X) * (p.Y - r.Y);
                float d1 = Side(p, a, b), d2 = Side(p, b, d), d3 = Side(p, d, a);
                bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
                if (MathF.Abs(Side(a, b, d)) > 1e-3f && !(neg && pos)) return true;
            }
        }
        return false;
    }

    [Fact]
    public void TheRing_IsRoundOnARoundButton_ReachesUnaffordableUpgrades_AndGoesWhileTheScreenLeaves()
    {
        using var s = new Screens();
        var menu = s.UI.menuMain;
        var nav = Navigator(s);
        s.Game.Money = 0;
        menu.SetActive(true);
        s.Wait(0.5);

        // An upgrade too dear for the balance is reached (the player reads its price); Enter buys nothing.
        Assert.False(menu.btnHelicar!.IsInteractable());
        for (int i = 0; i < 12 && nav.Focused != menu.btnHelicar; i++) s.Press(Key.Tab);
        Assert.Same(menu.btnHelicar, nav.Focused);
        int level = s.Game.userdata.upgradeHeli;
        s.Press(Key.Enter);
        Assert.Equal(level, s.Game.userdata.upgradeHeli);

        // On the round settings button the ring is a circle: its band, not the square's corner nor the middle.
        for (int i = 0; i < 12 && nav.Focused != menu.btnSettings; i++) s.Press(Key.Tab);
        Assert.Same(menu.btnSettings, nav.Focused);
        var ring = RectTransform.Of(s.Host.FindObject("Focus")!);
        var box = ring.Canvas!.CanvasToScreen(ring.CanvasRect);
        float band = MenuNavigator.RING_WIDTH * 0.5f * box.Width / ring.CanvasRect.Width;
        Assert.True(RingCovers(s, box, new System.Numerics.Vector2(box.Center.X, box.Y + band)), "no ring along the top");
        Assert.False(RingCovers(s, box, new System.Numerics.Vector2(box.X + band, box.Y + band)), "the ring has square corners");
        Assert.False(RingCovers(s, box, box.Center), "the ring is filled");

        // Play leaves the menu: no ring over the closing screen.
        for (int i = 0; i < 12 && nav.Focused != menu.btnPlay; i++) s.Press(Key.Tab);
        s.Press(Key.Enter);
        Assert.True(menu.IsLeaving);
        Assert.False(s.Host.FindObject("Focus")!.ActiveSelf, "the ring stays over the closing screen");
    }
}
