/// <summary>
/// Places the obstacle waves (and at the end the finish) at the spawn points the registry keeps
/// ahead of the car. The draws are made in the same order every time, so a seed replays a run.
/// </summary>
public sealed class StageManager : SingletonComponent<StageManager>
{
    /// <summary>Obstacle templates from this one on are the high-ground pieces.</summary>
    public const int FIRST_HIGH_GROUND = 14;

    /// <summary>Physics steps between two high-ground pieces at least.</summary>
    public const float HIGH_GROUND_STEPS = 700;

    /// <summary>Notes that must still wait for a high-ground piece to be placed.</summary>
    public const int HIGH_GROUND_NOTES = 40;

    /// <summary>Sideways place of a high-ground piece, beside the road.</summary>
    public const float HIGH_GROUND_SIDE = 13;

    /// <summary>Places one wave, or the finish; <paramref name="note"/> counts the notes still waiting, the one placing it included.</summary>
    public void SpawnObstacle(bool isFinish, int note)
    {
        var registry = ResourceManager.Instance;
        if (registry is null) return;
        var random = Host.Random;

        registry.pos = random.Next(0, 3);
        int a = random.Next(0, 16);
        if (a >= FIRST_HIGH_GROUND)
        {
            var songs = TovimoManager.Instance;
            if (songs is not null && songs.timerHighGround >= HIGH_GROUND_STEPS && note > HIGH_GROUND_NOTES) songs.timerHighGround = 0;
            else a = random.Next(0, 2);
        }
        var template = a < registry.obstacles.Length ? registry.obstacles[a] : null;
        int b = random.Next(0, 5);
        var lane = b < registry.spwn.Length ? registry.spwn[b] : null;
        var row = registry.pos < registry.spwn.Length ? registry.spwn[registry.pos] : null;
        if (lane is null || row is null)
        {
            MDL.LogError("The registry has too few spawn points for a wave");
            return;
        }
        var position = new Vector3(lane.Position.X, row.Position.Y, row.Position.Z);
        if (isFinish) template = registry.finish;
        if (template is null)
        {
            MDL.LogError(isFinish ? "The registry has no finish template" : "The registry has no obstacle template " + a);
            return;
        }

        var placed = Host.Instantiate(template, registry.enemyParent?.Transform);
        if (placed is null) return;
        placed.Transform.Position = position;
        registry.spawnedObstacle.Add(placed);
        if (placed.GetComponent<Obstacle>() is { type: Obstacle.TYPE.HIGH_GROUND })
        {
            var local = placed.Transform.LocalPosition;
            placed.Transform.LocalPosition = new Vector3(HIGH_GROUND_SIDE, local.Y, local.Z);
        }
        var game = GameManager.Instance;
        if (isFinish && game is { isEndless: false }) game.levelController?.FinishPlaced(placed);
    }
}
