using Raylib_cs;

namespace Tovimo.Engine.Desktop;

/// <summary>Keyboard and mouse from Raylib; the left mouse button is the pointer.</summary>
internal sealed class RaylibInput : IInputBackend
{
    private static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildMap();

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
