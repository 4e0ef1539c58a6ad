/*
 * Starts the real app against storage that refuses writes or is not made of regular files, and
 * against a missing display. Every test runs a child process through AppProcess and judges it by
 * exit code and printed lines; the full-disk test also reads the saved file back. The folders are
 * prepared before the app starts, using Linux tools and devices such as unshare, mkfifo and
 * /dev/full.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Desktop.Tests;

/// <summary>The game started on disks and folders that fight back: it plays, and what was saved stays.</summary>
public class HostileDataFolderTests
{
    /// <summary>
    /// Progress as the game's own JSON text. It is stored as a string inside another JSON object,
    /// under _data.text, and must come back character for character.
    /// </summary>
    private const string SavedRecord =
        "{\"sound\":true,\"vibrate\":true,\"BGM\":true,\"money\":777,\"latestLevel\":3,\"isTutorial\":false,\"isFirst\":false," +
        "\"upgradeHeli\":2,\"upgradeMonster\":1,\"upgradeMissiles\":1,\"skinUsed\":0,\"totalSkin\":0,\"saveStar\":[3,2,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0]}";

    private static readonly string[] OneRun = ["--headless", "--autoplay", "--song", "neon_overpass", "--exit-after-run"];

    [SkippableFact]
    public void OnAFullDisk_TheGameStartsAndPlaysARun_AndTheSavedProgressIsUntouched()
    {
        // unshare -rm gives a private mount namespace with a mapped root user, so a disk can be
        // mounted without real root rights. Running "true" in it first tests whether this machine
        // allows that.
        Skip.IfNot(Run("unshare", TimeSpan.FromSeconds(20), "-rm", "true").ExitCode == 0, "no user namespaces to mount a small disk in");
        var seed = Path.Combine(Directory.CreateTempSubdirectory("tovimo-full-").FullName, "prefs.json");
        File.WriteAllText(seed, JsonSerializer.Serialize(new Dictionary<string, object> { ["_data"] = new { text = SavedRecord } }));
        var mount = Directory.CreateTempSubdirectory("tovimo-full-mnt-").FullName;

        // A one-megabyte disk holding the saved progress, then filled to the last byte.
        var script = $"""
            mount -t tmpfs -o size=1m tovimo-full "{mount}" || exit 90
            mkdir "{mount}/data" && cp "{seed}" "{mount}/data/prefs.json"
            head -c 2000000 /dev/zero > "{mount}/fill" 2>/dev/null
            dotnet "{AppProcess.AppAssembly()}" {string.Join(' ', OneRun)} --data-dir "{mount}/data"
            echo "exit=$?"
            echo "prefs=$(cat "{mount}/data/prefs.json")=prefs"
            """;
        // The steps depend on their order: the save is copied before the disk is filled, and head
        // asks for 2000000 bytes, more than the 1048576 available, so it stops only when nothing
        // is left. The save is printed by the script because the mount exists only inside its
        // namespace.
        var result = Run("unshare", TimeSpan.FromSeconds(180), "-rm", "sh", "-c", script);

        // The shell's own exit code would be that of its last echo, so the app's is read from the
        // printed line.
        Assert.True(result.Output.Contains("exit=0"), result.Output);
        Assert.Matches(@"(?m)^run: song=neon_overpass .*stars=3 ", result.Output);
        Assert.DoesNotContain("Unhandled exception", result.Output);
        // Exactly one line may report the lost log file; a notice repeated for each failed write
        // would fail here.
        Assert.Single(result.Output.Split('\n'), l => l.Contains("log.txt") && l.Contains("logging to the console only"));
        // The file's text lies between the two markers, and the search for the closing one starts
        // after the opening one.
        int from = result.Output.IndexOf("prefs=", StringComparison.Ordinal) + "prefs=".Length;
        var prefs = result.Output[from..result.Output.IndexOf("=prefs", from, StringComparison.Ordinal)];
        using var stored = JsonDocument.Parse(prefs);
        Assert.Equal(SavedRecord, stored.RootElement.GetProperty("_data").GetProperty("text").GetString());
    }

    [Fact]
    public void OnADataFolderWhoseFilesArePipes_TheGameStartsAndPlaysARun_WithEveryServiceRunning()
    {
        var data = Directory.CreateTempSubdirectory("tovimo-fifos-").FullName;
        // Opening a pipe with nobody at the other end normally blocks, so an app that opened one
        // of these plainly would hang until the timeout and fail the test.
        foreach (var name in new[] { "log.txt", "prefs.json", "analytics.jsonl" })
            Assert.Equal(0, Run("mkfifo", TimeSpan.FromSeconds(20), Path.Combine(data, name)).ExitCode);

        var result = AppProcess.Run(TimeSpan.FromSeconds(180), [.. OneRun, "--data-dir", data]);

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}:\n{result.Output}");
        Assert.Matches(@"(?m)^run: song=neon_overpass .*stars=3 ", result.Output);
        Assert.DoesNotContain("was disabled", result.Output);
        Assert.Contains("log.txt is a pipe, not a regular file; logging to the console only", result.Output);
        Directory.Delete(data, recursive: true);
    }

    [SkippableFact]
    public void TheWindow_WithItsLogOnAFullDevice_OpensAndRuns()
    {
        var reason = AppProcess.NoDisplayReason();
        Skip.If(reason is not null, reason);
        var data = Directory.CreateTempSubdirectory("tovimo-devfull-").FullName;
        // /dev/full accepts being opened but fails each write with "no space left". The app meets
        // it through a link and must look at the target, as the message expected below names a
        // device.
        File.CreateSymbolicLink(Path.Combine(data, "log.txt"), "/dev/full");

        var result = AppProcess.Run(TimeSpan.FromSeconds(120), "--frames", "30", "--no-audio", "--data-dir", data);

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}:\n{result.Output}");
        Assert.Contains("log.txt is a device, not a regular file; logging to the console only", result.Output);
        Assert.Contains("raylib:", result.Output); // the window library's lines still reach the console
        Directory.Delete(data, recursive: true);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":987")]
    public void WithoutADisplay_TheWindowExits1_AndSaysHowToRunUnderAVirtualOne(string? display)
    {
        // The process is set up by hand because AppProcess.Run with plain arguments would start
        // xvfb-run when DISPLAY is unset, giving the app the display this test withholds.
        var start = new ProcessStartInfo("dotnet");
        start.ArgumentList.Add(AppProcess.AppAssembly());
        foreach (var a in new[] { "--frames", "5", "--no-audio", "--data-dir", Directory.CreateTempSubdirectory("tovimo-nodisplay-").FullName })
            start.ArgumentList.Add(a);
        // Removed in both cases so that a Wayland session cannot stand in for the X display. These
        // edits touch the child's environment only.
        start.Environment.Remove("WAYLAND_DISPLAY");
        // Null covers a variable that is not set at all; ":987" covers one that is set but names a
        // display the test expects nobody to serve.
        if (display is null) start.Environment.Remove("DISPLAY");
        else start.Environment["DISPLAY"] = display;

        var result = AppProcess.Run(start, TimeSpan.FromSeconds(60));

        Assert.True(result.ExitCode == 1, $"exit code {result.ExitCode}:\n{result.Output}");
        Assert.Contains("needs a display", result.Output);
        Assert.Contains("xvfb-run", result.Output);
    }

    /// <summary>
    /// Passes each argument separately through ArgumentList, so paths and the whole shell script
    /// need no quoting.
    /// </summary>
    private static AppProcess.Result Run(string file, TimeSpan timeout, params string[] args)
    {
        var start = new ProcessStartInfo(file);
        foreach (var a in args) start.ArgumentList.Add(a);
        return AppProcess.Run(start, timeout);
    }
}
