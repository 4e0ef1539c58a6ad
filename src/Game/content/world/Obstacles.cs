using Tovimo.Engine.Anim;
using Tovimo.Engine.Render;

/// <summary>The shapes an obstacle of the family can take.</summary>
public enum ObstacleShape { Sedan, Truck, Van, Barrier, Crates, Cones, Barrage, PoliceBarrage, Ramp, BoostPad, Tyres, WallGap, Hill, Mesa }

/// <summary>One member of the obstacle family: its name, kind, shape, colour and behaviour.</summary>
public sealed record ObstacleRow(string Name, Obstacle.TYPE Type, ObstacleShape Shape, Color Color,
    bool Reverse = false, bool Turns = false, bool Items = true, ITEMS Wheel = ITEMS.MONSTERCAR)
{
    /// <summary>A raised piece beside the road: the spawner places it only now and then, and off the road.</summary>
    public bool HighGround => Type == Obstacle.TYPE.HIGH_GROUND;
}

/// <summary>
/// The obstacle templates of a run, in the order the spawner draws them: the first two come up
/// most, the high-ground rows only now and then.
/// </summary>
public static class Obstacles
{
    public const string PATH = "Prefabs/Obstacles/";

    private static readonly Color Stripe = Palette.ChequerLight, Tyre = Palette.VehicleTyre, Glass = Palette.VehicleGlass;

    public static readonly ObstacleRow[] All =
    [
        new("Barrier", Obstacle.TYPE.BLOCK, ObstacleShape.Barrier, Palette.RedOrange),
        new("Crates", Obstacle.TYPE.BLOCK, ObstacleShape.Crates, Palette.Amber, Wheel: ITEMS.HELICAR),
        new("Sedan", Obstacle.TYPE.CAR, ObstacleShape.Sedan, Palette.RedOrange),
        new("Truck", Obstacle.TYPE.CAR, ObstacleShape.Truck, Palette.Amber, Wheel: ITEMS.HELICAR),
        new("Reverse Sedan", Obstacle.TYPE.CAR, ObstacleShape.Sedan, Palette.Brick, Reverse: true),
        // A car that swerves sweeps the lanes beside it: no pick-up there could be taken safely.
        new("Turning Sedan", Obstacle.TYPE.CAR, ObstacleShape.Sedan, Palette.Amber, Turns: true, Items: false, Wheel: ITEMS.HELICAR),
        new("Turning Van", Obstacle.TYPE.CAR, ObstacleShape.Van, Palette.RedOrange, Reverse: true, Turns: true, Items: false),
        new("Cones", Obstacle.TYPE.BLOCK, ObstacleShape.Cones, Palette.Amber, Items: false),
        new("Barrage", Obstacle.TYPE.BLOCK, ObstacleShape.Barrage, Palette.Brick),
        new("PoliceBarrage1", Obstacle.TYPE.BLOCK, ObstacleShape.PoliceBarrage, Palette.PoliceBlue, Wheel: ITEMS.HELICAR),
        new("Ramp", Obstacle.TYPE.BLOCK, ObstacleShape.Ramp, Palette.Gold, Items: false),
        new("Boost Pad", Obstacle.TYPE.BLOCK, ObstacleShape.BoostPad, Palette.Flying, Items: false),
        new("Tyre Wall", Obstacle.TYPE.BLOCK, ObstacleShape.Tyres, Palette.RedOrange),
        new("Wall Gap", Obstacle.TYPE.BLOCK, ObstacleShape.WallGap, Palette.Brick, Items: false),
        new("High Hill", Obstacle.TYPE.HIGH_GROUND, ObstacleShape.Hill, Palette.HillGrass, Items: false),
        new("High Mesa", Obstacle.TYPE.HIGH_GROUND, ObstacleShape.Mesa, Palette.MesaSand, Items: false),
    ];

    public static string PathOf(ObstacleRow obstacle) => PATH + obstacle.Name;

    /// <summary>The car a designed level parks on its road; it sets off once the player is near.</summary>
    public const string LEVEL_CAR_PATH = PATH + "Level Car";

