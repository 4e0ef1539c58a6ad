using Tovimo.Engine.Physics;
using System.Diagnostics;
using System.Globalization;

/// <summary>What one run came to, as the result screen opens.</summary>
/// <param name="Waves">Waves whose front was seen to cross the car.</param>
/// <param name="ArrivalMedianMs">Median distance, in ms of the song, between a wave's crossing and its note (also p95 and max).</param>
/// <param name="NotesAfterFinish">Notes that sounded more than a physics step after the car crossed the finish line; null when it never did.</param>
/// <param name="Knocked">Waves knocked away before they reached the car, which are not timed.</param>
/// <param name="Late">Waves left out because they could no longer reach the car on their notes (a song's first notes, a revive).</param>
public sealed record RunReport(
    string Song, string Tab, int Level, int Stars, int Coins, float Distance, int NotesSounded, int NotesTotal,
    int Waves, double ArrivalMedianMs, double ArrivalP95Ms, double ArrivalMaxMs, int? NotesAfterFinish, int Knocked,
    MENU Screen, double SimSeconds, double RealSeconds, int Items = 0, int Late = 0, int AudioOffsetMs = 0)
{
    public double Speed => RealSeconds > 0 ? SimSeconds / RealSeconds : 0;

    /// <summary>The line's fields in order; a new figure is one more pair.</summary>
    public IEnumerable<(string Key, string Value)> Fields()
    {
        var c = CultureInfo.InvariantCulture;
        yield return ("song", Song);
        yield return ("tab", Tab);
        yield return ("level", Level.ToString(c));
        yield return ("stars", Stars.ToString(c));
        yield return ("coins", Coins.ToString(c));
        yield return ("distance", Distance.ToString("0.##", c));
        yield return ("notes", $"{NotesSounded.ToString(c)}/{NotesTotal.ToString(c)}");
        yield return ("waves", Waves.ToString(c));
        yield return ("items", Items.ToString(c));
        yield return ("arrival-median", ArrivalMedianMs.ToString("0.0", c));
        yield return ("arrival-p95", ArrivalP95Ms.ToString("0.0", c));
        yield return ("arrival-max", ArrivalMaxMs.ToString("0.0", c));
        yield return ("notes-after-finish", NotesAfterFinish?.ToString(c) ?? "-");
        yield return ("late", Late.ToString(c));
        yield return ("audio-offset", AudioOffsetMs.ToString(c));
        yield return ("sim", SimSeconds.ToString("0.0", c));
        yield return ("real", RealSeconds.ToString("0.00", c));
        yield return ("speed", Speed.ToString("0.0", c));
    }

    /// <summary>The one line a headless run prints.</summary>
    public string Line => "run: " + string.Join(' ', Fields().Select(f => f.Key + "=" + f.Value));
}

/// <summary>
/// Watches runs from the tap that starts them to the result screen: the stars, coins and jump,
/// simulated against real time, and when each obstacle wave reaches the car. A wave reaches the
/// car when the nearest face of its obstacle crosses the car's place along the road; that moment
/// is read off the song's play position, between the two physics steps around the crossing, and
/// set against the note the wave was placed for. The finish counts as the last note's wave. The
/// report's figures are against the song as the player hears it, the calibrated offset later.
/// </summary>
public sealed class RunRecorder : Component
{
    /// <summary>Raised once per run, as its win or lose screen opens.</summary>
    public event Action<RunReport>? Finished;

    public RunReport? Last { get; private set; }

    /// <summary>The current run's arrivals so far: play position of the crossing less the note's time, in seconds.</summary>
    public IReadOnlyList<double> Arrivals => arrivals;

    /// <summary>Song time as heard at which the car crossed the finish line in the current run, if it did.</summary>
    public double? FinishCrossed { get; private set; }

    private readonly Stopwatch wall = new();
    private bool inRun;
    private double simStart, offset;
    private int level, knocked, itemsBefore, lateBefore;
    private readonly List<double> arrivals = [];
    private readonly Dictionary<SceneObject, (double Gap, double Song, BoxCollider[] Boxes)> watched = [];
    private readonly HashSet<SceneObject> done = [];

    public static RunRecorder Install(Host host)
    {
        var obj = new SceneObject(host, "Run Recorder");
        obj.KeepAcrossSceneLoads();
        return obj.AddComponent<RunRecorder>();
    }

