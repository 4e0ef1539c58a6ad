using Tovimo.Engine.Audio;

/// <summary>
/// The designed levels "Prefabs/Stages/LevelController 1-1" up to the last row of the level
/// table, and the endless road "1-Endless", each level built from its row by one builder.
/// </summary>
public static class LevelTemplates
{
    public const string ENDLESS = "Endless";

    /// <summary>Where the car waits at the start, a little way onto the first piece.</summary>
    public static readonly Vector3 CarStart = new(0, 0.05f, 12);

    /// <summary>Road built past the level's length at load; the road then runs on ahead of the car as it drives.</summary>
    public const float RUN_OUT = 600;

    /// <summary>
    /// Pieces of road behind the start: the intro looks back down the road at the police, which
    /// would otherwise end in mid-air a few metres behind the car.
    /// </summary>
    public const int PIECES_BEHIND = 3;

    /// <summary>Pieces of the endless road: one behind the car, the rest ahead of the spawn points.</summary>
    public const int ENDLESS_PIECES = 6;

    /// <summary>Where along an endless piece its spawn trigger stands; the car passes it just after the join.</summary>
    public const float SPAWN_TRIGGER_Z = 10;

    /// <summary>A catch-all below the road: a car that leaves it ends its run there.</summary>
    public const float CLIFF_DEPTH = 25;

    public static string PathOf(int number) => Const.STAGES_PATH + number;

    public static string EndlessPath => Const.STAGES_PATH + ENDLESS;

    public static void Register(Host host)
    {
        host.RegisterFamily(Families.Of(host).Levels, l => PathOf(l.Number), l => Build(l, host));
        host.Templates.Register(EndlessPath, () => BuildEndless(host));
    }

    /// <summary>A designed level: its road to the finish line and beyond, its look and its car.</summary>
    public static SceneObject Build(LevelRow level, Host host)
    {
        var style = level.Theme;
        int pieces = (int)MathF.Ceiling((level.Length + RUN_OUT) / RoadPieces.LENGTH);
        // Behind the start each piece takes a variant of its own, past the ones ahead.
        var road = Obj.Group("Road", [.. Enumerable.Range(-PIECES_BEHIND, pieces + PIECES_BEHIND)
            .Select(i => (Part)RoadPieces.Piece($"Road {i}", level.Theme, i < 0 ? pieces - i : i).At(0, 0, i * RoadPieces.LENGTH))]);

        var finishLine = FinishLine.Build().At(0, 0, level.Length);
        var cliff = Cliff(pieces * RoadPieces.LENGTH);
        var root = Obj.Create("LevelController 1-" + level.Number,
            road,
            finishLine,
            cliff,
            LevelAtmosphere.From(style));
        var controller = root.AddComponent<LevelController>();
        controller.finishLine = finishLine.Transform;
        controller.road = [.. road.Transform.Children.Select(c => c.SceneObject)];
        controller.cliff = cliff.Transform;
        controller.startPos = CarStart;
        PlaceCar(host, root);
        PlaceLevelCars(host, root, level);
        return root;
    }

    /// <summary>How far along the road each of a level's parked cars stands; the lanes turn with the level's number.</summary>
    public static readonly float[] LevelCarPlaces = [1800, 3300, 4800, 6300];

    /// <summary>Cars parked on the level's road that set off towards the player as the car comes near.</summary>
    private static void PlaceLevelCars(Host host, SceneObject root, LevelRow level)
    {
        var template = host.Templates.Find(Obstacles.LEVEL_CAR_PATH);
        if (template is null) return;
        var lanes = WorldTemplates.SpawnPoints;
        for (int i = 0; i < LevelCarPlaces.Length; i++)
        {
            float x = lanes[(i * 2 + level.Number) % lanes.Length].X;
            host.Instantiate(template, new Vector3(x, 0f, LevelCarPlaces[i]), Quaternion.Identity, root.Transform);
        }
    }

    /// <summary>The endless road: recycled pieces, each with the spawn trigger that moves the one behind.</summary>
    public static SceneObject BuildEndless(Host host)
    {
        var style = Levels.ENDLESS_THEME;
        var root = Obj.Create("LevelController 1-" + ENDLESS, LevelAtmosphere.From(style));
        var spawner = root.AddComponent<SpawnManager>();
        spawner.offset = RoadPieces.LENGTH;
        spawner.startPos = CarStart;
        for (int i = 0; i < ENDLESS_PIECES; i++)
        {
            var piece = RoadPieces.Piece($"Road {i}", Levels.ENDLESS_THEME, i,
                    Obj.Trigger("Spawn", Tags.SPAWN, Shapes.Box(RoadPieces.WIDTH, 8, 2), new Vector3(0, 4, SPAWN_TRIGGER_Z)))
                .At(0, 0, (i - 1) * RoadPieces.LENGTH);
            piece.Transform.SetParent(root.Transform, false);
            spawner.roads.Add(piece);
        }
        PlaceCar(host, root);
        return root;
    }

    /// <summary>
    /// The car of the first skin at the start; the controller reads its place and swaps in the
    /// equipped skin when the level starts.
    /// </summary>
    private static void PlaceCar(Host host, SceneObject root)
    {
        var skins = host.FindFirst<GameManager>()?.carSkin;
        if (skins is not { Length: > 0 } || skins[0] is null) return;
        // The template is built at the origin, so the start is the same in the level and in the world.
        host.Instantiate(skins[0], CarStart, Quaternion.Identity, root.Transform);
    }

    private static SceneObject Cliff(float length) =>
        Obj.Trigger("Cliff", Tags.CLIFF, Shapes.Box(RoadPieces.GROUND_REACH * 2, 2, length + 400), new Vector3(0, -CLIFF_DEPTH, length / 2));
}
