/*
 * Turns the command line into a single run: a song import, a headless simulation, or a window
 * showing the gallery, a world view, the showroom or the game. Launch settles errors, help and
 * import before a window backend exists, then builds the chosen content on a Host and hands it to
 * Run, which owns the frame loop. In benchmark runs, Run feeds each frame's timing to FrameTimes,
 * which says when enough has been measured and prints the summary. Results travel back as the exit
 * code: 2 for a bad command line, 1 for a run that was refused or failed, otherwise 0, unless a
 * signal supplies its own.
 */
using System.Diagnostics;
using System.Globalization;
using Tovimo.Engine;
using Tovimo.Engine.Desktop;
using Tovimo.Engine.Headless;
using Tovimo.Zentrik.Core;

namespace Tovimo.App;

internal static class Program
{
    private static int Main(string[] args)
    {
        using var signals = SignalStop.Listen();
        int code = Launch(args, signals);
        // A signal's exit code wins over Launch's result, which counts only when the signal side
        // has none.
        return signals.ExitCode ?? code;
    }

    /// <summary>
    /// The checks run in order of precedence, and the first mode that matches returns, so moving a
    /// branch changes which option wins when several are given.
    /// </summary>
    private static int Launch(string[] args, SignalStop signals)
    {
        var options = CommandLine.Parse(args, out var error);
        KitOptions? kitOptions = null;
        try
        {
            kitOptions = KitOptions.FromCommandLine(options.KitArgs);
        }
        catch (ArgumentException e)
        {
            // Keeps the command line's own error when both parses fail, so one message is printed.
            error ??= e.Message;
        }
        // Past this check kitOptions is not null: either its parse succeeded or its exception
        // filled in error. The later kitOptions! uses depend on that.
        if (error is not null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        if (options.Import is { } import)
        {
            // Off the main thread as in the song list; nothing runs a frame yet, so waiting here stalls none.
            var folders = DataFolders.Default(options.DataDir);
            // Blocks until the import ends, because the song has to be in place before the code
            // below can choose it for play.
            var result = SongImport.ImportAsync(import, folders.PersistentData, ShippedIds(folders)).GetAwaiter().GetResult();
            if (!result.Succeeded)
            {
                Console.Error.WriteLine("Import refused: " + result.Error);
                return 1;
            }
            Console.WriteLine($"Imported '{result.Song!.id}': {result.Song.title}{(result.Song.artist.Length > 0 ? " by " + result.Song.artist : "")}");
            if (options.ImportOnly) return 0;
            // Without ImportOnly the launch carries on, with the options changed to play the new
            // song, so this must come before any mode reads them.
            options.PlayImported(result.Song.id);
        }

        if (options.Headless) return HeadlessMode.Run(options, kitOptions!, signals);

        // A benchmark turns off VSync and pacing, so that frame times measure work and not
        // waiting. In the render switches below, off beats on: "msaa" in both lists gives false,
        // and in neither gives null.
        bool bench = options.BenchSeconds is not null;
        var backend = new DesktopBackend(new DesktopOptions
        {
            Width = options.Width,
            Height = options.Height,
            Title = options.Gallery ? ScreenTemplates.GameName + " — gallery" : ScreenTemplates.GameName,
            VSync = !bench,
            Paced = !bench,
            Audio = !options.NoAudio,
            Msaa = options.RenderOff.Contains("msaa") ? false : options.RenderOn.Contains("msaa") ? true : null,
            ShadowMap = options.RenderOff.Contains("shadowmap") ? false : options.RenderOn.Contains("shadowmap") ? true : null,
            TuneNativeHeap = !options.RenderOff.Contains("mallopt"),
        });
        // The autopilot plays through scripted input laid over the window's own.
        var scripted = options.Autoplay || options.ExitAfterRun || options.TourFolder is not null ? new ScriptedBackend(backend) : null;
        Host host;
        try
        {
            // The host sees the scripted wrapper when there is one, while backend stays the real
            // window that Run needs for its renderer.
            host = new Host((HostBackend?)scripted ?? backend, new HostOptions { Folders = DataFolders.Default(options.DataDir) });
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            // The using block below is not reached on this path, so the backend is released here.
            backend.Dispose();
            return 1;
        }

        using (host)
        {
            host.Screen.RenderScale = options.RenderScale;
            // Gallery, world view and showroom return before the song server is prepared, so they
            // run without it.
            if (options.Gallery)
            {
                Gallery.Build(host, bench);
                return Run(host, backend, options, signals);
            }
            if (options.WorldView is { } view)
            {
                WorldView.Build(host, view);
                return Run(host, backend, options, signals);
            }
            if (options.Showroom is { } skin)
            {
                Showroom.Build(host, skin, options.Behind);
                return Run(host, backend, options, signals);
            }
            var songServer = SongServerBoot.Prepare(host, options.SongServer, options.NoSongServer);
            try
            {
                if (options.OpenScreen is { } screen) UIManager.OpenAfterLoading(host, screen);
                GameBoot.Build(host, kitOptions!, options.KitCommands, options.Endless, options.Developer, options.Tab);
                // A tour folder also caused scripted to be created above, so scripted! holds here.
                // A tour takes the place of autoplay: at most one of the two is attached.
                var tour = options.TourFolder is null ? null : TourMode.Attach(host, scripted!, backend.Renderer!, options);
                var autoplay = scripted is null || tour is not null ? null : AutoplayMode.Attach(host, scripted, options);
                return Run(host, backend, options, signals, autoplay, tour);
            }
            finally
            {
                // Waits for the server to stop, also when Run throws, and does so before the
                // enclosing using disposes the host.
                songServer?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
    }

    /// <summary>The shipped catalog's ids, which an imported song's id must not take.</summary>
    private static List<string> ShippedIds(DataFolders folders)
    {
        try
        {
            var path = Path.Combine(folders.StreamingAssets, TovimoManager.CATALOG);
            return [.. (Songs.FromJson(File.ReadAllText(path)).c ?? []).Select(s => s.id)];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or InvalidOperationException)
        {
            // A missing, unreadable or malformed catalog counts as having no ids, so it does not
            // stop the import.
            return [];
        }
    }

    /// <summary>
    /// Draws frames until the window closes, a signal arrives or one of the checks after the frame
    /// ends the run. Those checks look at the frame just drawn, so at least one frame has run
    /// before any of them applies.
    /// </summary>
    private static int Run(Host host, DesktopBackend backend, CommandLine options, SignalStop signals, AutoplayMode? autoplay = null, TourMode? tour = null)
    {
        var renderer = backend.Renderer!;
        renderer.Culling = !options.RenderOff.Contains("culling");
        renderer.ContactShadows = !options.RenderOff.Contains("shadows");
        renderer.EdgeSmoothing = !options.RenderOff.Contains("aa");
        int exitCode = 0;
        bool screenshotAsked = false;
        renderer.ScreenshotTaken += (_, ok) =>
        {
            // Screenshots this loop did not ask for neither close the window nor change the exit
            // code.
            if (!screenshotAsked) return;
            if (!ok) exitCode = 1;
            backend.RequestClose();
        };
        var bench = options.BenchSeconds is { } seconds ? new FrameTimes(seconds) : null;
        var frame = new Stopwatch();
        // The gallery has no main menu to wait for, so it starts as ready and the message below is
        // not logged.
        bool menuReady = options.Gallery;

        while (!host.ShouldClose && !signals.Requested)
        {
            frame.Restart();
            host.Frame();
            // Read straight after the frame, so the logging and checks below stay out of the
            // benchmark.
            double elapsed = frame.Elapsed.TotalSeconds;

            if (host.Clock.FrameCount == 1)
            {
                var sinceLaunch = DateTime.Now - Process.GetCurrentProcess().StartTime;
                host.Log.Info(string.Create(CultureInfo.InvariantCulture, $"First frame drawn {sinceLaunch.TotalMilliseconds:0} ms after launch"));
            }
            if (!menuReady && host.SceneIndex == GameScene.Index && UIManager.Existing is { IsLoaded: true })
            {
                menuReady = true;
                var sinceLaunch = DateTime.Now - Process.GetCurrentProcess().StartTime;
                // Compile time shows whether precompiled code was used (a Release build is).
                host.Log.Info(string.Create(CultureInfo.InvariantCulture,
                    $"Main menu interactive {sinceLaunch.TotalMilliseconds:0} ms after launch ({System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:0} ms compiling {System.Runtime.JitInfo.GetCompiledMethodCount()} methods)"));
            }
            if (bench is not null && bench.Add(host.Clock.RealTime, elapsed, renderer.LastRenderSeconds))
            {
                bench.Print(host, renderer);
                break;
            }
            // With ShotAt and an autoplay, the autoplay picks the moment; otherwise the clock
            // does.
            bool shotDue = options.ShotAt is not null && autoplay is not null ? autoplay.ShotMoment(host) : host.Clock.RealTime >= options.ScreenshotAfter;
            if (options.ScreenshotPath is { } path && !screenshotAsked && shotDue)
            {
                // Set before the request, so the handler accepts the result however soon it comes,
                // and so the request is made once.
                screenshotAsked = true;
                renderer.RequestScreenshot(path);
            }
            // The count includes the frame just drawn: a limit of 1 ends the loop after the first.
            if (options.Frames is { } frames && host.Clock.FrameCount >= frames) break;
            if (tour is not null)
            {
                tour.Frame(host);
                if (tour.Failure is { } lost)
                {
                    Console.Error.WriteLine($"The tour cannot go on: {lost}");
                    return 1;
                }
                if (tour.Done) break;
            }
            // With both a screenshot path and ShotAt set, a finished autoplay does not end the
            // loop here; the screenshot handler closes the window instead.
            if (autoplay?.Done == true && !(options.ScreenshotPath is not null && options.ShotAt is not null))
            {
                foreach (var report in autoplay.Reports) Console.WriteLine(report.Line);
                break;
            }
            if (autoplay?.Problem(host) is { } problem)
            {
                Console.Error.WriteLine($"The run cannot start: {problem}");
                return 1;
            }
        }
        if (signals.Requested) signals.Log(host);
        return exitCode;
    }
}

/// <summary>Frame times after a short warm-up, summarised as percentiles.</summary>
internal sealed class FrameTimes(double seconds)
{
    private const double WarmUp = 0.5;
    /// <summary>
    /// Both lists hold seconds and grow together, so one index means the same frame in each.
    /// </summary>
    private readonly List<double> total = [];
    private readonly List<double> render = [];
    /// <summary>
    /// Negative until the first recorded frame; real time is at least WarmUp by then, so it cannot
    /// be mistaken for a start.
    /// </summary>
    private double start = -1;
    private int gen0AtStart;
    private TimeSpan cpuAtStart;

    /// <summary>Records a frame; true once the measuring time is over.</summary>
    public bool Add(double realTime, double frameSeconds, double renderSeconds)
    {
        if (realTime < WarmUp) return false;
        if (start < 0)
        {
            // The collection and processor counters are running totals for the process, so their
            // values here are the baseline Print subtracts.
            start = realTime;
            gen0AtStart = GC.CollectionCount(0);
            cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
        }
        total.Add(frameSeconds);
        // Capped at the frame's own time, so the update share, total minus render, cannot fall
        // below zero.
        render.Add(Math.Min(renderSeconds, frameSeconds));
        // Counted from the first recorded frame, not from launch: with 10 seconds and a first
        // frame at 0.52, it turns true at 10.52.
        return realTime - start >= seconds;
    }

    /// <summary>What the frame-rate guard chose, where it is fitting.</summary>
    private static string Fitted(Host host) =>
        host.FindFirst<ScreenOptimizer>() is { fitFrameRate: true } guard ? $" chosen by the frame-rate guard ({guard.fit.Describe()})" : "";

    public void Print(Host host, DesktopRenderer renderer)
    {
        // The average and the percentiles below need at least one frame.
        if (total.Count == 0) return;
        // Processor time over all threads (the software renderer's included): steadier than wall time on a busy machine.
        double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuAtStart).TotalMilliseconds / total.Count;
        var sorted = total.Order().ToArray();
        // Nearest rank, in milliseconds: with 5 frames the median is Ceiling(2.5) - 1 = index 2,
        // the middle one; with 10 frames p99 is index 9, the slowest.
        double Pct(double p) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)] * 1000;
        // The shares come from sums, so long frames weigh more: 1.5 s of rendering in 2 s of
        // frames prints as 75% render and 25% update.
        double sumTotal = total.Sum(), sumRender = render.Sum();
        var scene = Tovimo.Engine.Render.RenderScene.Of(host);
        int particles = scene.Emitters.Sum(e => e.ParticleCount);
        var line = string.Create(CultureInfo.InvariantCulture,
            $"Benchmark {host.Screen.Width}x{host.Screen.Height}: {total.Count} frames, median {Pct(0.5):0.00} ms, p95 {Pct(0.95):0.00} ms, p99 {Pct(0.99):0.00} ms, cpu {cpu:0.00} ms a frame, " +
            $"render {100 * sumRender / sumTotal:0}% / update {100 * (sumTotal - sumRender) / sumTotal:0}%, " +
            $"{scene.Renderers.Count} meshes ({renderer.MeshesDrawn} drawn, {renderer.MeshesCulled} culled), {renderer.DrawCalls} draw calls ({renderer.MeshDrawCalls} of meshes), {(renderer.ShadowMapDrawn ? $"shadow map {renderer.ShadowMapSize}² of {renderer.ShadowCasters} casters" : $"{renderer.ShadowsDrawn} contact shadows")}, edges {(renderer.EdgesSmoothed ? "smoothed by a post pass" : renderer.Multisampled ? "multisampled" : "as drawn")}, 3D view {host.Screen.RenderWidth}x{host.Screen.RenderHeight} ({100 * host.Screen.RenderWidth / (double)host.Screen.Width:0}%){Fitted(host)}, {particles} particles, {Tovimo.Engine.UI.UIContext.For(host).Nodes.Length} widget graphics, " +
            $"{GC.CollectionCount(0) - gen0AtStart} gen-0 collections");
        Console.WriteLine(line);
        host.Log.Info(line);
    }
}
