using Tovimo.Engine.Render;

/// <summary>
/// What streams past the road and sells its speed: trees, lamp posts and houses on the verges,
/// lane marks, and the distance fog of the run.
/// </summary>
public static class Scenery
{
    public const float ROAD_WIDTH = 16f;
    private static readonly Color Trunk = Color.FromHex("#8D5A3B"), Leaves = Color.FromHex("#3FA34D"), LeavesLight = Color.FromHex("#6CC551");
    private static readonly Color Verge = Color.FromHex("#8BD17C"), Kerb = Color.FromHex("#F2F4F8");

    /// <summary>A low-poly tree standing at a point: a trunk and two cones of leaves.</summary>
    public static Piece[] TreePieces(Vector3 at, float scale) =>
    [
        Model.Cylinder(Trunk, at + new Vector3(0, 0.6f, 0) * scale, new Vector3(0.35f, 1.2f, 0.35f) * scale),
        Model.Cylinder(Leaves, at + new Vector3(0, 1.8f, 0) * scale, new Vector3(2.0f, 1.6f, 2.0f) * scale),
        Model.Cylinder(LeavesLight, at + new Vector3(0, 2.9f, 0) * scale, new Vector3(1.3f, 1.2f, 1.3f) * scale),
    ];

    /// <summary>
    /// A piece of road with its verges, lane marks, centre dashes and roadside objects; its top is
    /// "Ground" at height 0 and it runs from z 0 to <paramref name="length"/>.
    /// </summary>
    public static SceneObject RoadPiece(string name, float length, int seed = 0)
    {
        var mesh = Model.Shared($"Road piece {length} {seed}", () => RoadPieces(length, seed));
        return Obj.Create(name,
            Obj.Mesh(mesh),
            Obj.Child("Deck", new Vector3(0, -0.5f, length / 2f), Obj.Tag("Ground"), Obj.Collider(Shapes.Box(ROAD_WIDTH + 4f, 1f, length))));
    }

    private static Piece[] RoadPieces(float length, int seed)
    {
        var random = new Random(seed);
        float half = ROAD_WIDTH / 2f;
        var pieces = new List<Piece>
        {
            Model.Box(Palette.Asphalt, new Vector3(0, -0.5f, length / 2f), new Vector3(ROAD_WIDTH, 1f, length)),
            Model.Box(Verge, new Vector3(-half - 20f, -0.55f, length / 2f), new Vector3(40f, 1f, length)),
            Model.Box(Verge, new Vector3(half + 20f, -0.55f, length / 2f), new Vector3(40f, 1f, length)),
            Model.Box(Palette.LaneMark, new Vector3(-half + 0.4f, 0.01f, length / 2f), new Vector3(0.3f, 0.02f, length)),
            Model.Box(Palette.LaneMark, new Vector3(half - 0.4f, 0.01f, length / 2f), new Vector3(0.3f, 0.02f, length)),
        };
        for (float z = 2f; z < length; z += 9f)
        {
            pieces.Add(Model.Box(Palette.CentreDash, new Vector3(0, 0.01f, z), new Vector3(0.3f, 0.02f, 4f)));
            pieces.Add(Model.Box(Palette.LaneMark, new Vector3(-half / 2f, 0.01f, z), new Vector3(0.22f, 0.02f, 3f)));
            pieces.Add(Model.Box(Palette.LaneMark, new Vector3(half / 2f, 0.01f, z), new Vector3(0.22f, 0.02f, 3f)));
        }
        for (float z = 0f; z < length; z += 3f)
        {
            var kerb = (int)(z / 3f) % 2 == 0 ? Palette.SirenRed : Kerb;
            pieces.Add(Model.Box(kerb, new Vector3(-half - 0.5f, 0.1f, z + 1.5f), new Vector3(1f, 0.2f, 3f)));
            pieces.Add(Model.Box(kerb, new Vector3(half + 0.5f, 0.1f, z + 1.5f), new Vector3(1f, 0.2f, 3f)));
        }
        for (float z = 4f; z < length; z += 11f)
            foreach (float side in new[] { -1f, 1f })
            {
                float x = side * (half + 4f + (float)random.NextDouble() * 14f);
                if (random.NextDouble() < 0.25) pieces.AddRange(House(new Vector3(x + side * 4f, 0, z), random));
                else pieces.AddRange(TreePieces(new Vector3(x, 0, z), 0.9f + (float)random.NextDouble() * 0.8f));
            }
        for (float z = 10f; z < length; z += 33f)
            foreach (float side in new[] { -1f, 1f })
                pieces.AddRange(Lamp(new Vector3(side * (half + 1.6f), 0, z), side));
        return [.. pieces];
    }

    private static Piece[] House(Vector3 at, Random random)
    {
        Color[] walls = [Color.FromHex("#F7E1C3"), Color.FromHex("#BFD7EA"), Color.FromHex("#F6C6C7"), Color.FromHex("#FFF3B0")];
        var wall = walls[random.Next(walls.Length)];
        float w = 5f + (float)random.NextDouble() * 3f, h = 3f + (float)random.NextDouble() * 4f;
        return
        [
            Model.Box(wall, at + new Vector3(0, h / 2f, 0), new Vector3(w, h, 5f)),
            Model.Wedge(Palette.Brick, at + new Vector3(0, h + 1f, -1.25f), new Vector3(w + 0.4f, 2f, 2.6f)),
            Model.Wedge(Palette.Brick, at + new Vector3(0, h + 1f, 1.25f), new Vector3(w + 0.4f, 2f, 2.6f), new Vector3(0, 180, 0)),
            Model.Box(Color.FromHex("#2E3A59"), at + new Vector3(0, h * 0.6f, -2.51f), new Vector3(1.2f, 1.0f, 0.05f)),
        ];
    }

    private static Piece[] Lamp(Vector3 at, float side) =>
    [
        Model.Cylinder(Palette.Knocked, at + new Vector3(0, 2.5f, 0), new Vector3(0.2f, 5f, 0.2f)),
        Model.Box(Palette.Knocked, at + new Vector3(-side * 0.8f, 5f, 0), new Vector3(1.8f, 0.15f, 0.2f)),
        Model.Box(Palette.CentreDash, at + new Vector3(-side * 1.6f, 4.85f, 0), new Vector3(0.5f, 0.15f, 0.35f)),
    ];

    /// <summary>Soft fog towards the horizon in the sky's colour, so far objects fade in rather than pop.</summary>
    public static void Fog(Host host, Color sky)
    {
        var scene = RenderScene.Of(host);
        scene.FogEnabled = true;
        scene.FogColor = sky;
        scene.FogStart = 70f;
        scene.FogEnd = 260f;
    }
}
