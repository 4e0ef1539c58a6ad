using Raylib_cs;

namespace Tovimo.Engine.Desktop;

/// <summary>The keyboard as Raylib reports it between two frames.</summary>
internal interface IKeyboardState
{
    bool IsDown(KeyboardKey key);
    bool IsPressed(KeyboardKey key);
    bool IsReleased(KeyboardKey key);

    /// <summary>The next key from the queue of presses since the last frame; <see cref="KeyboardKey.Null"/> when it is empty.</summary>
    KeyboardKey NextQueuedPress();
}

internal sealed class RaylibKeyboard : IKeyboardState
{
    public bool IsDown(KeyboardKey key) => Raylib.IsKeyDown(key);
    public bool IsPressed(KeyboardKey key) => Raylib.IsKeyPressed(key);
    public bool IsReleased(KeyboardKey key) => Raylib.IsKeyReleased(key);
    public KeyboardKey NextQueuedPress() => (KeyboardKey)Raylib.GetKeyPressed();
}

/// <summary>Keyboard, mouse and the first gamepad from Raylib; the left mouse button is the pointer.</summary>
internal sealed class RaylibInput(IKeyboardState keyboard) : IInputBackend
{
    private const int Gamepad = 0;

    private static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildMap();
    private static readonly Dictionary<KeyboardKey, Key> ByRaylib = Keys.ToDictionary(k => k.Raylib, k => k.Key);

    public RaylibInput() : this(new RaylibKeyboard()) { }

    private static readonly (Key Key, GamepadButton Button)[] Pad =
    [
        (Key.GamepadLeft, GamepadButton.LeftFaceLeft),
        (Key.GamepadRight, GamepadButton.LeftFaceRight),
        (Key.GamepadUp, GamepadButton.LeftFaceUp),
        (Key.GamepadDown, GamepadButton.LeftFaceDown),
        (Key.GamepadA, GamepadButton.RightFaceDown),
        (Key.GamepadB, GamepadButton.RightFaceRight),
    ];

    public void Poll(InputFrame frame)
    {
        if (!Raylib.IsWindowReady()) return;
        PollKeys(frame);
        frame.PointerPosition = Raylib.GetMousePosition();
        frame.PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        frame.PointerPressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        frame.PointerReleased = Raylib.IsMouseButtonReleased(MouseButton.Left);
        frame.Wheel = Raylib.GetMouseWheelMove();
        PollGamepad(frame);
        PollText(frame);
        PollDrops(frame);
    }

    /// <summary>Typed characters from Raylib's queue, and the clipboard on Ctrl+V (a path is pasted more often than typed).</summary>
    private void PollText(InputFrame frame)
    {
        for (int i = 0; i < 64; i++)
        {
            int c = Raylib.GetCharPressed();
            if (c == 0) break;
            if (c >= 0x20 && c != 0x7F && c <= 0x10FFFF && !(c is >= 0xD800 and <= 0xDFFF)) frame.Typed.Append(char.ConvertFromUtf32(c));
        }
        bool control = keyboard.IsDown(KeyboardKey.LeftControl) || keyboard.IsDown(KeyboardKey.RightControl);
        if (control && keyboard.IsPressed(KeyboardKey.V) && Raylib.GetClipboardText_() is { Length: > 0 } pasted)
            foreach (char c in pasted)
                if (!char.IsControl(c)) frame.Typed.Append(c);
    }

    private static unsafe void PollDrops(InputFrame frame)
    {
        if (!Raylib.IsFileDropped()) return;
        var list = Raylib.LoadDroppedFiles();
        try
        {
            for (uint i = 0; i < list.Count; i++)
                if (System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)list.Paths[i]) is { Length: > 0 } path) frame.Dropped.Add(path);
        }
        finally
        {
            Raylib.UnloadDroppedFiles(list);
        }
    }

    internal void PollKeys(InputFrame frame)
    {
        foreach (var (key, rk) in Keys)
        {
            if (keyboard.IsDown(rk)) frame.Held.Add(key);
            else frame.Held.Remove(key);
            if (keyboard.IsPressed(rk)) frame.Pressed.Add(key);
            if (keyboard.IsReleased(rk)) frame.Released.Add(key);
        }
        // A key pressed and let go between two frames leaves no state behind, only its place in
        // the queue: it counts as pressed and released in this frame.
        for (int i = 0; i < 64; i++)
        {
            var rk = keyboard.NextQueuedPress();
            if (rk == KeyboardKey.Null) break;
            if (!ByRaylib.TryGetValue(rk, out var key) || !frame.Pressed.Add(key)) continue;
            if (!keyboard.IsDown(rk)) frame.Released.Add(key);
        }
    }

    private static void PollGamepad(InputFrame frame)
    {
        bool available = Raylib.IsGamepadAvailable(Gamepad);
        foreach (var (key, button) in Pad)
        {
            bool down = available && Raylib.IsGamepadButtonDown(Gamepad, button);
            if (down && frame.Held.Add(key)) frame.Pressed.Add(key);
            else if (!down && frame.Held.Remove(key)) frame.Released.Add(key);
        }
        frame.LeftStick = available
            ? new System.Numerics.Vector2(Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.LeftY))
            : default;
    }

    /// <summary>The engine's keys by name; digits, which Raylib spells out, by their place.</summary>
    private static (Key, KeyboardKey)[] BuildMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key == Key.None) continue;
            KeyboardKey rk;
            if (key is >= Key.Alpha0 and <= Key.Alpha9) rk = KeyboardKey.Zero + (key - Key.Alpha0);
            else if (!Enum.TryParse(key.ToString(), out rk)) continue;
            map.Add((key, rk));
        }
        return [.. map];
    }
}
