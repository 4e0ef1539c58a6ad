using System.Text.Json;
using Tovimo.Engine;
using Tovimo.Engine.Render;
using Tovimo.Engine.Storage;
using Tovimo.Engine.UI;
using Tovimo.Zentrik.Local;

namespace Game.Tests.Scenarios;

/// <summary>
/// One member added to each family's table of a host (a skin, an obstacle, a level of a theme of
/// its own, a screen), and each seen in use in the scene 1 the player gets: the shipped tables
/// and every other host keep their rows.
/// </summary>
public sealed class NewFamilyMemberScenarioTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("tovimo-families-").FullName;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    private static readonly SkinStyle Roadster = CarTemplates.Skins[1] with { Name = "Roadster", Body = Palette.Gold, Length = 4.1f };
    private static readonly ObstacleRow Bollards = new("Bollards", Obstacle.TYPE.BLOCK, ObstacleShape.Cones, Palette.Gold, Items: false);
    private static readonly ThemeStyle Lava = LevelThemes.Canyon with { Name = "Lava", Seed = 7, Ground = Palette.Brick, Sky = Palette.RedOrange, Fog = Palette.RedOrange };
    private static readonly LevelRow LavaLevel = new(Levels.All.Length + 1, Levels.All[^1].Length + Levels.GROWTH, Lava);
    private const string Credits = "Credits";

    private static void AddMembers(Host host)
    {
        var families = Families.Of(host);
        families.Skins = [.. CarTemplates.Skins, Roadster];
        families.Obstacles = [.. Obstacles.All, Bollards];
        families.Levels = [.. Levels.All, LavaLevel];
        families.Screens = [.. ScreenTemplates.Screens, (Credits, () => Ui.Screen(Credits, Entrance.Fade, ScreenTemplates.Title("Title", "CREDITS")))];
    }

    /// <summary>A player on the new level with every shipped skin bought and the coins for the last draw.</summary>
    private void StoreProgress()
    {
        int bought = CarTemplates.Skins.Length - 1;
        var record = new { money = UIShop.Price(bought), latestLevel = LavaLevel.Number, totalSkin = bought, skinUsed = 0, isFirst = false };
        var prefs = new Dictionary<string, object> { ["_data"] = new { text = JsonSerializer.Serialize(record) } };
        for (int i = 0; i < CarTemplates.Skins.Length; i++) prefs[GameManager.SAVE_SKIN_BOUGHT + i] = new { @int = 1 };
        File.WriteAllText(Path.Combine(dataDir, PreferenceStore.FileName), JsonSerializer.Serialize(prefs));
    }

    [Fact]
    public void ASkinAnObstacleALevelThemeAndAScreen_AddedToTheTables_AreEachUsedInTheGame()
    {
        StoreProgress();
        // The harder tab places about 160 waves: each draws the new obstacle one time in seventeen.
        using var s = new Scenario(dataDir, song: "neon_overpass", adFill: AdFill.Never, beforeBoot: host =>
        {
            AddMembers(host);
            GameSettings.Of(host).Tab = NoteTab.Hard;
        });
        s.Pilot.Enabled = false;
        var game = Scenario.Game;
        var ui = Scenario.Ui;

        // The level choice loaded the new level, in its theme's sky and fog.
        Assert.Equal("LevelController 1-" + LavaLevel.Number, game.environment!.Name);
        var scene = RenderScene.Of(s.Host);
        Assert.Equal(Lava.Fog, scene.FogColor);
        Assert.Equal(Lava.Sky, game.mainCam!.BackgroundColor);

        // The shop shows a seventh cell, the last one left to win, and the draw lands on it.
        Tap(s, ui.menuMain.btnShop, () => ui.activeMenu == MENU.SHOP && ui.menuShop.SceneObject.ActiveInHierarchy);
        var shop = ui.menuShop;
        int added = CarTemplates.Skins.Length;
        Assert.Equal(added + 1, shop.skin.Length);
        Assert.Equal(added, shop.skinTotal);
        var cells = shop.skin.Select(c => RectTransform.Of(c).CanvasRect).ToArray();
        var screen = RectTransform.Of(ui.canvas!.SceneObject).CanvasRect;
        Assert.All(cells, c => Assert.True(c.XMin >= screen.XMin && c.XMax <= screen.XMax && c.YMin >= screen.YMin && c.YMax <= screen.YMax, $"a cell at {c} leaves the screen {screen}"));
        for (int i = 0; i < cells.Length; i++)
            for (int j = i + 1; j < cells.Length; j++)
                Assert.False(cells[i].XMin < cells[j].XMax && cells[j].XMin < cells[i].XMax && cells[i].YMin < cells[j].YMax && cells[j].YMin < cells[i].YMax, $"cells {i} and {j} overlap");
        Assert.Equal(Roadster.Name.ToUpperInvariant(), shop.skin[added].Transform.Find("Name")!.SceneObject.GetComponent<Label>()!.Text);
        Assert.False(game.skinBought[added]);

        Tap(s, shop.buySkin, () => !shop.IsDrawing && game.TotalSkin == added, limit: 10);
        Assert.Equal(added, game.SkinUsed);
        Assert.True(game.skinBought[added]);
        Assert.Equal(0, game.Money);
        Assert.True(shop.soldOut!.ActiveSelf);
        Assert.StartsWith("Car " + Roadster.Name, game.LevelController!.playerMove!.SceneObject.Name);
        // Its cell is where a tap reaches it: equip another car, then the new one again.
        Assert.True(s.Host.RunUntil(() => !shop.IsRevealing, UIShop.REVEAL_SECONDS + 1));
        Tap(s, shop.skinBtn[0], () => shop.tempID == 0);
        Tap(s, shop.changeBtn, () => game.SkinUsed == 0);
        Tap(s, shop.skinBtn[added], () => shop.tempID == added);
        Tap(s, shop.changeBtn, () => game.SkinUsed == added);

        // The new screen opens by its path on the menus' canvas.
        SceneObject? credits = null;
        ui.StartRoutine(PreLoader.Load(Const.UI_PATH + Credits, o => credits = o, ui.canvas, true));
        Assert.True(s.Host.RunUntil(() => credits is not null, 2), "the screen did not load");
        Assert.True(credits!.ActiveInHierarchy);
        Assert.Same(ui.canvas, credits.Transform.Parent);
        SceneObject.Destroy(credits);

        // A run on the new level: the spawner draws the new obstacle among the others.
        var placed = new HashSet<string>();
        var registry = ResourceManager.Instance!;
        Tap(s, shop.backHome, () => ui.activeMenu == MENU.MAIN);
        s.Pilot.Enabled = true;
        int before = s.Reports.Count;
        Assert.True(s.Host.RunUntil(() =>
        {
            foreach (var o in registry.spawnedObstacle)
                if (o.Exists()) placed.Add(o.Name);
            return s.Reports.Count > before;
        }, Scenario.RunLimit), "the run did not end");
        Assert.True(s.Reports[^1].Level == LavaLevel.Number, s.Reports[^1].Line);
        Assert.Contains(Bollards.Name, placed);
    }

    [Fact]
    public void ATableSetAfterTheContentIsRegistered_OrWithTwoRowsOfOneName_IsRefused()
    {
        using var host = TestGame.Boot(toMenu: false);
        Assert.Throws<InvalidOperationException>(() => Families.Of(host).Skins = [.. CarTemplates.Skins, Roadster]);

        var families = new Families { Obstacles = [.. Obstacles.All, Obstacles.All[3] with { Color = Palette.Gold }] };
        Assert.Contains("named 'Truck'", Assert.Throws<InvalidOperationException>(families.Seal).Message);
        families = new Families { Levels = [.. Levels.All, LavaLevel with { Number = 30 }] };
        Assert.Throws<InvalidOperationException>(families.Seal);
    }

    /// <summary>The player's own finger at the widget's middle: what lies on top there takes the tap.</summary>
    private static void Tap(Scenario s, Selectable? target, Func<bool> done, double limit = 3)
    {
        s.Host.Step(2);
        Assert.True(target is not null && target.SceneObject.ActiveInHierarchy && target.IsInteractable(), $"cannot tap {target?.SceneObject.Name}");
        var at = RectUtility.ScreenRect(target!.RectTransform)!.Value.Center;
        s.Host.Keys.PointerDown(at);
        s.Host.Step();
        s.Host.Keys.PointerUp();
        Assert.True(s.Host.RunUntil(done, limit), $"tapping {target.SceneObject.Name} did not act");
    }
}
