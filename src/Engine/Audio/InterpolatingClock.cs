namespace Tovimo.Engine.Audio;

/// <summary>
/// Smooths a play position that a sound device reports in coarse steps (it moves when a buffer
/// is mixed, not every frame). Each frame the clock advances by the real time that passed. The
/// device is known to lie between its last reported value plus the time since that value changed
/// and that plus the frame in which the change was seen; when the clock leaves that window by
/// more than <see cref="Tolerance"/> it re-syncs to the window's edge. While running it never
/// moves backwards: ahead of the device, it holds until the device catches up. A backward jump
/// larger than <see cref="JumpThreshold"/> is a seek or a loop wrap and is followed at once.
/// </summary>
public sealed class InterpolatingClock
{
    private double lastSource = double.NaN;
    private double sinceSourceChanged;
    private double changeWindow;

    public InterpolatingClock(double tolerance = 0.010, double jumpThreshold = 0.25, double maxExtrapolation = 0.1)
    {
        Tolerance = tolerance;
        JumpThreshold = jumpThreshold;
        MaxExtrapolation = maxExtrapolation;
    }

    /// <summary>Largest gap in seconds between the clock and the device estimate before a re-sync.</summary>
    public double Tolerance { get; }

    /// <summary>A device position this far behind the clock is a seek or a wrap, not jitter.</summary>
    public double JumpThreshold { get; }

    /// <summary>
    /// How far past the last reported value the estimate may run while the device value stands
    /// still; beyond it the device is taken to be stalled and the clock waits for it.
    /// </summary>
    public double MaxExtrapolation { get; }

    /// <summary>
    /// Fastest rate at which the clock catches up with a device found ahead of it; infinite jumps
    /// at once. A finite rate trades a slower re-sync for no visible leap.
    /// </summary>
    public double MaxCatchUpRate { get; init; } = double.PositiveInfinity;

    /// <summary>The smoothed position in seconds.</summary>
    public double Position { get; private set; }

    /// <summary>Playback speed; the clock advances by real time times this.</summary>
    public double Rate { get; set; } = 1;

    /// <summary>True while the clock advances; a stopped clock shows the device position as it is.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>How many times the clock re-synced to the device since the last reset; for diagnostics.</summary>
    public int ResyncCount { get; private set; }

    /// <summary>Jumps to a position (a seek or a restart) and forgets the device history.</summary>
    public void Reset(double position)
    {
        Position = position;
        lastSource = position;
        sinceSourceChanged = 0;
        changeWindow = 0;
        ResyncCount = 0;
    }

    public void Start() => IsRunning = true;

    public void Stop() => IsRunning = false;

    /// <summary>Advances by one frame of real time given the device's latest reported position; returns the smoothed position.</summary>
    public double Update(double realDelta, double sourcePosition)
    {
        if (!double.IsFinite(sourcePosition)) return Position;
        if (!double.IsFinite(realDelta) || realDelta < 0) realDelta = 0;

        if (!IsRunning)
        {
            Position = sourcePosition;
            lastSource = sourcePosition;
            sinceSourceChanged = 0;
            changeWindow = 0;
            return Position;
        }

        if (double.IsNaN(lastSource) || sourcePosition < Position - JumpThreshold)
        {
            Reset(sourcePosition);
            return Position;
        }

        if (sourcePosition != lastSource)
        {
            // The value changed at some moment during the frame just gone.
            lastSource = sourcePosition;
            sinceSourceChanged = 0;
            changeWindow = realDelta;
        }
        else
        {
            sinceSourceChanged += realDelta;
        }

        double since = Math.Min(sinceSourceChanged, MaxExtrapolation);
        double earliest = lastSource + since * Rate;
        double latest = lastSource + (since + changeWindow) * Rate;
        double next = Position + realDelta * Rate;
        if (next < earliest - Tolerance)
        {
            next = Math.Min(earliest, Position + realDelta * MaxCatchUpRate);
            ResyncCount++;
        }
        else if (next > latest + Tolerance)
        {
            next = latest;
            ResyncCount++;
        }
        if (next > Position) Position = next;
        return Position;
    }
}
