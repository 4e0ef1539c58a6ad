using System.Diagnostics;

namespace Tovimo.Engine.Desktop;

/// <summary>
/// Waits out the rest of a frame's time just before the frame is shown, and measures the frame's
/// work without that wait: from the last frame shown to this one shown, less the time waited.
/// Waiting before the buffer swap (not after it) keeps the input read right after the swap fresh.
/// </summary>
internal sealed class FramePacer
{
    // The last stretch is spun: a sleep can overshoot by a millisecond or more.
    private const double SpinSeconds = 0.002;

    private readonly Stopwatch watch = Stopwatch.StartNew();
    private double shownAt = double.NaN;
    private double showSeconds;
    private double showEstimate;
    private double waitStarted, waited;

    /// <summary>Seconds the last shown frame took to make and show, NaN before the second frame.</summary>
    public double Work { get; private set; } = double.NaN;

    /// <summary>Waits until the frame is due at <paramref name="rate"/> frames a second (0: not at all), allowing for the swap's own time.</summary>
    public void WaitBeforeShowing(int rate)
    {
        waitStarted = watch.Elapsed.TotalSeconds;
        if (rate > 0 && !double.IsNaN(shownAt))
        {
            double due = shownAt + 1.0 / rate - showEstimate;
            double left = due - waitStarted;
            if (left > SpinSeconds) Thread.Sleep(TimeSpan.FromSeconds(left - SpinSeconds));
            while (watch.Elapsed.TotalSeconds < due) Thread.SpinWait(64);
        }
        waited = watch.Elapsed.TotalSeconds - waitStarted;
    }

    /// <summary>Right after the buffer swap.</summary>
    public void Shown()
    {
        double now = watch.Elapsed.TotalSeconds;
        showSeconds = now - waitStarted - waited;
        showEstimate = showEstimate == 0 ? showSeconds : showEstimate + (showSeconds - showEstimate) * 0.2;
        if (!double.IsNaN(shownAt)) Work = now - shownAt - waited;
        shownAt = now;
    }
}
