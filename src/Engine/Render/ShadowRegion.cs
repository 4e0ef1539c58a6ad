using System.Numerics;

namespace Tovimo.Engine.Render;

/// <summary>
/// The box a directional light's shadow map covers: square across the light, <see cref="HalfWidth"/>
/// each side of <see cref="Center"/>, and <see cref="Depth"/> towards and away from the sun. Its
/// rotation's forward is the light's direction.
/// </summary>
public readonly record struct ShadowRegion(Vector3 Center, Quaternion Rotation, float HalfWidth, float Depth)
{
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>What may cast a shadow into the region, for culling the map's depth pass.</summary>
    public Frustum Frustum => Frustum.Box(Center, Rotation, new Vector3(HalfWidth, HalfWidth, Depth));

    /// <summary>
    /// The region around a camera: centred half its width ahead of the camera along the ground, so
    /// that most of it lies where the camera looks, and moved only in whole texels of a map
    /// <paramref name="texels"/> wide, so that shadow edges do not crawl as the camera glides.
    /// </summary>
    public static ShadowRegion Around(Vector3 cameraPosition, Quaternion cameraRotation, Vector3 lightDirection, float halfWidth, int texels)
    {
        halfWidth = float.IsFinite(halfWidth) && halfWidth > 0f ? halfWidth : 1f;
        var dir = lightDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(lightDirection) : -Vector3.UnitY;
        var look = Vector3.Transform(Vector3.UnitZ, cameraRotation);
        var flat = new Vector3(look.X, 0f, look.Z);
        flat = flat.LengthSquared() > 1e-8f ? Vector3.Normalize(flat) : Vector3.Zero;
        var center = cameraPosition + flat * (halfWidth * 0.5f);

        var reference = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(reference, dir));
        var up = Vector3.Cross(dir, right);
        float texel = 2f * halfWidth / Math.Max(1, texels);
        float x = Vector3.Dot(center, right), y = Vector3.Dot(center, up);
        center += right * (MathF.Round(x / texel) * texel - x) + up * (MathF.Round(y / texel) * texel - y);

        var basis = new Matrix4x4(right.X, right.Y, right.Z, 0f, up.X, up.Y, up.Z, 0f, dir.X, dir.Y, dir.Z, 0f, 0f, 0f, 0f, 1f);
        return new ShadowRegion(center, Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis)), halfWidth, halfWidth * 2.5f);
    }
}
