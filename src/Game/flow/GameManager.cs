/// <summary>
/// The game flow controller. Minimal for now: the start-up and the fields the registry and the
/// saved progress need; the run itself (levels, songs, rating, revive) is still to come here.
/// </summary>
public partial class GameManager : SingletonComponent<GameManager>
{
    /// <summary>The camera rig; the registry keeps the spawn points ahead of its car.</summary>
    public CameraMovement? camMove;

    /// <summary>The song of the run, by catalog id.</summary>
    public string selectedSong = string.Empty;

    /// <summary>Notes of the run's chart that have sounded so far.</summary>
    public float totalNotesSpawn;
    public float totalNotes;
    public int itemAppear;
    public float finishMultiplier;
    public float currentDistance;
    public float currentRecord;
    public float currentRecordPosition;
    public LevelController? levelController;
    public bool isEndless;
    public SceneObject? currentActiveItem;
    public float gamePoint;
    public float finishPoint;

    public bool IsGameplay { get; set; }
    public bool IsFinish { get; set; }

    public LevelController? LevelController => levelController;

    /// <summary>Scores a near miss or a destroyed obstacle: the finish bar fills by the share of the chart.</summary>
    public void AddFinishPoint()
    {
        gamePoint += 3;
        finishPoint = Math.Min(gamePoint / (totalNotes - 10f), 1f);
    }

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
