using System.Numerics;

namespace Tovimo.Engine.Anim;

/// <summary>
/// Plays named states on its object; a state is a short clip of tracks (position, scale,
/// rotation, colour, alpha or any value through a setter) defined with the template.
/// <see cref="Play"/> shows the state's first pose at once; the host's tween runner moves it on
/// every frame, on game time or, with <see cref="RealTime"/>, on real time (screens animate
/// while the game is paused). Disabling the animator halts it where it is; enabling it again
/// plays <see cref="DefaultState"/> from the start, when there is one.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, AnimatorState> states = new(StringComparer.Ordinal);
    private AnimatorState? current;
    private float time;
    private float eventCursor;
    private int passes;
    private bool finished;
    private string? pendingState;
    private float pendingTime;
    internal bool InRunner;

    /// <summary>The state played whenever the animator becomes enabled on an active object.</summary>
    public string? DefaultState { get; set; }

    /// <summary>Runs on real time (unscaled) rather than game time.</summary>
    public bool RealTime { get; set; }

    /// <summary>Multiplies the clock of every state.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Name of the state played last, while the animator is enabled; null before any.</summary>
    public string? CurrentState => current?.Name;

    /// <summary>A state is playing and has not reached its end (a looping state never does).</summary>
    public bool IsPlaying => current is not null && !finished;

    /// <summary>Seconds into the current state.</summary>
    public float Time => time;

    /// <summary>Progress through the current state: 0 to 1, or past 1 for a state that loops (1.5 is halfway through the second pass).</summary>
    public float NormalizedTime
    {
        get
        {
            if (current is null) return 0f;
            float length = current.Length;
            return length > 0f ? passes + time / length : 1f;
        }
    }

    /// <summary>Raised with the state's name when a state that does not loop reaches its end.</summary>
    public event Action<string>? StateFinished;

    public IEnumerable<string> StateNames => states.Keys;

    /// <summary>Defines a state; fill it with the returned builder.</summary>
    public AnimatorState AddState(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (states.ContainsKey(name)) throw new ArgumentException($"{this} already has a state \"{name}\"", nameof(name));
        var state = new AnimatorState(name);
        states[name] = state;
        return state;
    }

    public AnimatorState? GetState(string name) => states.GetValueOrDefault(name);

    public bool HasState(string name) => states.ContainsKey(name);

    public bool IsInState(string name) => current is not null && current.Name == name;

    /// <summary>
    /// Plays a state by name. With no <paramref name="normalizedTime"/>, a state that is already
    /// playing goes on; otherwise the state starts at that point (0 by default). False, with a
    /// warning, for a name the animator does not know; false for an animator that is disabled or
    /// on an inactive object. Called while its object is being enabled, before the animator's own
    /// turn (a neighbour's OnEnable), the state plays as the animator is enabled.
    /// </summary>
    public bool Play(string name, float normalizedTime = float.NaN)
    {
        if (!states.TryGetValue(name, out var state))
        {
            Host.Log.Warning($"{this} has no state \"{name}\"");
            return false;
        }
        if (!IsActiveAndEnabled)
        {
            if (!IsAboutToBeEnabled) return false;
            pendingState = name;
            pendingTime = normalizedTime;
            return true;
        }
        if (ReferenceEquals(state, current) && !finished && float.IsNaN(normalizedTime)) return true;

        current = state;
        finished = false;
        passes = 0;
        float start = float.IsFinite(normalizedTime) ? Math.Max(0f, normalizedTime) * state.Length : 0f;
        time = state.Loop || start <= state.Length ? start : state.Length;
        eventCursor = time > 0f ? time : float.NegativeInfinity;
        state.Sample(time);
        FireEvents(state, time);
        return true;
    }

    /// <summary>Stops at the current pose; no state is current afterwards.</summary>
    public void Stop()
    {
        current = null;
        finished = false;
    }

    internal void Advance(double delta)
    {
        var state = current;
        if (state is null || finished) return;
        float step = (float)delta * Speed;
        if (!(step > 0f)) return;

        float length = state.Length;
        float next = time + step;
        if (state.Loop && length > 0f)
        {
            // Events up to the end of each pass fire before the clock wraps round.
            while (next >= length)
            {
                FireEvents(state, length);
                next -= length;
                passes++;
                eventCursor = float.NegativeInfinity;
                if (!ReferenceEquals(current, state)) return;
            }
            time = next;
            state.Sample(time);
            FireEvents(state, time);
            return;
        }

        time = Math.Min(next, length);
        state.Sample(time);
        FireEvents(state, time);
        if (!ReferenceEquals(current, state) || time < length) return;

        finished = true;
        StateFinished?.Invoke(state.Name);
        if (ReferenceEquals(current, state) && finished && state.Next is { } following) Play(following, 0f);
    }

    private void FireEvents(AnimatorState state, float upTo)
    {
        float from = eventCursor;
        eventCursor = upTo;
        state.FireEvents(from, upTo);
    }

    /// <summary>Enabled on an active object, with its own enable still to come in this pass.</summary>
    private bool IsAboutToBeEnabled => Enabled && !Failed && !IsDestroyed && SceneObject.ActiveInHierarchy;

    protected internal override void OnEnable()
    {
        Host.Tweens.Register(this);
        if (DefaultState is not null) Play(DefaultState, 0f);
        if (pendingState is { } asked)
        {
            // Asked for by a neighbour as the object was enabled: it wins over the default.
            pendingState = null;
            Play(asked, pendingTime);
        }
    }

    protected internal override void OnDisable()
    {
        Host.Tweens.Unregister(this);
        current = null;
        finished = false;
        pendingState = null;
    }
}

