using Tovimo.Engine.Physics;
/// <summary>
/// A designed level: the car's start and the finish line that measures the run. The beat layers
/// that the run's stars fade in come with the song (<see cref="AudioManager.SongLayers"/>).
/// </summary>
public sealed class LevelController : Component
{
    /// <summary>Game seconds between the music being ready, when the car sets off, and the song's start.</summary>
    public const float INTRO_SECONDS = AudioManager.INTRO_POLICE_SECONDS + AudioManager.INTRO_CAMERA_SECONDS + AudioManager.INTRO_LAST_SECONDS;

    /// <summary>The level's current car.</summary>
    public PlayerMovement? playerMove;

    /// <summary>Its distance along the road is the run's full length.</summary>
    public Transform? finishLine;

    /// <summary>The car's start, taken from the car placed in the template.</summary>
    public Vector3 startPos;

    /// <summary>The road pieces, nearest first; those far behind the car move on ahead of it.</summary>
    public List<SceneObject> road = [];

    /// <summary>The catch-all below the road; it moves with the road.</summary>
    public Transform? cliff;

    /// <summary>Road pieces kept behind the car, for the camera and a revive.</summary>
    public const int PIECES_BEHIND = 3;

    private SceneObject? placedFinish;

    /// <summary>Where the car last stood on the road; a revive puts it back there.</summary>
    public readonly GroundTrack ground = new();

    public void Init()
    {
        playerMove = GetComponentInChildren<PlayerMovement>(includeInactive: true);
        CarSwap.FollowWithCamera(playerMove);
        // Without a car placed in the template the start set with it stands.
        if (playerMove.Exists()) startPos = playerMove!.Transform.Position;
        ground.Reset(startPos);
        ChangeCharacter(GameManager.Instance?.userdata.skinUsed ?? 0);
    }

    /// <summary>Replaces the car by one of skin <paramref name="skinId"/> at the start.</summary>
    public void ChangeCharacter(int skinId) => PlaceCar(skinId, startPos);

    /// <summary>Re-creates the car where it last stood on the road (not where it fell or spun).</summary>
    public void Revive(int skinId) => PlaceCar(skinId, ground.LastGrounded);

    /// <summary>The car's distance along the road as a share of the finish line's: 0 at the origin, 1 at the line.</summary>
    public float Score()
    {
        if (finishLine?.SceneObject.Exists() != true || !playerMove.Exists()) return 0;
        float line = finishLine!.Position.Z;
        return line > 0 ? playerMove!.Transform.Position.Z / line : 0;
    }

    /// <summary>
    /// Puts the finish line where the run of this chart will reach it: where a car holding its top
    /// speed from the start stands as the last note sounds. The line goes onto the finish itself
    /// once that is placed (<see cref="FinishPlaced"/>), and stays with it.
    /// </summary>
    public void PlaceFinishLine(IReadOnlyList<NoteData>? notes)
    {
        if (finishLine?.SceneObject.Exists() != true) return;
        float lastNote = notes is { Count: > 0 } ? notes[^1].timeAppear : 0;
        SetFinishZ(startPos.Z + PlayerMovement.MAX_SPEED * (INTRO_SECONDS + lastNote));
    }

    /// <summary>The finish section stands: the line goes onto the finish's own line, which reaches the car with the last note.</summary>
    public void FinishPlaced(SceneObject finish)
    {
        placedFinish = finish;
        SetFinishZ(WaveFront.FinishLine(finish));
    }

    protected override void OnPhysicsStep()
    {
        if (!playerMove.Exists()) return;
        var car = playerMove!.Transform.Position;
        ground.Step(car, playerMove.collide > 0);
        // The finish is moved along the road until it arrives; the line the player sees goes with it.
        if (placedFinish.Exists() && finishLine?.SceneObject.Exists() == true) SetFinishZ(WaveFront.FinishLine(placedFinish!));
        ExtendRoad(car.Z);
    }

    /// <summary>
    /// Moves the road pieces the car has left well behind to the far end, so the road runs on ahead
    /// of the car however long the song; the catch-all below the road goes along.
    /// </summary>
    private void ExtendRoad(float carZ)
    {
        while (road.Count > 1 && road[0].Exists() && road[0].Transform.Position.Z + RoadPieces.LENGTH * (1 + PIECES_BEHIND) < carZ)
        {
            var piece = road[0];
            road.RemoveAt(0);
            var last = road[^1].Transform.Position;
            piece.Transform.Position = new Vector3(last.X, last.Y, last.Z + RoadPieces.LENGTH);
            road.Add(piece);
        }
        if (cliff is not null && cliff.SceneObject.Exists() && road.Count > 0)
        {
            var at = cliff.Position;
            float middle = (road[0].Transform.Position.Z + road[^1].Transform.Position.Z + RoadPieces.LENGTH) / 2;
            if (Math.Abs(at.Z - middle) > RoadPieces.LENGTH) cliff.Position = new Vector3(at.X, at.Y, middle);
        }
    }

    private void SetFinishZ(float z)
    {
        var here = finishLine!.Position;
        finishLine.Position = new Vector3(here.X, here.Y, z);
    }

    private void PlaceCar(int skinId, Vector3 at) => playerMove = CarSwap.Replace(playerMove, skinId, at, Transform);
}
