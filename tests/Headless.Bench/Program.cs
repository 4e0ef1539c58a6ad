/*
 * Measures how fast the built app simulates songs, by starting it as child processes and reading
 * the summary lines they print. Play does this for each of the three measurements and returns one
 * tuple per run; Median condenses them. The second and third measurements use the first shipped
 * song. A missing app ends the program with code 1 before anything is timed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

// What a player's machine runs: the precompiled Release app as fresh processes, each playing one
// headless autopilot run (--headless --autoplay --song ID --exit-after-run). Prints, per shipped
// song, simulated seconds per real second over fresh processes; then one process playing several
// runs in turn; then eight processes side by side against one.
// Build the app first: dotnet build -c Release src/App
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
// The count must be at least 1, because Min and Max throw on an empty list.
int fresh = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10;
var root = RepoRoot();
var app = Path.Combine(root, "src", "App", "bin", "Release", "net10.0", "Tovimo.dll");
if (!File.Exists(app))
{
    Console.Error.WriteLine($"{app} is missing: build it with dotnet build -c Release src/App");
    return 1;
}
var songs = ShippedSongs(root);

Console.WriteLine($"Fresh processes, {fresh} a song (speed = simulated / real seconds of the run):");
foreach (var song in songs)
{
    var speeds = new List<double>();
    int stars3 = 0;
    for (int i = 0; i < fresh; i++)
        foreach (var line in Play(song))
        {
            speeds.Add(line.Speed);
            if (line.Stars == 3) stars3++;
        }
    Console.WriteLine($"  {song,-16} median {Median(speeds):0}x, range {speeds.Min():0} to {speeds.Max():0}x; three stars {stars3} of {speeds.Count}");
}

const int Several = 6;
var chain = Play(songs[0], "--runs", Several.ToString(CultureInfo.InvariantCulture));
// The first run is left out of the median, so what a process pays only once does not weigh on it.
Console.WriteLine($"One process, {Several} runs of {songs[0]}: " + string.Join(", ", chain.Select(r => $"{r.Speed:0}x")) +
    $"; from the second on median {Median(chain.Skip(1).Select(r => r.Speed).ToList()):0}x");

var clock = Stopwatch.StartNew();
var alone = Play(songs[0]);
double aloneWall = clock.Elapsed.TotalSeconds;
const int Side = 8;
clock.Restart();
// ToList runs the query to its end, so the clock is read after the last process has finished.
var side = Enumerable.Range(0, Side).AsParallel().WithDegreeOfParallelism(Side).Select(_ => Play(songs[0])).ToList();
double sideWall = clock.Elapsed.TotalSeconds;
// Uses wall time, so process start-up counts. Eight runs of 100 simulated seconds in 20 s make 40
// a second; against one run in 10 s, which makes 10, the result is 4.0x.
double throughput = side.Sum(r => r.Sum(x => x.Sim)) / sideWall / (alone.Sum(x => x.Sim) / aloneWall);
Console.WriteLine($"{Side} processes side by side: {sideWall:0.0} s for all against {aloneWall:0.0} s for one; {throughput:0.0}x the simulated seconds per second of one");
return 0;

static List<(double Speed, double Sim, int Stars)> Play(string song, params string[] extra)
{
    var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    foreach (var a in (string[])[App(), "--headless", "--autoplay", "--song", song, "--exit-after-run", .. extra]) start.ArgumentList.Add(a);
    using var p = Process.Start(start)!;
    // Standard error is drained in the background; otherwise a child that fills that pipe would
    // block while standard output is being read.
    var err = p.StandardError.ReadToEndAsync();
    string output = p.StandardOutput.ReadToEnd();
    p.WaitForExit();
    var runs = new List<(double, double, int)>();
    // The groups are stars, simulated seconds, real seconds and speed. The number parsing relies
    // on the invariant default culture set at the start.
    foreach (Match m in Regex.Matches(output, @"^run: .*stars=(\d).* sim=([0-9.]+) real=([0-9.]+) speed=([0-9.]+)", RegexOptions.Multiline))
        runs.Add((double.Parse(m.Groups[4].Value), double.Parse(m.Groups[2].Value), int.Parse(m.Groups[1].Value)));
    if (runs.Count == 0) throw new InvalidOperationException($"{song}: no summary line (exit {p.ExitCode}):\n{output}\n{err.Result}");
    return runs;
}

static string App() => Path.Combine(RepoRoot(), "src", "App", "bin", "Release", "net10.0", "Tovimo.dll");

static double Median(List<double> values)
{
    // An even count averages the two middle values: 1, 2, 4, 10 gives 3.
    var sorted = values.Order().ToList();
    return sorted.Count == 0 ? 0 : sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
}

static string RepoRoot()
{
    // Climbs from the program's own folder, so the working directory does not matter.
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Tovimo.slnx"))) return dir.FullName;
    throw new DirectoryNotFoundException("run inside the repository");
}

static string[] ShippedSongs(string root)
{
    using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "assets", "StreamingAssets", "songs.json")));
    return [.. doc.RootElement.GetProperty("c").EnumerateArray().Where(s => s.GetProperty("preload").GetInt32() == 1).Select(s => s.GetProperty("id").GetString()!)];
}
