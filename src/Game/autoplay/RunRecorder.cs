using System.Diagnostics;
using System.Globalization;

/// <summary>What one run came to, as the result screen opens.</summary>
public sealed record RunReport(
    string Song, string Tab, int Level, int Stars, int Coins, float Distance, int NotesSounded, int NotesTotal,
    int Waves, double WaveOffsetMaxMs, int CatchUpWaves, double CatchUpOffsetMaxMs, MENU Screen,
    double SimSeconds, double RealSeconds, int Items = 0)
{
    public double Speed => RealSeconds > 0 ? SimSeconds / RealSeconds : 0;

    /// <summary>The one line a headless run prints.</summary>
    public string Line => string.Create(CultureInfo.InvariantCulture,
        $"run: song={Song} tab={Tab} level={Level} stars={Stars} coins={Coins} distance={Distance:0.##} notes={NotesSounded}/{NotesTotal} " +
        $"waves={Waves} items={Items} wave-offset-max={WaveOffsetMaxMs:0.0} sim={SimSeconds:0.0} real={RealSeconds:0.00} speed={Speed:0.0}");
}

/// <summary>
/// Watches runs from the tap that starts them to the result screen: when each obstacle wave is
/// placed against its note's due time, the stars, coins and jump, and simulated against real time.
/// Waves placed while a revive catches up with the notes that fell due meanwhile are kept apart.
/// </summary>
public sealed class RunRecorder : Component
{
    /// <summary>Raised once per run, as its win or lose screen opens.</summary>
    public event Action<RunReport>? Finished;

    public RunReport? Last { get; private set; }

    private readonly Stopwatch wall = new();
    private TovimoManager? hooked;
    private bool inRun, catchingUp, sawRevive;
    private double simStart;
    private int waves, catchUpWaves, level, itemsBefore;
    private double offsetMax, catchUpMax;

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
        var songs = TovimoManager.Instance;
        if (!ReferenceEquals(songs, hooked))
        {
            if (hooked is not null) hooked.WavePlaced -= OnWave;
            hooked = songs;
            if (songs is not null) songs.WavePlaced += OnWave;
        }
        var game = GameManager.Instance;
        var ui = UIManager.Instance;
        if (game is null) return;

        if (!inRun && game.IsGameplay)
        {
            inRun = true;
            sawRevive = catchingUp = false;
            waves = catchUpWaves = 0;
            offsetMax = catchUpMax = 0;
            simStart = Clock.RealTime;
            // A win moves the level on before its screen opens: the run's level is the one it started on.
            level = game.Level;
            itemsBefore = game.itemsTaken;
            wall.Restart();
            return;
        }
        if (!inRun) return;
        if (game.isRevive && !sawRevive)
        {
            sawRevive = true;
            catchingUp = true;
        }
        var menu = ui?.activeMenu;
        if (menu is MENU.WIN or MENU.LOSE && !game.IsGameplay)
        {
            inRun = false;
            wall.Stop();
            Last = Report(game, menu.Value);
            Finished?.Invoke(Last);
        }
    }

    private void OnWave(float due, float songTime)
    {
        if (!inRun) return;
        double offset = (songTime - due) * 1000.0;
        // Notes that fell due before the scheduler could place them come one per step until the
        // queue has caught up: after a revive, and at the song's start, where every note sounding
        // within the lead time is due at once (its due time is 0).
        if (due <= 0) catchingUp = true;
        if (catchingUp && (due <= 0 || offset > Clock.FixedDeltaTime * 1000.0 * 1.01))
        {
            catchUpWaves++;
            catchUpMax = Math.Max(catchUpMax, offset);
            return;
        }
        catchingUp = false;
        waves++;
        offsetMax = Math.Max(offsetMax, offset);
    }

    /// <summary>The reward the result screen shows ("+N"); the lose screen pays it as it opens.</summary>
    private static int? Reward(MENU screen)
    {
        var ui = UIManager.Instance;
        var label = screen == MENU.WIN ? ui?.menuWin?.rewardText : ui?.menuLose?.rewardText;
        string text = label.Exists() ? label!.Text.TrimStart('+') : string.Empty;
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : null;
    }

    private RunReport Report(GameManager game, MENU screen)
    {
        var songs = TovimoManager.Instance;
        var song = songs?.songs.GetSongByID(game.selectedSong);
        int coins = Reward(screen) ?? game.tempMoney;
        return new RunReport(game.selectedSong, song?.TAB.ToString() ?? "?", level, game.TempStar(), coins,
            game.currentDistance, (int)game.totalNotesSpawn, songs?.currNotes.Count ?? 0,
            waves + catchUpWaves, offsetMax, catchUpWaves, catchUpMax, screen,
            Clock.RealTime - simStart, wall.Elapsed.TotalSeconds, game.itemsTaken - itemsBefore);
    }
}
