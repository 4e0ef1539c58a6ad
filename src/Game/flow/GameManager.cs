using Tovimo.Engine.Render;

/// <summary>
/// The game flow controller. Minimal for now: the start-up and the fields the registry and the
/// saved progress need; the run itself (levels, songs, rating, revive) is still to come here.
/// </summary>
public partial class GameManager : SingletonComponent<GameManager>
{
    /// <summary>The camera rig; the registry keeps the spawn points ahead of its car.</summary>
    public CameraMovement? camMove;

    public const string SONG_ID = "song_id";

    /// <summary>The song of the run, by catalog id.</summary>
    public string selectedSong = string.Empty;

    /// <summary>Notes of the run's chart that have sounded so far.</summary>
    public float totalNotesSpawn;

    public float finishMultiplier;
    public float totalNotes;
    public float currentDistance;
    public float currentRecord;
    public float currentRecordPosition;
    public SceneObject? currentActiveItem;
    public float gamePoint;
    public int Level;
    public int tempMoney;
    public bool isEndless;
    public float finishPoint;
    public float finalFinishPoint;
    public float boostPoint;
    public int itemAppear;
    public LevelController? levelController;
    public SpawnManager? spawnManager;
    public Camera? mainCam;
    public VirtualJoystick? joystick;
    public Template[] carSkin = [];

    public bool IsGameplay { get; set; }
    public bool IsPause { get; set; }
    public bool IsFinish { get; set; }
    public bool CanBuy { get; set; }

    public LevelController? LevelController => levelController;

    public void FinishStage() { }

    /// <summary>Scores a near miss or a destroyed obstacle: the finish bar fills by the share of the chart.</summary>
    public void AddFinishPoint()
    {
        gamePoint += 3;
        finishPoint = Math.Min(gamePoint / (totalNotes - 10f), 1f);
    }

    public int TempStar() => 0;

    public void StartGame() { }
    public IEnumerator _StartGame() { yield break; }
    public IEnumerator MainMenu() { yield break; }
    public IEnumerator NextLevel() { yield break; }
    public IEnumerator RetryLevel() { yield break; }
    public IEnumerator SkipLevel() { yield break; }
    public void StartTovimoGameplay() { }
    public void Revive() { }
    public void SendAnalyticsEvent(string name, string id, string content) { }

    protected override void OnStart() => StartUp();

    private void StartUp()
    {
        STAR_SAVED = "STAR_SAVED";
        SAVED_RECORD = "SAVED_RECORD_NEW";
        SAVED_RECORD_DISTANCE = "SAVED_RECORD_DISTANCE";
        Clock.TargetFrameRate = 60;
        LoadProgress();
        finishMultiplier = 0;
        finishPoint = 0;
        itemAppear = 0;
        ReadSavedGrids();
    }
}
