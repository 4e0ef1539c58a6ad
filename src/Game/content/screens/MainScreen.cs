/*
 * Builds the home screen and hands its parts to MainMenu. Build calls Card once per upgrade, and
 * each call returns an UpgradeCard record so the three sets of images, labels and buttons can be
 * unpacked into MainMenu's parallel fields. The index passed to Card decides both the card's place
 * in the row and its entrance delay. Sprites are loaded through Host.Current, so a host must be
 * current when Build runs.
 */
using Tovimo.Engine.UI;

/// <summary>The home screen: title, coins, the three upgrade cards, play, shop and settings.</summary>
public static class MainScreen
{
    /// <summary>Prices of levels 2 to 5 of each upgrade, at the index of the level they leave.</summary>
    public static readonly int[] UpgradePrices = [300, 700, 1500, 3000];

    /// <summary>
    /// Carries one card's parts from Card to Build. Picture is the large badge icon and Icon the
    /// small one beside the level; they share a type, as do Level and Cost, so swapping two in the
    /// constructor call would still compile.
    /// </summary>
    private record UpgradeCard(SceneObject Root, Button Button, Image Picture, Image Icon, Label Level, Label Cost, SceneObject Notif, MainMenu.UpgradeLook Look);

    public static SceneObject Build()
    {
        var coins = Ui.CoinCounter("Coins", 0).Placed(Anchors.TopRight, new Vector2(-UiArt.Margin, -UiArt.Margin));
        var settings = Ui.IconButton("Settings", UiIcons.Settings).Placed(Anchors.TopLeft, new Vector2(UiArt.Margin, -UiArt.Margin));
        var title = ScreenTemplates.Title("Title", ScreenTemplates.GameTitle, 128).Placed(Anchors.Top, new Vector2(0, -250)).Moving(Entrance.SlideDown, 0.05f);
        var tagline = ScreenTemplates.Title("Tagline", "STEER TO THE BEAT", UiArt.Body).Placed(Anchors.Top, new Vector2(0, -400));

        // The indexes must run 0, 1, 2 without gaps: Card turns them into left edges at 0, 336 and
        // 672. With a width of 300 the last card ends at 972, the width given to the Upgrades node
        // below (3 * 300 + 2 * 36).
        var heli = Card("Heli", "FLYING", UiIcons.Heli, Palette.Flying, 0);
        var monster = Card("Monster", "MONSTER", UiIcons.Monster, Palette.Monster, 1);
        var missiles = Card("Missiles", "MISSILES", UiIcons.Missiles, Palette.Missiles, 2);
        var upgrades = Ui.Node("Upgrades",
            ScreenTemplates.Title("Heading", "UPGRADES", UiArt.Small * 1.2f).Placed(Anchors.Top, new Vector2(0, 16), Anchors.Bottom),
            heli.Root, monster.Root, missiles.Root)
            .Placed(Anchors.Bottom, new Vector2(0, 360), Anchors.Bottom).Sized(new Vector2(3 * 300 + 2 * 36, 340));

        // Play sits on the centre line, and the shop button's offset is worked out from it: half
        // of both widths plus the gap, which leaves exactly UiArt.Gap between their edges. Another
        // size for play would need that sum changed too.
        var play = Ui.Button("Play", "PLAY", UiIcons.Play).Placed(Anchors.Bottom, new Vector2(0, 150)).With<PrimaryAction>();
        // Beside play, so it stays with the menu's buttons on a wide window too.
        var shop = Ui.IconButton("Shop", UiIcons.Car, ButtonStyle.Secondary)
            .Placed(Anchors.Bottom, new Vector2(-(Ui.ButtonSize.X + Ui.IconButtonSize.X) * 0.5f - UiArt.Gap, 156));

        // Reads Host.Current at each call, not once when the lambda is made.
        var sprite = (string path) => UiArt.Sprite(Host.Current, path);
        return Ui.Screen("Main", Entrance.Fade, title, tagline, settings, coins, upgrades, play, shop)
            .With<MainMenu>(m =>
            {
                // Both fields get the same sprite, so the upgradable and the non-grey picture look
                // alike; the two lines below do the same for the other upgrades.
                m.sprUpgradable = m.sprMonsterNonGrey = sprite(UiIcons.Monster);
                m.sprUpgradableHeli = m.sprHeliNonGrey = sprite(UiIcons.Heli);
                m.sprUpgradableMissiles = m.sprMissilesNonGrey = sprite(UiIcons.Missiles);
                (m.imgHelicar, m.iconHeli, m.tmpLevelHeli, m.tmpCostHeli, m.objNotifHeli, m.btnHelicar) = (heli.Picture, heli.Icon, heli.Level, heli.Cost, heli.Notif, heli.Button);
                (m.imgMonstercar, m.iconMonster, m.tmpLevelMonster, m.tmpCostMonster, m.objNotifMonster, m.btnMonstercar) = (monster.Picture, monster.Icon, monster.Level, monster.Cost, monster.Notif, monster.Button);
                (m.imgMissilesCar, m.iconMissiles, m.tmpLevelMissiles, m.tmpCostMissiles, m.objNotifMissiles, m.btnMissiles) = (missiles.Picture, missiles.Icon, missiles.Level, missiles.Cost, missiles.Notif, missiles.Button);
                (m.lookHeli, m.lookMonster, m.lookMissiles) = (heli.Look, monster.Look, missiles.Look);
                // The spread makes a new array for each upgrade, so a change to one of them
                // reaches neither the other two nor the shared UpgradePrices.
                m.costHelis = [.. UpgradePrices];
                m.costMonsters = [.. UpgradePrices];
                m.costMissiles = [.. UpgradePrices];
                m.btnShop = shop.Get<Button>();
                m.btnSettings = settings.Get<Button>();
                m.btnPlay = play.Get<Button>();
                m.coinCounter = coins.Get<CoinCounter>();
                m.txtCoin = coins.Find<Label>("Number");
            });
    }

