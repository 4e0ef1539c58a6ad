/*
 * Builds the meshes of five basic shapes and puts them on scene objects. The shape methods compute
 * corners, normals and texture coordinates, feed them to a fresh MeshBuilder and return its mesh,
 * so they share no state and can be called in any order. Get hands out one unit mesh per kind,
 * built on first request and kept in a static field; CreateObject attaches that mesh to a new
 * object with its own material. Because the unit meshes are shared, changing one would alter every
 * object showing it.
 */
using System.Numerics;

namespace Tovimo.Engine.Render;

public enum PrimitiveKind { Box, Cylinder, Sphere, Plane, Wedge }

/// <summary>
/// Unit primitives centred on their origin: a 1 × 1 × 1 box, a cylinder of diameter 1 and
/// height 1 along y, a sphere of diameter 1, a 1 × 1 plane in x-z facing up, and a wedge (a ramp
/// rising from height 0 at z = −0.5 to height 1 at z = +0.5, bottom at y = −0.5).
/// </summary>
public static class Primitives
{
    private static readonly Lazy<Mesh> SharedBox = new(() => Box(Vector3.One));
    /// <summary>
    /// 16 segments give 34 side vertices (17 columns of two) and 17 for each cap, 68 in all.
    /// </summary>
    private static readonly Lazy<Mesh> SharedCylinder = new(() => Cylinder(0.5f, 1f, 16));
    private static readonly Lazy<Mesh> SharedSphere = new(() => Sphere(0.5f, 8, 16));
    private static readonly Lazy<Mesh> SharedPlane = new(() => Plane(1f, 1f));
    private static readonly Lazy<Mesh> SharedWedge = new(() => Wedge(Vector3.One));

    /// <summary>The shared unit mesh of a kind; scale the object's transform to size it.</summary>
    public static Mesh Get(PrimitiveKind kind) => kind switch
    {
        PrimitiveKind.Box => SharedBox.Value,
        PrimitiveKind.Cylinder => SharedCylinder.Value,
        PrimitiveKind.Sphere => SharedSphere.Value,
        PrimitiveKind.Plane => SharedPlane.Value,
        PrimitiveKind.Wedge => SharedWedge.Value,
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>A scene object showing a unit primitive in a colour of its own.</summary>
    public static SceneObject CreateObject(PrimitiveKind kind, Color color, Transform? parent = null, string? name = null)
    {
        var obj = new SceneObject(parent?.SceneObject.Host ?? Host.Current, name ?? kind.ToString());
        // The local transform is kept rather than the world one, so the new object takes on its
        // parent's position, rotation and scale.
        if (parent is not null) obj.Transform.SetParent(parent, worldPositionStays: false);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = Get(kind);
        // A material per object lets one be recoloured alone. RenderQueue groups by mesh, colour
        // and unlit flag, not by material instance, so objects of equal colour still share a
        // batch.
        renderer.SharedMaterial = new Material(color);
        return obj;
    }

    public static Mesh Box(Vector3 size)
    {
        var h = size * 0.5f;
        var b = new MeshBuilder();
        // Each face: its normal and two axes spanning it.
        ReadOnlySpan<(Vector3 N, Vector3 U, Vector3 V)> faces =
        [
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        ];
        foreach (var (n, u, v) in faces)
        {
            // Multiplying by the half size keeps one component of each axis. For size (2, 4, 6)
            // the +x face has c = (1, 0, 0), du = (0, 0, 3) and dv = (0, 2, 0), so its first
            // corner is (1, -2, -3).
            var c = n * h;
            var du = u * h;
            var dv = v * h;
            b.AddQuad(c - du - dv, c + du - dv, c + du + dv, c - du + dv, n);
        }
        return b.ToMesh("Box");
    }

    public static Mesh Plane(float width, float length)
    {
        var b = new MeshBuilder();
        float x = width * 0.5f, z = length * 0.5f;
        b.AddQuad(new(-x, 0, -z), new(x, 0, -z), new(x, 0, z), new(-x, 0, z), Vector3.UnitY);
        return b.ToMesh("Plane");
    }

    public static Mesh Cylinder(float radius, float height, int segments)
    {
        // Fewer than three sides would enclose no volume.
        segments = Math.Max(3, segments);
        var b = new MeshBuilder();
        float y0 = -height * 0.5f, y1 = height * 0.5f;
        // Sides share one ring of vertices top and bottom; each cap is a fan around its centre.
        int side = b.VertexCount;
        // One column more than there are segments: the last repeats the first position with u = 1,
        // so the closing strip does not run its texture back to 0.
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            float u = (float)i / segments;
            b.AddVertex(d * radius + new Vector3(0, y0, 0), d, new Vector2(u, 1));
            b.AddVertex(d * radius + new Vector3(0, y1, 0), d, new Vector2(u, 0));
        }
        for (int i = 0; i < segments; i++)
        {
            // Each column adds its bottom vertex, then its top, so a + 2 and a + 3 are the next
            // column's pair.
            int a = side + 2 * i;
            b.AddTriangle(a, a + 2, a + 3);
            b.AddTriangle(a, a + 3, a + 1);
        }
        // Caps get vertices of their own because their normals point along y, while the side's
        // point outwards.
        foreach (var (y, n) in new[] { (y1, Vector3.UnitY), (y0, -Vector3.UnitY) })
        {
            int center = b.AddVertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            for (int i = 0; i < segments; i++)
            {
                float a = MathF.Tau * i / segments;
                var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                b.AddVertex(d * radius + new Vector3(0, y, 0), n, new Vector2(0.5f + d.X * 0.5f, 0.5f + d.Z * 0.5f));
            }
            // The rim has no repeated vertex, so the modulo closes it: with 16 segments, i = 15
            // joins center + 16 to center + 1.
            for (int i = 0; i < segments; i++) b.AddTriangle(center, center + 1 + i, center + 1 + (i + 1) % segments);
        }
        return b.ToMesh("Cylinder");
    }

