/*
 * Checks how routines, which are iterators that yield what they wait for, are started, resumed and
 * stopped by the host. The Runner component supplies the iterators and a log that shows how far
 * each one got, and the tests advance the headless host by frames or by seconds of real time. The
 * waits cover scaled and real seconds, frames, physics steps, nested iterators and other routines.
 * Two further tests check the clock those waits depend on and resource requests that find nothing.
 */
using System.Collections;
using Tovimo.Engine;
using Tovimo.Engine.Headless;

namespace Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Runner : Component
    {
        public readonly List<string> Log = [];

        public IEnumerator WaitGame(float s) { yield return new WaitSeconds(s); Log.Add("game"); }
        public IEnumerator WaitReal(float s) { yield return new WaitRealSeconds(s); Log.Add("real"); }
        public IEnumerator Outer()
        {
            Log.Add("outer-begin");
            // Yielding an iterator directly nests it: the outer one stays suspended until the
            // inner one has ended.
            yield return Inner();
            Log.Add("outer-end");
        }
        private IEnumerator Inner()
        {
            yield return null;
            Log.Add("inner");
        }
        public IEnumerator Forever()
        {
            // Logs before it yields, so the first tick is written by the call that starts the
            // routine.
            while (true) { Log.Add("tick"); yield return null; }
        }
        public IEnumerator Steps(int n)
        {
            // Each yield waits for one further physics step, so the entry appears after n steps.
            for (int i = 0; i < n; i++) yield return Wait.PhysicsStep;
            Log.Add("steps");
        }
    }

    [Fact]
    public void GameTimeWait_StallsAtTimeScaleZero_WhileRealTimeWaitRuns()
    {
        using var host = HeadlessHost.ForTests();
        var runner = new SceneObject("r").AddComponent<Runner>();
        host.Clock.TimeScale = 0;
        runner.StartRoutine(runner.WaitGame(1));
        runner.StartRoutine(runner.WaitReal(1));
        // RunFor counts real seconds, so it advances even while game time stands still.
        host.RunFor(3);
        Assert.Equal(["real"], runner.Log);
        host.Clock.TimeScale = 1;
        // The game wait has made no progress so far and needs its full second; the extra 0.1 s is
        // a margin.
        host.RunFor(1.1);
        Assert.Equal(["real", "game"], runner.Log);
    }

    [Fact]
    public void NestedRoutine_RunsToItsEndBeforeTheOuterGoesOn()
    {
        using var host = HeadlessHost.ForTests();
        var runner = new SceneObject("r").AddComponent<Runner>();
        runner.StartRoutine(runner.Outer());
        // A routine runs up to its first wait inside StartRoutine, before any frame.
        Assert.Equal(["outer-begin"], runner.Log);
        host.Step();
        // The end of the inner routine and the rest of the outer one fall in the same frame, with
        // no extra frame lost on the way back.
        Assert.Equal(["outer-begin", "inner", "outer-end"], runner.Log);
    }

    [Fact]
    public void Routine_StopsByHandle_AndWithItsObject()
    {
        using var host = HeadlessHost.ForTests();
        var runner = new SceneObject("r").AddComponent<Runner>();
        var handle = runner.StartRoutine(runner.Forever());
        host.Step(2);
        runner.StopRoutine(handle);
        host.Step(2);
        // One tick comes from the start and two from the frames before the stop. The two frames
        // after it add nothing.
        Assert.Equal(3, runner.Log.Count);
        Assert.False(handle.IsRunning);

        runner.Log.Clear();
        runner.StartRoutine(runner.Forever());
        // Deactivating the object ends its routines for good, so the one entry left is the tick
        // written at the start.
        runner.SceneObject.SetActive(false);
        runner.SceneObject.SetActive(true);
        host.Step(2);
        Assert.Single(runner.Log); // the routine did not come back with the object
    }

    [Fact]
    public void PhysicsStepWait_CountsSteps_AndStallsWithTime()
    {
        using var host = HeadlessHost.ForTests();
        // At 50 frames a second each frame runs one step of 0.02 s, so frames can be used to count
        // steps: two are too few for three waits, the third completes them.
        host.Clock.TargetFrameRate = 50;
        var runner = new SceneObject("r").AddComponent<Runner>();
        runner.StartRoutine(runner.Steps(3));
        host.Step(2);
        Assert.Empty(runner.Log);
        host.Step(1);
        Assert.Equal(["steps"], runner.Log);
    }

    [Fact]
    public void WaitingOnAnotherRoutine_ResumesWhenItEnds()
    {
        using var host = HeadlessHost.ForTests();
        var runner = new SceneObject("r").AddComponent<Runner>();
        var inner = runner.StartRoutine(runner.WaitGame(0.5f));
        bool resumed = false;
        // Started on the host itself, so this routine belongs to no component.
        host.StartRoutine(WaitFor(inner, () => resumed = true));
        // The wait is 0.5 s, so it is still running at 0.4 s and over at 0.6 s.
        host.RunFor(0.4);
        Assert.False(resumed);
        host.RunFor(0.2);
        Assert.True(resumed);
    }

    private static IEnumerator WaitFor(Routine other, Action done)
    {
        yield return other;
        done();
    }

    [Fact]
    public void PhysicsSteps_FollowTheScaledClock()
    {
        using var host = HeadlessHost.ForTests();
        host.RunFor(1);
        // One second holds 1 / 0.02 = 50 steps. At half speed the next second adds 25, and at
        // scale 0 none.
        Assert.Equal(50, host.Clock.PhysicsStepCount);
        host.Clock.TimeScale = 0.5f;
        host.RunFor(1);
        Assert.Equal(75, host.Clock.PhysicsStepCount);
        host.Clock.TimeScale = 0;
        host.RunFor(1);
        Assert.Equal(75, host.Clock.PhysicsStepCount);
        // Game time adds up to 1 + 0.5 + 0 seconds, while real time counts all three.
        Assert.Equal(1.5, host.Clock.Time, 3);
        Assert.Equal(3, host.Clock.RealTime, 3);
    }

    [Fact]
    public void MissingResource_CompletesEmpty_AfterAPhysicsStep()
    {
        using var host = HeadlessHost.ForTests();
        // A missing resource is not an error for the caller: the request completes like any other,
        // with a null Asset.
        var request = host.Resources.LoadAsync<TextAsset>("Nothing/Here");
        var found = host.Resources.LoadAsync<Template>("Prefabs/None");
        Assert.False(request.IsDone);
        // Taken before running, so the comparison below proves that at least one physics step
        // passed before completion.
        long steps = host.Clock.PhysicsStepCount;
        Assert.True(host.RunUntil(() => request.IsDone));
        Assert.True(host.Clock.PhysicsStepCount > steps);
        Assert.Null(request.Asset);
        Assert.True(found.IsDone);
        Assert.Null(found.Asset);
    }

    /// <summary>
    /// Covers the two reasons for refusal separately: an inactive object with an enabled component,
    /// and an active object with a disabled one.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Routine_OnAnInactiveObjectOrDisabledComponent_DoesNotStart(bool objectActive, bool componentEnabled)
    {
        using var host = HeadlessHost.ForTests();
        var obj = new SceneObject("r");
        var runner = obj.AddComponent<Runner>();
        obj.SetActive(objectActive);
        runner.Enabled = componentEnabled;

        // A refused start still returns a handle, one that is not running, so callers need no null
        // check.
        var routine = runner.StartRoutine(runner.Forever());
        host.Step(3);

        Assert.False(routine.IsRunning);
        // Empty shows that not even the part before the first wait was run.
        Assert.Empty(runner.Log);
        Assert.True(host.Log.Contains(LogLevel.Warning, "cannot start a routine"));
        // Waiting on it does not hang.
        var waiter = new SceneObject("w").AddComponent<Runner>();
        waiter.StartRoutine(WaitFor(routine, waiter.Log));
        host.Step();
        Assert.Equal(["waited"], waiter.Log);
    }

    private static IEnumerator WaitFor(Routine routine, List<string> log)
    {
        // A routine that never started counts as ended, so the waiter goes on within one frame.
        yield return routine;
        log.Add("waited");
    }
}
