/// <summary>The world's templates: obstacles, the finish, the police, effects and the roadside.</summary>
public static class WorldTemplates
{
    /// <summary>Lanes of the five spawn points across the road, and distances ahead of the first three.</summary>
    public static readonly Vector3[] SpawnPoints =
    [
        new(-6f, 0f, 0f), new(-3f, 0f, 12f), new(0f, 0f, 24f), new(3f, 0f, 6f), new(6f, 0f, 18f),
    ];

    public static void Register(Host host)
    {
        Effects.Register(host);
        Obstacles.Register(host);
        Launcher.Register(host);
        FinishTemplate.Register(host);
        Police.Register(host);
    }

    /// <summary>
    /// Fills the scene's registry with what a run places: the obstacle family, the finish, the
    /// explosion, the spawn points and their parent, the obstacle parent and the police cut-scene.
    /// </summary>
    public static void Equip(Host host, ResourceManager registry)
    {
        registry.obstacles = Obstacles.Templates(host);
        registry.finish = host.Templates.Find(FinishTemplate.PATH);
        registry.explodeVfx = host.Templates.Find(Effects.ExplosionPath);
        registry.enemyParent ??= Obj.Create("Obstacles");
        var parent = Obj.Create("Spawn Points");
        registry.spwn = [.. SpawnPoints.Select((p, i) => Obj.Create("Spawn " + i).At(p).Transform)];
        foreach (var point in registry.spwn) point.SetParent(parent.Transform, false);
        registry.parentSpawn = parent.Transform;
        registry.policeCutscene = host.Instantiate<PoliceCutscene>(host.Templates.Find(Police.PATH));
    }
}
