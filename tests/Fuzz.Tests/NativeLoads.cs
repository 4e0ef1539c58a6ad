using System.Diagnostics;
using System.Globalization;

namespace Fuzz.Tests;

/// <summary>
/// Runs files through the native loaders in a child process (tests/NativeLoadChild), so that a
/// crash or a stall fails the test instead of ending the test run.
/// </summary>
internal static class NativeLoads
{
    public sealed record Failure(string File, string What);

    /// <summary>Null when every file loaded or was refused cleanly; else the first file that crashed or stalled the loader.</summary>
    public static Failure? Run(string mode, IReadOnlyList<string> files, int batchSize = 40)
    {
        var batches = files.Chunk(batchSize).ToList();
        var failures = new Failure?[batches.Count];
        Parallel.For(0, batches.Count, new ParallelOptions { MaxDegreeOfParallelism = 4 }, b => failures[b] = RunBatch(mode, batches[b]));
        return failures.FirstOrDefault(f => f is not null);
    }

    private static Failure? RunBatch(string mode, string[] files)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "NativeLoadChild.dll");
        Assert.True(File.Exists(dll), $"{dll} is missing; it is built with the tests");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        start.ArgumentList.Add(mode);
        foreach (var file in files) start.ArgumentList.Add(file);

        using var child = Process.Start(start)!;
        var output = child.StandardOutput.ReadToEndAsync();
        var errors = child.StandardError.ReadToEndAsync();
        // Each song plays for a tenth of a second; the rest is start-up and decoding.
        var timeout = TimeSpan.FromSeconds(20 + files.Length);
        bool finished = child.WaitForExit(timeout);
        if (!finished) child.Kill(entireProcessTree: true);
        child.WaitForExit();

        var lines = output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (finished && child.ExitCode == 0 && lines.Count(l => l.StartsWith("end ", StringComparison.Ordinal)) == files.Length) return null;
        var lastBegun = lines.LastOrDefault(l => l.StartsWith("begin ", StringComparison.Ordinal));
        int index = lastBegun is null ? 1 : int.Parse(lastBegun["begin ".Length..], CultureInfo.InvariantCulture);
        string what = finished ? $"the {mode} loader ended the process with code {child.ExitCode}" : $"the {mode} loader stalled for {timeout.TotalSeconds} s";
        return new Failure(files[index - 1], $"{what}: {errors.Result.Trim()}");
    }
}