    /// <summary>An upgrade card: the power-up's badge, its name, level and the price of the next level.</summary>
    private static UpgradeCard Card(string name, string label, string icon, Color color, int index)
    {
        // Build repeats these numbers when it sizes the Upgrades node, and the 36 gap below as
        // well, so change them together.
        var size = new Vector2(300, 340);
        var badge = Ui.Node("Badge", Ui.Image(color, 56, raycast: false),
            Ui.Icon("Picture", icon, 96).Placed(Anchors.Center, Vector2.Zero))
            .Placed(Anchors.Top, new Vector2(0, -28), Anchors.Top).Sized(new Vector2(140));
        var level = Ui.Text("Level", "Lvl. 1", UiArt.Small, Palette.TextMuted, TextAnchor.MiddleLeft, display: true)
            .Placed(Anchors.Center, new Vector2(30, -58)).Sized(new Vector2(150, 44));
        var levelIcon = Ui.Icon("Icon", icon, 40, Palette.TextMuted).Placed(Anchors.Center, new Vector2(-72, -60));
        // The coin before the price, as everywhere coins show; at the top the price reads MAX alone.
        var cost = Ui.Text("Cost", "300", UiArt.Body, Palette.Coin, TextAnchor.MiddleLeft, display: true)
            .Placed(Anchors.Left, new Vector2(96, 0), Anchors.Left).Sized(new Vector2(140, 56));
        var coin = Ui.Icon("Coin", UiIcons.Coin, 48).Placed(Anchors.Left, new Vector2(36, 0), Anchors.Left);
        var price = Ui.Node("Price", Ui.Image(Palette.Shade.WithAlpha(0.7f), 30, raycast: false), coin, cost)
            .Placed(Anchors.Bottom, new Vector2(0, 24), Anchors.Bottom).Sized(new Vector2(240, 64));
        // Hangs 12 units out past the card's top right corner and starts hidden; MainMenu gets the
        // object itself so that it can be switched on.
        var notif = Ui.Node("Notif", Ui.Image(Palette.Primary, 22, raycast: false),
            Ui.Text("Mark", "!", UiArt.Body, Palette.Text, display: true).Stretched())
            .Placed(Anchors.TopRight, new Vector2(12, 12), Anchors.TopRight).Sized(new Vector2(44)).Inactive();
        // The panel image, Button and PressFeel sit on the root, so the whole card is one button.
        // The badge, price and notif images have raycast off and leave the pointer to it.
        // Entrances are staggered by index: 0.05, 0.13 and 0.21 seconds.
        var root = Ui.Node(name,
            Ui.Image(Palette.Panel, UiArt.Radius),
            badge,
            Ui.Text("Name", label, UiArt.Small, Palette.Text, display: true).Placed(Anchors.Center, new Vector2(0, -14)).Sized(new Vector2(280, 44)),
            levelIcon, level, price, notif,
            Obj.Add<Button>(b => b.DisabledColor = new Color(0.8f, 0.8f, 0.85f, 0.75f)),
            Obj.Add<PressFeel>())
            .Placed(Anchors.Left, new Vector2(index * (size.X + 36), 0), Anchors.Left).Sized(size).Moving(Entrance.SlideUp, 0.08f * index + 0.05f, distance: 120);
        // Pairs the badge and panel images with the colours they are built with, so the normal
        // look can be restored after a tint. Keep both colours equal to those used above.
        var look = new MainMenu.UpgradeLook
        {
            coin = coin.Get<Image>(),
            badge = badge.Get<Image>(),
            badgeColor = color,
            panel = root.Get<Image>(),
            panelColor = Palette.Panel,
        };
        return new UpgradeCard(root, root.Get<Button>(), badge.Find<Image>("Picture"), levelIcon.Get<Image>(),
            level.Get<Label>(), cost.Get<Label>(), notif, look);
    }
}
