using System.Globalization;

/// <summary>
/// Chooses how the 3D view is drawn from the frames' work times: down (edge smoothing off, then a
/// smaller render scale) as soon as frames run long, back up after a while with room to spare. What
/// a step costs against another is guessed from its pixels, then learnt from the frames on either
/// side of each change; the gap between the two thresholds keeps it from going up and down, and a
/// rise that did not fit is not tried again until frames are lighter than they were.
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

    /// <summary>A step up goes to the best step whose frames are expected to take at most this share.</summary>
    public const float RISE_SHARE = 0.65f;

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
    private readonly double[] cost = new double[STEPS.Length];
    private int count;
    private int stallWindows, roomyWindows;
    private int lastStep = -1;
    private double lastSeconds;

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
        lastStep = -1;
        for (int i = 0; i < cost.Length; i++) cost[i] = Cost(i);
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
        // The windows either side of a change were drawn at nearly the same load: their ratio is the steps'.
        if (lastStep >= 0 && lastStep != Step && lastSeconds > 0 && seconds > 0) cost[Step] = cost[lastStep] * seconds / lastSeconds;
        lastStep = Step;
        lastSeconds = seconds;
        return Judge(seconds, budget);
    }

    private bool Judge(double seconds, double budget)
    {
        if (seconds > DROP_SHARE * budget)
        {
            roomyWindows = 0;
            if (Step == STEPS.Length - 1) return false;
            // Straight to the step expected to fit, not one at a time: each long window is a stutter.
            int step = Step + 1;
            while (step < STEPS.Length - 1 && Expected(step, seconds) > FIT_SHARE * budget) step++;
            Step = step;
            return true;
        }
        int best = Step;
        while (best > Best && Expected(best - 1, seconds) <= RISE_SHARE * budget) best--;
        if (best == Step)
        {
            roomyWindows = 0;
            return false;
        }
        if (++roomyWindows < RISE_WINDOWS) return false;
        roomyWindows = 0;
        Step = best;
        return true;
    }

    /// <summary>The window's frame time expected at another step.</summary>
    private double Expected(int step, double seconds) => seconds * cost[step] / cost[Step];

    /// <summary>A step's expected frame work relative to a frame of the full view without smoothing.</summary>
    public static float Cost(int step)
    {
        var (scale, smoothing) = STEPS[step];
        return FIXED_SHARE + (1f - FIXED_SHARE) * scale * scale * (smoothing ? SMOOTHING_COST : 1f);
    }

    public string Describe() => string.Create(CultureInfo.InvariantCulture,
        $"3D view at {Scale * 100f:0}%, edge smoothing {(Smoothing ? "on" : "off")}");
}