    public static void Register(Host host)
    {
        foreach (var row in Families.Of(host).Obstacles) RegisterKind(host, row, () => Build(row));
        host.Templates.Register(LEVEL_CAR_PATH, LevelCar);
    }

    /// <summary>Registers the template of a row, so the spawner finds the row's traits from the template it draws.</summary>
    public static Template RegisterKind(Host host, ObstacleRow row, Func<SceneObject> build)
    {
        var template = host.Templates.Register(PathOf(row), build);
        host.Local<Kinds>().byPath[template.Path] = row;
        return template;
    }

    /// <summary>The templates in the spawner's order.</summary>
    public static Template[] Templates(Host host) => [.. Families.Of(host).Obstacles.Select(s => host.Templates.Find(PathOf(s))!)];

    /// <summary>The row a template of the family was built from; none for any other template.</summary>
    public static ObstacleRow? KindOf(Host host, Template template) => host.Local<Kinds>().byPath.GetValueOrDefault(template.Path);

    private sealed class Kinds
    {
        public readonly Dictionary<string, ObstacleRow> byPath = new(StringComparer.Ordinal);
    }

    public static SceneObject Build(ObstacleRow s) => s.Shape switch
    {
        ObstacleShape.BoostPad => Pads.BoostPad(s.Name, 6f, 10f, Palette.Flying, Tags.BOOST),
        ObstacleShape.Ramp => Ramp(s),
        ObstacleShape.Hill or ObstacleShape.Mesa => HighGround(s),
        _ when s.Turns => Turning(s),
        _ => Solid(s),
    };

    /// <summary>How far ahead of a swerving car, in its driving direction, the middle of its zone lies.</summary>
    public const float SWERVE_AHEAD = 26f;

    /// <summary>A driving car with the zone ahead of it, on the road, where it swerves aside.</summary>
    private static SceneObject Turning(ObstacleRow s)
    {
        var car = Solid(s);
        // A body of its own, so the zone is no part of the car's body once it is left on the road.
        var zone = Obj.Create("Turn", Obj.Tag(Tags.TURN), Obj.Body(kinematic: true, gravity: false), Obj.Trigger(Shapes.Box(6f, 3f, 2f)))
            .At(0f, 1.5f, s.Reverse ? SWERVE_AHEAD : -SWERVE_AHEAD);
        zone.Transform.SetParent(car.Transform, worldPositionStays: false);
        zone.With<TurnZone>(z => z.owner = car.GetComponent<Obstacle>());
        return car;
    }

    /// <summary>An obstacle that stops a normal car: a body, a solid shell tagged "Obstacles", a near-miss zone, and items.</summary>
    private static SceneObject Solid(ObstacleRow s)
    {
        var (mesh, size) = Shell(s);
        bool car = s.Type == Obstacle.TYPE.CAR;
        var obj = Obj.Create(s.Name, Obj.Tag(Tags.OBSTACLES),
            Obj.Body(mass: car ? 20f : 40f, angularDrag: 0.5f),
            Shape(s, size),
            Shadow(s, size),
            Obj.Child("Model", Vector3.Zero, s.Reverse ? new Vector3(0, 180, 0) : Vector3.Zero, Obj.Mesh(mesh)),
            Obj.Trigger("Close", Tags.CLOSE, Shapes.Box(size.X + 3.5f, size.Y, size.Z + 1f), new Vector3(0, size.Y / 2f, 0)),
            Item("Wheel", s.Wheel, BesideOf(size)).Inactive(),
            Item("Missiles", ITEMS.MISSILES, BesideOf(size)).Inactive());
        return obj.With<Obstacle>(o =>
        {
            o.type = s.Type;
            o.rb = obj.GetComponent<Tovimo.Engine.Physics.RigidBody>();
            o.isReverse = s.Reverse;
            o.mesh = obj.Transform.Find("Model")!.SceneObject.GetComponent<MeshRenderer>();
            if (!s.Items) return;
            o.itemWheel = obj.Transform.Find("Wheel")!.SceneObject;
            o.itemMissiles = obj.Transform.Find("Missiles")!.SceneObject;
        });
    }

