using System.Numerics;

namespace Tovimo.Engine.Anim;

public enum LoopType
{
    /// <summary>Each pass starts again from the start value.</summary>
    Restart,

    /// <summary>Passes go forth and back.</summary>
    Yoyo,
}

/// <summary>
/// A value driven over time by the host's tween runner. Tweens are made by <see cref="To(Func{float}, Action{float}, float, float)"/>
/// and its overloads, by <see cref="TweenRunner"/> and by the transform and audio extensions,
/// and shaped with the fluent settings in <see cref="TweenSettings"/> before their first frame.
/// A tween with a target and a property replaces, when it starts, every older tween on the same
/// pair; a tween whose target is a destroyed component, object or transform is killed. A tween is
/// waitable: a routine can yield it to wait until it completes or is killed.
/// </summary>
public abstract class Tween : IWaitable
{
    private double delayLeft;
    private double elapsed;
    private double startLeftover = -1;
    internal Action? CompleteCallbacks;
    internal Action? StartCallbacks;
    internal Action? UpdateCallbacks;
    internal long Sequence;
    internal TweenRunner? Runner;

    protected Tween(float duration)
    {
        Duration = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
    }

    /// <summary>What the tween animates; with <see cref="Property"/> it decides which older tween this one replaces.</summary>
    public object? Target { get; internal set; }
    public string? Property { get; internal set; }

    /// <summary>Seconds of one pass.</summary>
    public float Duration { get; }

    public float Delay { get; private set; }
    public Ease Ease { get; internal set; }

    /// <summary>Runs on real time: it goes on while the time scale is 0.</summary>
    public bool RealTime { get; internal set; }

    /// <summary>Number of passes; -1 repeats until killed.</summary>
    public int Loops { get; internal set; } = 1;
    public LoopType LoopType { get; internal set; }

    public bool IsStarted { get; private set; }
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }
    public bool IsPaused { get; private set; }

    /// <summary>Neither complete nor killed.</summary>
    public bool IsActive => !IsComplete && !IsKilled;

    /// <summary>Seconds since the tween started (after its delay), over all passes.</summary>
    public double Elapsed => elapsed;

    bool IWaitable.IsDone => !IsActive;

    internal void ApplyDelay(float seconds)
    {
        Delay = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
        if (!IsStarted) delayLeft = Delay;
    }

    /// <summary>Holds the tween where it is until <see cref="Play"/>.</summary>
    public void Pause() => IsPaused = true;

    public void Play() => IsPaused = false;

    /// <summary>
    /// Stops the tween. With <paramref name="complete"/> it first jumps to its end value and
    /// runs its completion callbacks; without, it stays where it is and they never run.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (!complete)
        {
            IsKilled = true;
            return;
        }
        if (!IsStarted) Begin(replaceOlder: true);
        Finish();
    }

    /// <summary>The same as <c>Kill(complete: true)</c>.</summary>
    public void Complete() => Kill(complete: true);

    /// <summary>
    /// First half of a frame: counts the delay down and, once it is over, reads the start value
    /// (replacing older tweens on the same property before they move again this frame).
    /// </summary>
    internal void TryStart(double delta)
    {
        if (IsStarted || !IsActive || IsPaused) return;
        if (delayLeft > delta)
        {
            delayLeft -= delta;
            return;
        }
        startLeftover = delta - delayLeft;
        delayLeft = 0;
        Begin(replaceOlder: true);
    }

    /// <summary>Second half of a frame: advances by seconds of the tween's own clock.</summary>
    internal void Step(double delta)
    {
        if (!IsActive || IsPaused || !IsStarted) return;
        if (startLeftover >= 0)
        {
            delta = startLeftover;
            startLeftover = -1;
        }
        elapsed += delta;
        double total = Loops < 0 ? double.PositiveInfinity : (double)Duration * Loops;
        if (Duration <= 0f || elapsed >= total)
        {
            Finish();
            return;
        }
        int pass = (int)(elapsed / Duration);
        float progress = (float)((elapsed - pass * (double)Duration) / Duration);
        if (LoopType == LoopType.Yoyo && (pass & 1) == 1) progress = 1f - progress;
        Apply(progress);
        UpdateCallbacks?.Invoke();
    }

    private void Begin(bool replaceOlder)
    {
        IsStarted = true;
        if (replaceOlder) Runner?.ReplaceOlder(this);
        Start();
        StartCallbacks?.Invoke();
    }

    private void Finish()
    {
        Apply(LoopType == LoopType.Yoyo && Loops > 0 && Loops % 2 == 0 ? 0f : 1f);
        IsComplete = true;
        UpdateCallbacks?.Invoke();
        CompleteCallbacks?.Invoke();
    }

    /// <summary>Killed so that a newer tween on the same target and property takes over.</summary>
    internal virtual void ReplacedBy(Tween newer) => IsKilled = true;

    /// <summary>Reads the start value; runs once, when the delay is over.</summary>
    protected abstract void Start();

    /// <summary>Sets the value for a progress from 0 to 1 through one pass (before easing).</summary>
    protected abstract void Apply(float progress);

    // Shortcuts to the runner of the host on this thread.

    public static Tween<float> To(Func<float> getter, Action<float> setter, float to, float duration) =>
        Host.Current.Tweens.To(getter, setter, to, duration);
    public static Tween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration) =>
        Host.Current.Tweens.To(getter, setter, to, duration);
    public static Tween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration) =>
        Host.Current.Tweens.To(getter, setter, to, duration);
    public static Tween<Color> To(Func<Color> getter, Action<Color> setter, Color to, float duration) =>
        Host.Current.Tweens.To(getter, setter, to, duration);

    public static Tween<float> To(object target, string property, Func<float> getter, Action<float> setter, float to, float duration) =>
        Host.Current.Tweens.To(target, property, getter, setter, to, duration);
    public static Tween<Vector2> To(object target, string property, Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration) =>
        Host.Current.Tweens.To(target, property, getter, setter, to, duration);
    public static Tween<Vector3> To(object target, string property, Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration) =>
        Host.Current.Tweens.To(target, property, getter, setter, to, duration);
    public static Tween<Color> To(object target, string property, Func<Color> getter, Action<Color> setter, Color to, float duration) =>
        Host.Current.Tweens.To(target, property, getter, setter, to, duration);

    /// <summary>Tweens only the alpha of a colour property, keeping its other channels as they are.</summary>
    public static Tween<float> Fade(object target, Func<Color> getter, Action<Color> setter, float alpha, float duration) =>
        Host.Current.Tweens.Fade(target, getter, setter, alpha, duration);

    /// <summary>Kills every tween on a target; returns how many.</summary>
    public static int KillTweensOf(object target, bool complete = false) => Host.Current.Tweens.Kill(target, complete);

    public static bool IsTweening(object target, string? property = null) => Host.Current.Tweens.IsTweening(target, property);
}

