/*
 * Runs the app in a big window for a short benchmark and reads the guard's decision out of the
 * printed report with regular expressions. AppProcess decides whether a window can open and
 * supplies the virtual display, and the test is skipped when it cannot. Sharing a collection with
 * the other world window tests keeps them from running at the same time as this one.
 */
using System.Text.RegularExpressions;

namespace Desktop.Tests;

/// <summary>The frame-rate guard of the game's scene at a big window, read from the window benchmark's report.</summary>
[Collection(WorldWindowTests.Name)]
public class FrameRateGuardWindowTests
{
    [SkippableFact]
    public void BigWindowRun_ReportsTheScaleTheGuardChose_AndDrawCallsBeyondTheMeshes()
    {
        var reason = AppProcess.NoDisplayReason();
        Skip.If(reason is not null, reason);
        var data = Directory.CreateTempSubdirectory("tovimo-guard-").FullName;
        try
        {
            // The screen is given explicitly because the default of 1280x1024 is shorter than this
            // 1920-pixel window; it matters only when DISPLAY is unset and a virtual display is
            // started.
            var result = AppProcess.Run(TimeSpan.FromSeconds(120),
                ["--autoplay", "--song", "neon_overpass", "--size", "1080x1920", "--bench", "4", "--no-audio", "--data-dir", data],
                "-screen 0 2000x2000x24");
            Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}:\n{result.Output}");
            Assert.Contains("ScreenOptimizer: fitting to the frame rate on", result.Output);
            var line = Regex.Match(result.Output, @"Benchmark 1080x1920: .*");
            Assert.True(line.Success, result.Output);
            var chosen = Regex.Match(line.Value, @"3D view (\d+)x(\d+) \((\d+)%\) chosen by the frame-rate guard \(3D view at (\d+)%, edge smoothing (on|off)\)");
            Assert.True(chosen.Success, line.Value);
            int width = int.Parse(chosen.Groups[1].Value), percent = int.Parse(chosen.Groups[3].Value);
            Assert.InRange(percent, 40, 100);
            // The same 40 to 100 percent range in pixels: 1080 * 0.4 is 432, and one pixel less is
            // allowed for rounding.
            Assert.InRange(width, 1080 * 0.4 - 1, 1080);

            // Every mesh drawn is a call of its own, and the widgets, texts and particles add theirs.
            var counts = Regex.Match(line.Value, @"\((\d+) drawn, \d+ culled\), (\d+) draw calls \((\d+) of meshes\)");
            Assert.True(counts.Success, line.Value);
            int drawn = int.Parse(counts.Groups[1].Value), calls = int.Parse(counts.Groups[2].Value), meshCalls = int.Parse(counts.Groups[3].Value);
            Assert.True(meshCalls >= drawn && calls > meshCalls, line.Value);
        }
        finally
        {
            // In a finally block, so the folder goes even when an assertion above fails.
            Directory.Delete(data, recursive: true);
        }
    }
}
