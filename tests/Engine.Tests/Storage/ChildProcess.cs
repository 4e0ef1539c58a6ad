using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Engine.Tests.Storage;

/// <summary>Runs the store-saving child (built with the tests) and kills it.</summary>
internal static class ChildProcess
{
    /// <summary>
    /// Starts the child on a data folder, waits for its first completed save, lets it run a little
    /// longer and kills it. Returns the last generation it reported as saved.
    /// </summary>
    public static int SaveUntilKilled(string folder, int keys, int killAfterMs)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "StoreCrashChild.dll");
        Assert.True(File.Exists(dll), $"{dll} is missing; it is built with the test project");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        start.ArgumentList.Add(folder);
        start.ArgumentList.Add(keys.ToString(CultureInfo.InvariantCulture));

        var lines = new ConcurrentQueue<string>();
        var errors = new ConcurrentQueue<string>();
        using var child = new Process { StartInfo = start };
        child.OutputDataReceived += (_, e) => { if (e.Data is { } line) lines.Enqueue(line); };
        child.ErrorDataReceived += (_, e) => { if (e.Data is { } line) errors.Enqueue(line); };
        child.Start();
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        try
        {
            bool saved = SpinWait.SpinUntil(() => !lines.IsEmpty || child.HasExited, TimeSpan.FromSeconds(30));
            Assert.True(saved && !child.HasExited, $"the child did not start saving: {string.Join('\n', errors)}");
            Thread.Sleep(killAfterMs);
            Assert.False(child.HasExited, $"the child stopped by itself: {string.Join('\n', errors)}");
        }
        finally
        {
            if (!child.HasExited) child.Kill(entireProcessTree: true);
            child.WaitForExit(); // also drains the output already written
        }
        return int.Parse(lines.Last(), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Runs the child once on a folder ("open" mode) and returns its output lines. As root it runs
    /// as the unprivileged user 65534, so that file permissions apply to it.
    /// </summary>
    public static string[] OpenOnce(string folder)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "StoreCrashChild.dll");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        bool root = Environment.UserName == "root";
        var start = new ProcessStartInfo(root ? "setpriv" : dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (root) foreach (var a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", dotnet }) start.ArgumentList.Add(a);
        start.ArgumentList.Add(dll);
        start.ArgumentList.Add("open");
        start.ArgumentList.Add(folder);
        // The other user has no home of its own to keep the runtime's files in.
        start.Environment["DOTNET_CLI_HOME"] = folder;
        start.Environment["HOME"] = folder;
        using var child = Process.Start(start)!;
        var output = child.StandardOutput.ReadToEndAsync();
        var errors = child.StandardError.ReadToEndAsync();
        Assert.True(child.WaitForExit(60_000), "the child did not finish");
        Assert.True(child.ExitCode == 0, $"the child failed: {errors.Result}");
        return output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}