/// <summary>A tween from a start value (read when it starts, unless given with <see cref="TweenSettings.From{T}"/>) to an end value.</summary>
public sealed class Tween<T> : Tween where T : struct
{
    private readonly Func<T>? getter;
    private readonly Action<T> setter;
    private readonly Func<T, T, float, T> lerp;
    private bool hasFrom;

    internal Tween(Func<T>? getter, Action<T> setter, T to, float duration, Func<T, T, float, T> lerp) : base(duration)
    {
        this.getter = getter;
        this.setter = setter;
        this.lerp = lerp;
        EndValue = to;
    }

    public T StartValue { get; private set; }
    public T EndValue { get; }

    internal void SetFrom(T value)
    {
        StartValue = value;
        hasFrom = true;
    }

    protected override void Start()
    {
        if (!hasFrom && getter is not null) StartValue = getter();
    }

    protected override void Apply(float progress) => setter(lerp(StartValue, EndValue, Easing.Evaluate(Ease, progress)));
}

/// <summary>
/// Pushes a vector away from where it rests and lets it swing back, losing strength with every
/// swing, and ends exactly where it started. <c>Vibrato</c> is swings per second (at least two in
/// all); elasticity 0..1 is how far a swing goes past the rest point, as a share of the push.
/// </summary>
public sealed class PunchTween : Tween
{
    private readonly Func<Vector3> getter;
    private readonly Action<Vector3> setter;
    private readonly int swings;
    private Vector3? inheritedRest;

    internal PunchTween(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato, float elasticity) : base(duration)
    {
        this.getter = getter;
        this.setter = setter;
        Punch = punch;
        Elasticity = float.IsFinite(elasticity) ? Math.Clamp(elasticity, 0f, 1f) : 1f;
        swings = Math.Max(2, (int)(Math.Max(0, vibrato) * Duration));
    }

    public Vector3 Punch { get; }
    public float Elasticity { get; }

    /// <summary>The value the punch swings around and returns to.</summary>
    public Vector3 Rest { get; private set; }

    internal override void ReplacedBy(Tween newer)
    {
        // A punch cut short by another punch hands over its rest point; otherwise the
        // newer one would rest on the mid-swing value and the size would creep.
        if (newer is PunchTween punch && IsStarted) punch.inheritedRest ??= Rest;
        base.ReplacedBy(newer);
    }

    protected override void Start() => Rest = inheritedRest ?? getter();

    protected override void Apply(float progress) => setter(Rest + Punch * Offset(progress));

    /// <summary>
    /// The swing path: from 0 to +1, then alternately to −elasticity and + with strength falling
    /// linearly, the last leg back to 0. Later legs take longer (leg i lasts in proportion to i + 1).
    /// </summary>
    private float Offset(float progress)
    {
        if (progress >= 1f) return 0f;
        int n = swings;
        float total = n * (n + 1) / 2f;
        float at = progress * total;
        float legStart = 0f, from = 0f;
        for (int i = 0; i < n; i++)
        {
            float legLength = i + 1;
            float to = i == n - 1 ? 0f : (1f - i / (float)n) * (i % 2 == 0 ? 1f : -Elasticity);
            if (at < legStart + legLength)
            {
                float t = (at - legStart) / legLength;
                return from + (to - from) * Easing.Evaluate(Ease.InOutSine, t);
            }
            legStart += legLength;
            from = to;
        }
        return 0f;
    }
}
