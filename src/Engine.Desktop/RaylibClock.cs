using System.Diagnostics;
using Raylib_cs;

namespace Tovimo.Engine.Desktop;

/// <summary>Measures the real time between frames and keeps Raylib's frame pacing on the host's target rate.</summary>
internal sealed class RaylibClock : IFrameClock
{
    private const double LongestFrame = 1.0;

    private readonly Stopwatch watch = Stopwatch.StartNew();
    private readonly bool paced;
    private double last = double.NaN;
    private int appliedRate = -1;

    public RaylibClock(bool paced) => this.paced = paced;

    public double NextFrameDelta(GameClock clock)
    {
        int rate = paced ? Math.Max(0, clock.TargetFrameRate) : 0;
        if (rate != appliedRate && Raylib.IsWindowReady())
        {
            Raylib.SetTargetFPS(rate);
            appliedRate = rate;
        }
        double now = watch.Elapsed.TotalSeconds;
        double delta = double.IsNaN(last) ? 1.0 / Math.Max(1, clock.TargetFrameRate) : now - last;
        last = now;
        // A stall (a debugger, a dragged window) must not arrive as one enormous frame.
        return Math.Clamp(delta, 0.0, LongestFrame);
    }
}