    public static Mesh Sphere(float radius, int rings, int segments)
    {
        // With a single ring both conditions in the index loop would fail and the sphere would
        // have no triangles.
        rings = Math.Max(2, rings);
        segments = Math.Max(3, segments);
        var b = new MeshBuilder();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float theta = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.AddVertex(n * radius, n, new Vector2((float)s / segments, (float)r / rings));
            }
        }
        int stride = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * stride + s, c = a + stride;
                // In the first ring a and a + 1 both lie on the top pole, and in the last c and c
                // + 1 on the bottom one; the triangle using both would have no area, so it is
                // skipped.
                if (r > 0) b.AddTriangle(a, a + 1, c + 1);
                if (r < rings - 1) b.AddTriangle(a, c + 1, c);
            }
        return b.ToMesh("Sphere");
    }

    public static Mesh Wedge(Vector3 size)
    {
        var h = size * 0.5f;
        var b = new MeshBuilder();
        var bl = new Vector3(-h.X, -h.Y, -h.Z); // bottom, front edge (low end of the ramp)
        var br = new Vector3(h.X, -h.Y, -h.Z);
        var bbl = new Vector3(-h.X, -h.Y, h.Z); // bottom, back edge
        var bbr = new Vector3(h.X, -h.Y, h.Z);
        var tl = new Vector3(-h.X, h.Y, h.Z); // top of the back edge
        var tr = new Vector3(h.X, h.Y, h.Z);
        b.AddQuad(bl, br, bbr, bbl, -Vector3.UnitY);
        b.AddQuad(bbl, bbr, tr, tl, Vector3.UnitZ);
        // Perpendicular to the ramp's rise (0, size.Y, size.Z), pointing up and towards the low
        // end; a unit wedge gives about (0, 0.707, -0.707).
        var slope = Vector3.Normalize(new Vector3(0, size.Z, -size.Y));
        b.AddQuad(bl, br, tr, tl, slope);
        b.AddFlatTriangle(bl, bbl, tl, -Vector3.UnitX);
        b.AddFlatTriangle(br, bbr, tr, Vector3.UnitX);
        return b.ToMesh("Wedge");
    }
}
