using System.Diagnostics;
using System.Globalization;
using Tovimo.Engine;
using Tovimo.Engine.Headless;
using Tovimo.Zentrik.Core;
using Tovimo.Zentrik.Local;

// Prints what whole runs cost on the headless backend, played by the autopilot through the
// player's input: simulated seconds per real second for each shipped song, when each obstacle
// wave reached the car against its note (also over a pause and a revive), the notes still to
// sound when the car crossed the finish line, the working set in the middle of a run and the
// bytes allocated per frame there; then every shipped song on every tab: waves a minute and stars.
// Built as the app is (precompiled in Release, the same tiering settings), so the speeds are the
// ones players get; but all runs share one process: the first carries the warm-up a fresh app's
// run carries (less the app's own start-up, which no run figure counts), the later ones run warm.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
string only = args.Length > 0 ? args[0] : "";
Console.WriteLine($"In one process, {(IsPrecompiled() ? "precompiled as the app is" : "NOT precompiled (a Debug build): slower than what players run")}; the first run below carries the process's warm-up, later ones run warm");

var shipped = ShippedSongs();
foreach (var song in shipped)
{
    if (only.Length > 0 && only != song) continue;
    var (report, memory) = Play(song, AdFill.Never, pauseAt: null, crash: false);
    Console.WriteLine($"run      {song,-16} {Summary(report)} | mid-run: working set {memory.WorkingSetMb:0} MB, {memory.BytesPerFrame:0} bytes allocated per frame over {memory.Frames} frames");
}
if (only.Length == 0 || only == "pause")
{
    var (report, _) = Play(shipped[0], AdFill.Never, pauseAt: 40, crash: false);
    Console.WriteLine($"pause    {shipped[0],-16} {Summary(report)} (paused 3 s at song time 40 s)");
}
if (only.Length == 0 || only == "revive")
{
    var (report, _) = Play(shipped[0], AdFill.Always, pauseAt: null, crash: true);
    Console.WriteLine($"revive   {shipped[0],-16} {Summary(report)}");
}
if (only.Length == 0 || only == "tabs")
{
    Console.WriteLine("| Song (catalog tab) | " + string.Join(" | ", Enum.GetNames<NoteTab>()) + " |");
    Console.WriteLine("|---|" + string.Concat(Enum.GetNames<NoteTab>().Select(_ => "---|")));
    foreach (var song in shipped)
    {
        var cells = new List<string>();
        string catalogTab = "";
        foreach (var tab in Enum.GetValues<NoteTab>())
        {
            var (report, _) = Play(song, AdFill.Never, pauseAt: null, crash: false, tab);
            var (perMinute, plan) = Planned(song, tab);
            cells.Add($"{perMinute:0} ({plan.Spacing:0.00} s{(plan.ExtraLanes > 0 ? $", +{plan.ExtraLanes:0.00} lanes a wave" : "")}), {report.Stars}★");
            Console.Error.WriteLine($"tab {tab,-10} {song,-16} {Summary(report)}");
        }
        catalogTab = CatalogTab(song);
        Console.WriteLine($"| {song} ({catalogTab}) | " + string.Join(" | ", cells) + " |");
    }
}

// A Release build carries ReadyToRun code for the game's assemblies.
static bool IsPrecompiled()
{
    using var stream = File.OpenRead(typeof(GameManager).Assembly.Location);
    using var pe = new System.Reflection.PortableExecutable.PEReader(stream);
    return pe.PEHeaders.CorHeader?.ManagedNativeHeaderDirectory.Size > 0;
}

static string Summary(RunReport r) =>
    $"stars {r.Stars}, {r.SimSeconds:0.0} s simulated in {r.RealSeconds:0.00} s: {r.Speed:0}x real time; {r.Waves} waves reached the car, " +
    $"from their notes median {r.ArrivalMedianMs:0.0} ms, p95 {r.ArrivalP95Ms:0.0} ms, max {r.ArrivalMaxMs:0.0} ms; notes after the finish line {r.NotesAfterFinish?.ToString() ?? "-"}";

// Lanes a minute a tab's chart closes, and the wave plan that gives it.
static (float PerMinute, WavePlan Plan) Planned(string song, NoteTab tab)
{
    var folders = new DataFolders(DataFolders.FindAssetsRoot(), Path.GetTempPath());
    var chart = File.ReadAllBytes(Path.Combine(folders.StreamingAssets, song + ".bin"));
    IReadOnlyList<NoteData>? NotesOf(NoteTab t)
    {
        List<NoteData>? read = null;
        NoteGeneration.GetNotes(chart, t, (notes, _) => read = notes, _ => { });
        return read;
    }
    var plan = TovimoManager.PlanFor(NotesOf, tab, Enum.Parse<NoteTab>(CatalogTab(song)));
    return (plan.LanesPerMinute(NotesOf(tab)!), plan);
}

