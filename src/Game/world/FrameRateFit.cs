using System.Globalization;

/// <summary>
/// Chooses how the 3D view is drawn from the frames' work times: a step down (edge smoothing off,
/// then a smaller render scale) after frames ran long for a while, a step back up after a longer
/// while with room to spare. The gap between the two thresholds keeps it from going up and down,
/// and a rise that had to be taken back is tried again only once frames are clearly lighter.
/// </summary>
public sealed class FrameRateFit
{
    /// <summary>The ways of drawing the view, from the best looking to the cheapest.</summary>
    public static readonly (float Scale, bool Smoothing)[] STEPS =
        [(1f, true), (1f, false), (0.85f, false), (0.75f, false), (0.67f, false), (0.58f, false), (0.5f, false), (0.4f, false)];

    /// <summary>Frames judged together; the longest one of them is left out, so a single stall does not count.</summary>
    public const int WINDOW_FRAMES = 15;

    /// <summary>Windows in a row whose frames ran long before a step down.</summary>
    public const int DROP_WINDOWS = 1;

    /// <summary>Windows in a row with room before a step up.</summary>
    public const int RISE_WINDOWS = 8;

    /// <summary>A window runs long when its frames take more than this share of the frame's time.</summary>
    public const float DROP_SHARE = 0.85f;

    /// <summary>A step down goes to the first step whose frames are expected to take at most this share.</summary>
    public const float FIT_SHARE = 0.8f;

    /// <summary>A step up is taken when its frames are expected to take at most this share.</summary>
    public const float RISE_SHARE = 0.65f;

    /// <summary>How much lighter frames must be, after a rise was taken back, before that rise is tried again.</summary>
    public const float RETRY_SHARE = 0.8f;

    /// <summary>The share of a frame's work that does not shrink with the number of pixels drawn.</summary>
    public const float FIXED_SHARE = 0.2f;

    /// <summary>What edge smoothing adds to the pixels' cost.</summary>
    public const float SMOOTHING_COST = 1.5f;

    /// <summary>Seconds after a rise within which a fall takes the rise back.</summary>
    public const double TAKEN_BACK_SECONDS = 4;

    private readonly double[] window = new double[WINDOW_FRAMES];

    public FrameRateFit() => Reset();
    private int count;
    private readonly double[] riseLimit = new double[STEPS.Length];
    private int longWindows, roomyWindows;
    private double time, roseAt = double.NegativeInfinity, roseFrom;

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
        count = longWindows = roomyWindows = 0;
        Array.Fill(riseLimit, double.PositiveInfinity);
        roseAt = double.NegativeInfinity;
    }

    /// <summary>One frame's work in seconds against the frame's time; true when the step changed.</summary>
    public bool Add(double work, double budget)
    {
        if (!double.IsFinite(work) || work < 0 || !(budget > 0)) return false;
        time += work;
        window[count++] = work;
        if (count < WINDOW_FRAMES) return false;
        count = 0;
        Array.Sort(window);
        double seconds = window[WINDOW_FRAMES - 2];
        LastWindowSeconds = seconds;
        return Judge(seconds, budget);
    }

    private bool Judge(double seconds, double budget)
    {
        if (seconds > DROP_SHARE * budget)
        {
            roomyWindows = 0;
            if (++longWindows < DROP_WINDOWS || Step == STEPS.Length - 1) return false;
            longWindows = 0;
            if (time - roseAt < TAKEN_BACK_SECONDS) riseLimit[Step] = roseFrom * RETRY_SHARE;
            roseAt = double.NegativeInfinity;
            // Straight to the step expected to fit, not one at a time: each long window is a stutter.
            int step = Step + 1;
            while (step < STEPS.Length - 1 && seconds * Cost(step) / Cost(Step) > FIT_SHARE * budget) step++;
            Step = step;
            return true;
        }
        longWindows = 0;
        if (Step == Best || seconds * Cost(Step - 1) / Cost(Step) > RISE_SHARE * budget || seconds > riseLimit[Step - 1])
        {
            roomyWindows = 0;
            return false;
        }
        if (++roomyWindows < RISE_WINDOWS) return false;
        roomyWindows = 0;
        Step--;
        roseAt = time;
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
