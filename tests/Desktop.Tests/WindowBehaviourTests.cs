using System.Numerics;
using Tovimo.Engine;
using Tovimo.Engine.Desktop;
using Tovimo.Engine.Headless;

namespace Desktop.Tests;

public class WindowPauseTests
{
    private sealed class PauseLog : Component
    {
        public readonly List<bool> Calls = [];
        protected override void OnAppPause(bool paused) => Calls.Add(paused);
    }

    // Window states frame by frame: M minimised, F focused, - neither; and the pause calls expected.
    [Theory]
    [InlineData("F F - - F", "true false")]          // focus lost, then back
    [InlineData("F M M F", "true false")]            // minimised, then restored
    [InlineData("F M - F", "true false")]            // restored without the focus stays paused until it has it
    [InlineData("- - - -", "")]                      // never had the focus: no window manager, not paused
    [InlineData("- M - F", "true false")]            // minimised counts even before any focus
    public void WindowLeavingTheForeground_PausesTheApp_AndComingBack_Resumes(string frames, string expected)
    {
        using var host = HeadlessHost.ForTests();
        var log = new SceneObject("listener").AddComponent<PauseLog>();
        (bool, bool) state = (false, false);
        var pause = new WindowPause(host.Device, host.Log, () => state);
        foreach (var frame in frames.Split(' '))
        {
            state = (frame == "M", frame == "F");
            pause.Poll();
            host.Step();
        }
        Assert.Equal(expected, string.Join(' ', log.Calls).ToLowerInvariant());
        Assert.Equal(log.Calls.Count > 0 && log.Calls[^1], host.Device.IsPaused);
    }
}

public class CameraShakeTests
{
    [Theory]
    [InlineData(25, false)]     // a button's tap
    [InlineData(99, false)]
    [InlineData(100, true)]
    [InlineData(400, true)]     // a crash
    public void OnlyLongVibrations_MoveTheView_AndTheShakeFadesOut(long milliseconds, bool moves)
    {
        var shake = new CameraShake();
        shake.Vibrated(milliseconds);
        var offsets = Enumerable.Range(0, 30).Select(_ => shake.Next(1f / 60)).ToList();
        Assert.Equal(moves, offsets.Any(o => o.Length() > 1e-3f));
        Assert.Equal(Vector3.Zero, offsets[^1]); // half a second later the view is still again
        Assert.False(shake.IsShaking);
    }
}

public class KeyboardPollTests
{
    /// <summary>The keyboard between two frames: which keys are down now, which changed, and the queue of presses.</summary>
    private sealed class Keyboard : IKeyboardState
    {
        public readonly HashSet<Raylib_cs.KeyboardKey> Down = [], Pressed = [], Released = [];
        public readonly Queue<Raylib_cs.KeyboardKey> Queue = new();
        public bool IsDown(Raylib_cs.KeyboardKey key) => Down.Contains(key);
        public bool IsPressed(Raylib_cs.KeyboardKey key) => Pressed.Contains(key);
        public bool IsReleased(Raylib_cs.KeyboardKey key) => Released.Contains(key);
        public Raylib_cs.KeyboardKey NextQueuedPress() => Queue.Count > 0 ? Queue.Dequeue() : Raylib_cs.KeyboardKey.Null;
    }

    [Fact]
    public void AKeyTappedBetweenTwoFrames_IsPressedAndReleasedInTheNext_AndAHeldKeyOnlyOnce()
    {
        var keyboard = new Keyboard();
        var input = new RaylibInput(keyboard);
        var frame = new InputFrame();

        // Enter went down and up before the frame polled: only the queue remembers it.
        keyboard.Queue.Enqueue(Raylib_cs.KeyboardKey.Enter);
        // Escape went down and is still held: reported by its state and by the queue.
        keyboard.Down.Add(Raylib_cs.KeyboardKey.Escape);
        keyboard.Pressed.Add(Raylib_cs.KeyboardKey.Escape);
        keyboard.Queue.Enqueue(Raylib_cs.KeyboardKey.Escape);
        frame.BeginFrame();
        input.PollKeys(frame);

        Assert.Contains(Key.Enter, frame.Pressed);
        Assert.Contains(Key.Enter, frame.Released);
        Assert.DoesNotContain(Key.Enter, frame.Held);
        Assert.Contains(Key.Escape, frame.Pressed);
        Assert.DoesNotContain(Key.Escape, frame.Released);
        Assert.Contains(Key.Escape, frame.Held);

        // The next frame has nothing new.
        keyboard.Pressed.Clear();
        frame.BeginFrame();
        input.PollKeys(frame);
        Assert.Empty(frame.Pressed);
        Assert.Empty(frame.Released);
    }
}
