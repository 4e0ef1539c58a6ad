using System.Globalization;

/// <summary>
/// Chooses how the 3D view is drawn from the frames' work times: down (edge smoothing off, then a
/// smaller render scale) as soon as frames run long, to the step its pixels say should fit, and back
/// up a step at a time after a while with room to spare. The gap between the two thresholds keeps it
/// from going up and down, and a rise that had to be taken back is not tried again until frames are
/// clearly lighter than they were before it.
/// </summary>
public sealed class FrameRateFit
{
    /// <summary>The ways of drawing the view, from the best looking to the cheapest.</summary>
    public static readonly (float Scale, bool Smoothing)[] STEPS =
        [(1f, true), (1f, false), (0.85f, false), (0.75f, false), (0.67f, false), (0.58f, false), (0.5f, false), (0.4f, false)];

    /// <summary>Frames judged together; the longest one of them is left out, so a single stall does not count.</summary>
    public const int WINDOW_FRAMES = 15;

    /// <summary>Windows in a row with room before a step up.</summary>
    public const int RISE_WINDOWS = 8;

    /// <summary>A window runs long when its frames take more than this share of the frame's time.</summary>
    public const float DROP_SHARE = 0.85f;

    /// <summary>A step down goes to the first step whose frames are expected to take at most this share.</summary>
    public const float FIT_SHARE = 0.8f;

    /// <summary>A step up is taken after windows whose frames take at most this share.</summary>
    public const float RISE_SHARE = 0.6f;

    /// <summary>The most steps one window takes down: a burst of slow frames costs a few steps, not the whole view.</summary>
    public const int MOST_STEPS_DOWN = 3;

    /// <summary>Windows after a rise within which a fall takes the rise back.</summary>
    public const int TAKEN_BACK_WINDOWS = 4;

    /// <summary>How much lighter frames must be, after a rise was taken back, before that rise is tried again.</summary>
    public const float RETRY_SHARE = 0.8f;

    /// <summary>
    /// Frames this many times the frame's time are a stall (a scene loading, a file read), not the
    /// cost of drawing: their windows count only when they go on for <see cref="STALL_WINDOWS"/>.
    /// </summary>
    public const float STALL_SHARE = 4f;
    public const int STALL_WINDOWS = 4;

    /// <summary>The share of a frame's work that does not shrink with the view's pixels (the widgets, the copy to the window).</summary>
    public const float FIXED_SHARE = 0.35f;

    /// <summary>What edge smoothing adds to the pixels' cost.</summary>
    public const float SMOOTHING_COST = 1.5f;

    private readonly double[] window = new double[WINDOW_FRAMES];
    private readonly double[] riseLimit = new double[STEPS.Length];
    private int count;
    private int stallWindows, roomyWindows, sinceRise = int.MaxValue;
    private double roseFrom;

    public FrameRateFit() => Reset();

    /// <summary>Index into <see cref="STEPS"/> of the way the view is drawn now.</summary>
    public int Step { get; private set; }

    /// <summary>The best step allowed: a render scale chosen by the player caps the scale.</summary>
    public int Best { get; private set; }

    /// <summary>The frame time of the last window judged (its second longest frame), in seconds.</summary>
    public double LastWindowSeconds { get; private set; }

    public float Scale => STEPS[Step].Scale;
    public bool Smoothing => STEPS[Step].Smoothing;

    /// <summary>Starts the steps at the one nearest above <paramref name="scale"/>, the player's own render scale.</summary>
    public void CapScale(float scale)
    {
        int best = 0;
        while (best < STEPS.Length - 1 && STEPS[best].Scale > scale + 1e-3f && STEPS[best + 1].Scale >= scale - 1e-3f) best++;
        Best = best;
        if (Step < Best) Step = Best;
    }

    /// <summary>Starts over at the best step, forgetting what was seen.</summary>
    public void Reset()
    {
        Step = Best;
        count = stallWindows = roomyWindows = 0;
        sinceRise = int.MaxValue;
        Array.Fill(riseLimit, double.PositiveInfinity);
    }

    /// <summary>One frame's work in seconds against the frame's time; true when the step changed.</summary>
    public bool Add(double work, double budget)
    {
        if (!double.IsFinite(work) || work < 0 || !(budget > 0)) return false;
        window[count++] = work;
        if (count < WINDOW_FRAMES) return false;
        count = 0;
        Array.Sort(window);
        double seconds = window[WINDOW_FRAMES - 2];
        LastWindowSeconds = seconds;
        if (seconds > STALL_SHARE * budget && ++stallWindows < STALL_WINDOWS) return false;
        if (seconds <= STALL_SHARE * budget) stallWindows = 0;
        if (sinceRise < int.MaxValue) sinceRise++;
        return Judge(seconds, budget);
    }

    private bool Judge(double seconds, double budget)
    {
        if (seconds > DROP_SHARE * budget)
        {
            roomyWindows = 0;
            if (Step == STEPS.Length - 1) return false;
            if (sinceRise <= TAKEN_BACK_WINDOWS) riseLimit[Step] = roseFrom * RETRY_SHARE;
            sinceRise = int.MaxValue;
            // Straight to the step expected to fit, not one at a time: each long window is a stutter.
            int step = Step + 1, lowest = Math.Min(STEPS.Length - 1, Step + MOST_STEPS_DOWN);
            while (step < lowest && seconds * Cost(step) / Cost(Step) > FIT_SHARE * budget) step++;
            Step = step;
            return true;
        }
        if (Step == Best || seconds > RISE_SHARE * budget || seconds > riseLimit[Step - 1])
        {
            roomyWindows = 0;
            return false;
        }
        if (++roomyWindows < RISE_WINDOWS) return false;
        roomyWindows = 0;
        Step--;
        sinceRise = 0;
        roseFrom = seconds;
        return true;
    }

    /// <summary>A step's expected frame work relative to a frame of the full view without smoothing.</summary>
    public static float Cost(int step)
    {
        var (scale, smoothing) = STEPS[step];
        return FIXED_SHARE + (1f - FIXED_SHARE) * scale * scale * (smoothing ? SMOOTHING_COST : 1f);
    }

    public string Describe() => string.Create(CultureInfo.InvariantCulture,
        $"3D view at {Scale * 100f:0}%, edge smoothing {(Smoothing ? "on" : "off")}");
}
