using Tovimo.Engine.Anim;
using Tovimo.Engine.UI;

/// <summary>The garage: a cell for each car of the skin table over the turning car, the random draw and the equip button.</summary>
public static class ShopScreen
{
    public const float CellSize = 290, CellGap = 28;

    /// <summary>Cells in a row of the grid.</summary>
    public const int COLUMNS = 3;

    /// <summary>The height the grid may take between the buy button and the turning car's wheels.</summary>
    public const float GridHeight = 740;

    /// <summary>The side of a cell when <paramref name="skins"/> cells fill the grid: full size while the rows fit, smaller beyond so the grid stays below the car.</summary>
    public static float CellSide(int skins)
    {
        int rows = Math.Max(1, (skins + COLUMNS - 1) / COLUMNS);
        return Math.Min(CellSize, (GridHeight - (rows - 1) * CellGap) / rows);
    }

    /// <summary>Cell backgrounds: used and not selected, used and selected, other, selected and not used.</summary>
    public static readonly Color[] CellColors =
    [
        Palette.CardInUse,
        Palette.Success,
        Palette.Card.WithAlpha(0.96f),
        Palette.Secondary,
    ];

    public static SceneObject Build()
    {
        var back = Ui.IconButton("Back", UiIcons.Back).Placed(Anchors.TopLeft, new Vector2(UiArt.Margin, -UiArt.Margin));
        var money = Ui.CoinCounter("Coins", 0).Placed(Anchors.TopRight, new Vector2(-UiArt.Margin, -UiArt.Margin));
        var skins = Families.Of(Host.Current).Skins;
        var cells = new SceneObject[skins.Count];
        float side = CellSide(skins.Count);
        int rows = (skins.Count + COLUMNS - 1) / COLUMNS;
        var grid = Ui.Node("Grid").Placed(Anchors.Bottom, new Vector2(0, 400), Anchors.Bottom)
            .Sized(new Vector2(COLUMNS * side + (COLUMNS - 1) * CellGap, rows * side + (rows - 1) * CellGap));
        for (int i = 0; i < cells.Length; i++)
        {
            cells[i] = Cell(i, skins[i], side);
            cells[i].Transform.SetParent(grid.Transform, false);
        }
        var group = grid.With<ToggleGroup>().Get<ToggleGroup>();

        var priceLabel = Ui.Text("Price", "4,000", UiArt.ButtonText, Palette.Text, TextAnchor.MiddleLeft, display: true)
            .Placed(Anchors.Left, new Vector2(170, -4), Anchors.Left).Sized(new Vector2(240, 80));
        var buy = Ui.Node("Buy",
                Ui.Image(Palette.Success, 74),
                Ui.Icon("Dice", UiIcons.Dice, 72).Placed(Anchors.Left, new Vector2(30, 0), Anchors.Left),
                Ui.Icon("Coin", UiIcons.Coin, 56).Placed(Anchors.Left, new Vector2(110, 0), Anchors.Left),
                priceLabel,
                Obj.Add<Button>(b => b.DisabledColor = new Color(0.75f, 0.75f, 0.8f, 0.8f)), Obj.Add<PressFeel>(), Obj.Add<PrimaryAction>())
            .Placed(Anchors.Bottom, new Vector2(-210, 200)).Sized(new Vector2(460, 148));
        var equip = Ui.Button("Equip", "EQUIP", UiIcons.Check, ButtonStyle.Secondary, new Vector2(380, 148)).Placed(Anchors.Bottom, new Vector2(240, 200));
        var equipped = Ui.Node("Equipped", Ui.Image(Palette.Shade.WithAlpha(0.75f), 74, raycast: false),
                Ui.Icon("Check", UiIcons.Check, 56, Palette.Success).Placed(Anchors.Left, new Vector2(34, 0), Anchors.Left),
                Ui.Text("Label", "EQUIPPED", UiArt.Body, Palette.Success, display: true).Stretched().Offset(new Vector2(30, 0)))
            .Placed(Anchors.Bottom, new Vector2(240, 200)).Sized(new Vector2(380, 148));
        var soldOut = Ui.Node("Sold Out", Ui.Image(Palette.Panel.WithAlpha(1f), 74),
                Ui.Text("Label", "ALL CARS OWNED", UiArt.Body, Palette.Coin, display: true).Stretched())
            .Placed(Anchors.Bottom, new Vector2(-210, 200)).Sized(new Vector2(460, 148)).Inactive();
        var purchasing = Ui.Text("Drawing", "Picking your new car...", UiArt.Body, Palette.Coin, display: true)
            .Placed(Anchors.Bottom, new Vector2(0, 100)).Inactive();

        // The draw's end: the won car large over a dim, its name, until a tap or a few seconds.
        var revealCars = skins.Select((style, i) => CarSilhouette.Build($"Car {i}", style, 620).Placed(Anchors.Center, new Vector2(0, -10)).Inactive()).ToArray();
        var revealName = ScreenTemplates.Title("Name", "COMPACT", UiArt.Heading, Palette.Coin, width: 760);
        var revealCard = Ui.Node("Card", Ui.Image(Palette.Panel.WithAlpha(1f), UiArt.Radius, raycast: false),
                ScreenTemplates.Title("Title", "NEW CAR!", UiArt.Title).Placed(Anchors.Top, new Vector2(0, -40), Anchors.Top),
                Ui.Node("Cars", [.. revealCars.Select(c => (Part)c)]).Placed(Anchors.Center, new Vector2(0, 0)).Sized(new Vector2(700, 300)),
                revealName.Placed(Anchors.Bottom, new Vector2(0, 40), Anchors.Bottom))
            .Placed(Anchors.Center, new Vector2(0, 120)).Sized(new Vector2(860, 640)).Moving(Entrance.Pop);
        var reveal = Ui.Node("Reveal", Ui.Image(Color.Black.WithAlpha(0.6f)), revealCard,
                Obj.Add<Button>())
            .Stretched().Inactive();
        reveal.Moving(Entrance.Fade);

        return Ui.Screen("Shop", Entrance.Fade,
                ScreenTemplates.Title("Title", "GARAGE", UiArt.Title).Placed(Anchors.Top, new Vector2(0, -200)).Moving(Entrance.SlideDown),
                ScreenTemplates.Title("Hint", "WIN A RANDOM CAR YOU DON'T OWN YET", UiArt.Small).Placed(Anchors.Top, new Vector2(0, -320)),
                grid, buy, equip, equipped, soldOut, purchasing, back, money, reveal)
            .With<UIShop>(s =>
            {
                s.backHome = back.Get<Button>();
                s.money = money.Find<Label>("Number");
                s.coinCounter = money.Get<CoinCounter>();
                s.reveal = reveal;
                s.revealCars = revealCars;
                s.revealName = revealName;
                s.buySkin = buy.Get<Button>();
                s.equippedSkin = equipped;
                s.soldOut = soldOut;
                s.purchasing = purchasing;
                s.changeBtn = equip.Get<Button>();
                s.toggleGroup = group;
                s.price = priceLabel.Get<Label>();
                s.skin = cells;
                s.skinColors = CellColors;
                s.skinAnim = [.. cells.Select(c => c.Get<Animator>())];
            });
    }