    /// <summary>The solid shell; a wall with a gap is two walls, so a car fits through the gap it shows.</summary>
    private static Part Shape(ObstacleRow s, Vector3 size)
    {
        if (s.Shape != ObstacleShape.WallGap) return Obj.Collider(Shapes.Box(size, new Vector3(0, size.Y / 2f, 0)));
        var wall = new Vector3(WALL_GAP_SIDE, size.Y, size.Z);
        float offset = (size.X - WALL_GAP_SIDE) / 2f;
        return Part.Of(o =>
        {
            Obj.Collider(Shapes.Box(wall, new Vector3(-offset, size.Y / 2f, 0))).ApplyTo(o);
            Obj.Collider(Shapes.Box(wall, new Vector3(offset, size.Y / 2f, 0))).ApplyTo(o);
        });
    }

    /// <summary>The shadow on the road under the shell; a wall with a gap casts one under each wall.</summary>
    private static Part Shadow(ObstacleRow s, Vector3 size)
    {
        if (s.Shape != ObstacleShape.WallGap) return Obj.Shadow(size.X * 1.2f + 0.4f, size.Z * 1.2f + 0.6f);
        float offset = (size.X - WALL_GAP_SIDE) / 2f;
        return Part.Of(o =>
        {
            foreach (float x in new[] { -offset, offset })
                Obj.Child(x < 0 ? "Shadow Left" : "Shadow Right", new Vector3(x, 0, 0), Obj.Shadow(WALL_GAP_SIDE * 1.2f, size.Z * 1.2f + 0.6f))
                    .Transform.SetParent(o.Transform, worldPositionStays: false);
        });
    }

    /// <summary>Width of each of the two walls of a wall with a gap.</summary>
    private const float WALL_GAP_SIDE = 4.2f;

    /// <summary>
    /// A level car facing the player: a body tagged "Obstacles" that drives itself, under a frame
    /// whose animator rocks the model on its springs until the car is hit.
    /// </summary>
    public static SceneObject LevelCar()
    {
        var mesh = Model.Shared("Level car", () => Vehicle(Palette.RedOrange, 4.2f, 1.0f, 0.7f));
        var model = Obj.Child("Model", Vector3.Zero, Obj.Mesh(mesh));
        var car = Obj.Child("Car", Vector3.Zero, Obj.Tag(Tags.OBSTACLES),
            Obj.Body(mass: 20f, angularDrag: 0.5f, freeze: Tovimo.Engine.Physics.RigidbodyConstraints.FreezeRotationX),
            Obj.Collider(Shapes.Box(new Vector3(2.1f, 1.7f, 4.2f), new Vector3(0, 0.85f, 0))),
            Obj.Shadow(2.9f, 5.4f),
            model,
            Obj.Add<CarObstacle>(c => c.canMove = true));
        return Obj.Create("Level Car", car,
            Obj.Animator("Drive", false, ("Drive", (st, _) => st
                .Rotation(model.Transform, new Vector3(0, 0, -1.5f), new Vector3(0, 0, 1.5f), 0.35f, Ease.InOutSine)
                .Rotation(model.Transform, new Vector3(0, 0, 1.5f), new Vector3(0, 0, -1.5f), 0.35f, Ease.InOutSine, delay: 0.35f)
                .Looping())));
    }

    /// <summary>Height of a pick-up's centre over the road: low enough that every car drives through it.</summary>
    public const float ITEM_HEIGHT = 1.2f;

    /// <summary>Room kept between an obstacle's side and a car driving through the pick-up beside it.</summary>
    public const float ITEM_CLEARANCE = 0.6f;

    /// <summary>Half the widest car's width: a car centred on a pick-up beside an obstacle clears it by the clearance.</summary>
    public const float ITEM_CAR_HALF_WIDTH = 0.95f;

    /// <summary>How far from an obstacle's centre its pick-ups float: beside it, in the lane a car passes it in.</summary>
    private static float BesideOf(Vector3 size) => size.X / 2f + ITEM_CLEARANCE + ITEM_CAR_HALF_WIDTH;

