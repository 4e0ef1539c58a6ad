using Tovimo.Engine.Audio;
using Tovimo.Engine.Render;
using Tovimo.Zentrik.Local;

/// <summary>
/// The game flow controller: builds the level behind the menus, starts the chosen song, keeps the
/// run's flags and counters, rates the run, pays it and moves the player's progress on.
/// </summary>
public partial class GameManager : SingletonComponent<GameManager>
{
    /// <summary>The name of the one parameter every run event carries, with the song as value.</summary>
    public const string SONG_ID = "song_id";

    public const string EVENT_START_GAME = "StartGame";
    public const string EVENT_LOSE_GAME = "LoseGame";
    public const string EVENT_FINISH_GAME = "FinishGame";

    /// <summary>Finish points that a near miss or a destroyed obstacle scores.</summary>
    public const float FINISH_POINT_STEP = 3;

    /// <summary>Notes of a chart that the finish bar does not ask for.</summary>
    public const float FINISH_POINT_SPARE_NOTES = 10;

    /// <summary>Seconds a load waits before it replaces the level, so a closing screen can finish.</summary>
    public const float LOAD_DELAY = 1f;

    /// <summary>Id of the song of the next or current run, set by the song list.</summary>
    public string selectedSong = string.Empty;
    /// <summary>Notes of the run's chart whose sounding time has passed.</summary>
    public float totalNotesSpawn;
    /// <summary>Notes in the run's chart, set once the music is ready.</summary>
    public float totalNotes;
    /// <summary>Power-ups picked up in the run, held at 3 at most.</summary>
    public int itemAppear;
    /// <summary>How fast the finish bar drains after the final boost; set by the car at "BoostFinish".</summary>
    public float boostPoint;
    /// <summary>Reward multiplier of the last finish gate the car passed; 0 when none.</summary>
    public float finishMultiplier;
    /// <summary>The run has already been revived once.</summary>
    public bool isRevive;
    /// <summary>Length of the current finish jump, written by the finish ramp.</summary>
    public float currentDistance;
    /// <summary>The selected song's best jump distance.</summary>
    public float currentRecord;
    /// <summary>Where the selected song's record gate stands on the finish ramp.</summary>
    public float currentRecordPosition;
    /// <summary>Controller of the loaded level (in the scene, the level it starts with).</summary>
    public LevelController? levelController;
    /// <summary>Road recycler of the endless layout; set when that layout loads.</summary>
    public SpawnManager? spawnManager;
    /// <summary>The level or endless layout instantiated now; none at start.</summary>
    public SceneObject? environment;
    /// <summary>The main camera.</summary>
    public Camera? mainCam;
    /// <summary>The camera rig on the main camera.</summary>
    public CameraMovement? camMove;
    /// <summary>The steering joystick.</summary>
    public VirtualJoystick? joystick;
    /// <summary>The car template of each skin id.</summary>
    public Template[] carSkin = [];
    /// <summary>Number of the level template that is loaded.</summary>
    public int currLevel;
    /// <summary>The progress level the loaded level counts as, shown in a run; 0 until the first load.</summary>
    public int Level;
    /// <summary>The run's coin reward, paid out by the result screens.</summary>
    public int tempMoney;
    /// <summary>Play the endless road instead of the designed levels.</summary>
    public bool isEndless;
    /// <summary>The one power-up pick-up on the road; others switch themselves off while it exists.</summary>
    public SceneObject? currentActiveItem;

    /// <summary>Power-ups taken since the game started; the run summary counts a run's share.</summary>
    public int itemsTaken;
    /// <summary>Finish points collected in the run.</summary>
    public float gamePoint;
    /// <summary>Fill of the finish bar, 0 to 1.</summary>
    public float finishPoint;
    /// <summary>Fill of the finish bar while it drains after the final boost.</summary>
    public float finalFinishPoint;
    /// <summary>The running revive routine, if any.</summary>
    public Routine? ISuccessRevive;
    /// <summary>The running run-start routine, if any.</summary>
    public Routine? IStartTovimoGameplay;

