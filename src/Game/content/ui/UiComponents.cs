using Tovimo.Engine.Anim;
using Tovimo.Engine.UI;

/// <summary>How a widget enters in its "Show" state (and leaves in "Close", the same way back).</summary>
public enum Entrance { None, Fade, Pop, SlideUp, SlideDown, SlideLeft, SlideRight, Scale }

/// <summary>
/// The "Show" and "Close" states of a widget, on real time so they run while the game is paused:
/// "Show" plays whenever the widget is switched on, "Close" when a screen closes it. The whole
/// widget fades; its target (itself, or a part such as a dialog's window) pops or slides from
/// an offset to where it rests. The rest is read when it first moves, so code that places the
/// widget later sets <see cref="Rest"/>. Setting the entrance again reshapes both states.
/// </summary>
public sealed class UiMotion : Component
{
    public const string Show = "Show", Close = "Close";
    public const float ShowSeconds = 0.3f, CloseSeconds = 0.2f, PopFrom = 0.82f, CloseTo = 0.92f, SlideDistance = 240f;

    /// <summary>A whole screen scales in from and out to these, with no overshoot.</summary>
    public const float ScaleFrom = 0.94f, ScaleTo = 1.04f;

    /// <summary>Longest delay a staggered entrance may have; the track runs on seconds up to it.</summary>
    private const float TrackSeconds = 10f;

    private Vector2? rest;
    private SceneObject? target;
    private CanvasGroup? group;
    private AnimatorState? showState;

    public Entrance Enter { get; private set; }

    /// <summary>
    /// Seconds "Close" holds the widget as it is before it goes: a screen that hands over after a
    /// longer delay than its close stays up until the next one comes, leaving no empty moment.
    /// </summary>
    public float CloseLead { get; private set; }
    private AnimatorState? closeState;
    public float Delay { get; private set; }
    public float Distance { get; private set; } = SlideDistance;
    public SceneObject Target => target ?? SceneObject;

    public Vector2 Rest
    {
        get => rest ??= RectTransform.Of(Target).AnchoredPosition;
        set => rest = value;
    }

    /// <summary>Adds the motion and its animator to a widget, or reshapes the ones it has.</summary>
    public static UiMotion Attach(SceneObject obj, Entrance enter, float delay, SceneObject? target, float distance)
    {
        var motion = obj.GetComponent<UiMotion>();
        if (motion is null)
        {
            motion = obj.AddComponent<UiMotion>();
            motion.group = obj.GetComponent<CanvasGroup>() ?? obj.AddComponent<CanvasGroup>();
            var animator = obj.GetComponent<Animator>() ?? obj.AddComponent<Animator>();
            animator.RealTime = true;
            var m = motion;
            motion.showState = animator.AddState(Show).Float(m.PoseShown, 0, TrackSeconds, TrackSeconds);
            motion.closeState = animator.AddState(Close).Float(m.PoseClosed, 0, TrackSeconds, TrackSeconds);
            motion.closeState.Length = CloseSeconds;
            animator.DefaultState = Show;
        }
        if (!ReferenceEquals(motion.target, target)) motion.rest = null;
        motion.Enter = enter;
        motion.Delay = Math.Clamp(delay, 0f, TrackSeconds - ShowSeconds);
        motion.target = target;
        motion.Distance = distance;
        motion.showState!.Length = enter == Entrance.None ? 0f : motion.Delay + ShowSeconds;
        return motion;
    }

    /// <summary>Makes "Close" hold the widget for <paramref name="lead"/> seconds before its 0.2 s close.</summary>
    public UiMotion WithCloseLead(float lead)
    {
        CloseLead = Math.Clamp(lead, 0f, TrackSeconds - CloseSeconds);
        if (closeState is not null) closeState.Length = CloseLead + CloseSeconds;
        return this;
    }

    private Vector2 Offset => Enter switch
    {
        Entrance.SlideUp => new Vector2(0, -Distance),
        Entrance.SlideDown => new Vector2(0, Distance),
        Entrance.SlideLeft => new Vector2(Distance, 0),
        Entrance.SlideRight => new Vector2(-Distance, 0),
        _ => Vector2.Zero,
    };

