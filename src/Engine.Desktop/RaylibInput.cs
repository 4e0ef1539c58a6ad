using Raylib_cs;

namespace Tovimo.Engine.Desktop;

/// <summary>Keyboard, mouse and the first gamepad from Raylib; the left mouse button is the pointer.</summary>
internal sealed class RaylibInput : IInputBackend
{
    private const int Gamepad = 0;

    private static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildMap();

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
        foreach (var (key, rk) in Keys)
        {
            if (Raylib.IsKeyDown(rk)) frame.Held.Add(key);
            else frame.Held.Remove(key);
            if (Raylib.IsKeyPressed(rk)) frame.Pressed.Add(key);
            if (Raylib.IsKeyReleased(rk)) frame.Released.Add(key);
        }
        frame.PointerPosition = Raylib.GetMousePosition();
        frame.PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        frame.PointerPressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        frame.PointerReleased = Raylib.IsMouseButtonReleased(MouseButton.Left);
        frame.Wheel = Raylib.GetMouseWheelMove();
        PollGamepad(frame);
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
