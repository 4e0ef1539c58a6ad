using System.Numerics;

namespace Tovimo.Engine.Anim;

/// <summary>
/// Advances tweens and animators once a frame, after updates and routines: animators first,
/// then tweens, so a tween on a property wins over an animator pose. A tween or state started
/// during a frame already takes that frame's time, so it has ended by the time a wait of the same
/// length started with it resumes ("fade for 0.3 s, wait 0.3 s" finds the fade done). Tweens made
/// by callbacks during the runner's own pass move from the next frame.
/// </summary>
public sealed class TweenRunner(Host host) : HostSystem(host)
{
    private static readonly Func<float, float, float, float> LerpFloat = static (a, b, t) => a + (b - a) * t;
    private static readonly Func<Vector2, Vector2, float, Vector2> LerpVector2 = Vector2.Lerp;
    private static readonly Func<Vector3, Vector3, float, Vector3> LerpVector3 = Vector3.Lerp;
    private static readonly Func<Color, Color, float, Color> LerpColor = Color.LerpUnclamped;
    private static readonly Func<Quaternion, Quaternion, float, Quaternion> LerpQuaternion = Quaternion.Slerp;
    private static readonly Predicate<Tween> IsFinished = static t => !t.IsActive;
    private static readonly Predicate<Animator?> IsRemoved = static a => a is null;

    private readonly List<Tween> tweens = [];
    private readonly List<Animator?> animators = [];
    private long nextSequence;
    private bool animatorsRemoved;

