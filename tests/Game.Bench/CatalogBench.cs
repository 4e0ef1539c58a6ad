using System.Diagnostics;
using System.Text.Json;
using Tovimo.Engine;
using Tovimo.Engine.Headless;
using Tovimo.Zentrik.Core;
using Tovimo.Zentrik.Local;

/// <summary>
/// Prints, for catalogs of many songs (every other one shipped, the rest to download), the wall
/// time from the game's start to its main menu, and from the main menu's play button to the song
/// list showing, with the slowest frame on the way.
/// </summary>
internal static class CatalogBench
{
    public static void Run(string[] args)
    {
        int[] sizes = args.Length > 0 ? [.. args.Select(int.Parse)] : [3, 1000, 4000, 10000];
        foreach (int songs in sizes) Measure(songs);
    }

    private static void Measure(int songs)
    {
        var root = Directory.CreateTempSubdirectory("tovimo-catalog-bench-").FullName;
        try
        {
            var assets = Assets(root, songs);
            using var host = new HeadlessHost(new HostOptions
            {
                Folders = new DataFolders(assets, Path.Combine(root, "data")),
                Seed = 1,
                LogToConsole = false,
            });
            var watch = Stopwatch.StartNew();
            GameContent.Boot(host, new KitOptions { AdFill = AdFill.Never });
            if (!Until(host, () => UIManager.Instance?.IsLoaded == true && UIManager.Instance.activeMenu == MENU.MAIN, 600, out _))
                throw new TimeoutException("the main menu did not open");
            double toMenu = watch.Elapsed.TotalSeconds;

            var ui = UIManager.Instance!;
            watch.Restart();
            ui.menuMain.ToSongSelect();
            double tap = watch.Elapsed.TotalSeconds;
            // Until it is on screen: its rows' starts run in the frame after the tap.
            long frameAtTap = host.Clock.FrameCount;
            if (!Until(host, () => ui.activeMenu == MENU.SONGSELECT && !ui.InTransition && host.Clock.FrameCount >= frameAtTap + 2, 600, out double slowest))
                throw new TimeoutException("the song list did not open");
            double toList = watch.Elapsed.TotalSeconds;
            int rows = ui.menuSongSelect.selectSongs.Count;
            Console.WriteLine($"catalog of {songs,6} songs: main menu {toMenu:0.00} s after start; song list ({rows} rows) {toList * 1000:0} ms after play " +
                $"(the tap {tap * 1000:0} ms, then the slowest frame {slowest * 1000:0} ms)");
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>Runs frames until the condition holds; the slowest frame's wall time.</summary>
    private static bool Until(HeadlessHost host, Func<bool> condition, double wallSeconds, out double slowest)
    {
        slowest = 0;
        var total = Stopwatch.StartNew();
        var frame = new Stopwatch();
        while (!condition())
        {
            if (total.Elapsed.TotalSeconds > wallSeconds) return false;
            frame.Restart();
            host.Frame();
            slowest = Math.Max(slowest, frame.Elapsed.TotalSeconds);
        }
        return true;
    }

    /// <summary>The shipped assets, linked, with a catalog of <paramref name="songs"/> entries.</summary>
    private static string Assets(string root, int songs)
    {
        var shipped = DataFolders.FindAssetsRoot();
        var assets = Path.Combine(root, "assets");
        var streaming = Path.Combine(assets, "StreamingAssets");
        Directory.CreateDirectory(streaming);
        Directory.CreateSymbolicLink(Path.Combine(assets, "Resources"), Path.Combine(shipped, "Resources"));
        foreach (var file in Directory.GetFiles(Path.Combine(shipped, "StreamingAssets")))
            if (Path.GetFileName(file) != TovimoManager.CATALOG)
                File.CreateSymbolicLink(Path.Combine(streaming, Path.GetFileName(file)), file);

        var entries = new List<Dictionary<string, object>>();
        for (int i = 0; i < songs; i++)
            entries.Add(new()
            {
                ["id"] = $"song_{i:00000}",
                ["file"] = i % 2 == 0 ? "neon_overpass" : $"song_{i:00000}",
                ["artist"] = $"Artist {i}",
                ["title"] = $"Song number {i}",
                ["tab"] = "Easy",
                ["url"] = $"http://127.0.0.1:9/songs/song_{i:00000}",
                ["preload"] = i % 2 == 0 ? 1 : 0,
            });
        File.WriteAllText(Path.Combine(streaming, TovimoManager.CATALOG), JsonSerializer.Serialize(new { c = entries }));
        return assets;
    }
}
