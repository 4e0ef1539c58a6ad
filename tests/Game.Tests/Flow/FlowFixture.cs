using Tovimo.Engine;
using Tovimo.Engine.Headless;
using Tovimo.Zentrik.Local;

namespace Game.Tests.Flow;

/// <summary>Scene 1 booted as the player gets it, with the first stage built, and helpers to drive it.</summary>
internal static class FlowFixture
{
    /// <summary>Seconds of game time a load may take (its wait, two physics steps and a margin).</summary>
    public const double LoadLimit = 5;

    /// <summary>
    /// Boots the game and waits for the first stage. <paramref name="latestLevel"/> is saved in an
    /// earlier session on the same data folder first, as a returning player has it.
    /// </summary>
    public static HeadlessHost Boot(string dataDir, int seed = 1, bool endless = false, int? latestLevel = null, AdFill? adFill = null)
    {
        if (latestLevel is { } latest)
        {
            using var before = TestGame.Boot(seed, dataDir);
            before.RunUntil(() => GameManager.Instance?.userdata is not null, LoadLimit);
            GameManager.Instance!.LatestLevel = latest;
        }
        var host = TestGame.Boot(seed, dataDir, adFill: adFill, endless: endless);
        // The menu manager builds the first stage behind its loading screen, then opens the main menu.
        Assert.True(RunUntilOffMainThread(host, () => Menus?.IsLoaded == true), "the screens did not load");
        WaitForStage(host);
        return host;
    }

    public static GameManager Game => GameManager.Instance!;

    public static UIManager? Menus => UIManager.Existing;

    /// <summary>Whether a screen is open.</summary>
    public static bool IsOpen(MENU menu) => Menus?.ScreenObject(menu)?.ActiveSelf == true;

    /// <summary>Runs until a stage template is loaded and its controller has been set up.</summary>
    public static void WaitForStage(HeadlessHost host)
    {
        bool Ready() => Game.environment.Exists() && (Game.isEndless
            ? Game.spawnManager.Exists() && Game.spawnManager!.SceneObject == Game.environment
            : Game.levelController.Exists() && Game.levelController!.SceneObject == Game.environment);
        Assert.True(host.RunUntil(Ready, LoadLimit), "no stage was loaded");
        host.Step(3);
    }

    /// <summary>Runs a routine of the controller to its end.</summary>
    public static void Run(HeadlessHost host, System.Collections.IEnumerator routine)
    {
        var handle = Game.StartRoutine(routine);
        Assert.True(host.RunUntil(() => !handle.IsRunning, LoadLimit), "the routine did not end");
        host.Step();
    }

    /// <summary>
    /// Runs frames until work that finishes on other threads (file reads, the services' start) is
    /// done. Simulated time would outrun them on a busy machine, so each frame waits a moment.
    /// </summary>
    public static bool RunUntilOffMainThread(HeadlessHost host, Func<bool> done) => host.RunUntilWall(done, 60);

    /// <summary>Runs for a while of game time at a pace that lets other threads' work land when it would in play.</summary>
    public static void RunForPaced(HeadlessHost host, double seconds)
    {
        double end = host.Clock.Time + seconds;
        while (host.Clock.Time < end)
        {
            host.Frame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs until the song catalog is read, as the song list needs it before a song can be picked.</summary>
    public static void WaitForCatalog(HeadlessHost host, string song) =>
        Assert.True(RunUntilOffMainThread(host, () => TovimoManager.Instance!.songs.GetSongByID(song) is not null), "the catalog was never read");

    /// <summary>The run events logged so far, by name.</summary>
    public static List<AnalyticsRecord> Events(Host host, string name) =>
        [.. KitClients.For(host).Analytics.ReadBack().Where(r => r.IsEvent && r.Name == name)];

    /// <summary>The template number of the loaded level, from its name.</summary>
    public static string LoadedTemplate => Game.environment!.Name["LevelController 1-".Length..];
}
