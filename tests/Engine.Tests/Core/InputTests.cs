/*
 * Checks that a key press reaches the physics steps once and the frame updates once, however many
 * steps a frame runs. A KeyWatcher component counts what each of its two callbacks sees while the
 * headless host advances whole frames. Keys are pressed before a Step and the counters read after
 * it.
 */
using Tovimo.Engine;
using Tovimo.Engine.Headless;

namespace Engine.Tests.Core;

public class InputTests
{
    private sealed class KeyWatcher : Component
    {
        public int StepDowns, StepUps, StepBacks, FrameDowns, FrameBacks;

        protected internal override void OnPhysicsStep()
        {
            if (Host.Input.GetKeyDown(Key.Q)) StepDowns++;
            if (Host.Input.GetKeyUp(Key.Q)) StepUps++;
            if (Host.Input.BackPressed) StepBacks++;
        }

        protected internal override void OnUpdate()
        {
            if (Host.Input.GetKeyDown(Key.Q)) FrameDowns++;
            if (Host.Input.BackPressed) FrameBacks++;
        }
    }

    // At 60 fps a frame may run no step; at 25 fps every frame runs two; at 100 fps every other frame one.
    [Theory]
    [InlineData(60)]
    [InlineData(25)]
    [InlineData(100)]
    [InlineData(50)]
    public void KeyPress_IsSeenByExactlyOnePhysicsStep_AndOneFrame(int frameRate)
    {
        using var host = HeadlessHost.ForTests();
        host.Clock.TargetFrameRate = frameRate;
        var watcher = new SceneObject("w").AddComponent<KeyWatcher>();
        host.Step(3);

        host.Keys.Press(Key.Q);
        host.Keys.Press(Key.Escape);
        // Twelve frames last 0.48 s at 25 fps but 0.12 s at 100 fps, which still leaves about six
        // steps of 0.02 s to see both press and release.
        host.Step(12);

        Assert.Equal((1, 1, 1), (watcher.StepDowns, watcher.StepUps, watcher.StepBacks));
        Assert.Equal((1, 1), (watcher.FrameDowns, watcher.FrameBacks));
    }

    [Fact]
    public void PressInAFrameWithoutAStep_WaitsForTheNextStep()
    {
        using var host = HeadlessHost.ForTests();
        var watcher = new SceneObject("w").AddComponent<KeyWatcher>();
        // The first frame owes 1/60 s, less than a step of 0.02 s.
        host.Keys.Press(Key.Q);
        host.Step();
        Assert.Equal(0, host.Clock.PhysicsStepCount);
        Assert.Equal((0, 1), (watcher.StepDowns, watcher.FrameDowns));
        // Two frames owe 2/60 = 0.033 s, enough for one step, and that step must still see the
        // press from the frame before.
        host.Step();
        Assert.Equal(1, host.Clock.PhysicsStepCount);
        Assert.Equal(1, watcher.StepDowns);
    }
}
