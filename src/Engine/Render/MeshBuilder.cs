using System.Numerics;

namespace Tovimo.Engine.Render;

/// <summary>
/// Collects vertices and triangles into a <see cref="Mesh"/>. Triangles are wound from the
/// normals of their vertices, so callers give corners in any order. Meshes appended with a
/// transform and a colour merge into one mesh that draws in a single call.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = [];
    private readonly List<Vector3> normals = [];
    private readonly List<Vector2> uvs = [];
    private readonly List<Color> colors = [];
    private readonly List<int> indices = [];
    private bool anyColor;
    private Color color = Color.White;

    /// <summary>Vertex colour of the vertices added from now on.</summary>
    public Color Color
    {
        get => color;
        set
        {
            color = value;
            if (value != Color.White) anyColor = true;
        }
    }

    public int VertexCount => positions.Count;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        positions.Add(position);
        normals.Add(normal);
        uvs.Add(uv);
        colors.Add(color);
        return positions.Count - 1;
    }

    /// <summary>Adds a triangle of three existing vertices, wound to face along their normals.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        var facing = normals[a] + normals[b] + normals[c];
        var cross = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        // Front faces have the edge cross product pointing away from the viewer (see Mesh).
        if (Vector3.Dot(cross, facing) > 0) (b, c) = (c, b);
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    /// <summary>A flat quad with corners in order around its edge.</summary>
    public void AddQuad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal)
    {
        int a = AddVertex(p0, normal, new Vector2(0, 1));
        int b = AddVertex(p1, normal, new Vector2(1, 1));
        int c = AddVertex(p2, normal, new Vector2(1, 0));
        int d = AddVertex(p3, normal, new Vector2(0, 0));
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    public void AddFlatTriangle(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 normal)
    {
        int a = AddVertex(p0, normal, new Vector2(0, 1));
        int b = AddVertex(p1, normal, new Vector2(1, 1));
        int c = AddVertex(p2, normal, new Vector2(0.5f, 0));
        AddTriangle(a, b, c);
    }

    /// <summary>Appends a mesh placed by a transform (local to the merged mesh), tinted by a colour.</summary>
    public void Append(Mesh mesh, Matrix4x4 transform, Color? tint = null)
    {
        var previous = color;
        Color = tint ?? Color.White;
        bool flips = transform.GetDeterminant() < 0;
        Matrix4x4.Invert(transform, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        int start = positions.Count;
        var src = mesh.Positions;
        var srcNormals = mesh.Normals;
        var srcUvs = mesh.Uvs;
        var srcColors = mesh.Colors;
        for (int i = 0; i < src.Length; i++)
        {
            positions.Add(Vector3.Transform(src[i], transform));
            var n = Vector3.TransformNormal(srcNormals[i], normalMatrix);
            normals.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : srcNormals[i]);
            uvs.Add(srcUvs[i]);
            colors.Add(mesh.HasColors ? srcColors[i] * color : color);
            if (mesh.HasColors) anyColor = true;
        }
        var srcIndices = mesh.Indices;
        for (int i = 0; i < srcIndices.Length; i += 3)
        {
            // A mirroring transform turns the winding inside out; swap to keep the fronts outside.
            indices.Add(start + srcIndices[i]);
            indices.Add(start + srcIndices[flips ? i + 2 : i + 1]);
            indices.Add(start + srcIndices[flips ? i + 1 : i + 2]);
        }
        color = previous;
    }

    public Mesh ToMesh(string name = "Mesh")
    {
        var mesh = new Mesh(name);
        mesh.SetData([.. positions], [.. normals], [.. uvs], [.. indices], anyColor ? [.. colors] : null);
        return mesh;
    }

    /// <summary>Merges placed, tinted meshes into one.</summary>
    public static Mesh Merge(string name, IEnumerable<(Mesh Mesh, Matrix4x4 Transform, Color Tint)> parts)
    {
        var builder = new MeshBuilder();
        foreach (var (mesh, transform, tint) in parts) builder.Append(mesh, transform, tint);
        return builder.ToMesh(name);
    }
}