    /// <summary>
    /// A pick-up floating over the road, in the colour of its power-up, turning and bobbing. Carried
    /// by an obstacle it floats <paramref name="beside"/> it, on the side towards the road's middle,
    /// where a car passing the obstacle drives through it.
    /// </summary>
    public static SceneObject Item(string name, ITEMS kind, float beside = 0f)
    {
        var color = kind switch { ITEMS.MONSTERCAR => Palette.Monster, ITEMS.HELICAR => Palette.Flying, _ => Palette.Missiles };
        return Obj.Child(name, new Vector3(beside, ITEM_HEIGHT, 0),
            Obj.Trigger(Shapes.Sphere(1.4f)),
            Obj.Add<Items>(i =>
            {
                i.itemType = kind;
                i.beside = beside;
            }),
            Obj.Child("Icon", Vector3.Zero,
                Obj.Glow(PowerUpIcons.Icon(kind), color), Obj.Scale(1.4f),
                Obj.Animator("Spin", false, ("Spin", (st, o) => st
                    .Rotation(o.Transform, Vector3.Zero, new Vector3(0, 360, 0), 2f).Looping()
                    .Position(o.Transform, Vector3.Zero, new Vector3(0, 0.5f, 0), 1f, Ease.InOutSine)))),
            Obj.Child("Halo", Vector3.Zero, Obj.Glow(Primitives.Get(PrimitiveKind.Sphere), color.WithAlpha(0.3f)), Obj.Scale(ITEM_HEIGHT * 2f)));
    }

