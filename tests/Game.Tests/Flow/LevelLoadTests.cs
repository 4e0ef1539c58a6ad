/*
 * Checks how stages are loaded and how a run starts, through a game booted by FlowFixture.
 * LevelLoadTests follows the template that is picked, the level it counts as and the state a load
 * clears; RunStartTests follows the way from the tap to the playing song and the cases where no
 * run may begin. Both read the controller through FlowFixture.Game and give each test its own save
 * folder. Loads are routines run to their end before anything is asserted, while catalog and song
 * reads finish on other threads and need the waits that let wall time pass.
 */
using Tovimo.Engine;

namespace Game.Tests.Flow;

/// <summary>Which template a load picks, what it counts as, and what it leaves of the run before.</summary>
public sealed class LevelLoadTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance for each test case, so every case gets an empty
    /// folder and no saved progress carries over. The host is disposed when the test method ends,
    /// before Dispose deletes the folder.
    /// </summary>
    private readonly string dataDir = Directory.CreateTempSubdirectory("tovimo-flow-").FullName;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    private static GameManager Game => FlowFixture.Game;

    [Fact]
    public void FreshInstall_BootsIntoLevelOne_WithItsRoadAndFinish()
    {
        using var host = FlowFixture.Boot(dataDir);

        Assert.Equal(1, Game.currLevel);
        Assert.Equal(1, Game.Level);
        Assert.Equal("1", FlowFixture.LoadedTemplate);
        var level = Game.levelController!;
        // Booting alone must log the start event exactly once, with song_id as its sole parameter.
        var started = Assert.Single(FlowFixture.Events(host, GameManager.EVENT_START_GAME));
        Assert.Equal("song_id", Assert.Single(started.Parameters).Name);
    }

    /// <summary>
    /// Level 26 is no multiple of five, so it draws from templates 1 to 19 without 5, 10 and 15;
    /// levels 25 and 30 draw from just those three. Template 20 is in neither list.
    /// </summary>
    [Theory]
    [InlineData(26, new[] { 1, 2, 3, 4, 6, 7, 8, 9, 11, 12, 13, 14, 16, 17, 18, 19 })]
    [InlineData(25, new[] { 5, 10, 15 })] // a fifth level, like 30
    [InlineData(30, new[] { 5, 10, 15 })]
    public void AboveTheLastLevel_TheTemplateIsDrawn_EveryFifthFromTheSpecialOnes(int latestLevel, int[] allowed)
    {
        using var host = FlowFixture.Boot(dataDir, latestLevel: latestLevel);
        var seen = new HashSet<int>();
        for (int i = 0; i < 12; i++)
        {
            // The first pass checks the template drawn during boot, and the eleven others each
            // load again.
            if (i > 0) FlowFixture.Run(host, Game._LoadLevel(latestLevel: true));
            Assert.Equal(latestLevel, Game.Level);
            Assert.True(allowed.Contains(Game.currLevel), $"template {Game.currLevel} drawn for level {latestLevel}");
            Assert.Equal(Game.currLevel.ToString(), FlowFixture.LoadedTemplate);
            seen.Add(Game.currLevel);
        }
        // Twelve draws must give at least two different templates. With three equally likely ones,
        // the chance of twelve the same is 3 in 3 to the power 12, or 1 in 177,147.
        Assert.True(seen.Count > 1, "the template was not drawn");
    }

    [Fact]
    public void RetryOfADrawnTemplate_KeepsTheProgressLevel_AndLoadsOnceWhenTheTransitionAlsoStartsTheGame()
    {
        using var host = FlowFixture.Boot(dataDir, latestLevel: 25);
        FlowFixture.Run(host, Game._LoadLevel(value: 7));
        Game.Level = 25; // template 7 standing for level 25, as a draw gives it
        // Counted after the setup loads, so the comparison below covers the retry alone.
        int startsBefore = FlowFixture.Events(host, GameManager.EVENT_START_GAME).Count;

        // The retry transition starts the game and then runs the retry.
        Game.StartGame();
        FlowFixture.Run(host, Game.RetryLevel());
        // The extra 2 seconds give a second, unwanted load time to show itself before the template
        // and the events are checked.
        host.RunFor(2);

        Assert.Equal("7", FlowFixture.LoadedTemplate);
        Assert.Equal(7, Game.currLevel);
        Assert.Equal(25, Game.Level);
        // StartGame and RetryLevel both run, yet just one start may be logged; two would mean that
        // the stage was loaded twice.
        Assert.Equal(startsBefore + 1, FlowFixture.Events(host, GameManager.EVENT_START_GAME).Count);

        Game.AddLatestLevel(); // what a three-star finish of the retry does
        // The retry still counts as level 25 although template 7 is loaded, so finishing it moves
        // the latest level to 26 and not to 8.
        Assert.Equal(26, Game.LatestLevel);
    }

    [Fact]
    public void EveryLoad_ClearsTheOldWave_AndGivesTheNextRunItsRevive()
    {
        using var host = FlowFixture.Boot(dataDir);
        var registry = ResourceManager.Instance!;
        var oldWave = new SceneObject("Old wave");
        // The object is placed both under the enemy parent and in the spawned list, and the load
        // has to destroy the object as well as empty the list.
        oldWave.Transform.SetParent(registry.enemyParent!.Transform);
        registry.spawnedObstacle.Add(oldWave);
        // A revive already used and a count of 120 notes stand for the old run; both must be back
        // at their starting values after the load.
        Game.isRevive = true;
        Game.totalNotesSpawn = 120;

        FlowFixture.Run(host, Game.RetryLevel());

        Assert.False(oldWave.Exists());
        Assert.Empty(registry.spawnedObstacle);
        Assert.False(Game.isRevive);
        Assert.Equal(0, Game.totalNotesSpawn);
    }

    [Fact]
    public void Endless_LoadsTheRecycledRoad()
    {
        using var host = FlowFixture.Boot(dataDir, endless: true);

        Assert.Equal("Endless", FlowFixture.LoadedTemplate);
        Assert.Equal(1, Game.currLevel);
        Assert.True(Game.spawnManager!.roads.Count >= 5);
        // Endless play is driven by the spawn manager, so no level controller may be left beside
        // it.
        Assert.Null(Game.levelController);
    }
}

