using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using CsCheck;
using Xunit.Abstractions;

namespace Fuzz.Tests;

/// <summary>
/// Damages each kind of file the game reads in many seeded ways and feeds each to its loader:
/// it must accept the file or refuse it with a reason, never throw or stall; what it accepts
/// then goes to the native loaders in a child process, which must not crash or stall either.
/// FUZZ_ITERATIONS (default 120 per kind) and FUZZ_SEED make a longer or a different run;
/// a failure names the seed, the case and the damaged file, which is kept.
/// </summary>
public class DamagedFileTests(ITestOutputHelper output)
{
    private static readonly TimeSpan LoadLimit = TimeSpan.FromSeconds(10);

    public static TheoryData<string> Kinds => [.. FileKinds.All.Select(k => k.Name)];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void DamagedFile_IsLoadedOrRefusedWithAReason_AndNeverCrashesOrStalls(string name)
    {
        var kind = FileKinds.All.Single(k => k.Name == name);
        int iterations = Setting("FUZZ_ITERATIONS", 120);
        ulong seed = (ulong)Setting("FUZZ_SEED", 20260101) + (ulong)StableHash(name);
        var samples = kind.Samples();
        var folder = Directory.CreateTempSubdirectory($"fuzz-{name.Replace(' ', '-')}-").FullName;
        var clock = Stopwatch.StartNew();

        // The intact samples load: a loader that refused everything would pass the rest vacuously.
        for (int i = 0; i < samples.Count; i++)
        {
            var path = Write(folder, $"intact-{i}", kind.Extension, samples[i]);
            Assert.True(Load(kind, path) is null, $"{name}: intact sample {i} was refused");
        }

        var pcg = new PCG(1, seed);
        var cases = Enumerable.Range(0, iterations).Select(_ => Damage.Gen.Generate(pcg, null, out Size _)).ToArray();
        var accepted = new ConcurrentBag<string>();
        int refused = 0;
        Parallel.For(0, iterations, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
        {
            var damage = cases[i];
            var bytes = damage.ApplyTo(samples[(int)(damage.Seed % (uint)samples.Count)]);
            var path = Write(folder, $"case-{i}", kind.Extension, bytes);
            var copy = Write(folder, $"kept-{i}", kind.Extension, bytes); // loaders may move theirs
            string? error;
            try
            {
                error = Load(kind, path);
            }
            catch (Exception e)
            {
                throw new Xunit.Sdk.XunitException($"{name} case {i} ({damage}, FUZZ_SEED base {seed}): the loader threw {e.GetType().Name}: {e.Message}; the file is {copy}");
            }
            if (error is null) accepted.Add(copy);
            else
            {
                Assert.False(string.IsNullOrWhiteSpace(error), $"{name} case {i}: refused without a reason; the file is {copy}");
                Interlocked.Increment(ref refused);
                File.Delete(copy);
            }
        });
        var managed = clock.Elapsed;

        foreach (var mode in kind.Native)
        {
            var failure = NativeLoads.Run(mode, [.. accepted.Order(StringComparer.Ordinal)]);
            Assert.True(failure is null, $"{name}: {failure?.What}; the file is {failure?.File}");
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name}: {iterations} damaged files, {refused} refused, {accepted.Count} accepted; managed {managed.TotalSeconds:0.00} s, native {(clock.Elapsed - managed).TotalSeconds:0.00} s"));
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>Runs the loader on a worker, so a stall fails the case instead of holding the run.</summary>
    private static string? Load(FileKind kind, string path)
    {
        var task = Task.Run(() => kind.Load(path));
        if (!task.Wait(LoadLimit)) throw new TimeoutException($"the loader stalled for {LoadLimit.TotalSeconds} s");
        return task.Result;
    }

    private static string Write(string folder, string name, string extension, byte[] bytes)
    {
        // Each case gets a folder of its own: some loaders read a whole folder (preferences, resources).
        var dir = Path.Combine(folder, name);
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, name + extension);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private static int Setting(string variable, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(variable), CultureInfo.InvariantCulture, out int v) && v > 0 ? v : fallback;

    private static int StableHash(string text)
    {
        int hash = 17;
        foreach (char c in text) hash = hash * 31 + c;
        return hash & 0x7FFFFFFF;
    }
}