    /// <summary>The model and the collider size of a solid obstacle.</summary>
    private static (Mesh Mesh, Vector3 Size) Shell(ObstacleRow s)
    {
        string key = $"Obstacle {s.Shape} {s.Color}";
        var c = s.Color;
        return s.Shape switch
        {
            ObstacleShape.Sedan => (Model.Shared(key, () => Vehicle(c, 4.2f, 1.0f, 0.7f)), new Vector3(2.1f, 1.7f, 4.2f)),
            ObstacleShape.Van => (Model.Shared(key, () => Vehicle(c, 4.6f, 1.5f, 0.5f)), new Vector3(2.2f, 2.2f, 4.6f)),
            ObstacleShape.Truck => (Model.Shared(key, () => [
                .. Vehicle(c, 2.2f, 1.2f, 0.9f, front: 2.1f),
                // The box in the truck's own warm colour: a white one read as the road's marks.
                Model.Box(c, new Vector3(0, 1.9f, -1.2f), new Vector3(2.3f, 2.6f, 4.2f)),
                Model.Box(Palette.Brick, new Vector3(0, 1.35f, -1.2f), new Vector3(2.34f, 0.35f, 4.24f)),
                Model.Box(Palette.Brick, new Vector3(0, 2.45f, -1.2f), new Vector3(2.34f, 0.35f, 4.24f)),
                Model.Box(Palette.Brick, new Vector3(0, 3.25f, -1.2f), new Vector3(2.35f, 0.1f, 4.25f)),
            ]), new Vector3(2.3f, 3.3f, 6.4f)),
            ObstacleShape.Barrier => (Model.Shared(key, () => [
                Model.Box(c, new Vector3(0, 0.9f, 0), new Vector3(5.5f, 0.7f, 0.4f)),
                Model.Box(Stripe, new Vector3(-1.6f, 0.9f, -0.01f), new Vector3(0.7f, 0.72f, 0.41f)),
                Model.Box(Stripe, new Vector3(0, 0.9f, -0.01f), new Vector3(0.7f, 0.72f, 0.41f)),
                Model.Box(Stripe, new Vector3(1.6f, 0.9f, -0.01f), new Vector3(0.7f, 0.72f, 0.41f)),
                Model.Box(Stripe, new Vector3(-2.3f, 0.3f, 0), new Vector3(0.3f, 0.6f, 0.9f)),
                Model.Box(Stripe, new Vector3(2.3f, 0.3f, 0), new Vector3(0.3f, 0.6f, 0.9f)),
                Model.Sphere(Palette.SirenRed, new Vector3(-2.3f, 1.45f, 0), new Vector3(0.35f)),
                Model.Sphere(Palette.Amber, new Vector3(2.3f, 1.45f, 0), new Vector3(0.35f)),
            ]), new Vector3(5.5f, 1.6f, 0.9f)),
            ObstacleShape.Crates => (Model.Shared(key, () => [
                Model.Box(c, new Vector3(-0.8f, 0.8f, 0), new Vector3(1.6f, 1.6f, 1.6f)),
                Model.Box(Palette.Brick, new Vector3(0.85f, 0.65f, 0.1f), new Vector3(1.3f, 1.3f, 1.3f), new Vector3(0, 12, 0)),
                Model.Box(c, new Vector3(-0.5f, 2.2f, 0), new Vector3(1.2f, 1.2f, 1.2f), new Vector3(0, -15, 0)),
                Model.Box(Stripe, new Vector3(-0.8f, 0.8f, -0.81f), new Vector3(1.2f, 0.15f, 0.02f)),
            ]), new Vector3(3f, 2.8f, 1.7f)),
            ObstacleShape.Cones => (Model.Shared(key, () => [.. Enumerable.Range(0, 5).SelectMany(i => new[]
            {
                Model.Box(c, new Vector3(-2.4f + i * 1.2f, 0.05f, 0), new Vector3(0.8f, 0.1f, 0.8f)),
                Model.Cylinder(c, new Vector3(-2.4f + i * 1.2f, 0.55f, 0), new Vector3(0.5f, 1.0f, 0.5f)),
                Model.Cylinder(Stripe, new Vector3(-2.4f + i * 1.2f, 0.6f, 0), new Vector3(0.42f, 0.18f, 0.42f)),
            })]), new Vector3(5.6f, 1.1f, 0.8f)),
            ObstacleShape.Barrage => (Model.Shared(key, () => [
                Model.Box(Palette.Knocked, new Vector3(0, 0.6f, 0), new Vector3(6.5f, 1.2f, 1.0f)),
                Model.Box(c, new Vector3(0, 1.5f, 0), new Vector3(6.5f, 0.6f, 0.8f)),
                Model.Box(Stripe, new Vector3(-2f, 1.5f, -0.41f), new Vector3(1f, 0.6f, 0.02f)),
                Model.Box(Stripe, new Vector3(2f, 1.5f, -0.41f), new Vector3(1f, 0.6f, 0.02f)),
            ]), new Vector3(6.5f, 1.8f, 1.0f)),
            ObstacleShape.PoliceBarrage => (Model.Shared(key, () => [
                // Blue under amber with blue chevrons: white bars read as the road's marks.
                Model.Box(c, new Vector3(0, 1.0f, 0), new Vector3(6f, 0.5f, 0.3f)),
                Model.Box(Palette.Amber, new Vector3(0, 1.6f, 0), new Vector3(6f, 0.5f, 0.3f)),
                .. Enumerable.Range(0, 4).Select(i => Model.Box(c, new Vector3(-2.1f + i * 1.4f, 1.6f, -0.19f), new Vector3(0.5f, 0.52f, 0.02f), new Vector3(0, 0, 35))),
                Model.Box(Palette.Knocked, new Vector3(-2.6f, 0.7f, 0), new Vector3(0.2f, 1.4f, 1.2f)),
                Model.Box(Palette.Knocked, new Vector3(2.6f, 0.7f, 0), new Vector3(0.2f, 1.4f, 1.2f)),
                Model.Sphere(Palette.SirenRed, new Vector3(-2.6f, 2.05f, 0), new Vector3(0.4f)),
                Model.Sphere(Palette.SirenBlue, new Vector3(2.6f, 2.05f, 0), new Vector3(0.4f)),
            ]), new Vector3(6f, 2.2f, 1.2f)),
            ObstacleShape.Tyres => (Model.Shared(key, () => [.. Enumerable.Range(0, 6).Select(i =>
                Model.Cylinder(i % 2 == 0 ? Tyre : c, new Vector3(-1.6f + (i % 3) * 1.6f, 0.4f + (i / 3) * 0.8f, 0), new Vector3(1.5f, 0.8f, 1.5f)))]),
                new Vector3(4.8f, 1.6f, 1.5f)),
            _ => (Model.Shared(key, () => [
                Model.Box(c, new Vector3(-3.9f, 1.2f, 0), new Vector3(4.2f, 2.4f, 1f)),
                Model.Box(c, new Vector3(3.9f, 1.2f, 0), new Vector3(4.2f, 2.4f, 1f)),
                Model.Box(Stripe, new Vector3(-1.9f, 1.2f, -0.01f), new Vector3(0.2f, 2.4f, 1.02f)),
                Model.Box(Stripe, new Vector3(1.9f, 1.2f, -0.01f), new Vector3(0.2f, 2.4f, 1.02f)),
            ]), new Vector3(12f, 2.4f, 1f)),
        };
    }

