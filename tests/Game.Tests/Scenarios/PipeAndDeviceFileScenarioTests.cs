/*
 * Boots the game on a copy of the shipped assets made of links, in which only the song catalog is
 * replaced. Assets builds that tree and hands the catalog's path to the test, which puts a pipe, a
 * device link or altered JSON there. An unreadable catalog must leave the main menu open with one
 * logged error; a null entry must be dropped while the other songs still play.
 */
using System.Diagnostics;
using Tovimo.Engine;
using Tovimo.Zentrik.Local;

namespace Game.Tests.Scenarios;

/// <summary>The game started on shipped files that are not what they should be.</summary>
public sealed class PipeAndDeviceFileScenarioTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("tovimo-pipes-").FullName;

    /// <summary>
    /// The recursive delete removes the links themselves and does not follow them, so the shipped
    /// assets stay.
    /// </summary>
    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>The shipped assets, linked file by file, with the catalog left for the test to put in place.</summary>
    private string Assets(Action<string> placeCatalog)
    {
        var assets = Path.Combine(root, "assets");
        var shipped = DataFolders.FindAssetsRoot();
        Directory.CreateDirectory(Path.Combine(assets, "StreamingAssets"));
        foreach (var name in new[] { "Resources", "server" })
            Directory.CreateSymbolicLink(Path.Combine(assets, name), Path.Combine(shipped, name));
        // Linked one by one because the folder has to be a real one: through a link to the whole
        // folder, the test's catalog would land among the shipped files.
        foreach (var file in Directory.GetFiles(Path.Combine(shipped, "StreamingAssets")))
            if (Path.GetFileName(file) != TovimoManager.CATALOG)
                File.CreateSymbolicLink(Path.Combine(assets, "StreamingAssets", Path.GetFileName(file)), file);
        placeCatalog(Path.Combine(assets, "StreamingAssets", TovimoManager.CATALOG));
        return assets;
    }

    private static void Mkfifo(string path)
    {
        // Runs the system's mkfifo command, so the test needs a Unix-like machine that has it.
        using var mkfifo = Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    [Theory]
    [InlineData("pipe", "is a pipe, not a regular file")]
    [InlineData("endless device", "is a device, not a regular file")]
    [InlineData("no song list", "has no song list")]
    public void ACatalogThatCannotBeRead_IsLogged_AndTheMainMenuOpens(string kind, string logged)
    {
        var assets = Assets(path =>
        {
            switch (kind)
            {
                case "pipe": Mkfifo(path); break;
                // Reading /dev/zero never reaches an end, so a plain read to the end would not
                // return.
                case "endless device": File.CreateSymbolicLink(path, "/dev/zero"); break;
                default: File.WriteAllText(path, "{\"c\":null}"); break;
            }
        });
        using var s = new Scenario(Path.Combine(root, "data"), assets: assets);
        // The autopilot is stopped so that it does not tap its way out of the menu under test.
        s.Pilot.Enabled = false;

        Assert.Equal(MENU.MAIN, Scenario.Ui.activeMenu);
        Assert.Single(s.Host.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("song catalog") && l.Text.Contains(logged));
    }

    [Fact]
    public void ACatalogWithAnEmptyEntry_LeavesItOut_AndPlaysTheOthers()
    {
        var shipped = File.ReadAllText(Path.Combine(DataFolders.FindAssetsRoot(), "StreamingAssets", TovimoManager.CATALOG));
        // Goes in right after the first bracket, turning "[{" into "[null,{". This needs that
        // bracket to open the song list and the list to hold at least one song.
        var withNull = shipped.Insert(shipped.IndexOf('[') + 1, "null,");
        var assets = Assets(path => File.WriteAllText(path, withNull));
        using var s = new Scenario(Path.Combine(root, "data"), song: "neon_overpass", adFill: AdFill.Never, assets: assets);

        var report = s.PlayRun();

        Assert.True(report is { Song: "neon_overpass", Screen: MENU.WIN }, report.Line);
        Assert.DoesNotContain(TovimoManager.Instance!.songs.c!, song => song is null);
        Assert.Single(s.Host.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("1 empty entry"));
    }
}
