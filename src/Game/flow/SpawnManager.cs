/// <summary>
/// The endless road: its pieces leap-frog ahead of the car each time it passes a spawn trigger,
/// so the road never ends.
/// </summary>
public sealed class SpawnManager : Component
{
    /// <summary>The road pieces, nearest first.</summary>
    public List<SceneObject> roads = [];

    /// <summary>Length of one road piece along the road.</summary>
    public float offset = 99;

    /// <summary>The current car.</summary>
    public PlayerMovement? playerMove;

    /// <summary>The car's start, taken from the car placed in the template.</summary>
    public Vector3 startPos;

    /// <summary>Where the car last stood on the road; a revive puts it back there.</summary>
    public readonly GroundTrack ground = new();

    protected override void OnStart()
    {
        if (roads.Count == 0) return;
        // A stable sort: pieces at the same distance keep their order.
        var ordered = roads.OrderBy(r => r.Transform.Position.Z).ToList();
        roads.Clear();
        roads.AddRange(ordered);
    }

    public void Init()
    {
        playerMove = GetComponentInChildren<PlayerMovement>(includeInactive: true);
        CarSwap.FollowWithCamera(playerMove);
        // Without a car placed in the template the start set with it stands.
        if (playerMove.Exists()) startPos = playerMove!.Transform.Position;
        ground.Reset(startPos);
        ChangeCharacter(GameManager.Instance?.SkinUsed ?? 0, false);
    }

    /// <summary>
    /// Replaces the car: at the start, or for a revive where it last stood on the road (a car that
    /// went over a cliff would otherwise come back below it).
    /// </summary>
    public void ChangeCharacter(int skinId, bool revive)
    {
        playerMove = CarSwap.Replace(playerMove, skinId, revive ? ground.LastGrounded : startPos, Transform);
        if (playerMove is not null)
        {
            playerMove.missiles?.DisableMissiles();
            playerMove.finishTrail?.SetActive(false);
        }
        UIManager.Existing?.HideDuration();
    }

    /// <summary>
    /// Moves the nearest road piece to the far end, straight on the road's axis. A piece the car
    /// still drives on stays: a car re-created inside a spawn trigger enters it a second time.
    /// </summary>
    public void MoveRoad()
    {
        if (roads.Count == 0) return;
        var piece = roads[0];
        if (playerMove.Exists() && piece.Transform.Position.Z + offset > playerMove!.Transform.Position.Z) return;
        roads.RemoveAt(0);
        float z = roads.Count > 0 ? roads[^1].Transform.Position.Z : piece.Transform.Position.Z;
        piece.Transform.Position = new Vector3(0, 0, z + offset);
        roads.Add(piece);
    }

    protected override void OnPhysicsStep()
    {
        if (playerMove.Exists()) ground.Step(playerMove!.Transform.Position, playerMove.collide > 0);
    }
}
