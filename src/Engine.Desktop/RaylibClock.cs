using System.Diagnostics;
using Raylib_cs;

namespace Tovimo.Engine.Desktop;

/// <summary>
/// Measures the real time between frames. Raylib's own frame pacing is off: the renderer waits for
/// the host's target rate itself, so that it can tell a frame's work from its wait.
/// </summary>
internal sealed class RaylibClock : IFrameClock
{
    private const double LongestFrame = 1.0;

    private readonly Stopwatch watch = Stopwatch.StartNew();
    private double last = double.NaN;
    private bool pacingOff;

    public double NextFrameDelta(GameClock clock)
    {
        if (!pacingOff && Raylib.IsWindowReady())
        {
            Raylib.SetTargetFPS(0);
            pacingOff = true;
        }
        double now = watch.Elapsed.TotalSeconds;
        double delta = double.IsNaN(last) ? 1.0 / Math.Max(1, clock.TargetFrameRate) : now - last;
        last = now;
        // A stall (a debugger, a dragged window) must not arrive as one enormous frame.
        return Math.Clamp(delta, 0.0, LongestFrame);
    }
}
