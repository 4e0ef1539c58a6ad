namespace Tovimo.Engine;

/// <summary>
/// The host's clocks. Game time follows <see cref="TimeScale"/>; real time does not. Inside a
/// physics step <see cref="DeltaTime"/> is the step length.
/// </summary>
public sealed class GameClock
{
    /// <summary>The physics backlog is clamped so a long stall does not replay seconds of steps.</summary>
    public const float MaxBacklog = 0.5f;

    private float timeScale = 1f;
    private float fixedDeltaTime = 0.02f;

    /// <summary>Scaled seconds since start.</summary>
    public double Time { get; internal set; }

    /// <summary>Unscaled seconds since start.</summary>
    public double RealTime { get; internal set; }

    /// <summary>Scaled seconds of this frame, or the step length inside a physics step.</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Unscaled seconds of this frame.</summary>
    public float RealDeltaTime { get; internal set; }

    public int FrameCount { get; internal set; }
    public long PhysicsStepCount { get; internal set; }

    /// <summary>True while the host runs physics-step callbacks.</summary>
    public bool InPhysicsStep { get; internal set; }

    /// <summary>
    /// During a physics step: game seconds from the frame the clocks last showed to the end of
    /// this step (a step run early in a frame stands before it, one run late after it). Outside
    /// a step, 0. Values that move once a frame, such as a song's play position, are read at
    /// the step's own moment by adding it.
    /// </summary>
    public float PhysicsStepLead { get; internal set; }

    /// <summary>
    /// How far the frame is between the last physics step and the next, 0 to 1: the share of a
    /// step that the clock owes. Drawing interpolates by it (see <see cref="Transform.Interpolate"/>).
    /// </summary>
    public float InterpolationFactor { get; internal set; }

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>Length of one physics step in game seconds.</summary>
    public float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set => fixedDeltaTime = float.IsFinite(value) && value > 1e-4f ? value : fixedDeltaTime;
    }

    /// <summary>Frames per second the backend aims for; the headless backend steps by exactly this.</summary>
    public int TargetFrameRate { get; set; } = 60;

    internal float Accumulator;
}