    /// <summary>One car: its side view drawn from the skin table, its name; a lock over it until it is won; a frame the draw lights.</summary>
    private static SceneObject Cell(int i, SkinStyle style, float side)
    {
        // Icons and text shrink with a cell smaller than full size.
        float k = side / CellSize;
        // A locked car shows through its shade, the lock in a corner, so the grid shows every car there is to win.
        var locked = Ui.Node("Locked", Ui.Image(Color.Black.WithAlpha(0.45f), UiArt.Radius, raycast: false),
            Ui.Icon("Lock", UiIcons.Lock, 64 * k).Placed(Anchors.TopLeft, new Vector2(16, -16) * k, Anchors.TopLeft)).Stretched();
        var won = Ui.Icon("Won", UiIcons.StarFull, 120 * k, Palette.Gold).Placed(Anchors.TopRight, new Vector2(20, 20) * k, Anchors.TopRight)
            .Moving(Entrance.Pop).Inactive();
        int row = i / COLUMNS, column = i % COLUMNS;
        return Ui.Node($"Skin {i}",
                Ui.Image(CellColors[2], UiArt.Radius),
                Ui.Node("Ground", Ui.Image(Color.Black.WithAlpha(0.22f), 14 * k, raycast: false)).Placed(Anchors.Center, new Vector2(0, -6) * k).Sized(new Vector2(side - 50 * k, 28 * k)),
                // Child 1 is the frame the draw lights up, under the car.
                Ui.Node("Highlight", Ui.Image(ShopColors.Highlight.WithAlpha(0f), UiArt.Radius, raycast: false)).Stretched(-10),
                CarSilhouette.Build("Car", style, side - 40 * k).Placed(Anchors.Center, new Vector2(0, 24) * k),
                Ui.Text("Name", style.Name.ToUpperInvariant(), UiArt.Small * k, Palette.Text, display: true).Placed(Anchors.Bottom, new Vector2(0, 22) * k, Anchors.Bottom).Sized(new Vector2(side - 20 * k, 44 * k)),
                locked, won,
                Obj.Add<Toggle>(),
                Obj.Add<PressFeel>(),
                Obj.Animator(null, true, ("Idle", (s, o) => s.Scale(o.Transform, Vector3.One, Vector3.One, 0.1f))))
            .With<SkinButton>(b =>
            {
                b.locked = locked;
                b.particle = won;
                b.selectedSkinToggle = b.GetComponent<Toggle>();
            })
            .Placed(Anchors.TopLeft, new Vector2(column * (side + CellGap), -row * (side + CellGap)), Anchors.TopLeft)
            .Sized(new Vector2(side));
    }
}
