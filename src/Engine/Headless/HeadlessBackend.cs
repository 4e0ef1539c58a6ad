using System.Numerics;
using Tovimo.Engine.Audio;

namespace Tovimo.Engine.Headless;

/// <summary>Steps by exactly one frame of the target frame rate, so runs are deterministic.</summary>
public sealed class HeadlessClock : IFrameClock
{
    public double NextFrameDelta(GameClock clock) => 1.0 / Math.Max(1, clock.TargetFrameRate);
}

/// <summary>Input that tests script: presses show for one frame, holds until released.</summary>
public sealed class HeadlessInput : IInputBackend, IScriptedInput
{
    private readonly HashSet<Key> held = [];
    private readonly List<Key> pressQueue = [];
    private readonly List<Key> releaseQueue = [];
    private Vector2 pointer;
    private bool pointerHeld, pointerPressQueued, pointerReleaseQueued;
    private float wheel;
    private Vector2 leftStick;
    private readonly System.Text.StringBuilder typed = new();
    private readonly List<string> dropped = [];

    /// <summary>Presses and releases a key: down in the next frame, up in the one after.</summary>
    public void Press(Key key)
    {
        pressQueue.Add(key);
        releaseQueue.Add(key);
    }

    public void Hold(Key key) => pressQueue.Add(key);
    public void Release(Key key) => releaseQueue.Add(key);

    public void MovePointer(Vector2 position) => pointer = position;

    public void PointerDown(Vector2 position)
    {
        pointer = position;
        pointerPressQueued = true;
    }

    public void PointerUp() => pointerReleaseQueued = true;

    public void Scroll(float amount) => wheel += amount;

    /// <summary>Holds the gamepad's left stick at a deflection until set again.</summary>
    public void SetLeftStick(Vector2 deflection) => leftStick = deflection;

    public void Type(string text) => typed.Append(text);

    public void DropFiles(params string[] paths) => dropped.AddRange(paths);

    public void Poll(InputFrame frame)
    {
        // A key pressed in the previous frame and queued for release goes up now.
        foreach (var key in releaseQueue.ToArray())
        {
            if (pressQueue.Contains(key) || !held.Contains(key)) continue;
            held.Remove(key);
            frame.Held.Remove(key);
            frame.Released.Add(key);
            releaseQueue.Remove(key);
        }
        foreach (var key in pressQueue)
        {
            if (held.Add(key)) frame.Pressed.Add(key);
            frame.Held.Add(key);
        }
        pressQueue.Clear();

        frame.PointerPosition = pointer;
        if (pointerPressQueued)
        {
            pointerPressQueued = false;
            pointerHeld = true;
            frame.PointerPressed = true;
        }
        else if (pointerReleaseQueued && pointerHeld)
        {
            pointerReleaseQueued = false;
            pointerHeld = false;
            frame.PointerReleased = true;
        }
        frame.PointerHeld = pointerHeld;
        frame.Wheel = wheel;
        wheel = 0;
        frame.LeftStick = leftStick;
        frame.Typed.Append(typed);
        typed.Clear();
        frame.Dropped.AddRange(dropped);
        dropped.Clear();
    }
}

/// <summary>The backend for tests and tools: simulated clocks, scripted input, silent audio.</summary>
public sealed class HeadlessBackend : HostBackend
{
    /// <summary>The longest a frame waits for the host's file reads; past it the frame goes on without them.</summary>
    public static readonly TimeSpan LocalReadLimit = TimeSpan.FromSeconds(60);

    private Host? host;

    public HeadlessInput Input { get; } = new();

    /// <summary>
    /// Whether each frame first waits for the file reads and clip loads under way. A simulated
    /// frame takes no real time, so without the wait a read started in one frame lands a number
    /// of frames later that depends on how busy the machine is; with it, in the next frame.
    /// </summary>
    public bool SettleLocalReads { get; set; } = true;

    public override IFrameClock CreateClock(Host host)
    {
        this.host = host;
        return new HeadlessClock();
    }

    public override IInputBackend CreateInput(Host host) => Input;
    public override IAudioBackend CreateAudio(Host host) => new HeadlessAudio();

    public override void BeginFrame()
    {
        if (SettleLocalReads && host?.Web is { } web && !web.WaitForLocalReads(LocalReadLimit))
            host.Log.Warning($"File reads still under way after {LocalReadLimit.TotalSeconds:0} s; the frame goes on without them");
    }
}

/// <summary>A host on the headless backend, with the scripted input at hand.</summary>
public sealed class HeadlessHost : Host
{
    public HeadlessHost(HostOptions? options = null) : this(new HeadlessBackend(), options) { }

    private HeadlessHost(HeadlessBackend backend, HostOptions? options) : base(backend, options) => Backend = backend;

    public HeadlessBackend Backend { get; }
    public HeadlessInput Keys => Backend.Input;

    /// <summary>A data folder the host made for itself and removes when it is disposed.</summary>
    private string? ownedDataDir;

    /// <summary>
    /// A headless host that rethrows failures, for tests: on the given data folder, or on a fresh
    /// temporary one that goes away with the host.
    /// </summary>
    public static HeadlessHost ForTests(int seed = 1, string? dataDir = null, bool rethrow = true)
    {
        var folder = dataDir ?? Directory.CreateTempSubdirectory("tovimo-test-").FullName;
        var host = new HeadlessHost(new HostOptions
        {
            Folders = new DataFolders(DataFolders.FindAssetsRoot(), folder),
            Seed = seed,
            RethrowExceptions = rethrow,
            LogToConsole = false,
        });
        if (dataDir is null) host.ownedDataDir = folder;
        return host;
    }

    /// <summary>
    /// Runs frames until the condition holds or <paramref name="wallSeconds"/> of wall-clock time
    /// have passed; says which. For what other threads finish at their own pace (a download, the
    /// services' start), which frames of simulated time, taking none, would otherwise outrun on a
    /// busy machine. Each frame lets the other threads run a moment.
    /// </summary>
    public bool RunUntilWall(Func<bool> condition, double wallSeconds = 30)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > wallSeconds) return false;
            Frame();
            Thread.Sleep(1);
        }
        return true;
    }

    public override void Dispose()
    {
        base.Dispose();
        if (ownedDataDir is null) return;
        try { Directory.Delete(ownedDataDir, recursive: true); }
        catch (IOException) { }
        ownedDataDir = null;
    }
}