    /// <summary>A toy car facing −z (towards the player): body, cabin, dark windows, wheels, lamps.</summary>
    private static Piece[] Vehicle(Color c, float length, float cabin, float cabinOffset, float front = 0f) =>
    [
        Model.Box(c, new Vector3(0, 0.75f, front), new Vector3(2.0f, 0.8f, length)),
        Model.Box(c, new Vector3(0, 1.15f + cabin / 2f, front + cabinOffset * 0.5f), new Vector3(1.8f, cabin, length * 0.5f)),
        Model.Box(Glass, new Vector3(0, 1.15f + cabin / 2f, front + cabinOffset * 0.5f - length * 0.25f - 0.01f), new Vector3(1.6f, cabin * 0.7f, 0.05f)),
        Model.Box(Glass, new Vector3(0, 1.15f + cabin / 2f, front + cabinOffset * 0.5f), new Vector3(1.82f, cabin * 0.6f, length * 0.4f)),
        Model.Wheel(Tyre, new Vector3(-1.0f, 0.42f, front - length * 0.3f), 0.84f, 0.4f),
        Model.Wheel(Tyre, new Vector3(1.0f, 0.42f, front - length * 0.3f), 0.84f, 0.4f),
        Model.Wheel(Tyre, new Vector3(-1.0f, 0.42f, front + length * 0.3f), 0.84f, 0.4f),
        Model.Wheel(Tyre, new Vector3(1.0f, 0.42f, front + length * 0.3f), 0.84f, 0.4f),
        Model.Box(Palette.CentreDash, new Vector3(-0.7f, 0.85f, front - length / 2f), new Vector3(0.4f, 0.2f, 0.05f)),
        Model.Box(Palette.CentreDash, new Vector3(0.7f, 0.85f, front - length / 2f), new Vector3(0.4f, 0.2f, 0.05f)),
    ];

    /// <summary>A jump ramp across three lanes: its slope is "Ground" the car drives up.</summary>
    private static SceneObject Ramp(ObstacleRow s) =>
        Obj.Create(s.Name,
            Pads.Ramp("Slope", 7f, 1.6f, 9f, s.Color, Palette.ChequerDark))
        .With<Obstacle>(o => o.type = Obstacle.TYPE.BLOCK);

    /// <summary>A raised piece of ground beside the road, with slopes at both ends; obstacles inside it are switched off.</summary>
    private static SceneObject HighGround(ObstacleRow s)
    {
        bool hill = s.Shape == ObstacleShape.Hill;
        float width = 9f, height = hill ? 3f : 5f, length = hill ? 70f : 90f;
        var mesh = Model.Shared($"High {s.Shape} {s.Color}", () => hill ? Hill(s.Color, width, height, length) : Mesa(s.Color, width, height, length));
        return Obj.Create(s.Name,
            Obj.Mesh(mesh),
            Obj.Child("Top", new Vector3(0, height / 2f, 0), Obj.Tag(Tags.GROUND), Obj.Collider(Shapes.Box(width, height, length))),
            Obj.Trigger("Zone", Tags.HIGH_GROUND, Shapes.Box(width + 2f, 6f, length + 28f), new Vector3(0, 3f, 0)))
        .With<Obstacle>(o => o.type = Obstacle.TYPE.HIGH_GROUND);
    }

