/// <summary>
/// The scene's registry of what the obstacle spawner and the finish use during a run, and of the
/// objects placed since the last <see cref="Clear"/>. Keeps the spawn points ahead of the car.
/// </summary>
public sealed class ResourceManager : SingletonComponent<ResourceManager>
{
    /// <summary>How far ahead of the car, along the road, the spawn points stand.</summary>
    public const float SPAWN_AHEAD = 217.6f;

    /// <summary>Parent of every placed obstacle and finish.</summary>
    public SceneObject? enemyParent;

    /// <summary>The spawn points, children of <see cref="parentSpawn"/>; the scene supplies the full set.</summary>
    public Transform[] spwn = new Transform[3];

    /// <summary>Obstacle templates in the obstacle table's order; its rows say which are high ground.</summary>
    public Template[] obstacles = [];

    /// <summary>Every object placed by the obstacle spawner since the last <see cref="Clear"/>.</summary>
    public List<SceneObject> spawnedObstacle = [];

    /// <summary>The finish ramp set placed when the chart runs out.</summary>
    public Template? finish;

    /// <summary>Explosion shown when an obstacle is destroyed.</summary>
    public Template? explodeVfx;

    /// <summary>The police chase cut-scene object.</summary>
    public PoliceCutscene? policeCutscene;

    /// <summary>The record gate of the placed finish; set by the finish.</summary>
    public SceneObject? newRecord;

    /// <summary>The record marker of the placed finish; set by the finish.</summary>
    public SceneObject? newRecordPosition;

    /// <summary>Index of the spawn point drawn last for height and distance.</summary>
    public int pos;

    /// <summary>Parent of the spawn points.</summary>
    public Transform? parentSpawn;

    protected override void OnUpdate()
    {
        if (parentSpawn is null || parentSpawn.SceneObject.IsDestroyed) return;
        var rig = GameManager.Instance?.camMove;
        if (!rig.Exists() || !rig!.player.Exists()) return;
        var here = parentSpawn.Position;
        parentSpawn.Position = new Vector3(here.X, here.Y, rig.player!.Transform.Position.Z + SPAWN_AHEAD);
    }

    /// <summary>Destroys every placed object that still exists and empties the list.</summary>
    public void Clear()
    {
        foreach (var obj in spawnedObstacle)
            if (obj.Exists()) SceneObject.Destroy(obj);
        spawnedObstacle.Clear();
    }
}
