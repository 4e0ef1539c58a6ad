/*
 * Plays runs to their end in a booted game and checks what FinishStage makes of the car's place on
 * the way to the finish line. A test boots a level, calls InRun and CarAt, then FinishStage, and
 * reads the stars, coins, open menu, saved progress and logged events. Tests of the revive also
 * wait for a rewarded video before ending the run, then play and close its overlay themselves. The
 * last tests drive the retry and next transitions and count the start events to prove a single
 * load.
 */
using System.Numerics;
using System.Text.Json;
using Tovimo.Engine;
using Tovimo.Engine.Headless;
using Tovimo.Zentrik.Local;

namespace Game.Tests.Flow;

/// <summary>A run's end on a designed level: the stars it keeps, the screen it leads to, the revive and the progress.</summary>
public sealed class RunEndTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("tovimo-runend-").FullName;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    private static GameManager Game => FlowFixture.Game;

    /// <summary>
    /// Looked up on each use, because a revive replaces the car and a kept reference would point to
    /// the destroyed one.
    /// </summary>
    private static PlayerMovement Car => Game.levelController!.playerMove!;

    /// <summary>A run in progress on the loaded level, as the music-ready step leaves it.</summary>
    private static void InRun() => Game.IsGameplay = true;

    /// <summary>Puts the car at a share of the way to the finish line, on the road.</summary>
    private static void CarAt(HeadlessHost host, float share)
    {
        var line = Game.levelController!.finishLine!.Position.Z;
        // The share is taken from the world origin: with the line at Z 400, a share of 0.5 puts
        // the car at 200.
        Car.Transform.Position = new Vector3(0, 0.05f, line * share);
        // Gives the game some steps to take in the new position before the run is ended.
        host.Step(10);
    }

    /// <summary>
    /// Has to come before FinishStage where a revive is expected, since without a loaded video the
    /// run goes straight to the lose screen.
    /// </summary>
    private static void WaitForVideo(HeadlessHost host) =>
        Assert.True(host.RunUntil(() => AdsManager.Instance!.IsRewardedReady(), 10), "no rewarded video loaded");

    [Fact]
    public void ThreeStarsOnLevelFour_MovesProgressOn_AndTheNextLevelIsFive_WithTheStarsOnDisk()
    {
        using var host = FlowFixture.Boot(dataDir, latestLevel: 4);
        Assert.Equal("4", FlowFixture.LoadedTemplate);
        InRun();
        // In these tests 0.97 of the way earns three stars, 0.5 earns one and 0.2 none.
        CarAt(host, 0.97f);

        Game.FinishStage();

        Assert.Equal(3, Game.TempStar());
        Assert.True(FlowFixture.IsOpen(MENU.WIN));
        Assert.Equal(5, Game.LatestLevel);
        Assert.Equal(5, Game.Level);
        Assert.Single(FlowFixture.Events(host, GameManager.EVENT_FINISH_GAME));
        // Stars are indexed from zero, so level 4 sits at index 3 and under the key SaveStar3.
        Assert.Equal(3, Game.userdata.saveStar[3]);
        // Reads the file while the host is still running, which proves the stars were written at
        // the end of the run and not only at shutdown.
        using (var disk = JsonDocument.Parse(File.ReadAllText(host.Prefs.FilePath)))
            Assert.Equal(3, disk.RootElement.GetProperty("SaveStar3").GetProperty("int").GetInt32());

        FlowFixture.Run(host, Game.NextLevel());
        Assert.Equal("5", FlowFixture.LoadedTemplate);
        Assert.Equal(5, Game.Level);
    }

    [Fact]
    public void FewerThanThreeStars_WithAVideo_OffersTheReviveOnce_AndNeverLogsALoss()
    {
        using var host = FlowFixture.Boot(dataDir, adFill: AdFill.Always);
        WaitForVideo(host);
        InRun();
        CarAt(host, 0.5f);
        // Noted before the run ends; the revive is measured against this place and not against the
        // later fall.
        float crashedAt = Car.Transform.Position.Z;
        Assert.True(Car.collide > 0, "the car does not stand on the road");

        Game.FinishStage();
        Assert.Equal(1, Game.TempStar());
        Assert.True(FlowFixture.IsOpen(MENU.REVIVE));
        Assert.True(Game.IsFinish);
        Assert.False(Game.IsGameplay);
        Assert.InRange(Game.tempMoney, 150, 249);

        // The car went over the edge before the run ended: it falls below the road.
        Car.Transform.Position = new Vector3(0, -20, crashedAt + 30);
        host.Step(2);
        // Holds on to the old car, as Car returns the new one once the revive is through.
        var crashed = Car;
        Game.Revive();
        var ads = KitClients.For(host).Ads;
        // The video has to finish before it is closed; closing it early gives no revive, as a
        // later test shows.
        Assert.True(host.RunUntil(() => ads.Overlay?.Finished == true, 40), "the video did not play to its end");
        Assert.True(ads.Overlay!.Close());
        Assert.True(host.RunUntil(() => Game.isRevive && Game.IsGameplay, 5), "the revive did not go through");
        host.Step(2);

        Assert.False(crashed.Exists());
        Assert.True(Car.Exists());
        Assert.Same(Game.levelController!.SceneObject, Car.Transform.Parent!.SceneObject);
        Assert.Same(Car, Game.camMove!.player);
        Assert.InRange(Car.Transform.Position.Y, -0.5f, 1f);
        // The car had been moved 30 further on and 20 down, so this range and the height above
        // show that it returns to where the run ended, on the road.
        Assert.InRange(Car.Transform.Position.Z, crashedAt - 1, crashedAt + 5);
        Assert.False(Game.IsFinish);

        // With a second video ready, the lose screen can only be due to the revive being used up,
        // not to a lack of videos.
        WaitForVideo(host);
        Game.FinishStage();
        Assert.True(Game.isRevive);
        host.RunFor(1);
        Assert.True(FlowFixture.IsOpen(MENU.LOSE));
        Assert.False(FlowFixture.IsOpen(MENU.REVIVE));
        // The lose screen opens here, yet a run that was offered its revive logs no loss.
        Assert.Empty(FlowFixture.Events(host, GameManager.EVENT_LOSE_GAME));
    }

    [Fact]
    public void WithoutAVideo_TheLossIsLogged_AndANewRunGetsItsReviveBack()
    {
        using var host = FlowFixture.Boot(dataDir, adFill: AdFill.Never);
        InRun();
        CarAt(host, 0.2f);
        // Set by hand so that the retry below has a used revive to reset.
        Game.isRevive = true;

        Game.FinishStage();

        Assert.Equal(0, Game.TempStar());
        Assert.Equal(0, Game.tempMoney);
        Assert.True(FlowFixture.IsOpen(MENU.LOSE));
        var lost = Assert.Single(FlowFixture.Events(host, GameManager.EVENT_LOSE_GAME));
        Assert.Equal(GameManager.SONG_ID, Assert.Single(lost.Parameters).Name);
        Assert.Equal(1, Game.LatestLevel);

        FlowFixture.Run(host, Game.RetryLevel());
        Assert.False(Game.isRevive);
    }

    [Fact]
    public void AVideoClosedBeforeItsEnd_RevivesNothing_AndOpensTheLoseScreen()
    {
        using var host = FlowFixture.Boot(dataDir, adFill: AdFill.Always);
        WaitForVideo(host);
        InRun();
        CarAt(host, 0.5f);
        Game.FinishStage();
        host.RunFor(1);

        // The revive screen's button, as the player taps it.
        FlowFixture.Menus!.menuRevive.Revive();
        var ads = KitClients.For(host).Ads;
        Assert.True(host.RunUntil(() => ads.Overlay?.CanClose == true, 40), "the video cannot be closed");
        Assert.True(ads.Overlay!.Close());
        // Leaves time for a revive that should not come, as well as for the lose screen to open.
        host.RunFor(3);

        Assert.False(Game.isRevive);
        Assert.False(Game.IsGameplay);
        Assert.True(Game.IsFinish);
        Assert.True(FlowFixture.IsOpen(MENU.LOSE));
    }

    [Fact]
    public void TheRetryTransition_ReloadsTheDrawnTemplate_Once_AndKeepsTheLevel()
    {
        using var host = FlowFixture.Boot(dataDir, latestLevel: 27);
        // Level 27 runs on a template with a number of its own, so it is noted here to prove that
        // the retry loads the same one.
        int template = Game.currLevel;
        Assert.Equal(27, Game.Level);
        int starts = FlowFixture.Events(host, GameManager.EVENT_START_GAME).Count;

        FlowFixture.Menus!.StartTransition(loadStage: true, retry: true, delay: 0f);
        Assert.True(host.RunUntil(() => FlowFixture.Events(host, GameManager.EVENT_START_GAME).Count > starts, 10), "nothing was loaded");
        // Runs on after the first start event, so that a second load would be caught by the count
        // below.
        host.RunFor(5);

        Assert.Equal(starts + 1, FlowFixture.Events(host, GameManager.EVENT_START_GAME).Count);
        Assert.Equal(template.ToString(), FlowFixture.LoadedTemplate);
        Assert.Equal(27, Game.Level);
    }

    [Theory]
    [InlineData(true)] // the lose screen's retry
    [InlineData(false)] // the win screen's next
    public void OnTheEndlessRoad_ARetryOrNext_LoadsTheRoadOnce(bool retry)
    {
        using var host = FlowFixture.Boot(dataDir, endless: true);
        int starts = FlowFixture.Events(host, GameManager.EVENT_START_GAME).Count;
        // Kept to show that even a retry builds a new road object instead of reusing this one.
        var road = Game.environment;

        FlowFixture.Menus!.StartTransition(loadStage: true, retry: retry, delay: 0f);
        Assert.True(host.RunUntil(() => FlowFixture.Events(host, GameManager.EVENT_START_GAME).Count > starts, 10), "nothing was loaded");
        host.RunFor(5);

        Assert.Equal(starts + 1, FlowFixture.Events(host, GameManager.EVENT_START_GAME).Count);
        Assert.NotSame(road, Game.environment);
        FlowFixture.WaitForStage(host);
    }

    [Fact]
    public void StarsAlreadyEarned_AreKept_WhenAWeakerRunEnds()
    {
        using var host = FlowFixture.Boot(dataDir, adFill: AdFill.Never);
        // Half the way is worth one star, less than the two already saved, so the save must not be
        // overwritten.
        Game.userdata.saveStar[0] = 2;
        InRun();
        CarAt(host, 0.5f);

        Game.FinishStage();

        Assert.Equal(2, Game.userdata.saveStar[0]);
    }
}
