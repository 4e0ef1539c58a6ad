using Tovimo.Engine.Physics;
/// <summary>
/// A designed level: the car's start and the finish line that measures the run. The beat layers
/// that the run's stars fade in come with the song (<see cref="AudioManager.SongLayers"/>).
/// </summary>
public sealed class LevelController : Component
{
    /// <summary>Game seconds between the music being ready, when the car sets off, and the song's start.</summary>
    public const float INTRO_SECONDS = AudioManager.INTRO_POLICE_SECONDS + AudioManager.INTRO_CAMERA_SECONDS + AudioManager.INTRO_LAST_SECONDS;

    public PlayerMovement? playerMove;

    /// <summary>Its distance along the road is the run's full length.</summary>
    public Transform? finishLine;

    public Vector3 startPos;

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
    /// Puts the finish line where the run of this chart will reach its finish: the last note falls
    /// due <paramref name="delayAppear"/> before it sounds, and the finish is placed that far ahead.
    /// The line moves onto the finish itself once that is placed (<see cref="FinishPlaced"/>).
    /// </summary>
    public void PlaceFinishLine(IReadOnlyList<NoteData>? notes, float delayAppear)
    {
        if (finishLine?.SceneObject.Exists() != true) return;
        float lastNote = notes is { Count: > 0 } ? notes[^1].timeAppear : 0;
        float driving = INTRO_SECONDS + Math.Max(0, lastNote - delayAppear);
        // The car holds its top speed from the start: the finish comes where the spawn points then stand.
        float z = startPos.Z + PlayerMovement.MAX_SPEED * driving + ResourceManager.SPAWN_AHEAD;
        SetFinishZ(z);
    }

    /// <summary>
    /// The finish section stands: the line goes where a run that gets through it is bound to pass,
    /// its finish trigger, else the near end of its landing zone, else the section's start.
    /// </summary>
    public void FinishPlaced(SceneObject finish)
    {
        if (FindTagged(finish.Transform, "Finish") is { } line) SetFinishZ(line.Position.Z);
        else if (FindTagged(finish.Transform, "LandingFinish") is { } landing) SetFinishZ(NearEdge(landing));
        else SetFinishZ(finish.Transform.Position.Z);
    }

    private static float NearEdge(Transform zone)
    {
        if (zone.SceneObject.GetComponent<BoxCollider>() is not { } box) return zone.Position.Z;
        var scale = zone.LossyScale;
        return zone.Position.Z + (box.Center.Z - box.Size.Z / 2) * scale.Z;
    }

    protected override void OnPhysicsStep()
    {
        if (playerMove.Exists()) ground.Step(playerMove!.Transform.Position, playerMove.collide > 0);
    }

    private void SetFinishZ(float z)
    {
        var here = finishLine!.Position;
        finishLine.Position = new Vector3(here.X, here.Y, z);
    }

    private void PlaceCar(int skinId, Vector3 at) => playerMove = CarSwap.Replace(playerMove, skinId, at, Transform);

    private static Transform? FindTagged(Transform root, string tag)
    {
        if (root.SceneObject.CompareTag(tag)) return root;
        foreach (var child in root.Children)
            if (FindTagged(child, tag) is { } found) return found;
        return null;
    }
}