    protected override void OnUpdate()
    {
        // Asking for the managers outside the game scene would create them there.
        if (Host.SceneIndex != GameScene.Index) return;
        var game = GameManager.Instance;
        var ui = UIManager.Existing;
        if (game is null) return;

        if (!inRun && game.IsGameplay)
        {
            inRun = true;
            arrivals.Clear();
            watched.Clear();
            done.Clear();
            knocked = 0;
            FinishCrossed = null;
            simStart = Clock.RealTime;
            // A win moves the level on before its screen opens: the run's level is the one it started on.
            level = game.Level;
            itemsBefore = game.itemsTaken;
            lateBefore = LateWaves;
            offset = AudioOffset.For(Host).Seconds;
            wall.Restart();
            return;
        }
        if (!inRun) return;
        var menu = ui?.activeMenu;
        if (menu is MENU.WIN or MENU.LOSE && !game.IsGameplay)
        {
            inRun = false;
            wall.Stop();
            Last = Report(game, menu.Value);
            Finished?.Invoke(Last);
        }
    }

    protected override void OnPhysicsStep()
    {
        if (!inRun || Host.SceneIndex != GameScene.Index) return;
        var game = GameManager.Instance;
        var car = game?.camMove?.player;
        var song = AudioManager.Instance?.audioSourceTovimo;
        var registry = ResourceManager.Instance;
        if (game is not { IsGameplay: true } || !car.Exists() || song is not { IsPlaying: true } || registry is null) return;
        double now = song.Time;
        float carZ = car!.Transform.Position.Z;
        foreach (var placed in registry.spawnedObstacle)
        {
            if (!placed.Exists() || !placed.ActiveInHierarchy || done.Contains(placed)) continue;
            if (placed.GetComponent<WaveNote>() is not { } note) continue;
            if (placed.GetComponent<Obstacle>() is { } o && o.type != Obstacle.TYPE.HIGH_GROUND && !o.isRun && !o.isTurn)
            {
                // Knocked away by the monster car or a missile: where it goes is no longer the wave's doing.
                knocked++;
                done.Add(placed);
                continue;
            }
            bool seen = watched.TryGetValue(placed, out var before);
            var boxes = seen ? before.Boxes : WaveFront.Boxes(placed);
            double gap = WaveFront.Of(placed, boxes) - carZ;
            if (seen && before.Gap > 0 && gap <= 0)
            {
                double share = before.Gap / (before.Gap - gap);
                double at = before.Song + share * (now - before.Song);
                arrivals.Add(at - note.time);
                if (placed.GetComponent<Finish>() is not null) FinishCrossed = at - offset;
                done.Add(placed);
                continue;
            }
            watched[placed] = (gap, now, boxes);
        }
    }

    /// <summary>The figure below which a share of the values lie (nearest rank), of the distances from 0.</summary>
    public static double Percentile(IReadOnlyList<double> values, double share)
    {
        if (values.Count == 0) return 0;
        var sorted = values.Select(Math.Abs).Order().ToArray();
        int rank = (int)Math.Ceiling(share * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    /// <summary>The reward the result screen shows ("+N"); the lose screen pays it as it opens.</summary>
    private static int? Reward(MENU screen)
    {
        var ui = UIManager.Existing;
        var label = screen == MENU.WIN ? ui?.menuWin?.rewardText : ui?.menuLose?.rewardText;
        string text = label.Exists() ? label!.Text.TrimStart('+') : string.Empty;
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : null;
    }

    private RunReport Report(GameManager game, MENU screen)
    {
        var songs = TovimoManager.Instance;
        var song = songs?.songs.GetSongByID(game.selectedSong);
        int coins = Reward(screen) ?? game.tempMoney;
        int? afterFinish = null;
        if (FinishCrossed is { } crossed && songs is not null)
            afterFinish = songs.currNotes.Count(n => n.timeAppear > crossed + TovimoManager.STEP_SECONDS);
        var heard = arrivals.Select(a => a - offset).ToArray();
        return new RunReport(game.selectedSong, song is null || songs is null ? "?" : songs.PlayedTab(song).ToString(), level, game.TempStar(), coins,
            game.currentDistance, (int)game.totalNotesSpawn, songs?.currNotes.Count ?? 0,
            heard.Length, 1000 * Percentile(heard, 0.5), 1000 * Percentile(heard, 0.95), 1000 * Percentile(heard, 1),
            afterFinish, knocked, screen, Clock.RealTime - simStart, wall.Elapsed.TotalSeconds, game.itemsTaken - itemsBefore,
            LateWaves - lateBefore, (int)Math.Round(offset * 1000));
    }

    /// <summary>Notes so far whose wave could no longer reach the car on time and was left out.</summary>
    private int LateWaves => Host.FindFirst<StageManager>()?.lateWaves ?? 0;
}
