using Tovimo.Engine.Audio;
using Tovimo.Engine.Physics;

/// <summary>The run side of the song manager: the note queues, the scheduler and the win sequence.</summary>
public partial class TovimoManager
{
    /// <summary>Physics steps between two obstacle waves at least.</summary>
    public const int WAVE_STEPS = 50;

    /// <summary>Notes of the run's chart not yet due, in chart order.</summary>
    public Queue<NoteData> qNotes = new();

    /// <summary>Notes that became due and have not yet sounded.</summary>
    public Queue<NoteData> usedNotes = new();

    /// <summary>Seconds between a note becoming due (its wave is placed) and its sounding.</summary>
    public float delayAppear = 14.5f;

    /// <summary>The scheduler runs; set when the song starts, cleared at every run end.</summary>
    public bool isPlay;

    /// <summary>Physics steps since the last obstacle wave.</summary>
    public float timer;

    /// <summary>Physics steps since the run start or the last high-ground obstacle.</summary>
    public float timerHighGround;

    public Routine? IWinGame;

    /// <summary>An obstacle wave was placed for a note: its due time and the song time of the step that placed it.</summary>
    public event Action<float, float>? WavePlaced;

    /// <summary>Counts the runs left; a routine started for an older run does nothing more.</summary>
    private int runGeneration;

    /// <summary>Routines started for the current run (reads), stopped when it is left.</summary>
    private readonly List<Routine> runRoutines = [];

    /// <summary>Stores a read song and queues its notes, then hands it to <paramref name="onMusicReady"/>.</summary>
    public void OnNotesReady(List<NoteData> notes, AudioClip? audioClip, Action<List<NoteData>, AudioClip?>? onMusicReady)
    {
        currAudioClip = audioClip;
        currNotes = notes;
        qNotes.Clear();
        foreach (var note in notes) qNotes.Enqueue(note);
        onMusicReady?.Invoke(notes, audioClip);
    }

    /// <summary>Starts the run's intro and then the song with the scheduler, when there is a song to play.</summary>
    public void PlayMusic()
    {
        if (currAudioClip is null || qNotes.Count == 0) return;
        AudioManager.Instance?.PlayTovimo(currAudioClip);
    }

    /// <summary>Stops a running win sequence and starts it again from its beginning.</summary>
    public void WinGame()
    {
        // The car has landed its finish jump: the run played its chart, notes still to sound included.
        CountSounded(double.PositiveInfinity);
        StopRoutine(IWinGame);
        IWinGame = StartRoutine(_WinGame());
    }

    /// <summary>
    /// Stops everything a run started: reads still on their way, the intro, the scheduler and the
    /// win sequence. Called when the player leaves a run and whenever a level loads.
    /// </summary>
    public void StopRun()
    {
        runGeneration++;
        foreach (var routine in runRoutines) StopRoutine(routine);
        runRoutines.Clear();
        StopRoutine(IWinGame);
        IWinGame = null;
        isPlay = false;
        AudioManager.Instance?.StopTovimo();
    }

    protected override void OnPhysicsStep()
    {
        base.OnPhysicsStep();
        timer += 1;
        timerHighGround += 1;
        float songTime = (float)(AudioManager.Instance?.audioSourceTovimo?.Time ?? 0);
        if (!isPlay)
        {
            // Past the chart's end the notes on their way still sound one by one while the run goes on:
            // a crash in the last stretch has not played them.
            if (usedNotes.Count > 0 && GameManager.Instance is { IsGameplay: true }) CountSounded(songTime);
            return;
        }

        if (qNotes.Count == 0)
        {
            isPlay = false;
            StageManager.Instance?.SpawnObstacle(true, 0);
            return;
        }

        var next = qNotes.Peek();
        float due = Math.Max(0, next.timeAppear - delayAppear);
        if (due <= songTime)
        {
            if (timer >= WAVE_STEPS)
            {
                WavePlaced?.Invoke(due, songTime);
                timer = 0;
                MDL.Log("timeAppear: " + due + " delayAppear: " + delayAppear);
                StageManager.Instance?.SpawnObstacle(false, qNotes.Count);
            }
            usedNotes.Enqueue(qNotes.Dequeue());
        }

        if (usedNotes.Count > 0 && usedNotes.Peek().timeAppear <= songTime)
        {
            usedNotes.Dequeue();
            if (GameManager.Instance is { } game) game.totalNotesSpawn += 1;
        }
    }

    /// <summary>Counts, as sounded, the due notes whose time has come by <paramref name="songTime"/>.</summary>
    private void CountSounded(double songTime)
    {
        var game = GameManager.Instance;
        while (usedNotes.Count > 0 && usedNotes.Peek().timeAppear <= songTime)
        {
            usedNotes.Dequeue();
            if (game is not null) game.totalNotesSpawn += 1;
        }
    }

    private IEnumerator _WinGame()
    {
        var game = GameManager.Instance;
        var rig = game?.camMove;
        var car = rig?.player;
        if (car is not null) car.isWin = true;
        rig?.CamAnimation(CameraMovement.CAMERA_POSITION.FINISH);
        yield return Wait.Seconds(5f);

        if (car.Exists())
        {
            car!.SetBodyWeight(true);
            if (car.rb is { } body)
            {
                body.Constraints = RigidbodyConstraints.FreezePositionZ;
                body.Velocity = Vector3.Zero;
            }
        }
        yield return Wait.Seconds(1f);

        if (game is null) yield break;
        bool isNewRecord = game.currentDistance > game.currentRecord;
        var marker = ResourceManager.Instance?.newRecordPosition;
        if (isNewRecord && marker.Exists())
        {
            var prefs = Host.Prefs;
            prefs.SetFloat(game.SAVED_RECORD + game.selectedSong, game.currentDistance);
            if (car.Exists()) marker!.Transform.Position = car!.Transform.Position;
            prefs.SetFloat(game.SAVED_RECORD_DISTANCE + game.selectedSong, marker!.Transform.LocalPosition.Z);
            prefs.Save();
        }
        // The scene's menu manager only: a new one would start loading every screen.
        Host.FindFirst<UIManager>()?.menuWin?.SetJumpDistance(isNewRecord);
        if (game.IsGameplay) game.FinishStage();
        rig?.CamAnimation(CameraMovement.CAMERA_POSITION.CUTSCENE);
    }
}
