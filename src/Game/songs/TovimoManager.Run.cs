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

    /// <summary>The running win sequence.</summary>
    public Routine? IWinGame;

    /// <summary>The difficulty tab a run of <paramref name="song"/> plays: the command line's choice, else the catalog's.</summary>
    public NoteTab PlayedTab(Song song) => GameSettings.Of(Host).Tab ?? song.TAB;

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
        WavePlan = PlanOfRun();
        extraLanes = 0;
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
        float songTime = (float)SongTime;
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
                    var stage = StageManager.Instance;
                    int lane = stage?.PlanWave(false, qNotes.Count + 1, next.timeAppear) ?? -1;
                    // A tab whose notes are too few for its share of waves closes more lanes on some.
                    extraLanes += WavePlan.ExtraLanes;
                    for (int taken = 1 << Math.Max(0, lane); extraLanes >= 1 && lane >= 0; extraLanes -= 1)
                    {
                        lane = stage?.PlanWave(false, qNotes.Count + 1, next.timeAppear, taken) ?? -1;
                        taken |= 1 << Math.Max(0, lane);
                    }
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

    /// <summary>The run's song position as the player hears it, which the waves keep to.</summary>
    public double SongTime => AudioOffset.For(Host).Heard(AudioManager.Instance?.audioSourceTovimo?.Time ?? 0);

    /// <summary>A note places a wave when it sounds at least the wave spacing after the last wave's note.</summary>
    private bool PlacesWave(float noteTime) =>
        Spaced(noteTime, lastWaveNote, currNotes.Count > 0 ? currNotes[^1].timeAppear : noteTime, WaveSpacing);

    /// <summary>
    /// The wave rule: far enough from the last wave's note, and early enough not to meet the finish
    /// at the foot of its ramps. The chart's last note brings the finish instead.
    /// </summary>
    public static bool Spaced(float noteTime, float lastWave, float lastNote, float spacing) =>
        noteTime - lastWave >= spacing - 1e-4f && lastNote - noteTime >= FINISH_CLEAR_SECONDS;

    /// <summary>Waves a minute a chart places at a spacing.</summary>
    public static float WavesPerMinute(IReadOnlyList<NoteData> notes, float spacing)
    {
        if (notes.Count < 2 || notes[^1].timeAppear <= 0) return 0;
        float last = notes[^1].timeAppear, wave = float.NegativeInfinity;
        int waves = 0;
        for (int i = 0; i < notes.Count - 1; i++)
        {
            if (!Spaced(notes[i].timeAppear, wave, last, spacing)) continue;
            wave = notes[i].timeAppear;
            waves++;
        }
        return waves / (last / 60f);
    }

    /// <summary>How the run's chart places its waves.</summary>
    public WavePlan WavePlan { get; private set; } = WavePlan.Catalog;

    /// <summary>Seconds of song between the notes of two waves at least, for the run's chart.</summary>
    public float WaveSpacing => WavePlan.Spacing;

    /// <summary>Lanes owed so far: each wave adds its share of extra lanes, each whole one closes a lane.</summary>
    private float extraLanes;

    /// <summary>The spacing on a song's catalog tab: one wave per <see cref="WAVE_STEPS"/> steps.</summary>
    public const float CATALOG_SPACING = WAVE_STEPS * STEP_SECONDS;

    /// <summary>Waves closer than this come faster than a good player steers from lane to lane.</summary>
    public const float MIN_WAVE_SPACING = 0.4f;

    /// <summary>Lanes a wave may close beyond its first, where a hard tab's notes are too few.</summary>
    public const float MAX_EXTRA_LANES = 2;

    /// <summary>Each tab places this many times the waves a minute of the one below, at least.</summary>
    public const float TAB_STEP = 1.16f;

    /// <summary>
    /// How a song played on <paramref name="played"/> places its waves, its catalog tab being
    /// <paramref name="catalog"/>: the catalog tab keeps <see cref="CATALOG_SPACING"/>; from there
    /// each harder tab takes the widest spacing that gives it <see cref="TAB_STEP"/> times the
    /// closed lanes a minute of the tab below, no closer than <see cref="MIN_WAVE_SPACING"/>, and
    /// where its notes are too few for that even then, more lanes on a share of its waves (at most
    /// <see cref="MAX_EXTRA_LANES"/> more on each, so two of five stay open). Each easier tab takes the narrowest spacing that gives
    /// it that much fewer than the tab above. Spacing alone would not do: notes lie on the beat,
    /// so a spacing between two beats places as many waves as the longer one.
    /// </summary>
    public static WavePlan PlanFor(Func<NoteTab, IReadOnlyList<NoteData>?> notesOf, NoteTab played, NoteTab catalog)
    {
        if (played == catalog || notesOf(catalog) is not { Count: > 1 } from) return WavePlan.Catalog;
        var plan = WavePlan.Catalog;
        float rate = WavesPerMinute(from, plan.Spacing);
        int step = played > catalog ? 1 : -1;
        for (var tab = catalog + step; step > 0 ? tab <= played : tab >= played; tab += step)
        {
            if (notesOf(tab) is not { Count: > 1 } notes) continue;
            float target = step > 0 ? rate * TAB_STEP : rate / TAB_STEP;
            float spacing = step > 0 ? MIN_WAVE_SPACING : plan.Spacing * 4;
            for (float s = plan.Spacing; step > 0 ? s >= MIN_WAVE_SPACING : s <= plan.Spacing * 4; s += step > 0 ? -0.01f : 0.01f)
            {
                float r = WavesPerMinute(notes, s);
                if (step > 0 ? r >= target : r <= target)
                {
                    spacing = s;
                    break;
                }
            }
            float waves = WavesPerMinute(notes, spacing);
            float extra = step > 0 && waves > 0 && waves < target ? Math.Min(MAX_EXTRA_LANES, target / waves - 1) : 0;
            plan = new WavePlan(spacing, extra);
            rate = waves * (1 + extra);
        }
        return plan;
    }

    /// <summary>The run's wave plan from its chart file, read on each tab it needs.</summary>
    private WavePlan PlanOfRun()
    {
        var song = string.IsNullOrEmpty(currSongId) ? null : songs.GetSongByID(currSongId);
        if (song is null || currChart.Length == 0) return WavePlan.Catalog;
        var played = PlayedTab(song);
        return PlanFor(tab =>
        {
            if (tab == played) return currNotes;
            try { return NoteGeneration.Read(currChart, tab).Notes; }
            catch (MidiFormatException) { return null; }
        }, played, song.TAB);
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
        UIManager.Existing?.menuWin?.SetJumpDistance(isNewRecord);
        if (game.IsGameplay) game.FinishStage();
        rig?.CamAnimation(CameraMovement.CAMERA_POSITION.CUTSCENE);
    }
}

/// <summary>How a chart places its waves: the least song time between two waves' notes, and the lanes a wave closes beyond its first, on average.</summary>
public readonly record struct WavePlan(float Spacing, float ExtraLanes)
{
    public static readonly WavePlan Catalog = new(TovimoManager.CATALOG_SPACING, 0);

    /// <summary>Lanes closed a minute by a chart's notes under this plan.</summary>
    public float LanesPerMinute(IReadOnlyList<NoteData> notes) => TovimoManager.WavesPerMinute(notes, Spacing) * (1 + ExtraLanes);
}
