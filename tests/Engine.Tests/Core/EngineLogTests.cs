/*
 * Checks how the engine log treats its file: one test drives rotation by size, the other opens
 * paths that are not regular files. Both work in a fresh temporary folder. The first reads the
 * outcome back from the files on disk, the second from the lines the log holds in memory, with
 * Mkfifo building its pipe case.
 */
using Tovimo.Engine;

namespace Engine.Tests.Core;

public class EngineLogTests
{
    [Fact]
    public void TheLogFile_IsRotatedPastItsSize_AtOpenAndWhileWriting_KeepingAFew()
    {
        var folder = Directory.CreateTempSubdirectory("log-").FullName;
        var path = Path.Combine(folder, "log.txt");
        File.WriteAllText(path, new string('x', 5000) + "\n"); // a previous session's large log

        using (var log = new EngineLog { WriteToConsole = false, MaxFileBytes = 4000, KeptFiles = 2 })
        {
            log.OpenFile(path);
            Assert.True(File.Exists(path + ".1"), "the large log was not set aside at open");
            // Each text is 49 characters, so 300 lines come to about 15,000 bytes and force
            // several rotations at 4,000, which pushes the x's out past the two kept files.
            for (int i = 0; i < 300; i++) log.Info($"line {i:000} " + new string('y', 40));
        }

        Assert.False(File.Exists(path + ".3"));
        foreach (var file in new[] { path, path + ".1", path + ".2" })
            Assert.InRange(new FileInfo(file).Length, 1, 4000 + 100);
        Assert.EndsWith("line 299 " + new string('y', 40), File.ReadAllLines(path)[^1]);
        Assert.DoesNotContain(File.ReadAllLines(path + ".2"), l => l.StartsWith('x')); // the oldest went first
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("/dev/full")]
    [InlineData("/dev/zero")]
    [InlineData("folder")]
    public async Task ALogPathThatIsNoRegularFile_IsRefusedOnce_AndTheLogGoesOn(string kind)
    {
        var folder = Directory.CreateTempSubdirectory("log-").FullName;
        var path = Path.Combine(folder, "log.txt");
        switch (kind)
        {
            case "fifo": Mkfifo(path); break;
            case "folder": Directory.CreateDirectory(path); break;
            default: File.CreateSymbolicLink(path, kind); break;
        }
        using var log = new EngineLog { WriteToConsole = false };
        // Opening a pipe for writing waits for a reader that never comes.
        var open = Task.Run(() => log.OpenFile(path));
        // Racing the open against a delay turns a blocked open into a failed assertion instead of
        // a hung test run.
        Assert.Same(open, await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(20))));
        for (int i = 0; i < 3; i++) log.Info($"line {i}");

        Assert.True(log.FileLost);
        // Three more lines follow the refusal, so a single match shows that they do not repeat the
        // error.
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("logging to the console only"));
        Assert.Contains(log.Lines, l => l.Text == "line 2");
    }

    private static void Mkfifo(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }
}
