using Tovimo.Engine;
using Tovimo.Engine.Headless;
using Tovimo.Zentrik.Core;
using Tovimo.Zentrik.Local;

/// <summary>
/// The game as the player starts it: the kit's scene 0 boots the services and loads scene 1,
/// through the same entry point as the app, on a headless host.
/// </summary>
public static class TestGame
{
    /// <summary>Real seconds the kit gets to bring its services up and load the game scene.</summary>
    private const double BootLimit = 10;

    /// <summary>Real seconds the loading screen may take to build the screens and the first level.</summary>
    private const double LoadLimit = 30;

    /// <summary>
    /// Boots to the first frame of scene 1. <paramref name="dataDir"/> keeps the saved progress
    /// (a fresh folder otherwise, removed with the host); <paramref name="adFill"/> overrides the
    /// ad network's configured fill; <paramref name="endless"/> chooses the endless road as the
    /// command line does. Unless <paramref name="toMenu"/> is false it then runs the loading
    /// screen to its end, so the test starts where a player does: on the main menu.
    /// <paramref name="beforeBoot"/> adds what the app adds before scene 0 loads. <paramref name="assets"/>
    /// plays from another assets folder (with <paramref name="dataDir"/>), for songs the game does not ship.
    /// </summary>
    public static HeadlessHost Boot(int seed = 1, string? dataDir = null, AdFill? adFill = null, bool rethrow = true, bool endless = false, bool toMenu = true,
        Action<HeadlessHost>? beforeBoot = null, string? assets = null)
    {
        var host = assets is null ? HeadlessHost.ForTests(seed, dataDir, rethrow) : new HeadlessHost(new HostOptions
        {
            Folders = new DataFolders(assets, dataDir ?? throw new ArgumentNullException(nameof(dataDir))),
            Seed = seed,
            RethrowExceptions = rethrow,
            LogToConsole = false,
        });
        try
        {
            GameSettings.Of(host).Endless = endless;
            beforeBoot?.Invoke(host);
            GameContent.Boot(host, new KitOptions { AdFill = adFill });
            Assert.True(host.RunUntil(() => host.SceneIndex == GameScene.Index, BootLimit), "the kit did not load the game scene");
            host.Step();
            if (toMenu) Assert.True(host.RunUntil(() => UIManager.Instance?.IsLoaded == true, LoadLimit), "the main menu never opened");
            return host;
        }
        catch
        {
            host.Dispose();
            throw;
        }
    }
}
