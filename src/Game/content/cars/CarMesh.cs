using Tovimo.Engine.Render;

/// <summary>
/// The few flat-shaded solids the cars are built from, added to one mesh with their colours:
/// blocks, tapered blocks (cabins, noses) and low-sided wheels, so a car stays a few hundred triangles.
/// </summary>
public sealed class CarMesh
{
    /// <summary>Sides of a wheel; eight reads round at the size a car is seen.</summary>
    public const int WHEEL_SIDES = 8;

    private readonly MeshBuilder builder = new();

    public static Mesh Build(string name, Action<CarMesh> parts)
    {
        var mesh = new CarMesh();
        parts(mesh);
        return mesh.builder.ToMesh(name);
    }

    /// <summary>An axis-aligned block between two corners.</summary>
    public CarMesh Block(Color color, Vector3 min, Vector3 max) =>
        Tapered(color, min.Y, max.Y, min.Z, max.Z, min.Z, max.Z, max.X - min.X, max.X - min.X, (min.X + max.X) * 0.5f);

    /// <summary>A block centred at a point with a full size.</summary>
    public CarMesh Block(Color color, Vector3 center, float x, float y, float z) =>
        Block(color, center - new Vector3(x, y, z) * 0.5f, center + new Vector3(x, y, z) * 0.5f);

    /// <summary>A block mirrored on both sides of the car's centre line.</summary>
    public CarMesh Pair(Color color, Vector3 center, float x, float y, float z) =>
        Block(color, center, x, y, z).Block(color, center with { X = -center.X }, x, y, z);

    /// <summary>
    /// A block whose top is narrower and shorter than its bottom: a cabin with a raked windshield
    /// and rear window, or a nose. The bottom spans z <paramref name="back0"/> to <paramref name="front0"/>
    /// at height <paramref name="y0"/>, the top <paramref name="back1"/> to <paramref name="front1"/> at <paramref name="y1"/>.
    /// </summary>
    public CarMesh Tapered(Color color, float y0, float y1, float back0, float front0, float back1, float front1,
        float width0, float width1, float x = 0f)
    {
        float a = width0 * 0.5f, b = width1 * 0.5f;
        Span<Vector3> c =
        [
            new(x - a, y0, back0), new(x + a, y0, back0), new(x + a, y0, front0), new(x - a, y0, front0),
            new(x - b, y1, back1), new(x + b, y1, back1), new(x + b, y1, front1), new(x - b, y1, front1),
        ];
        var centre = Vector3.Zero;
        foreach (var p in c) centre += p / 8f;
        builder.Color = color;
        Face(c[0], c[1], c[2], c[3], centre); // bottom
        Face(c[4], c[5], c[6], c[7], centre); // top
        Face(c[0], c[1], c[5], c[4], centre); // back
        Face(c[3], c[2], c[6], c[7], centre); // front
        Face(c[0], c[3], c[7], c[4], centre); // left
        Face(c[1], c[2], c[6], c[5], centre); // right
        builder.Color = Color.White;
        return this;
    }

    /// <summary>A wheel of a radius and width lying along x, centred at a point, with a hub of another colour.</summary>
    public CarMesh Wheel(Color tyre, Color hub, Vector3 center, float radius, float width)
    {
        builder.Color = tyre;
        float h = width * 0.5f;
        Span<Vector3> ring = stackalloc Vector3[WHEEL_SIDES];
        for (int i = 0; i < WHEEL_SIDES; i++)
        {
            float angle = MathF.Tau * (i + 0.5f) / WHEEL_SIDES;
            ring[i] = new Vector3(0f, MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);
        }
        for (int i = 0; i < WHEEL_SIDES; i++)
        {
            var p = ring[i];
            var q = ring[(i + 1) % WHEEL_SIDES];
            var n = Vector3.Normalize(p + q);
            builder.AddQuad(center + p with { X = -h }, center + q with { X = -h }, center + q with { X = h }, center + p with { X = h }, n);
        }
        foreach (float side in (ReadOnlySpan<float>)[-h, h])
        {
            var n = new Vector3(MathF.Sign(side), 0f, 0f);
            int first = builder.AddVertex(center + new Vector3(side, 0f, 0f), n, default);
            for (int i = 0; i < WHEEL_SIDES; i++) builder.AddVertex(center + ring[i] with { X = side }, n, default);
            for (int i = 0; i < WHEEL_SIDES; i++) builder.AddTriangle(first, first + 1 + i, first + 1 + (i + 1) % WHEEL_SIDES);
        }
        builder.Color = Color.White;
        // The hub shows on both faces, a little proud of the tyre, so the spin is visible.
        return Block(hub, center, width + 0.04f, radius * 0.7f, radius * 0.22f);
    }

    /// <summary>Another mesh placed and tinted (white keeps its own colours).</summary>
    public CarMesh Add(Mesh mesh, Matrix4x4 placement, Color? tint = null)
    {
        builder.Append(mesh, placement, tint);
        return this;
    }

    private void Face(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 centre)
    {
        var n = Vector3.Cross(p1 - p0, p3 - p0);
        if (n.LengthSquared() < 1e-12f) n = Vector3.Cross(p2 - p1, p0 - p1);
        if (n.LengthSquared() < 1e-12f) return;
        n = Vector3.Normalize(n);
        if (Vector3.Dot(n, (p0 + p1 + p2 + p3) * 0.25f - centre) < 0f) n = -n;
        builder.AddQuad(p0, p1, p2, p3, n);
    }
}