    /// <summary>Counts level loads; a load that a newer one has overtaken during its wait gives way.</summary>
    private int loadTicket;

    /// <summary>Counts run starts and leaves; a song read or download that finishes for an older run is dropped.</summary>
    private int runTicket;

    /// <summary>Counts the runs started, so what one run measured is not taken for another's.</summary>
    public int RunTicket => runTicket;

    public bool IsGameplay { get; set; }
    public bool IsPause { get; set; }
    public bool IsFinish { get; set; }
    public bool CanBuy { get; set; }

    public LevelController? LevelController => levelController;

    protected override void OnStart() => StartUp();

    private void StartUp()
    {
        STAR_SAVED = "STAR_SAVED";
        SAVED_RECORD = "SAVED_RECORD_NEW";
        SAVED_RECORD_DISTANCE = "SAVED_RECORD_DISTANCE";
        Clock.TargetFrameRate = 60;
        if (mainCam.Exists()) camMove = mainCam!.GetComponent<CameraMovement>() ?? camMove;
        LoadProgress();
        finishMultiplier = 0;
        finishPoint = 0;
        itemAppear = 0;
        ReadSavedGrids();
    }

    // ---- Loading a stage -------------------------------------------------------------------

    /// <summary>Moves the camera to the game view and loads the player's latest level without waiting.</summary>
    public void StartGame()
    {
        CamAnimation(CameraMovement.CAMERA_POSITION.GAME);
        StartRoutine(_LoadLevel(latestLevel: true));
    }

    /// <summary>Loads the stage of the scene's layout: the endless road, or the latest designed level.</summary>
    public IEnumerator _StartGame()
    {
        CamAnimation(CameraMovement.CAMERA_POSITION.GAME);
        if (isEndless) yield return StartRoutine(_LoadEndless());
        else yield return StartRoutine(_LoadLevel(latestLevel: true));
    }

    public IEnumerator MainMenu()
    {
        LeaveRun();
        IsGameplay = false;
        yield return StartRoutine(_StartGame());
    }

    public IEnumerator NextLevel()
    {
        LeaveRun();
        IsGameplay = false;
        yield return StartRoutine(_LoadLevel(nextLevel: true));
    }

    public IEnumerator RetryLevel()
    {
        LeaveRun();
        IsGameplay = false;
        tempMoney = 0;
        yield return StartRoutine(_LoadLevel(retryLevel: true));
    }

    public IEnumerator SkipLevel()
    {
        AddLatestLevel();
        yield return StartRoutine(_LoadLevel(nextLevel: true));
    }

    /// <summary>
    /// Replaces the designed level by the template the flags choose. Loads overtaken by a newer one
    /// during their wait end there, so a transition that asks twice loads (and logs) once.
    /// </summary>
    public IEnumerator _LoadLevel(bool latestLevel = false, bool nextLevel = false, bool retryLevel = false, bool isHome = false, int value = 0)
    {
        _ = isHome;
        ResetJoystick();
        IsFinish = false;
        // The designed layout needs no level placed in the scene: its setting says which layout it is.
        if (!isEndless || levelController is not null)
        {
            int ticket = ++loadTicket;
            // Only a level being replaced has a screen closing over it; the first one loads at once.
            if (environment.Exists()) yield return Wait.Seconds(LOAD_DELAY);
            else yield return null;
            if (ticket != loadTicket) yield break;

            currLevel = ChooseTemplate(latestLevel, nextLevel, retryLevel, value);
            ResetRun();
            DestroyEnvironment();
            SendAnalyticsEvent(EVENT_START_GAME, SONG_ID, selectedSong);
            environment = Host.Instantiate(Host.Templates.Find(Const.STAGES_PATH + currLevel));
            yield return Wait.PhysicsStep;

            levelController = environment?.GetComponent<LevelController>();
            if (levelController is null)
                MDL.LogError("Level template " + Const.STAGES_PATH + currLevel + " has no level controller");
            else levelController.Init();
            yield return Wait.PhysicsStep;
        }
        if (isEndless)
        {
            UIManager.Existing?.HideDuration();
            finishMultiplier = 0;
            gamePoint = 0;
            finishPoint = 0;
            itemAppear = 0;
            RefreshFinishBar();
            ClearObstacles();
            yield return StartRoutine(_StartGame());
        }
    }