/// <summary>
/// One state of an <see cref="Animator"/>: tracks that each drive a value from a start to an end
/// over their own stretch of the state, plus timed events. A track drives its value from its
/// delay on and holds the end value after; where two tracks drive one value, the one added later
/// wins once it has begun, so a value can move in several legs.
/// </summary>
public sealed class AnimatorState
{
    private readonly List<AnimationTrack> tracks = [];
    private readonly List<(float Time, Action Action)> events = [];
    private float? length;

    internal AnimatorState(string name) => Name = name;

    public string Name { get; }

    /// <summary>Starts again at the end instead of finishing.</summary>
    public bool Loop { get; set; }

    /// <summary>The state that plays when this one finishes.</summary>
    public string? Next { get; set; }

    /// <summary>Seconds; the end of the last track or event unless set.</summary>
    public float Length
    {
        get
        {
            if (length is { } fixedLength) return fixedLength;
            float end = 0f;
            foreach (var track in tracks) end = Math.Max(end, track.Delay + track.Duration);
            foreach (var e in events) end = Math.Max(end, e.Time);
            return end;
        }
        set => length = float.IsFinite(value) ? Math.Max(0f, value) : null;
    }

    public AnimatorState Looping(bool loop = true)
    {
        Loop = loop;
        return this;
    }

    public AnimatorState Then(string next)
    {
        Next = next;
        return this;
    }

    public AnimatorState WithLength(float seconds)
    {
        Length = seconds;
        return this;
    }

    public AnimatorState Float(Action<float> setter, float from, float to, float duration, Ease ease = Ease.Linear, float delay = 0f) =>
        Add(new AnimationTrack<float>(setter, from, to, duration, ease, delay, static (a, b, t) => a + (b - a) * t));

    public AnimatorState Vector(Action<Vector3> setter, Vector3 from, Vector3 to, float duration, Ease ease = Ease.Linear, float delay = 0f) =>
        Add(new AnimationTrack<Vector3>(setter, from, to, duration, ease, delay, Vector3.Lerp));

    public AnimatorState Color(Action<Color> setter, Color from, Color to, float duration, Ease ease = Ease.Linear, float delay = 0f) =>
        Add(new AnimationTrack<Color>(setter, from, to, duration, ease, delay, Engine.Color.LerpUnclamped));

    /// <summary>Local position of a transform.</summary>
    public AnimatorState Position(Transform target, Vector3 from, Vector3 to, float duration, Ease ease = Ease.Linear, float delay = 0f) =>
        Vector(v => target.LocalPosition = v, from, to, duration, ease, delay);

    /// <summary>Anchored position of a widget's rectangle (a panel sliding in), in canvas units.</summary>
    public AnimatorState AnchoredPosition(UI.RectTransform target, Vector2 from, Vector2 to, float duration, Ease ease = Ease.Linear, float delay = 0f) =>
        Add(new AnimationTrack<Vector2>(v => target.AnchoredPosition = v, from, to, duration, ease, delay, Vector2.Lerp));

    /// <summary>Local scale of a transform.</summary>
    public AnimatorState Scale(Transform target, Vector3 from, Vector3 to, float duration, Ease ease = Ease.Linear, float delay = 0f) =>
        Vector(v => target.LocalScale = v, from, to, duration, ease, delay);

    /// <summary>Local Euler angles of a transform, in degrees, each axis on its own (a 0 to 360 turn spins round).</summary>
    public AnimatorState Rotation(Transform target, Vector3 fromEuler, Vector3 toEuler, float duration, Ease ease = Ease.Linear, float delay = 0f) =>
        Vector(v => target.LocalEulerAngles = v, fromEuler, toEuler, duration, ease, delay);

    /// <summary>Calls an action when the state's clock passes a time (at the start for time 0).</summary>
    public AnimatorState Event(float atSeconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        events.Add((Math.Max(0f, atSeconds), action));
        return this;
    }

    private AnimatorState Add(AnimationTrack track)
    {
        tracks.Add(track);
        return this;
    }

    internal void Sample(float at)
    {
        for (int i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            if (at < track.Delay) continue;
            float progress = track.Duration > 0f ? Math.Min(1f, (at - track.Delay) / track.Duration) : 1f;
            track.Apply(progress);
        }
    }

    internal void FireEvents(float after, float upTo)
    {
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Time > after && e.Time <= upTo) e.Action();
        }
    }
}

internal abstract class AnimationTrack(float duration, Ease ease, float delay)
{
    public float Duration { get; } = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
    public Ease Ease { get; } = ease;
    public float Delay { get; } = float.IsFinite(delay) ? Math.Max(0f, delay) : 0f;

    public abstract void Apply(float progress);
}

internal sealed class AnimationTrack<T>(Action<T> setter, T from, T to, float duration, Ease ease, float delay, Func<T, T, float, T> lerp)
    : AnimationTrack(duration, ease, delay)
{
    public override void Apply(float progress) => setter(lerp(from, to, Easing.Evaluate(Ease, progress)));
}
