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

    public void BeginFrame()
    {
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

/// <summary>Keyboard and pointer as the game reads them; the mouse is the pointer on the desktop.</summary>
public sealed class Input
{
    private readonly IInputBackend backend;
    private readonly InputFrame frame = new();

    internal Input(IInputBackend backend) => this.backend = backend;

    internal void Poll()
    {
        frame.BeginFrame();
        backend.Poll(frame);
    }

    public bool GetKey(Key key) => frame.Held.Contains(key);
    public bool GetKeyDown(Key key) => frame.Pressed.Contains(key);
    public bool GetKeyUp(Key key) => frame.Released.Contains(key);

    /// <summary>The back key (Escape on the desktop) went down this frame.</summary>
    public bool BackPressed => frame.Pressed.Contains(Key.Escape);

    /// <summary>Pointer position in window pixels, y down.</summary>
    public Vector2 PointerPosition => frame.PointerPosition;
    public bool PointerHeld => frame.PointerHeld;
    public bool PointerDown => frame.PointerPressed;
    public bool PointerUp => frame.PointerReleased;
    public float Wheel => frame.Wheel;
}