    public IEnumerator _LoadEndless()
    {
        TovimoManager.Instance?.usedNotes.Clear();
        totalNotesSpawn = 0;
        totalNotes = 0;
        ResetJoystick();
        IsFinish = false;
        isRevive = false;
        // A transition may ask twice (its load and its retry or next): the newer load goes ahead alone.
        int ticket = ++loadTicket;
        if (spawnManager is not null) yield return Wait.Seconds(LOAD_DELAY);
        if (ticket != loadTicket) yield break;

        currLevel = 1;
        LeaveRun();
        DestroyEnvironment();
        SendAnalyticsEvent(EVENT_START_GAME, SONG_ID, selectedSong);
        environment = Host.Instantiate(Host.Templates.Find(Const.STAGES_PATH + "Endless"));
        yield return Wait.PhysicsStep;

        spawnManager = environment?.GetComponent<SpawnManager>();
        if (spawnManager is null) MDL.LogError("The endless template has no spawn manager");
        else spawnManager.Init();
        yield return Wait.PhysicsStep;
        ClearObstacles();
    }

    /// <summary>
    /// The template to load, setting <see cref="Level"/>. Above the designed levels the templates
    /// are drawn, every fifth progress level keeping to the special ones (5, 10, 15).
    /// </summary>
    private int ChooseTemplate(bool latestLevel, bool nextLevel, bool retryLevel, int value)
    {
        int latest = userdata.latestLevel, total = TotalLevel;
        int t;
        if (latestLevel)
        {
            t = latest <= total ? latest : Draw(1, total);
            Level = latest;
        }
        else if (nextLevel)
        {
            if (Level == 0) Level = latest;
            t = latest <= total ? Level : Draw(1, total);
        }
        else if (retryLevel)
        {
            // The progress level stays: a retry of a drawn template still counts as the level it stood for.
            return currLevel;
        }
        else
        {
            if (value > 0) Level = value;
            return value > 0 ? value : 1;
        }

        if (latest > total)
        {
            if (latest % 5 == 0 && t % 5 != 0) t = 5 * Draw(1, total / 5);
            else if (latest % 5 != 0)
                while (t % 5 == 0) t = Draw(1, total);
        }
        return t;
    }

    private int Draw(int from, int to) => Host.Random.Next(from, to);

    /// <summary>What a load resets of the run it replaces, whichever layout.</summary>
    private void ResetRun()
    {
        LeaveRun();
        isRevive = false;
        totalNotesSpawn = 0;
        TovimoManager.Instance?.usedNotes.Clear();
        ClearObstacles();
    }

    private void DestroyEnvironment()
    {
        if (!environment.Exists()) return;
        Chronos.StopChronos();
        SceneObject.Destroy(environment);
        environment = null;
    }

    // ---- The run ----------------------------------------------------------------------------

    /// <summary>Starts the run on the loaded level with the selected song.</summary>
    public void StartTovimoGameplay()
    {
        finishMultiplier = 0;
        gamePoint = 0;
        finishPoint = 0;
        itemAppear = 0;
        RefreshFinishBar();
        if (IStartTovimoGameplay is not null) StopRoutine(IStartTovimoGameplay);
        runTicket++;
        IStartTovimoGameplay = StartRoutine(_StartTovimoGameplay());
    }

    public IEnumerator _StartTovimoGameplay()
    {
        yield return Wait.PhysicsStep;
        var songs = TovimoManager.Instance;
        if (songs is null) yield break;
        songs.timerHighGround = 0;
        var fp = songs.IsMusicExist(selectedSong);
        if (fp != TovimoManager.FILE_POSITION.NOT_FOUND)
        {
            StartRoutine(PlaySong(selectedSong, fp));
            yield break;
        }
        string song = selectedSong;
        int run = runTicket;
        songs.DownloadMusic(song, progress =>
        {
            MDL.Log("download Progress: " + progress);
            if (progress == -1) MDL.LogError("Failed to download");
            else if (progress == 100)
            {
                MDL.Log("Song downloaded!");
                // The player may have left while it downloaded: the song stays, the run does not start.
                if (run == runTicket) StartRoutine(PlaySong(song, TovimoManager.FILE_POSITION.PERSISTENT_DATA_PATH));
            }
        });
    }