    /// <summary>The pose <paramref name="seconds"/> into "Show": unseen through the delay, then in.</summary>
    private void PoseShown(float seconds)
    {
        if (Enter == Entrance.None)
        {
            Pose(1f, 1f, Vector2.Zero);
            return;
        }
        float p = Math.Clamp((seconds - Delay) / ShowSeconds, 0f, 1f);
        // A screen is seen at once and grows into place; a widget fades in over most of its entrance.
        Pose(Easing.Evaluate(Ease.OutCubic, Math.Min(1f, p / (Enter == Entrance.Scale ? 0.4f : 0.8f))),
            Enter switch
            {
                Entrance.Pop => float.Lerp(PopFrom, 1f, Easing.Evaluate(Ease.OutBack, p)),
                Entrance.Scale => float.Lerp(ScaleFrom, 1f, Easing.Evaluate(Ease.OutCubic, p)),
                _ => 1f,
            },
            Offset * (1f - Easing.Evaluate(Ease.OutCubic, p)));
    }

    private void PoseClosed(float seconds)
    {
        if (Enter == Entrance.None) return;
        float p = Easing.Evaluate(Ease.InCubic, Math.Clamp((seconds - CloseLead) / CloseSeconds, 0f, 1f));
        Pose(1f - p, Enter switch
        {
            Entrance.Pop => float.Lerp(1f, CloseTo, p),
            Entrance.Scale => float.Lerp(1f, ScaleTo, p),
            _ => 1f,
        }, Offset * 0.5f * p);
    }

    private void Pose(float alpha, float scale, Vector2 offset)
    {
        if (group is not null) group.Alpha = alpha;
        var t = Target;
        if (Enter is Entrance.Pop or Entrance.Scale) t.Transform.LocalScale = new Vector3(scale, scale, 1f);
        if (Offset != Vector2.Zero) RectTransform.Of(t).AnchoredPosition = Rest + offset;
    }
}

/// <summary>Presses a button down under the pointer: a little on hover, more while held, back with a bounce.</summary>
public sealed class PressFeel : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public float HoverScale = 0.97f, PressedScale = 0.92f, Seconds = 0.08f;

    private bool inside, down;

    public void OnPointerEnter(PointerEventData eventData) { inside = true; Apply(); }
    public void OnPointerExit(PointerEventData eventData) { inside = false; Apply(); }
    public void OnPointerDown(PointerEventData eventData) { down = true; Apply(); }
    public void OnPointerUp(PointerEventData eventData) { down = false; Apply(); }

    protected override void OnDisable()
    {
        inside = down = false;
        Transform.LocalScale = Vector3.One;
    }

    private void Apply()
    {
        if (GetComponent<Selectable>() is { } s && !s.IsInteractable()) return;
        float target = down ? PressedScale : inside ? HoverScale : 1f;
        var tween = Transform.ScaleTo(new Vector3(target, target, 1), down ? Seconds : Seconds * 2).SetRealTime();
        if (!down) tween.SetEase(Ease.OutBack);
    }
}

/// <summary>A horizontal bar that fills from the left.</summary>
public sealed class ProgressBar : Component
{
    public Image? Fill;

    public float Value
    {
        get => Fill?.FillAmount ?? 0f;
        set
        {
            if (Fill is not null) Fill.FillAmount = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>Fills to a value over a time, on real time.</summary>
    public void FillTo(float value, float seconds)
    {
        if (Fill is null) return;
        Fill.FillTo(Math.Clamp(value, 0f, 1f), seconds).SetEase(Ease.OutCubic).SetRealTime();
    }
}

/// <summary>A number beside the coin icon that counts up to a new value.</summary>
public sealed class CoinCounter : Component
{
    public Label? Number;

    private int value;
    private float shown;

    public int Value
    {
        get => value;
        set
        {
            this.KillTweens();
            this.value = value;
            Show(value);
        }
    }

    /// <summary>Counts from the value shown to a new one over a time, on real time.</summary>
    public Tween CountTo(int target, float seconds = 0.6f)
    {
        value = target;
        return Tween.To(this, "count", () => shown, Show, target, seconds).SetEase(Ease.OutCubic).SetRealTime();
    }

    private void Show(float amount)
    {
        shown = amount;
        if (Number is not null) Number.Text = Format((int)MathF.Round(amount));
    }

    public static string Format(int coins) => coins.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
}
