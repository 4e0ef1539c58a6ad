using Tovimo.Engine;
using Tovimo.Engine.Headless;
using Tovimo.Zentrik.Local;

namespace Game.Tests.Scenarios;

/// <summary>The game booted to its main menu with the autopilot at the player's input, and helpers to watch it.</summary>
internal sealed class Scenario : IDisposable
{
    /// <summary>Game seconds a whole run may take from the main menu to its result (a song lasts up to 2¼ minutes plus the intro).</summary>
    public const double RunLimit = 240;

    /// <summary>The same for a run of <paramref name="songSeconds"/> of song.</summary>
    public static double RunLimitFor(double songSeconds) => RunLimit + songSeconds;

    public HeadlessHost Host { get; }
    public Autopilot Pilot { get; }
    public RunRecorder Recorder { get; }
    public readonly List<RunReport> Reports = [];

    public Scenario(string? dataDir = null, string? song = null, AdFill? adFill = null, bool endless = false, int seed = 1,
        Action<HeadlessHost>? beforeBoot = null, string? assets = null)
    {
        // Installed before the kit's scene loads, as the app installs them.
        Autopilot? pilot = null;
        RunRecorder? recorder = null;
        Host = TestGame.Boot(seed, dataDir, adFill, endless: endless, beforeBoot: host =>
        {
            beforeBoot?.Invoke(host);
            pilot = Autopilot.Install(host, host.Keys, song, keepPlaying: false);
            recorder = RunRecorder.Install(host);
        }, assets: assets);
        Pilot = pilot!;
        Recorder = recorder!;
        Recorder.Finished += Reports.Add;
    }

    public static GameManager Game => GameManager.Instance!;
    public static UIManager Ui => UIManager.Instance!;

    /// <summary>Runs until the next run's result screen opens; its report.</summary>
    public RunReport PlayRun(double limit = RunLimit)
    {
        int before = Reports.Count;
        bool done = Host.RunUntil(() => Reports.Count > before || Pilot.Failure is not null, limit);
        Assert.True(Pilot.Failure is null, Pilot.Failure);
        Assert.True(done, $"no result screen within {limit} s; on {Ui.activeMenu}, log tail:\n{string.Join("\n", Host.Log.Lines.TakeLast(25).Select(l => l.Text))}");
        return Reports[^1];
    }

    public void Dispose() => Host.Dispose();
}
