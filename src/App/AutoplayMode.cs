using Tovimo.Engine;
using Tovimo.Engine.Headless;

namespace Tovimo.App;

/// <summary>
/// Puts the autopilot and the run recorder on a host whose input is scripted, and says when the
/// run the command line asked for is over or cannot start.
/// </summary>
internal sealed class AutoplayMode
{
    /// <summary>Game seconds a run may take to start once the game is up (a download included).</summary>
    public const double StartLimit = 300;

    /// <summary>Real seconds the result screen gets to show itself before its screenshot.</summary>
    private const double ResultSettle = 2;

    private readonly Autopilot? pilot;
    private readonly bool exitAfterRun;
    private readonly string? shotAt;
    private double reportedAt = -1;

    public RunReport? Report { get; private set; }

    private AutoplayMode(Host host, ScriptedInputOverlay input, CommandLine options)
    {
        exitAfterRun = options.ExitAfterRun;
        runs = options.Runs;
        shotAt = options.ShotAt;
        if (options.Autoplay) pilot = Autopilot.Install(host, input, options.Song, keepPlaying: !options.ExitAfterRun || runs > 1);
        var recorder = RunRecorder.Install(host);
        recorder.Finished += report =>
        {
            Report ??= report;
            Reports.Add(report);
            if (reportedAt < 0) reportedAt = host.Clock.RealTime;
            if (!exitAfterRun) host.Log.Info(report.Line);
        };
    }

    private readonly int runs;

    /// <summary>Every run so far, in the order they ended.</summary>
    public List<RunReport> Reports { get; } = [];

    /// <summary>Attaches to a host built on a <see cref="ScriptedBackend"/>.</summary>
    public static AutoplayMode Attach(Host host, ScriptedBackend backend, CommandLine options) =>
        new(host, backend.Input ?? throw new InvalidOperationException("The host has not created its input"), options);

    /// <summary>The run is over and the app should stop (with --exit-after-run).</summary>
    public bool Done => exitAfterRun && Reports.Count >= runs;

    /// <summary>
    /// Whether the screenshot asked for with --shot-at is due: as the car leaves the finish jump
    /// high in the air, or once the first result screen has settled; none asked: never.
    /// </summary>
    public bool ShotMoment(Host host)
    {
        if (shotAt == "result") return reportedAt >= 0 && host.Clock.RealTime >= reportedAt + ResultSettle;
        if (host.SceneIndex != GameScene.Index) return false;
        if (shotAt is "beat" or "offbeat")
        {
            // Half a minute in, the first star's layer plays: a note on a bar's first beat, or a moment with no pulse at all.
            if (BeatPulse.Instance is not { SongTime: > 30 } pulse) return false;
            return shotAt == "beat" ? pulse.Note > 0.97f && pulse.Strong > 0.9f : pulse.Note < 0.02f && pulse.Beat < 0.02f && pulse.Strong < 0.02f;
        }
        if (shotAt != "jump") return false;
        var car = GameManager.Instance?.camMove?.player;
        return car is { isUpFinish: true } && car.Transform.Position.Y > 8f;
    }

    private static string Where() => UIManager.Existing is not { } ui ? "no menu" : ui.IsLoaded ? ui.activeMenu.ToString() : "the loading screen";

    /// <summary>Why the asked-for run cannot start, once that is clear; none while it may still.</summary>
    public string? Problem(Host host)
    {
        if (pilot?.Failure is { } failure) return failure;
        if (pilot is not null && pilot.RunsStarted == 0 && host.Clock.Time > StartLimit)
            return $"no run started within {StartLimit:0} s of game time (the game is on {Where()})";
        return null;
    }
}
