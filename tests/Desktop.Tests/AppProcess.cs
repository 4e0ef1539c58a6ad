using System.Diagnostics;
using System.Reflection;

namespace Desktop.Tests;

/// <summary>Runs the built app as a child process, under a virtual display when there is no real one.</summary>
public static class AppProcess
{
    public sealed record Result(int ExitCode, string Output);

    /// <summary>Why the window cannot be opened here, or null when it can.</summary>
    public static string? NoDisplayReason()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        return FindOnPath("xvfb-run") is null ? "no display: DISPLAY is not set and xvfb-run is not installed (apt-get install xvfb xauth)" : null;
    }

    /// <summary>
    /// The app as its own project built it, in the configuration these tests were built in: a
    /// Release app is made for this machine's runtime, with its native libraries beside it, which
    /// the copy beside the tests lacks. That copy is the fallback outside the repository.
    /// </summary>
    public static string AppAssembly()
    {
        var config = typeof(AppProcess).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Tovimo.slnx"))) continue;
            var built = Path.Combine(dir.FullName, "src", "App", "bin", config, "net10.0", "Tovimo.dll");
            if (File.Exists(built)) return built;
        }
        var beside = Path.Combine(AppContext.BaseDirectory, "Tovimo.dll");
        if (File.Exists(beside)) return beside;
        throw new FileNotFoundException($"Tovimo.dll was not found under src/App/bin/{config} nor beside the tests");
    }

    public static Result Run(TimeSpan timeout, params string[] args) => Run(timeout, args, "-screen 0 1280x1024x24");

    /// <summary>
    /// Runs the app, under a virtual display of <paramref name="screen"/> (Xvfb's -screen option)
    /// when one is needed; a run the display server turned away (a busy virtual display that did
    /// not take the connection in time) is tried again, as it says nothing of the app.
    /// </summary>
    public static Result Run(TimeSpan timeout, string[] args, string screen)
    {
        for (int attempt = 1; ; attempt++)
        {
            var result = RunOnce(timeout, args, screen);
            if (attempt >= 3 || !TurnedAwayByTheDisplay(result)) return result;
            Thread.Sleep(500 * attempt);
        }
    }

    private static bool TurnedAwayByTheDisplay(Result result) =>
        result.ExitCode != 0 && (result.Output.Contains("GLFW: Error: 65550") || result.Output.Contains("does not answer"));

    private static Result RunOnce(TimeSpan timeout, string[] args, string screen)
    {
        var start = new ProcessStartInfo();
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            start.FileName = FindOnPath("xvfb-run")!;
            foreach (var a in new[] { "-a", "-s", screen, "dotnet" }) start.ArgumentList.Add(a);
        }
        else start.FileName = "dotnet";
        start.ArgumentList.Add(AppAssembly());
        foreach (var a in args) start.ArgumentList.Add(a);
        return Run(start, timeout);
    }

    /// <summary>Runs a process to its end with its output captured; killed with its children after <paramref name="timeout"/>.</summary>
    public static Result Run(ProcessStartInfo start, TimeSpan timeout)
    {
        start.RedirectStandardOutput = start.RedirectStandardError = true;
        start.UseShellExecute = false;
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"{Path.GetFileName(start.FileName)} did not exit within {timeout.TotalSeconds} s:\n{stdout.Result}\n{stderr.Result}");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, stdout.Result + stderr.Result);
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