    public IEnumerator PlaySong(string selectedSong, TovimoManager.FILE_POSITION fp)
    {
        int run = runTicket;
        yield return Wait.Seconds(0.5f);
        if (run != runTicket) yield break;
        TovimoManager.Instance?.ReadMusic(selectedSong, fp, onMusicReady);
        yield return Wait.PhysicsStep;
    }

    /// <summary>The chart and the music are in memory: the intro starts, then the song and the scheduler.</summary>
    public void onMusicReady(List<NoteData> notes, AudioClip? audioClip)
    {
        IsGameplay = true;
        CamAnimation(CameraMovement.CAMERA_POSITION.GAME);
        var audio = AudioManager.Instance;
        audio?.PlayLoop(SFX.CAR_ENGINE, true);
        ResourceManager.Instance?.policeCutscene?.ActivatePolice(false);
        CamAnimation(CameraMovement.CAMERA_POSITION.CUTSCENE);
        audio?.audioSourceTovimo?.Stop();
        var songs = TovimoManager.Instance;
        songs?.PlayMusic();
        totalNotes = songs?.qNotes.Count ?? 0;
        if (!isEndless) levelController?.PlaceFinishLine(notes);
    }

    /// <summary>A near miss or a destroyed obstacle fills the finish bar.</summary>
    public void AddFinishPoint()
    {
        gamePoint += FINISH_POINT_STEP;
        finishPoint = FinishBarFill(gamePoint, totalNotes);
        RefreshFinishBar();
    }

    /// <summary>
    /// The finish bar's fill for the points collected on a chart, 0 to 1. A chart of no more notes
    /// than the spare ones is full at the first point rather than dividing by zero or less.
    /// </summary>
    public static float FinishBarFill(float points, float notes)
    {
        float asked = notes - FINISH_POINT_SPARE_NOTES;
        if (asked <= 0) return points > 0 ? 1 : 0;
        return Math.Clamp(points / asked, 0, 1);
    }

    /// <summary>The current star rating, 0 to 3.</summary>
    public int TempStar() => StarsFor(RunPercent());

    /// <summary>How far the run has come, in percent: the share of the chart that has sounded, or of the road to the finish line.</summary>
    private float RunPercent()
    {
        if (isEndless) return totalNotes > 0 ? totalNotesSpawn / totalNotes * 100 : 0;
        return (levelController?.Score() ?? 0) * 100;
    }

    /// <summary>Stars for a percentage, read as whole percentages so no value falls between the rows.</summary>
    public static int StarsFor(float percent) => percent switch
    {
        > 95 => 3,
        >= 67 => 2,
        >= 34 => 1,
        _ => 0,
    };

    /// <summary>Sets <see cref="tempMoney"/>, the run's coin reward for its stars.</summary>
    public void GetMoney(int star)
    {
        switch (star)
        {
            case 0: tempMoney = 0; break;
            case 1: tempMoney = Draw(150, 250); break;
            case 2: tempMoney = Draw(300, 450); break;
            case 3: tempMoney = Draw(450, 800) * (int)finishMultiplier; break;
        }
    }

