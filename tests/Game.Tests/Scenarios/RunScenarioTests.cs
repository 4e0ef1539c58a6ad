using System.Text.Json;
using Tovimo.Engine;
using Tovimo.Zentrik.Local;

namespace Game.Tests.Scenarios;

/// <summary>Whole runs as a player meets them, played by the autopilot through the pointer and the stick.</summary>
public sealed class RunScenarioTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("tovimo-scenario-").FullName;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    [Fact]
    public void AFreshInstall_PlaysLevelOne_ToThreeStars_AndTheNextLevelLoads()
    {
        using var s = new Scenario(dataDir, song: "neon_overpass", adFill: AdFill.Never);
        int startMoney = Scenario.Game.Money;
        var music = AudioManager.Instance!.audioSourceTovimo!;
        double heard = 0;
        Assert.True(s.Host.RunUntil(() =>
        {
            if (music.IsPlaying) heard = Math.Max(heard, music.Time);
            return s.Reports.Count > 0;
        }, Scenario.RunLimit));
        var report = s.Reports[0];

        Assert.True(report is { Stars: 3, Level: 1, Screen: MENU.WIN }, report.Line);
        Assert.Equal(report.NotesTotal, report.NotesSounded);
        Assert.True(report.Coins > 0, report.Line);
        // Each wave's obstacle reaches the car as its note sounds, and the finish line with the last note.
        Assert.True(report.Waves > report.NotesTotal / 2, report.Line);
        Assert.True(report is { ArrivalMedianMs: <= 10, ArrivalP95Ms: <= 20, ArrivalMaxMs: <= 40, NotesAfterFinish: 0 }, report.Line);
        // The song's end plays out over the finish: nothing cuts it short.
        Assert.True(heard >= music.Length - 0.05, $"the song stopped at {heard:0.00} of {music.Length:0.00} s");
        // The obstacles' pick-ups float where a car on the road drives through them, and the autopilot does.
        Assert.True(report.Items > 0, report.Line);
        // The player goes on from the win screen; the song list comes back over the next level.
        s.Pilot.keepPlaying = true;
        Assert.True(s.Host.RunUntil(() => Scenario.Ui.activeMenu == MENU.SONGSELECT, 20), $"the song list did not come back; on {Scenario.Ui.activeMenu}");
        s.Pilot.Enabled = false;
        Assert.True(s.Host.RunUntil(() => !Scenario.Ui.InTransition && Scenario.Game.levelController is not null, 20));
        Assert.Equal("LevelController 1-2", Scenario.Game.environment!.Name);
        Assert.Equal(2, Scenario.Game.LatestLevel);

        // What is stored: the level's three stars, the song's best and the coins paid out.
        using var disk = JsonDocument.Parse(File.ReadAllText(s.Host.Prefs.FilePath));
        Assert.Equal(3, disk.RootElement.GetProperty("SaveStar0").GetProperty("int").GetInt32());
        Assert.Equal(3, s.Host.Prefs.GetInt(Scenario.Game.STAR_SAVED + "neon_overpass"));
        Assert.Equal(startMoney + report.Coins, Scenario.Game.Money);
    }

    [Fact]
    public void ACrashWithAVideoReady_OffersTheRevive_TheRunGoesOn_AndASecondCrashLoses()
    {
        using var s = new Scenario(dataDir, song: "neon_overpass", adFill: AdFill.Always);
        s.Pilot.seekCrash = true;
        Assert.True(s.Host.RunUntil(() => Scenario.Ui.activeMenu == MENU.REVIVE, Scenario.RunLimit), $"no revive offered; on {Scenario.Ui.activeMenu}");
        float crashedAt = Scenario.Game.camMove!.player!.Transform.Position.Z;

        // The autopilot takes the revive, watches the video to its end and drives on.
        s.Pilot.seekCrash = false;
        Assert.True(s.Host.RunUntil(() => Scenario.Game.IsGameplay && Scenario.Ui.activeMenu == MENU.GAMEPLAY, 60), $"the run did not go on; on {Scenario.Ui.activeMenu}");
        Assert.True(Scenario.Game.isRevive);
        Assert.True(TovimoManager.Instance!.isPlay);
        int arrivedBefore = s.Recorder.Arrivals.Count;
        Assert.True(s.Host.RunUntil(() => !Scenario.Ui.menuGameplay.Holding, 5), "the 3-2-1 after the revive did not end");
        s.Host.RunFor(3);
        Assert.True(Scenario.Game.camMove!.player!.Transform.Position.Z > crashedAt, "the revived car does not drive on");
        Assert.Empty(s.Reports);
        // The revived car sets off from standing, yet the waves still reach it on their notes.
        Assert.True(s.Host.RunUntil(() => s.Recorder.Arrivals.Count >= arrivedBefore + 5 || s.Reports.Count > 0, 30));
        Assert.All(s.Recorder.Arrivals.Skip(arrivedBefore), a => Assert.InRange(a, -0.04, 0.04));

        s.Pilot.seekCrash = true;
        var report = s.PlayRun();
        Assert.Equal(MENU.LOSE, report.Screen);
        Assert.True(report.Stars < 3);
        Assert.False(Scenario.Ui.menuRevive.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheShop_DrawsASkinWithTheCoinsWon_AndTheNextRunDrivesIt()
    {
        using var s = new Scenario(dataDir, song: "neon_overpass", adFill: AdFill.Never);
        // A few wins pay for the first skin; what a win pays depends on the gate the jump reaches.
        s.Pilot.keepPlaying = true;
        var game = Scenario.Game;
        for (int run = 0; run < 2 || (run < 5 && game.Money < UIShop.Price(game.TotalSkin)); run++) s.PlayRun();
        Assert.True(s.Host.RunUntil(() => Scenario.Ui.activeMenu == MENU.SONGSELECT, 20));
        s.Pilot.Enabled = false;
        int money = game.Money, price = UIShop.Price(game.TotalSkin), before = game.SkinUsed;
        Assert.True(money >= price, $"{money} coins do not buy a skin at {price}");

        Assert.True(s.Host.RunUntil(() => !Scenario.Ui.InTransition, 10));
        s.Host.RunFor(Autopilot.SETTLE_SECONDS);
        s.Host.Keys.Press(Key.Escape);
        Assert.True(s.Host.RunUntil(() => Scenario.Ui.activeMenu == MENU.MAIN, 5), $"the back key led to {Scenario.Ui.activeMenu}");
        s.Host.RunFor(Autopilot.SETTLE_SECONDS);
        Tap(s, Scenario.Ui.menuMain.btnShop);
        Assert.True(s.Host.RunUntil(() => Scenario.Ui.activeMenu == MENU.SHOP, 5));
        s.Host.RunFor(Autopilot.SETTLE_SECONDS);
        Tap(s, Scenario.Ui.menuShop.buySkin);
        Assert.True(s.Host.RunUntil(() => game.SkinUsed != before && !Scenario.Ui.menuShop.IsDrawing, 15), "no skin was drawn");
        int drawn = game.SkinUsed;
        Assert.Equal(money - price, game.Money);
        Assert.True(game.skinBought[drawn]);

        // The next run drives the drawn skin.
        s.Pilot.Enabled = true;
        s.Pilot.keepPlaying = false;
        Assert.True(s.Host.RunUntil(() => game.IsGameplay, 60), $"no next run; on {Scenario.Ui.activeMenu}");
        var car = game.camMove!.player!;
        Assert.Equal($"Car {CarTemplates.Skins[drawn].Name}", car.SceneObject.Name);
    }

    private static void Tap(Scenario s, Tovimo.Engine.UI.Selectable? target)
    {
        var at = Tovimo.Engine.UI.RectUtility.ScreenRect(target!.RectTransform)!.Value.Center;
        s.Host.Keys.PointerDown(at);
        s.Host.Step();
        s.Host.Keys.PointerUp();
        s.Host.Step();
    }

    [Fact]
    public void TheEndlessRoad_PlaysToTheEndOfTheChart()
    {
        using var s = new Scenario(dataDir, song: "gravel_hearts", adFill: AdFill.Never, endless: true);
        var report = s.PlayRun();
        Assert.True(Scenario.Game.isEndless);
        Assert.Equal(report.NotesTotal, report.NotesSounded);
        Assert.True(report is { Stars: 3, Screen: MENU.WIN }, report.Line);
        Assert.True(report is { ArrivalMaxMs: <= 40, NotesAfterFinish: 0 }, report.Line);
    }

    [Fact]
    public void AHarderTabChosenForTheRun_PlacesMoreWaves_OnTheSameSong()
    {
        int ArrivalsInTheFirst40s(NoteTab? tab, out string played)
        {
            using var s = new Scenario(dataDir, song: "neon_overpass", adFill: AdFill.Never, beforeBoot: host => GameSettings.Of(host).Tab = tab);
            var song = () => AudioManager.Instance!.audioSourceTovimo!.Time;
            Assert.True(s.Host.RunUntil(() => Scenario.Game.IsGameplay && song() > 40, Scenario.RunLimit));
            var songs = TovimoManager.Instance!;
            played = songs.PlayedTab(songs.songs.GetSongByID("neon_overpass")!).ToString();
            return s.Recorder.Arrivals.Count;
        }
        int catalog = ArrivalsInTheFirst40s(null, out var catalogTab);
        int harder = ArrivalsInTheFirst40s(NoteTab.Medium, out var harderTab);
        Assert.Equal(("Easy", "Medium"), (catalogTab, harderTab));
        Assert.True(harder >= 1.15 * catalog, $"{harder} waves on Medium against {catalog} on Easy");
    }
}