    private static readonly Color Earth = Palette.HillEarth, Rock = Palette.Boulder, Grass = Palette.HillTurf;

    /// <summary>A grassy bank: earth sides under a grass top that overhangs a little, with rocks, bushes and trees.</summary>
    private static Piece[] Hill(Color c, float width, float height, float length)
    {
        var p = new List<Piece>
        {
            Model.Box(Earth, new Vector3(0, height * 0.4f, 0), new Vector3(width, height * 0.8f, length)),
            Model.Box(c, new Vector3(0, height * 0.9f, 0), new Vector3(width + 0.4f, height * 0.2f, length + 0.4f)),
            Model.Wedge(Earth, new Vector3(0, height / 2f, -length / 2f - 7f), new Vector3(width, height, 14f)),
            Model.Wedge(Earth, new Vector3(0, height / 2f, length / 2f + 7f), new Vector3(width, height, 14f), new Vector3(0, 180, 0)),
            Model.Box(Grass, new Vector3(0, height + 0.05f, 0), new Vector3(width - 0.6f, 0.1f, length - 0.6f)),
        };
        for (int i = 0; i < 6; i++)
        {
            float z = -length / 2f + 6 + i * (length - 12) / 5;
            p.AddRange(Scenery.TreePieces(new Vector3(width / 2f - 1.5f, height, z), 1f + i % 2 * 0.3f));
            // Rocks at its outer foot and bushes along its outer half (the car may drive on the inner) break up the long flat bank.
            p.Add(Model.Box(Rock, new Vector3(width / 2f + 0.2f, 0.5f + i % 3 * 0.3f, z + 5f), new Vector3(1.2f, 1f + i % 2 * 0.6f, 1.6f), new Vector3(0, 20 * i, 8)));
            p.Add(Model.Sphere(Palette.Bush, new Vector3(width / 2f - 3.2f, height + 0.4f, z + 3f), new Vector3(1.6f, 1.1f, 1.8f)));
        }
        return [.. p];
    }

    /// <summary>A mesa: layered rock in bands of sand and rust under a darker cap, with a few boulders at its foot.</summary>
    private static Piece[] Mesa(Color c, float width, float height, float length)
    {
        var bands = new[] { Palette.MesaRust, c, Palette.MesaRock, c };
        var p = new List<Piece>();
        float band = height / bands.Length;
        for (int i = 0; i < bands.Length; i++)
        {
            float inset = i * 0.25f;
            p.Add(Model.Box(bands[i], new Vector3(0, band * (i + 0.5f), 0), new Vector3(width - inset, band, length - inset)));
        }
        p.Add(Model.Box(Palette.MesaCap, new Vector3(0, height + 0.2f, 0), new Vector3(width - 0.6f, 0.4f, length - 1f)));
        p.Add(Model.Wedge(bands[0], new Vector3(0, height / 2f, -length / 2f - 7f), new Vector3(width, height, 14f)));
        p.Add(Model.Wedge(bands[0], new Vector3(0, height / 2f, length / 2f + 7f), new Vector3(width, height, 14f), new Vector3(0, 180, 0)));
        for (int i = 0; i < 5; i++)
            p.Add(Model.Box(bands[2], new Vector3(width / 2f + 0.4f, 0.4f, -length / 2f + 10 + i * (length - 20) / 4), new Vector3(1.4f, 0.9f + i % 2 * 0.5f, 1.8f), new Vector3(0, 25 * i, 6)));
        for (int i = 0; i < 4; i++)
            p.AddRange(Scenery.TreePieces(new Vector3(width / 2f - 1.5f, height, -length / 2f + 6 + i * (length - 12) / 3), 0.8f + i % 2 * 0.2f));
        return [.. p];
    }
}
