using System.Numerics;

namespace Tovimo.Engine.Render;

/// <summary>Axis-aligned bounds of a mesh in its local units.</summary>
public readonly record struct MeshBounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;
}

/// <summary>
/// Triangles with normals, texture coordinates and optional vertex colours, in the left-handed
/// local space of the object that shows them. A triangle's front is the side its vertices'
/// normals point to; <see cref="MeshBuilder"/> winds them so (the cross product of its edges points
/// away from the front). A renderer uploads a mesh again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    private Vector3[] positions = [];
    private Vector3[] normals = [];
    private Vector2[] uvs = [];
    private Color[]? colors;
    private int[] indices = [];

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }
    public int Version { get; private set; }
    public MeshBounds Bounds { get; private set; }

    public ReadOnlySpan<Vector3> Positions => positions;
    public ReadOnlySpan<Vector3> Normals => normals;
    public ReadOnlySpan<Vector2> Uvs => uvs;

    /// <summary>Per-vertex colours multiplied with the material colour, or empty for white.</summary>
    public ReadOnlySpan<Color> Colors => colors;
    public bool HasColors => colors is not null;
    public ReadOnlySpan<int> Indices => indices;

    public int VertexCount => positions.Length;
    public int TriangleCount => indices.Length / 3;

    /// <summary>Replaces the mesh's data; the arrays are kept, not copied.</summary>
    public void SetData(Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices, Color[]? colors = null)
    {
        int n = positions.Length;
        if (normals.Length != n || uvs.Length != n || (colors is not null && colors.Length != n))
            throw new ArgumentException($"Mesh {Name}: every vertex needs a position, a normal and a texture coordinate (and a colour if any has one)");
        if (indices.Length % 3 != 0) throw new ArgumentException($"Mesh {Name}: index count {indices.Length} is not a multiple of 3");
        foreach (int i in indices)
            if ((uint)i >= (uint)n) throw new ArgumentException($"Mesh {Name}: index {i} is outside its {n} vertices");

        this.positions = positions;
        this.normals = normals;
        this.uvs = uvs;
        this.indices = indices;
        this.colors = colors;
        Bounds = ComputeBounds(positions);
        Version++;
    }

    private static MeshBounds ComputeBounds(Vector3[] positions)
    {
        if (positions.Length == 0) return default;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return new MeshBounds(min, max);
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}
