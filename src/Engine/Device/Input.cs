using System.Numerics;

namespace Tovimo.Engine;

/// <summary>Keys the game and its developer tools read.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Backspace, Tab, LeftShift, RightShift, LeftControl, RightControl,
    Left, Right, Up, Down,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,

    /// <summary>The first gamepad's d-pad, read like keys.</summary>
    GamepadLeft, GamepadRight, GamepadUp, GamepadDown,

    /// <summary>The first gamepad's bottom (A, accept) and right (B, back) face buttons.</summary>
    GamepadA, GamepadB,
}

/// <summary>Raw input that a backend fills in once per frame.</summary>
public sealed class InputFrame
{
    public readonly HashSet<Key> Held = [];
    public readonly HashSet<Key> Pressed = [];
    public readonly HashSet<Key> Released = [];
    public Vector2 PointerPosition;
    public bool PointerHeld;
    public bool PointerPressed;
    public bool PointerReleased;
    public float Wheel;

    /// <summary>The first gamepad's left stick, each axis −1 to 1, x right and y up; zero without a gamepad.</summary>
    public Vector2 LeftStick;

    /// <summary>Characters typed this frame, in order (pasted text too).</summary>
    public readonly System.Text.StringBuilder Typed = new();

    /// <summary>Full paths of files dropped onto the window this frame.</summary>
    public readonly List<string> Dropped = [];

    public void BeginFrame()
    {
        Typed.Clear();
        Dropped.Clear();
        Pressed.Clear();
        Released.Clear();
        PointerPressed = false;
        PointerReleased = false;
        Wheel = 0;
    }
}

public interface IInputBackend
{
    /// <summary>Fills the frame's input; called once at the start of each frame.</summary>
    void Poll(InputFrame frame);
}

/// <summary>
/// Keyboard and pointer as the game reads them; the mouse is the pointer on the desktop. Key
/// presses and releases read inside a physics step are those since the previous step, so code
/// that checks keys on physics steps sees each press once: also when a frame runs no step (the
/// press waits for the next one) or several (only the first sees it).
/// </summary>
public sealed class Input
{
    private readonly IInputBackend backend;
    private readonly GameClock clock;
    private readonly InputFrame frame = new();
    private HashSet<Key> pressedForStep = [], releasedForStep = [];
    private HashSet<Key> stepPressed = [], stepReleased = [];

    internal Input(IInputBackend backend, GameClock clock)
    {
        this.backend = backend;
        this.clock = clock;
    }

    internal void Poll()
    {
        frame.BeginFrame();
        backend.Poll(frame);
        foreach (var key in frame.Pressed) pressedForStep.Add(key);
        foreach (var key in frame.Released) releasedForStep.Add(key);
    }

    /// <summary>A physics step begins: it sees the presses and releases gathered since the last one.</summary>
    internal void BeginPhysicsStep()
    {
        (stepPressed, pressedForStep) = (pressedForStep, stepPressed);
        (stepReleased, releasedForStep) = (releasedForStep, stepReleased);
        pressedForStep.Clear();
        releasedForStep.Clear();
    }

    private HashSet<Key> Pressed => clock.InPhysicsStep ? stepPressed : frame.Pressed;
    private HashSet<Key> Released => clock.InPhysicsStep ? stepReleased : frame.Released;

    public bool GetKey(Key key) => frame.Held.Contains(key);

    /// <summary>The key went down this frame; inside a physics step, since the previous step.</summary>
    public bool GetKeyDown(Key key) => Pressed.Contains(key);

    /// <summary>The key went up this frame; inside a physics step, since the previous step.</summary>
    public bool GetKeyUp(Key key) => Released.Contains(key);

    /// <summary>
    /// Takes this frame's press of a key for the caller: whatever reads the key after it, this
    /// frame and in the physics steps to come, sees no press. For a layer in front (an ad) that
    /// answers the key itself.
    /// </summary>
    public void Consume(Key key)
    {
        frame.Pressed.Remove(key);
        pressedForStep.Remove(key);
        if (clock.InPhysicsStep) stepPressed.Remove(key);
    }

    /// <summary>The back key (Escape on the desktop) went down this frame; inside a physics step, since the previous step.</summary>
    public bool BackPressed => Pressed.Contains(Key.Escape);

    /// <summary>Pointer position in window pixels, y down.</summary>
    public Vector2 PointerPosition => frame.PointerPosition;
    public bool PointerHeld => frame.PointerHeld;
    public bool PointerDown => frame.PointerPressed;
    public bool PointerUp => frame.PointerReleased;
    public float Wheel => frame.Wheel;

    /// <summary>The first gamepad's left stick, each axis −1 to 1, x right and y up; zero without a gamepad.</summary>
    public Vector2 LeftStick => frame.LeftStick;

    /// <summary>Text typed this frame: printable characters only, in order; empty when none.</summary>
    public string TypedText => frame.Typed.Length == 0 ? string.Empty : frame.Typed.ToString();

    /// <summary>Files dropped onto the window this frame, as full paths.</summary>
    public IReadOnlyList<string> DroppedFiles => frame.Dropped;
}
