using Tovimo.Engine.Render;

/// <summary>
/// The road, one piece of <see cref="LENGTH"/> at a time: asphalt with lane marks and kerbs on a
/// "Ground" slab whose top is at height 0, the theme's ground beside it and its roadside props.
/// Each piece is one merged mesh, built once per theme and variant.
/// </summary>
public static class RoadPieces
{
    public const float LENGTH = 99;
    public const float WIDTH = 18;
    public const float SLAB = 1;

    /// <summary>How far the ground reaches out on each side of the road.</summary>
    public const float GROUND_REACH = 160;

    private const int VARIANTS = 4;
    private const float DASH = 3.5f;
    private const float DASH_GAP = 5.5f;
    private static readonly float[] LaneLines = [-4.5f, 4.5f];

    /// <summary>One piece of the theme's road with its origin at its near end, on the road's axis.</summary>
    public static SceneObject Piece(string name, ThemeStyle theme, int index, params ReadOnlySpan<Part> extra)
    {
        var mesh = Model.Shared($"Road {theme.Name} {index % VARIANTS}", () => Pieces(theme, index % VARIANTS));
        var obj = Obj.Create(name, Obj.Tag(Tags.GROUND), Obj.Mesh(mesh),
            Obj.Collider(Shapes.Box(new Vector3(WIDTH, SLAB, LENGTH), new Vector3(0, -SLAB / 2, LENGTH / 2))));
        foreach (var part in extra) part.ApplyTo(obj);
        return obj;
    }

    private static Piece[] Pieces(ThemeStyle style, int variant)
    {
        var p = new List<Piece>();
        const float half = WIDTH / 2, mid = LENGTH / 2;

        p.Add(Model.Box(Palette.Asphalt, new(0, -SLAB / 2, mid), new(WIDTH, SLAB, LENGTH)));
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            p.Add(Model.Box(Palette.LaneMark, new(side * (half - 0.6f), 0.01f, mid), new(0.35f, 0.02f, LENGTH)));
            p.Add(Model.Box(style.Kerb, new(side * (half + 0.3f), 0.12f, mid), new(0.6f, 0.24f, LENGTH)));
            var ground = side < 0 && style.Sea is { } sea ? sea : style.Ground;
            p.Add(Model.Box(ground, new(side * (half + 0.6f + GROUND_REACH / 2), -0.15f, mid), new(GROUND_REACH, 0.3f, LENGTH)));
        }
        for (float z = DASH_GAP / 2; z + DASH < LENGTH; z += DASH + DASH_GAP)
        {
            p.Add(Model.Box(Palette.CentreDash, new(0, 0.01f, z + DASH / 2), new(0.3f, 0.02f, DASH)));
            foreach (float x in LaneLines) p.Add(Model.Box(Palette.LaneMark, new(x, 0.01f, z + DASH / 2), new(0.25f, 0.02f, DASH)));
        }

        // Props stand on both sides in a seeded pattern, so each variant always looks the same.
        var random = new Random(1000 * style.Seed + variant);
        for (float z = style.PropSpacing / 2; z < LENGTH; z += style.PropSpacing)
            foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
                style.Prop(p, random, side * (half + 1.5f), z + ((float)random.NextDouble() - 0.5f) * style.PropSpacing * 0.5f);
        return [.. p];
    }
}
