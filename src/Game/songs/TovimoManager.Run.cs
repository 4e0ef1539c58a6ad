using Tovimo.Engine.Audio;
using Tovimo.Engine.Physics;

/// <summary>The run side of the song manager: the note queues, the scheduler and the win sequence.</summary>
public partial class TovimoManager
{
    /// <summary>Physics steps between two obstacle waves at least.</summary>
    public const int WAVE_STEPS = 50;

    /// <summary>The game's physics step at normal speed.</summary>
    public const float STEP_SECONDS = 0.02f;

    /// <summary>No wave arrives this close before the finish: the car is on the finish's approach then.</summary>
    public const float FINISH_CLEAR_SECONDS = 1f;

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

    /// <summary>The tab every run plays instead of its song's catalog tab; none: the catalog's.</summary>
    public NoteTab? tabOverride;

    /// <summary>The difficulty tab a run of <paramref name="song"/> plays.</summary>
    public NoteTab PlayedTab(Song song) => tabOverride ?? song.TAB;

    /// <summary>Song time of the note of the run's last wave.</summary>
    private float lastWaveNote = float.NegativeInfinity;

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
        lastWaveNote = float.NegativeInfinity;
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
        Host.FindFirst<StageManager>()?.DropWaves();
        AudioManager.Instance?.StopTovimo();
    }

    protected override void OnPhysicsStep()
    {
        base.OnPhysicsStep();
        timer += 1;
        timerHighGround += 1;
        if (!isPlay) return;

        var game = GameManager.Instance;
        float songTime = (float)(AudioManager.Instance?.audioSourceTovimo?.Time ?? 0);
        if (qNotes.Count > 0)
        {
            var next = qNotes.Peek();
            float due = Math.Max(0, next.timeAppear - delayAppear);
            if (due <= songTime)
            {
                usedNotes.Enqueue(qNotes.Dequeue());
                // The chart's last note brings the finish, which reaches the car as that note sounds.
                if (qNotes.Count == 0) StageManager.Instance?.PlanWave(true, 0, next.timeAppear);
                else if (PlacesWave(next.timeAppear))
                {
                    lastWaveNote = next.timeAppear;
                    timer = 0;
                    MDL.Log("timeAppear: " + due + " delayAppear: " + delayAppear);
                    StageManager.Instance?.PlanWave(false, qNotes.Count + 1, next.timeAppear);
                }
            }
        }

        if (usedNotes.Count > 0 && usedNotes.Peek().timeAppear <= songTime)
        {
            usedNotes.Dequeue();
            if (game is not null) game.totalNotesSpawn += 1;
        }
        // Every note has sounded: the run goes on to its finish, the scheduler has nothing more to do.
        if (qNotes.Count == 0 && usedNotes.Count == 0) isPlay = false;
    }

    /// <summary>
    /// A note places a wave when it sounds at least the wave spacing after the last wave's note,
    /// and early enough not to meet the finish at the foot of its ramps.
    /// </summary>
    private bool PlacesWave(float noteTime)
    {
        if (noteTime - lastWaveNote < WaveSpacing - 1e-4f) return false;
        float last = currNotes.Count > 0 ? currNotes[^1].timeAppear : noteTime;
        return last - noteTime >= FINISH_CLEAR_SECONDS;
    }

    /// <summary>Seconds of song between the notes of two waves at least.</summary>
    public float WaveSpacing => WAVE_STEPS * STEP_SECONDS;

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