    /// <summary>Ends the run: rates it, pays it and opens the win, revive or lose screen.</summary>
    public void FinishStage()
    {
        StopScheduler();
        IsGameplay = false;
        IsFinish = true;
        if (!isEndless && userdata.latestLevel <= TotalLevel)
        {
            int stars = TempStar(), index = Level - 1;
            var saved = userdata.saveStar;
            if (index >= 0 && index < saved.Length && stars > saved[index])
            {
                saved[index] = stars;
                SaveStar();
            }
        }
        var ui = UIManager.Existing;
        ui?.SetActive(MENU.GAMEPLAY, false);
        GetMoney(TempStar());
        if (TempStar() < 3)
        {
            if (AdsManager.Instance?.IsRewardedReady() == true) ui?.SetActive(isRevive ? MENU.LOSE : MENU.REVIVE, true);
            else
            {
                SendAnalyticsEvent(EVENT_LOSE_GAME, SONG_ID, selectedSong);
                ui?.SetActive(MENU.LOSE, true);
            }
        }
        else
        {
            SendAnalyticsEvent(EVENT_FINISH_GAME, SONG_ID, selectedSong);
            ui?.SetActive(MENU.WIN, true);
            AddLatestLevel();
        }
        AudioManager.Instance?.PlayLoop(SFX.HELI_CAR, false);
        StopScheduler();
        IsGameplay = false;
    }

    /// <summary>Moves progress on when the loaded level is the latest one; the shown level always advances.</summary>
    public void AddLatestLevel()
    {
        if (Level == userdata.latestLevel) LatestLevel = userdata.latestLevel + 1;
        Level += 1;
    }

    // ---- Revive -----------------------------------------------------------------------------

    /// <summary>Shows a rewarded video; watched to its end, the run goes on.</summary>
    public void Revive() =>
        AdsManager.Instance?.ShowRewardedAd(SuccessRevive, () => UIManager.Existing?.SetActive(MENU.LOSE, true));

    public void SuccessRevive()
    {
        if (ISuccessRevive is not null) StopRoutine(ISuccessRevive);
        ISuccessRevive = StartRoutine(_SuccessRevive());
    }

    public IEnumerator _SuccessRevive()
    {
        yield return Wait.Seconds(1f);
        var registry = ResourceManager.Instance;
        var police = registry?.policeCutscene;
        if (police.Exists()) police!.SceneObject.SetActive(false);
        ClearObstacles();
        isRevive = true;
        IsGameplay = true;
        IsFinish = false;
        CamAnimation(CameraMovement.CAMERA_POSITION.GAME);
        // The car comes back where it last stood on the road, through whichever layout is loaded.
        if (isEndless && spawnManager.Exists()) spawnManager!.ChangeCharacter(userdata.skinUsed, revive: true);
        else levelController?.Revive(userdata.skinUsed);
        UIManager.Existing?.SetActive(MENU.GAMEPLAY, true);
        var songs = TovimoManager.Instance;
        if (songs is not null) songs.isPlay = true;
        AudioManager.Instance?.audioSourceTovimo?.UnPause();
        // The car stands where it came back until the 3-2-1 has run.
        UIManager.Existing?.menuGameplay?.HoldForCountIn();
    }

    // ---- Helpers ----------------------------------------------------------------------------

    /// <summary>Logs the analytics event <paramref name="name"/> with one text parameter.</summary>
    public void SendAnalyticsEvent(string name, string id, string content) =>
        KitClients.For(Host).Analytics.LogEvent(name, id, content ?? string.Empty);

    private void CamAnimation(CameraMovement.CAMERA_POSITION pose)
    {
        if (camMove.Exists()) camMove!.CamAnimation(pose);
    }

    private void ResetJoystick()
    {
        if (joystick.Exists()) joystick!.ResetJoystick();
    }

    /// <summary>Stops what the run started (reads, the intro, the scheduler, the win sequence) and the run-start routine.</summary>
    private void LeaveRun()
    {
        runTicket++;
        if (IStartTovimoGameplay is not null) StopRoutine(IStartTovimoGameplay);
        IStartTovimoGameplay = null;
        TovimoManager.Instance?.StopRun();
    }

    private static void StopScheduler()
    {
        var songs = TovimoManager.Instance;
        if (songs is not null) songs.isPlay = false;
    }

    private static void RefreshFinishBar() => UIManager.Existing?.menuGameplay?.RefreshFinishBar();

    private static void ClearObstacles() => ResourceManager.Instance?.Clear();
}
