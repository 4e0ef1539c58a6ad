/*
 * Checks how scripted input is laid over a real device's input. The overlay wraps a stub device,
 * and each poll fills one shared InputFrame from both. BeginFrame has to come before every poll,
 * since Pressed and Released describe the change from one frame to the next.
 */
using System.Numerics;
using Tovimo.Engine;
using Tovimo.Engine.Headless;

namespace Engine.Tests.Core;

public class ScriptedInputTests
{
    /// <summary>A device whose player holds Space, has the mouse at (10, 20) and the stick a little right.</summary>
    private sealed class Device : IInputBackend
    {
        /// <summary>
        /// Writable, so a test can move the player's stick between two polls.
        /// </summary>
        public Vector2 Stick = new(0.3f, 0f);

        public void Poll(InputFrame frame)
        {
            frame.Held.Add(Key.Space);
            frame.PointerPosition = new Vector2(10, 20);
            frame.LeftStick = Stick;
        }
    }

    [Fact]
    public void ScriptedInput_AddsToTheDevice_ThePointerTakesOverOnceUsed_AndTheFurtherStickWins()
    {
        var device = new Device();
        var overlay = new ScriptedInputOverlay(device);
        var frame = new InputFrame();
        void Poll()
        {
            frame.BeginFrame();
            overlay.Poll(frame);
        }

        Poll();
        Assert.Equal(new Vector2(10, 20), frame.PointerPosition);
        Assert.Equal(0.3f, frame.LeftStick.X);

        // Press is called with no matching release: the key counts as pressed in the next poll and
        // as released in the one after.
        overlay.Press(Key.Enter);
        overlay.PointerDown(new Vector2(300, 400));
        overlay.PointerUp();
        // Its length of 0.8 beats the device's 0.3, although it points the other way.
        overlay.SetLeftStick(new Vector2(-0.8f, 0f));
        Poll();
        Assert.Contains(Key.Enter, frame.Pressed);
        Assert.Contains(Key.Space, frame.Held);
        Assert.True(frame.PointerPressed);
        Assert.Equal(new Vector2(300, 400), frame.PointerPosition);
        Assert.Equal(-0.8f, frame.LeftStick.X);

        // Nothing new is scripted here, yet the pointer stays at (300, 400) instead of falling
        // back to the device's (10, 20).
        Poll();
        Assert.Contains(Key.Enter, frame.Released);
        Assert.DoesNotContain(Key.Enter, frame.Held);
        Assert.True(frame.PointerReleased);
        Assert.Equal(new Vector2(300, 400), frame.PointerPosition);

        // The player pushes harder than the script: the player's stick counts.
        device.Stick = new Vector2(1f, 0f);
        Poll();
        Assert.Equal(1f, frame.LeftStick.X);
    }

    [Fact]
    public void AScriptedRelease_DoesNotLiftAKeyThePlayerHolds()
    {
        var overlay = new ScriptedInputOverlay(new Device());
        var frame = new InputFrame();
        overlay.Press(Key.Space);
        frame.BeginFrame();
        overlay.Poll(frame);
        // The scripted press runs out in this second poll, but the device still reports Space, so
        // no release may show.
        frame.BeginFrame();
        overlay.Poll(frame);
        Assert.Contains(Key.Space, frame.Held);
        Assert.DoesNotContain(Key.Space, frame.Released);
    }
}