static string CatalogTab(string song)
{
    var folders = new DataFolders(DataFolders.FindAssetsRoot(), Path.GetTempPath());
    var catalog = System.Text.Json.JsonSerializer.Deserialize<Songs>(File.ReadAllText(Path.Combine(folders.StreamingAssets, "songs.json")),
        new System.Text.Json.JsonSerializerOptions { IncludeFields = true })!;
    return catalog.c!.First(s => s.id == song).TAB.ToString();
}

static string[] ShippedSongs()
{
    var folders = new DataFolders(DataFolders.FindAssetsRoot(), Path.GetTempPath());
    var catalog = System.Text.Json.JsonSerializer.Deserialize<Songs>(File.ReadAllText(Path.Combine(folders.StreamingAssets, "songs.json")),
        new System.Text.Json.JsonSerializerOptions { IncludeFields = true })!;
    return [.. catalog.c!.Where(s => s.preload == 1).Select(s => s.id)];
}

static (RunReport Report, Memory Memory) Play(string song, AdFill fill, double? pauseAt, bool crash, NoteTab? tab = null)
{
    using var host = HeadlessHost.ForTests(seed: 1, rethrow: false);
    GameSettings.Of(host).Tab = tab;
    var pilot = Autopilot.Install(host, host.Keys, song, keepPlaying: false);
    var recorder = RunRecorder.Install(host);
    RunReport? report = null;
    recorder.Finished += r => report ??= r;
    pilot.seekCrash = crash;
    GameContent.Boot(host, new KitOptions { AdFill = fill });

    var memory = new Memory();
    bool paused = false, measured = false, trace = Environment.GetEnvironmentVariable("RUN_BENCH_LOG") is not null;
    var lastMenu = MENU.LOADING;
    double resumeAt = 0;
    while (report is null && host.Clock.Time < 600)
    {
        host.Step();
        var game = host.SceneIndex == GameScene.Index ? GameManager.Instance : null;
        var ui = game is null ? null : UIManager.Instance;
        double songTime = game?.IsGameplay == true ? AudioManager.Instance?.audioSourceTovimo?.Time ?? 0 : 0;
        if (trace && ui is not null && ui.activeMenu != lastMenu)
        {
            lastMenu = ui.activeMenu;
            Console.Error.WriteLine($"{host.Clock.RealTime:0.00} {lastMenu} gameplay={game!.IsGameplay} ready={AdsManager.Instance?.IsRewardedReady()} overlay={KitClients.For(host).Ads.Overlay?.Format}");
        }
        // One crash is enough: the autopilot takes the revive and drives on carefully.
        if (crash && game?.isRevive == true) pilot.seekCrash = false;
        if (!measured && songTime > 50 && ui?.activeMenu == MENU.GAMEPLAY)
        {
            measured = true;
            memory = Measure(host);
        }
        if (pauseAt is { } at && !paused && songTime >= at && ui?.activeMenu == MENU.GAMEPLAY)
        {
            // The player presses the back key, waits, then taps resume.
            paused = true;
            host.Keys.Press(Key.Escape);
            resumeAt = host.Clock.RealTime + 3;
        }
        if (paused && resumeAt > 0 && host.Clock.RealTime >= resumeAt && ui?.activeMenu == MENU.PAUSE && pilot.Tap(ui.menuPause.btnResume))
            resumeAt = 0;
    }
    if (Environment.GetEnvironmentVariable("RUN_BENCH_LOG") is not null)
        foreach (var line in host.Log.Lines) Console.Error.WriteLine(line.Text);
    if (report is null) throw new InvalidOperationException($"{song}: no result within 600 s; {pilot.Failure}");
    return (report, memory);
}

static Memory Measure(HeadlessHost host)
{
    const int frames = 600;
    GC.Collect();
    long before = GC.GetAllocatedBytesForCurrentThread();
    for (int i = 0; i < frames; i++) host.Step();
    long after = GC.GetAllocatedBytesForCurrentThread();
    using var self = Process.GetCurrentProcess();
    return new Memory(self.WorkingSet64 / 1024.0 / 1024.0, (after - before) / (double)frames, frames);
}

internal readonly record struct Memory(double WorkingSetMb, double BytesPerFrame, int Frames);
