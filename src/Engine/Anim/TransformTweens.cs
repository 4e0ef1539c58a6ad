using System.Numerics;
using Tovimo.Engine.Audio;

namespace Tovimo.Engine.Anim;

/// <summary>
/// Tweens of a transform, keyed on the transform and "position", "localPosition", "rotation",
/// "localRotation" or "scale", so a newer tween of the same property replaces the older one.
/// </summary>
public static class TransformTweens
{
    public const string PositionProperty = "position";
    public const string LocalPositionProperty = "localPosition";
    public const string RotationProperty = "rotation";
    public const string LocalRotationProperty = "localRotation";
    public const string ScaleProperty = "scale";

    private static TweenRunner Runner(Transform t) => t.SceneObject.Host.Tweens;

    public static Tween<Vector3> MoveTo(this Transform t, Vector3 to, float duration) =>
        Runner(t).To(t, PositionProperty, () => t.Position, v => t.Position = v, to, duration);

    public static Tween<Vector3> LocalMoveTo(this Transform t, Vector3 to, float duration) =>
        Runner(t).To(t, LocalPositionProperty, () => t.LocalPosition, v => t.LocalPosition = v, to, duration);

    public static Tween<Vector3> ScaleTo(this Transform t, Vector3 to, float duration) =>
        Runner(t).To(t, ScaleProperty, () => t.LocalScale, v => t.LocalScale = v, to, duration);

    public static Tween<Vector3> ScaleTo(this Transform t, float uniform, float duration) => t.ScaleTo(new Vector3(uniform), duration);

    /// <summary>Turns to world Euler angles (degrees) by the shortest way.</summary>
    public static Tween<Quaternion> RotateTo(this Transform t, Vector3 eulerDegrees, float duration) =>
        Runner(t).To(t, RotationProperty, () => t.Rotation, q => t.Rotation = q, EulerMath.FromEuler(eulerDegrees), duration);

    /// <summary>Turns to local Euler angles (degrees) by the shortest way.</summary>
    public static Tween<Quaternion> LocalRotateTo(this Transform t, Vector3 eulerDegrees, float duration) =>
        Runner(t).To(t, LocalRotationProperty, () => t.LocalRotation, q => t.LocalRotation = q, EulerMath.FromEuler(eulerDegrees), duration);

    /// <summary>
    /// Turns through local Euler angles from the current ones to these, each axis on its own, so
    /// that a turn of 360 degrees or more spins all the way round.
    /// </summary>
    public static Tween<Vector3> LocalSpinTo(this Transform t, Vector3 eulerDegrees, float duration) =>
        Runner(t).To(t, LocalRotationProperty, () => t.LocalEulerAngles, v => t.LocalEulerAngles = v, eulerDegrees, duration);

    /// <summary>Punches the local scale by <paramref name="punch"/> and lets it swing back to where it was.</summary>
    public static PunchTween PunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Runner(t).Punch(t, ScaleProperty, () => t.LocalScale, v => t.LocalScale = v, punch, duration, vibrato, elasticity);

    /// <summary>Punches the local position by <paramref name="punch"/> and lets it swing back to where it was.</summary>
    public static PunchTween PunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Runner(t).Punch(t, LocalPositionProperty, () => t.LocalPosition, v => t.LocalPosition = v, punch, duration, vibrato, elasticity);

    /// <summary>Kills the tweens on this transform; returns how many.</summary>
    public static int KillTweens(this Transform t, bool complete = false) => Runner(t).Kill(t, complete);
}

/// <summary>Volume fades of an audio source, keyed on the source and "volume".</summary>
public static class AudioTweens
{
    public const string VolumeProperty = "volume";

    /// <summary>Fades the source's volume; a newer fade replaces a running one. Mute is left alone.</summary>
    public static Tween<float> FadeVolume(this AudioSource source, float to, float duration) =>
        source.Host.Tweens.To(source, VolumeProperty, () => source.Volume, v => source.Volume = v, to, duration);

    /// <summary>Stops the running volume fades of the source where they are; returns how many.</summary>
    public static int KillFades(this AudioSource source) => source.Host.Tweens.Kill(source, VolumeProperty);
}
