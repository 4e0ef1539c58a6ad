namespace Tovimo.Engine.Anim;

/// <summary>Fluent settings for a tween; each returns the tween so calls chain.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.Ease = ease;
        return tween;
    }

    /// <summary>Waits this many seconds (of the tween's clock) before reading the start value and moving.</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        tween.ApplyDelay(seconds);
        return tween;
    }

    /// <summary>Runs on real time (true) or game time (false, the default); real-time tweens go on at time scale 0.</summary>
    public static T SetRealTime<T>(this T tween, bool realTime = true) where T : Tween
    {
        tween.RealTime = realTime;
        return tween;
    }

    /// <summary>Number of passes (-1 forever) and how each pass runs.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        tween.Loops = loops < 0 ? -1 : Math.Max(1, loops);
        tween.LoopType = type;
        return tween;
    }

    /// <summary>Names what the tween drives, so a newer tween on the same pair replaces it and <see cref="TweenRunner.Kill(object, bool)"/> finds it.</summary>
    public static T SetTarget<T>(this T tween, object? target, string? property = null) where T : Tween
    {
        tween.Target = target;
        tween.Property = property;
        return tween;
    }

    /// <summary>Runs after the end value is set; callbacks run in the order added.</summary>
    public static T OnComplete<T>(this T tween, Action callback) where T : Tween
    {
        tween.CompleteCallbacks += callback;
        return tween;
    }

    /// <summary>Runs once the delay is over and the start value is read.</summary>
    public static T OnStart<T>(this T tween, Action callback) where T : Tween
    {
        tween.StartCallbacks += callback;
        return tween;
    }

    /// <summary>Runs after every change of the value.</summary>
    public static T OnUpdate<T>(this T tween, Action callback) where T : Tween
    {
        tween.UpdateCallbacks += callback;
        return tween;
    }

    /// <summary>Starts from this value instead of the one the getter reads.</summary>
    public static Tween<TValue> From<TValue>(this Tween<TValue> tween, TValue from) where TValue : struct
    {
        tween.SetFrom(from);
        return tween;
    }
}
