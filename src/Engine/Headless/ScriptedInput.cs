using System.Numerics;
using Tovimo.Engine.Audio;

namespace Tovimo.Engine.Headless;

/// <summary>
/// Input that code writes instead of a player's hands: keys, the pointer and the gamepad's left
/// stick, read by the game exactly as the real devices are.
/// </summary>
public interface IScriptedInput
{
    /// <summary>Presses and releases a key: down in the next frame, up in the one after.</summary>
    void Press(Key key);

    void Hold(Key key);
    void Release(Key key);
    void MovePointer(Vector2 position);

    /// <summary>Puts the pointer down at a position in window pixels (y down) in the next frame.</summary>
    void PointerDown(Vector2 position);

    void PointerUp();
    void Scroll(float amount);

    /// <summary>Holds the gamepad's left stick at a deflection until set again.</summary>
    void SetLeftStick(Vector2 deflection);

    /// <summary>Types text in the next frame, as the keyboard's characters would arrive.</summary>
    void Type(string text);

    /// <summary>Drops files onto the window in the next frame.</summary>
    void DropFiles(params string[] paths);
}

/// <summary>
/// Scripted input laid over a real device's: keys and presses of both count, the scripted pointer
/// replaces the real one once it has been used, and the stick pushed further wins. Lets an
/// autopilot play in a real window through the same input the player uses.
/// </summary>
public sealed class ScriptedInputOverlay(IInputBackend device) : IInputBackend, IScriptedInput
{
    private readonly HeadlessInput script = new();
    private readonly InputFrame scripted = new();
    private bool pointerScripted;

    /// <summary>Keys held only by the script in the last frame, which the device never saw.</summary>
    private readonly HashSet<Key> added = [];

    public void Press(Key key) => script.Press(key);
    public void Hold(Key key) => script.Hold(key);
    public void Release(Key key) => script.Release(key);
    public void Scroll(float amount) => script.Scroll(amount);
    public void SetLeftStick(Vector2 deflection) => script.SetLeftStick(deflection);
    public void Type(string text) => script.Type(text);
    public void DropFiles(params string[] paths) => script.DropFiles(paths);

    public void MovePointer(Vector2 position)
    {
        pointerScripted = true;
        script.MovePointer(position);
    }

    public void PointerDown(Vector2 position)
    {
        pointerScripted = true;
        script.PointerDown(position);
    }

    public void PointerUp() => script.PointerUp();

    public void Poll(InputFrame frame)
    {
        // The frame's held keys carry over: take back the script's before the device reports its own.
        foreach (var key in added) frame.Held.Remove(key);
        added.Clear();
        device.Poll(frame);
        scripted.BeginFrame();
        script.Poll(scripted);

        foreach (var key in scripted.Held)
            if (frame.Held.Add(key)) added.Add(key);
        foreach (var key in scripted.Pressed) frame.Pressed.Add(key);
        // A scripted release of a key the player still holds does not lift the player's key.
        foreach (var key in scripted.Released)
            if (!frame.Held.Contains(key)) frame.Released.Add(key);
        frame.Wheel += scripted.Wheel;
        frame.Typed.Append(scripted.Typed);
        frame.Dropped.AddRange(scripted.Dropped);
        if (scripted.LeftStick.LengthSquared() > frame.LeftStick.LengthSquared()) frame.LeftStick = scripted.LeftStick;
        if (!pointerScripted) return;
        frame.PointerPosition = scripted.PointerPosition;
        frame.PointerHeld = scripted.PointerHeld;
        frame.PointerPressed = scripted.PointerPressed;
        frame.PointerReleased = scripted.PointerReleased;
    }
}

/// <summary>A backend whose input is scripted over the wrapped backend's own; everything else is the wrapped backend's.</summary>
public sealed class ScriptedBackend(HostBackend inner) : HostBackend
{
    /// <summary>The scripted input, set once the host has created its input.</summary>
    public ScriptedInputOverlay? Input { get; private set; }

    public HostBackend Inner => inner;

    public override IFrameClock CreateClock(Host host) => inner.CreateClock(host);
    public override IInputBackend CreateInput(Host host) => Input = new ScriptedInputOverlay(inner.CreateInput(host));
    public override IAudioBackend CreateAudio(Host host) => inner.CreateAudio(host);
    public override IRenderer? CreateRenderer(Host host) => inner.CreateRenderer(host);
    public override void BeginFrame() => inner.BeginFrame();
    public override bool CloseRequested => inner.CloseRequested;

    public override void Dispose()
    {
        inner.Dispose();
        base.Dispose();
    }
}
