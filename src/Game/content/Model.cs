using System.Collections.Concurrent;
using Tovimo.Engine.Render;

/// <summary>One coloured primitive of a merged model, placed in the model's own space.</summary>
public readonly record struct Piece(PrimitiveKind Kind, Color Color, Vector3 Position, Vector3 Size, Vector3 Euler = default)
{
    public Matrix4x4 Placement =>
        Matrix4x4.CreateScale(Size) * Matrix4x4.CreateFromQuaternion(EulerMath.FromEuler(Euler)) * Matrix4x4.CreateTranslation(Position);
}

/// <summary>
/// Low-poly models merged from coloured primitives into one mesh, so a car or a prop is one draw.
/// Meshes are plain data shared by every copy; <see cref="Shared"/> builds each model once.
/// </summary>
public static class Model
{
    private static readonly ConcurrentDictionary<string, Lazy<Mesh>> Cache = new(StringComparer.Ordinal);

    public static Piece Box(Color color, Vector3 position, Vector3 size, Vector3 euler = default) => new(PrimitiveKind.Box, color, position, size, euler);
    public static Piece Cylinder(Color color, Vector3 position, Vector3 size, Vector3 euler = default) => new(PrimitiveKind.Cylinder, color, position, size, euler);
    public static Piece Sphere(Color color, Vector3 position, Vector3 size, Vector3 euler = default) => new(PrimitiveKind.Sphere, color, position, size, euler);
    public static Piece Wedge(Color color, Vector3 position, Vector3 size, Vector3 euler = default) => new(PrimitiveKind.Wedge, color, position, size, euler);

    /// <summary>A wheel: a cylinder of a diameter and width lying along x.</summary>
    public static Piece Wheel(Color color, Vector3 position, float diameter, float width) =>
        Cylinder(color, position, new Vector3(diameter, width, diameter), new Vector3(0, 0, 90));

    public static Mesh Merge(string name, params ReadOnlySpan<Piece> pieces)
    {
        var builder = new MeshBuilder();
        foreach (var piece in pieces) builder.Append(Primitives.Get(piece.Kind), piece.Placement, piece.Color);
        return builder.ToMesh(name);
    }

    /// <summary>The mesh built once under a key for the whole process (a skin's body, an obstacle's shell).</summary>
    public static Mesh Shared(string key, Func<Mesh> build) =>
        Cache.GetOrAdd(key, _ => new Lazy<Mesh>(build)).Value;

    /// <summary>The merged model of the pieces, built once under a key.</summary>
    public static Mesh Shared(string key, Func<Piece[]> pieces) => Shared(key, () => Merge(key, pieces()));
}
