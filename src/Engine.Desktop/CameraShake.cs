using System.Numerics;

namespace Tovimo.Engine.Desktop;

/// <summary>
/// The desktop's stand-in for vibration: a short shake of the view. Only long vibrations (a
/// crash) shake it; the short taps that buttons ask for leave the view still.
/// </summary>
internal sealed class CameraShake
{
    /// <summary>Vibrations shorter than this do not move the view.</summary>
    public const long ShortestMilliseconds = 100;

    private const float Amplitude = 0.08f;
    private const float LongestSeconds = 0.4f;

    private readonly Random random = new(7);
    private float left, length;

    public bool IsShaking => left > 0f;

    public void Vibrated(long milliseconds)
    {
        if (milliseconds < ShortestMilliseconds) return;
        length = MathF.Min(milliseconds / 1000f, LongestSeconds);
        left = length;
    }

    /// <summary>The view's offset for a frame of real seconds, in the camera's own axes; fades out.</summary>
    public Vector3 Next(float realDelta)
    {
        if (left <= 0f) return Vector3.Zero;
        left = MathF.Max(0f, left - realDelta);
        float amplitude = Amplitude * (left / length);
        return new Vector3(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, 0f) * amplitude;
    }
}
