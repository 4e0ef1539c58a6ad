using System.Numerics;

namespace Tovimo.Engine.Render;

/// <summary>A convex volume of inward-facing planes: a camera's view, or the box a light's shadow map covers.</summary>
public readonly struct Frustum
{
    private readonly Plane[] planes;

    private Frustum(Plane[] planes) => this.planes = planes;

    /// <summary>The view of a perspective camera at a pose, for a screen of the given aspect (width / height).</summary>
    public static Frustum Perspective(Vector3 position, Quaternion rotation, float fieldOfViewDegrees, float aspect, float near, float far)
    {
        float ty = MathF.Tan(fieldOfViewDegrees * MathF.PI / 360f);
        float tx = ty * (float.IsFinite(aspect) && aspect > 0f ? aspect : 1f);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        // Side planes pass through the eye: in view space x + z·tx ≥ 0 and so on.
        Plane Through(Vector3 normal)
        {
            normal = Vector3.Normalize(normal);
            return new Plane(normal, -Vector3.Dot(normal, position));
        }
        return new Frustum(
        [
            Through(right + forward * tx),
            Through(-right + forward * tx),
            Through(up + forward * ty),
            Through(-up + forward * ty),
            new Plane(forward, -Vector3.Dot(forward, position + forward * near)),
            new Plane(-forward, Vector3.Dot(forward, position + forward * far)),
        ]);
    }

    /// <summary>A box seen along a rotation's forward: half-widths along its right and up, and a depth range along forward.</summary>
    public static Frustum Box(Vector3 center, Quaternion rotation, Vector3 halfExtents)
    {
        var axes = new[] { Vector3.Transform(Vector3.UnitX, rotation), Vector3.Transform(Vector3.UnitY, rotation), Vector3.Transform(Vector3.UnitZ, rotation) };
        var list = new Plane[6];
        for (int i = 0; i < 3; i++)
        {
            float half = i == 0 ? halfExtents.X : i == 1 ? halfExtents.Y : halfExtents.Z;
            float c = Vector3.Dot(axes[i], center);
            list[2 * i] = new Plane(axes[i], half - c);
            list[2 * i + 1] = new Plane(-axes[i], half + c);
        }
        return new Frustum(list);
    }

    /// <summary>Whether an axis-aligned box (world space) is at least partly inside.</summary>
    public bool Intersects(Vector3 center, Vector3 halfExtents)
    {
        if (planes is null) return true;
        foreach (var p in planes)
        {
            float distance = Vector3.Dot(p.Normal, center) + p.D;
            float radius = MathF.Abs(p.Normal.X) * halfExtents.X + MathF.Abs(p.Normal.Y) * halfExtents.Y + MathF.Abs(p.Normal.Z) * halfExtents.Z;
            if (distance < -radius) return false;
        }
        return true;
    }

    /// <summary>The world-space box around local bounds placed by a matrix (row vectors, as System.Numerics).</summary>
    public static (Vector3 Center, Vector3 HalfExtents) WorldBox(MeshBounds bounds, in Matrix4x4 m)
    {
        var c = Vector3.Transform(bounds.Center, m);
        var e = bounds.Size * 0.5f;
        var half = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return (c, half);
    }
}