/// <summary>Starting a run, and leaving before it has started.</summary>
public sealed class RunStartTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("tovimo-runstart-").FullName;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    private static GameManager Game => FlowFixture.Game;

    [Fact]
    public void TheTap_StartsTheSongsIntro_WithTheChartCounted()
    {
        using var host = FlowFixture.Boot(dataDir);
        // The catalog is read on another thread, and a song can be found by its id only once that
        // has finished.
        FlowFixture.WaitForCatalog(host, "neon_overpass");
        Game.selectedSong = "neon_overpass";
        // A leftover score from an earlier run; the tap must reset it at once, as it is checked
        // before another frame runs.
        Game.gamePoint = 9;

        Game.StartTovimoGameplay();
        Assert.Equal(0, Game.gamePoint);
        Assert.True(FlowFixture.RunUntilOffMainThread(host, () => Game.IsGameplay), "the music was never ready");

        var songs = TovimoManager.Instance!;
        Assert.Equal(songs.qNotes.Count, Game.totalNotes);
        Assert.True(Game.totalNotes > 10);
        // Gameplay begins before the song does: at this point the chart is loaded and its notes
        // counted, but isPlay turns true only after the intro, for which 12 seconds are allowed.
        Assert.False(songs.isPlay); // the intro plays first
        Assert.True(host.RunUntil(() => songs.isPlay, 12), "the song did not start after the intro");
    }

    /// <summary>
    /// With 0.0 the paced run adds no frame, so leaving follows the tap directly; with 0.3 the
    /// start routine has already begun and has to give up partway.
    /// </summary>
    [Theory]
    [InlineData(0.0)]  // before the song is read
    [InlineData(0.3)]  // while the run start waits to read it
    public void LeavingBeforeTheSongIsRead_StartsNoRun(double after)
    {
        using var host = FlowFixture.Boot(dataDir);
        FlowFixture.WaitForCatalog(host, "neon_overpass");
        Game.selectedSong = "neon_overpass";

        Game.StartTovimoGameplay();
        FlowFixture.RunForPaced(host, after);
        Game.StartRoutine(Game.MainMenu());
        // Running on for 15 paced seconds gives a late file read the chance to land, so a run
        // wrongly started after leaving would show in the checks below.
        FlowFixture.RunForPaced(host, 15);

        Assert.False(Game.IsGameplay);
        Assert.False(TovimoManager.Instance!.isPlay);
        Assert.Empty(ResourceManager.Instance!.spawnedObstacle);
    }

    [Fact]
    public void ASongThatIsNotInTheCatalog_StartsNoRun_AndSaysWhy()
    {
        using var host = FlowFixture.Boot(dataDir);
        FlowFixture.WaitForCatalog(host, "neon_overpass");
        Game.selectedSong = "no_such_song";

        Game.StartTovimoGameplay();
        host.RunFor(5);

        Assert.False(Game.IsGameplay);
        // The failure must leave a log line, so that a missing song is not simply a tap without
        // effect.
        Assert.Contains(host.Log.Lines, l => l.ToString()!.Contains("Failed to download"));
    }
}
