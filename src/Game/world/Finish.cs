/// <summary>
/// The finish section placed when the chart runs out: the row of jump ramps that grows with the
/// finish points, the jump-distance meter measured from the jump start, and the record gate.
/// </summary>
public sealed class Finish : Component
{
    /// <summary>The height the finish settles at, in the middle of the road.</summary>
    public const float SETTLE_HEIGHT = 11f;

    /// <summary>The record gate stands this far below the finish's own height.</summary>
    public const float GATE_HEIGHT = -7.4f;

    /// <summary>Record positions closer than this to the finish leave the gate hidden.</summary>
    public const float GATE_MIN_POSITION = 100f;

    public SceneObject?[] ramps = new SceneObject?[5];
    public Transform? startJump;
    public SceneObject? newRecordGate;
    public SceneObject? newRecordGatePosition;
    public float distance;

    /// <summary>Seconds after the finish is placed during which waves on its approach are cleared away.</summary>
    public const float CLEAR_SECONDS = 1f;

    /// <summary>How far before the finish's near end, and past its jump start, the road is kept clear.</summary>
    public const float CLEAR_MARGIN = 10f;

    private double clearUntil;

    /// <summary>Jump distance at a length along the jump: 1.1 at the jump start, then one per 100 units.</summary>
    public static float JumpDistance(float length) => (length + 110f) / 100f;

    /// <summary>How many ramps a finish-bar fill shows: one up to 0.2, then one more per fifth.</summary>
    public static int RampsFor(float finishPoint) =>
        finishPoint <= 0.2f ? 1 : finishPoint <= 0.4f ? 2 : finishPoint <= 0.6f ? 3 : finishPoint <= 0.8f ? 4 : 5;

    protected override void OnEnable()
    {
        var registry = ResourceManager.Instance;
        if (registry is not null)
        {
            registry.newRecord = newRecordGate;
            registry.newRecordPosition = newRecordGatePosition;
        }
        // Cleared from the first frame on, once the finish stands where it was placed.
        clearUntil = Clock.Time + CLEAR_SECONDS;
        var game = GameManager.Instance;
        if (game is null) return;
        game.currentRecord = Host.Prefs.GetFloat(game.SAVED_RECORD + game.selectedSong);
        game.currentRecordPosition = Host.Prefs.GetFloat(game.SAVED_RECORD_DISTANCE + game.selectedSong);
        newRecordGate?.SetActive(false);
        if (game.currentRecordPosition >= GATE_MIN_POSITION && newRecordGate is not null)
        {
            newRecordGate.Transform.LocalPosition = new Vector3(0f, GATE_HEIGHT, game.currentRecordPosition);
            newRecordGate.SetActive(true);
        }
    }

    /// <summary>
    /// The last wave is placed where the finish goes: a wave on the boost and the ramps would stop
    /// the car at the foot of its jump, so whatever stands there goes.
    /// </summary>
    private void ClearApproach()
    {
        if (ResourceManager.Instance?.enemyParent is not { } parent || startJump is null) return;
        float from = Transform.Position.Z - CLEAR_MARGIN, to = startJump.Position.Z + CLEAR_MARGIN;
        foreach (var obstacle in parent.GetComponentsInChildren<Obstacle>())
        {
            if (obstacle.type == Obstacle.TYPE.HIGH_GROUND) continue;
            float z = obstacle.Transform.Position.Z;
            if (z >= from && z <= to) SceneObject.Destroy(obstacle.SceneObject);
        }
    }

    protected override void OnUpdate()
    {
        if (Clock.Time <= clearUntil) ClearApproach();
        var game = GameManager.Instance;
        int shown = RampsFor(game?.finishPoint ?? 0f);
        for (int i = 0; i < ramps.Length; i++) ramps[i]?.SetActive(i < shown);

        var player = game?.camMove?.player;
        if (!player.Exists())
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        var here = Transform.Position;
        Transform.Position = GameMath.Lerp(here, new Vector3(0f, SETTLE_HEIGHT, here.Z), Clock.DeltaTime);
        if (startJump is not null) distance = JumpDistance(Vector3.Distance(startJump.Position, player!.Transform.Position));
        game!.currentDistance = distance;
    }
}
