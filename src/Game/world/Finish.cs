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

    protected override void OnUpdate()
    {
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