    /// <summary>Easing of new tweens unless they set their own.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Tweens neither complete nor killed.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in tweens) if (t.IsActive) n++;
            return n;
        }
    }

    public Tween<float> To(Func<float> getter, Action<float> setter, float to, float duration) =>
        Add(new Tween<float>(getter, setter, to, duration, LerpFloat));
    public Tween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration) =>
        Add(new Tween<Vector2>(getter, setter, to, duration, LerpVector2));
    public Tween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration) =>
        Add(new Tween<Vector3>(getter, setter, to, duration, LerpVector3));
    public Tween<Color> To(Func<Color> getter, Action<Color> setter, Color to, float duration) =>
        Add(new Tween<Color>(getter, setter, to, duration, LerpColor));
    public Tween<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion to, float duration) =>
        Add(new Tween<Quaternion>(getter, setter, to, duration, LerpQuaternion));

    public Tween<float> To(object target, string property, Func<float> getter, Action<float> setter, float to, float duration) =>
        To(getter, setter, to, duration).SetTarget(target, property);
    public Tween<Vector2> To(object target, string property, Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration) =>
        To(getter, setter, to, duration).SetTarget(target, property);
    public Tween<Vector3> To(object target, string property, Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration) =>
        To(getter, setter, to, duration).SetTarget(target, property);
    public Tween<Color> To(object target, string property, Func<Color> getter, Action<Color> setter, Color to, float duration) =>
        To(getter, setter, to, duration).SetTarget(target, property);
    public Tween<Quaternion> To(object target, string property, Func<Quaternion> getter, Action<Quaternion> setter, Quaternion to, float duration) =>
        To(getter, setter, to, duration).SetTarget(target, property);

    /// <summary>Tweens the alpha of a colour property (keyed as "alpha"), keeping its other channels as they are then.</summary>
    public Tween<float> Fade(object target, Func<Color> getter, Action<Color> setter, float alpha, float duration) =>
        To(() => getter().A, a => setter(getter().WithAlpha(a)), alpha, duration).SetTarget(target, "alpha");

    /// <summary>Punches a vector: swings away by <paramref name="punch"/> and back, ending where it started.</summary>
    public PunchTween Punch(object? target, string? property, Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Add(new PunchTween(getter, setter, punch, duration, vibrato, elasticity)).SetTarget(target, property);

    /// <summary>Takes a tween into the runner; the factories above do this.</summary>
    public T Add<T>(T tween) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.Runner is not null) return tween;
        tween.Runner = this;
        tween.Sequence = ++nextSequence;
        tween.Ease = DefaultEase;
        tweens.Add(tween);
        return tween;
    }

    /// <summary>Kills every tween on a target; returns how many.</summary>
    public int Kill(object target, bool complete = false) => KillWhere(target, null, complete);

    /// <summary>Kills the tweens on one property of a target; returns how many.</summary>
    public int Kill(object target, string property, bool complete = false) => KillWhere(target, property, complete);

    public void KillAll(bool complete = false)
    {
        for (int i = 0; i < tweens.Count; i++) tweens[i].Kill(complete);
    }

    public bool IsTweening(object target, string? property = null)
    {
        foreach (var t in tweens)
            if (t.IsActive && ReferenceEquals(t.Target, target) && (property is null || t.Property == property)) return true;
        return false;
    }

    private int KillWhere(object target, string? property, bool complete)
    {
        int killed = 0;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (!t.IsActive || !ReferenceEquals(t.Target, target)) continue;
            if (property is not null && t.Property != property) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    /// <summary>A keyed tween starts: the older tweens on its target and property end here.</summary>
    internal void ReplaceOlder(Tween newer)
    {
        if (newer.Target is null || newer.Property is null) return;
        for (int i = 0; i < tweens.Count; i++)
        {
            var old = tweens[i];
            if (old == newer || !old.IsActive || old.Sequence > newer.Sequence) continue;
            if (ReferenceEquals(old.Target, newer.Target) && old.Property == newer.Property) old.ReplacedBy(newer);
        }
    }

    internal void Register(Animator animator)
    {
        if (animator.InRunner) return;
        animator.InRunner = true;
        animators.Add(animator);
    }

    internal void Unregister(Animator animator)
    {
        if (!animator.InRunner) return;
        animator.InRunner = false;
        // Mostly one registered a moment ago (an object shown, then part of it hidden): look from the end.
        int index = animators.LastIndexOf(animator);
        if (index < 0) return;
        animators[index] = null;
        animatorsRemoved = true;
    }

    protected internal override void Frame()
    {
        var clock = Host.Clock;

        int animatorCount = animators.Count;
        for (int i = 0; i < animatorCount; i++)
        {
            var animator = animators[i];
            if (animator is null) continue;
            try
            {
                animator.Advance(animator.RealTime ? clock.RealDeltaTime : clock.DeltaTime);
            }
            catch (Exception e)
            {
                animator.Stop();
                Host.ReportFailure(animator, "its animation", e, disableOwner: false);
            }
        }
        if (animatorsRemoved)
        {
            animators.RemoveAll(IsRemoved);
            animatorsRemoved = false;
        }

        // Tweens made by callbacks during this pass join at the end of the list and wait for the
        // next frame. Starts come first, so a tween replaced this frame does not move again.
        int count = tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var tween = tweens[i];
            if (!tween.IsActive) continue;
            if (TargetGone(tween.Target))
            {
                tween.Kill();
                continue;
            }
            if (!tween.IsStarted) Run(tween, start: true);
        }
        for (int i = 0; i < count; i++)
        {
            var tween = tweens[i];
            if (tween.IsActive && tween.IsStarted) Run(tween, start: false);
        }
        tweens.RemoveAll(IsFinished);
    }

    private void Run(Tween tween, bool start)
    {
        var clock = Host.Clock;
        double delta = tween.RealTime ? clock.RealDeltaTime : clock.DeltaTime;
        try
        {
            if (start) tween.TryStart(delta);
            else tween.Step(delta);
        }
        catch (Exception e)
        {
            tween.Kill();
            Host.ReportFailure(tween.Target as Component, $"a tween of {tween.Property ?? "a value"}", e, disableOwner: false);
        }
    }

    private static bool TargetGone(object? target) => target switch
    {
        Component c => c.IsDestroyed,
        Transform t => t.SceneObject.IsDestroyed,
        SceneObject o => o.IsDestroyed,
        _ => false,
    };

    public override void Dispose()
    {
        tweens.Clear();
        animators.Clear();
        base.Dispose();
    }
}
