using System.Numerics;

namespace Tovimo.Engine;

/// <summary>
/// Interpolation as game code uses it per frame or step: factors are clamped to 0..1, so a long
/// frame lands on the target instead of overshooting it, and angles take the shorter way round.
/// </summary>
public static class GameMath
{
    /// <summary>From a towards b by t, clamped to 0..1.</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    /// <summary>From a towards b by t, clamped to 0..1.</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Math.Clamp(t, 0f, 1f));

    /// <summary>The signed turn in degrees from angle a to angle b along the shorter way, in (-180, 180].</summary>
    public static float DeltaAngle(float a, float b)
    {
        float delta = (b - a) % 360f;
        if (delta < 0f) delta += 360f;
        return delta > 180f ? delta - 360f : delta;
    }

    /// <summary>
    /// From angle a towards angle b by t (clamped to 0..1) along the shorter way; the result is a
    /// plus the share of the turn, not folded into 0..360.
    /// </summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Math.Clamp(t, 0f, 1f);

    /// <summary><see cref="LerpAngle(float, float, float)"/> on each axis of Euler angles.</summary>
    public static Vector3 LerpAngles(Vector3 a, Vector3 b, float t) =>
        new(LerpAngle(a.X, b.X, t), LerpAngle(a.Y, b.Y, t), LerpAngle(a.Z, b.Z, t));

    /// <summary>The vector, shortened to a length of at most <paramref name="maxLength"/>.</summary>
    public static Vector3 ClampLength(Vector3 v, float maxLength)
    {
        float lengthSquared = v.LengthSquared();
        if (lengthSquared <= maxLength * maxLength || lengthSquared == 0f) return v;
        return v * (maxLength / MathF.Sqrt(lengthSquared));
    }
}
