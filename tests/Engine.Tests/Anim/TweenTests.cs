/*
 * Checks tweens, which move a value to an end over time, and the runner that drives them inside a
 * headless host. Each test opens a host, starts tweens on a Box, a transform or an audio source,
 * runs simulated time and compares the values reached. Most of the plain ones come from the Linear
 * helper, so an expected value is just the share of the time that has passed. A tween's target and
 * property name decide what replaces it and what kills it, which many of the tests turn on.
 */
using System.Collections;
using System.Numerics;
using Tovimo.Engine;
using Tovimo.Engine.Anim;
using Tovimo.Engine.Audio;
using Tovimo.Engine.Headless;

namespace Engine.Tests.Anim;

public class TweenTests
{
    /// <summary>A value to tween, standing in for a widget's fill or alpha.</summary>
    private sealed class Box
    {
        public float Value;
        public Color Tint = Color.White;
    }

    /// <summary>
    /// Sets the ease itself, so the results do not depend on the runner's default. A null property
    /// leaves the tween without a target, and such a tween neither replaces another nor is
    /// replaced.
    /// </summary>
    private static Tween<float> Linear(Box box, float to, float duration, string? property = "value") =>
        Tween.To(() => box.Value, v => box.Value = v, to, duration).SetTarget(property is null ? null : box, property).SetEase(Ease.Linear);

    /// <summary>
    /// Half-way, the linear tween is at 5 and the quadratic one at 0.5 squared * 10 = 2.5. Running
    /// on past the end must give exactly 10 and leave no tween in the runner.
    /// </summary>
    [Fact]
    public void FloatTween_FollowsItsEase_AndLandsExactlyOnTheEnd()
    {
        using var host = HeadlessHost.ForTests();
        var linear = new Box();
        var eased = new Box();
        Linear(linear, 10, 1);
        Tween.To(() => eased.Value, v => eased.Value = v, 10, 1).SetEase(Ease.InQuad);

        host.RunFor(0.5);
        Assert.Equal(5f, linear.Value, 3);
        Assert.Equal(2.5f, eased.Value, 3);

        host.RunFor(0.6);
        Assert.Equal(10f, linear.Value);
        Assert.Equal(10f, eased.Value);
        Assert.Equal(0, host.Tweens.ActiveCount);
    }

    /// <summary>
    /// The default is set before the tween is made, and the tween already reports it with no frame
    /// run.
    /// </summary>
    [Fact]
    public void DefaultEase_IsTheRunners()
    {
        using var host = HeadlessHost.ForTests();
        host.Tweens.DefaultEase = Ease.OutCubic;
        var box = new Box();

        var tween = Tween.To(() => box.Value, v => box.Value = v, 1, 1);

        Assert.Equal(Ease.OutCubic, tween.Ease);
    }

    /// <summary>
    /// The start value is not fixed at creation: the tween runs from 4 to 10, so half a second
    /// after the delay it is at 7.
    /// </summary>
    [Fact]
    public void Delay_HoldsTheStart_AndTheStartValueIsReadWhenTheDelayEnds()
    {
        using var host = HeadlessHost.ForTests();
        var box = new Box();
        var tween = Linear(box, 10, 1).SetDelay(0.5f);

        host.RunFor(0.4);
        Assert.False(tween.IsStarted);
        box.Value = 4; // changed during the delay: the tween starts from here
        host.RunFor(0.1);
        Assert.True(tween.IsStarted);

        host.RunFor(0.5);
        Assert.Equal(7f, box.Value, 3);
        host.RunFor(0.5);
        Assert.Equal(10f, box.Value);
    }

    /// <summary>
    /// At time scale 0 only the real-time tween moves. At scale 0.5, the next 0.3 s count as 0.15 s
    /// of game time, half of the other tween's length.
    /// </summary>
    [Fact]
    public void RealTimeTween_RunsAtTimeScaleZero_WhileAGameTimeTweenWaits()
    {
        using var host = HeadlessHost.ForTests();
        var real = new Box();
        var game = new Box();
        Linear(real, 1, 0.3f).SetRealTime();
        Linear(game, 1, 0.3f);
        host.Clock.TimeScale = 0;

        host.RunFor(1);
        Assert.Equal(1f, real.Value);
        Assert.Equal(0f, game.Value);

        host.Clock.TimeScale = 0.5f;
        host.RunFor(0.3);
        Assert.Equal(0.5f, game.Value, 3);
    }

    /// <summary>
    /// The tween and the wait start in the same frame and are equally long. The routine must find
    /// the end value when it wakes, so the tween's last step has to come before the routine
    /// resumes.
    /// </summary>
    [Fact]
    public void TweenStartedInAFrame_EndsWhenARealTimeWaitOfTheSameLengthEnds()
    {
        using var host = HeadlessHost.ForTests();
        var box = new Box();
        var seen = new List<float>();
        host.StartRoutine(Fade());

        host.RunFor(1);
        Assert.Equal([1f], seen);

        IEnumerator Fade()
        {
            yield return null;
            Linear(box, 1, 0.3f).SetRealTime();
            yield return new WaitRealSeconds(0.3f);
            seen.Add(box.Value);
        }
    }

    /// <summary>
    /// A plain kill leaves the value at 5 and skips the callback; a completing kill writes 10 and
    /// calls back once. Only the first value is rounded, since it is a sum of frame steps and not
    /// an exact end.
    /// </summary>
    [Fact]
    public void Kill_StopsWhereItIs_KillWithComplete_JumpsToTheEndAndCallsBack()
    {
        using var host = HeadlessHost.ForTests();
        var a = new Box();
        var b = new Box();
        int aDone = 0, bDone = 0;
        var ta = Linear(a, 10, 1).OnComplete(() => aDone++);
        var tb = Linear(b, 10, 1).OnComplete(() => bDone++);
        host.RunFor(0.5);

        ta.Kill();
        tb.Kill(complete: true);
        tb.Kill(complete: true); // a second kill does nothing
        host.RunFor(1);

        Assert.Equal((5f, 0), (MathF.Round(a.Value, 3), aDone));
        Assert.Equal((10f, 1), (b.Value, bDone));
        Assert.True(ta.IsKilled);
        Assert.True(tb.IsComplete);
    }

    /// <summary>
    /// Fade gets the box as its target too, so the count is 2: the value and the tint. The tween on
    /// the other box has the same property name and must go on.
    /// </summary>
    [Fact]
    public void KillTweensOf_StopsEveryTweenOnTheTarget_OnlyThatTarget()
    {
        using var host = HeadlessHost.ForTests();
        var box = new Box();
        var other = new Box();
        Linear(box, 10, 1, "value");
        Tween.Fade(box, () => box.Tint, c => box.Tint = c, 0, 1);
        Linear(other, 10, 1, "value");

        Assert.Equal(2, Tween.KillTweensOf(box));
        Assert.False(Tween.IsTweening(box));
        Assert.True(Tween.IsTweening(other, "value"));
    }

    /// <summary>
    /// Replacement needs both the same target and the same property, so the tint tween survives.
    /// The older tween counts as killed, not complete, and its callback stays silent.
    /// </summary>
    [Fact]
    public void NewerTween_OnTheSameTargetAndProperty_ReplacesTheOlder()
    {
        using var host = HeadlessHost.ForTests();
        var box = new Box();
        int olderDone = 0;
        var older = Linear(box, 10, 1).OnComplete(() => olderDone++);
        var otherProperty = Tween.To(() => box.Tint, c => box.Tint = c, Color.Black, 1).SetTarget(box, "tint");
        host.RunFor(0.5);

        var newer = Linear(box, -10, 1);
        // One frame lets the newer tween start, and by then the older one must be gone.
        host.Step();

        Assert.True(older.IsKilled);
        Assert.True(otherProperty.IsActive);
        host.RunFor(1.1);
        Assert.Equal(-10f, box.Value);
        Assert.Equal(0, olderDone);
        Assert.True(newer.IsComplete);
    }

    /// <summary>
    /// At 0.4 s the newer tween is still in its delay and the older one has reached 4. By 0.6 s the
    /// delay is over, and starting has killed the older one.
    /// </summary>
    [Fact]
    public void DelayedNewerTween_LetsTheOlderRunUntilItStarts()
    {
        using var host = HeadlessHost.ForTests();
        var box = new Box();
        var older = Linear(box, 10, 1);
        Linear(box, 0, 1).SetDelay(0.5f);

        host.RunFor(0.4);
        Assert.True(older.IsActive);
        Assert.Equal(4f, box.Value, 3);
        host.RunFor(0.2);
        Assert.True(older.IsKilled);
    }

    /// <summary>
    /// Both write the same value, but without a target there is nothing to match them by, so both
    /// stay active.
    /// </summary>
    [Fact]
    public void UntargetedTweens_DoNotReplaceEachOther()
    {
        using var host = HeadlessHost.ForTests();
        var box = new Box();
        var first = Linear(box, 10, 1, property: null);
        var second = Linear(box, 10, 1, property: null);

        host.Step();

        Assert.True(first.IsActive);
        Assert.True(second.IsActive);
    }

    /// <summary>
    /// The callbacks already see the end value 1. They run in the order they were added, and the
    /// first tween's all come before the second's.
    /// </summary>
    [Fact]
    public void CompletionCallbacks_RunAfterTheEndValue_InCreationOrder_AndTweensTheyStartMoveFromTheNextFrame()
    {
        using var host = HeadlessHost.ForTests();
        var a = new Box();
        var b = new Box();
        var order = new List<string>();
        Tween<float>? chained = null;
        Linear(a, 1, 0.5f)
            .OnComplete(() => order.Add($"a1:{a.Value}"))
            .OnComplete(() => order.Add("a2"))
            .OnComplete(() => chained = Linear(a, 2, 0.5f));
        Linear(b, 1, 0.5f).OnComplete(() => order.Add($"b:{b.Value}"));

        host.RunFor(0.5);
        Assert.Equal(["a1:1", "a2", "b:1"], order);
        Assert.NotNull(chained);
        // The chained tween was created in this same frame and has not moved yet; 0.25 s later it
        // is half-way from 1 to 2.
        Assert.Equal(1f, a.Value);

        host.RunFor(0.25);
        Assert.Equal(1.5f, a.Value, 3);
    }

    /// <summary>
    /// After 1.5 s the restarting tween is half-way up its second pass and the yoyo one half-way
    /// down, so both read 0.5. A yoyo of two passes ends where it began, at 0. A loop count of -1
    /// never ends.
    /// </summary>
    [Fact]
    public void Loops_RestartAndYoyo()
    {
        using var host = HeadlessHost.ForTests();
        var restart = new Box();
        var yoyo = new Box();
        var forever = new Box();
        Linear(restart, 1, 1).SetLoops(3);
        var yoyoTween = Linear(yoyo, 1, 1).SetLoops(2, LoopType.Yoyo);
        var foreverTween = Linear(forever, 1, 1).SetLoops(-1);

        host.RunFor(1.5);
        Assert.Equal(0.5f, restart.Value, 3);
        Assert.Equal(0.5f, yoyo.Value, 3);
        host.RunFor(0.25);
        Assert.Equal(0.25f, yoyo.Value, 3); // on its way back
        host.RunFor(1.25);

        Assert.Equal(1f, restart.Value);
        Assert.Equal(0f, yoyo.Value);
        Assert.True(yoyoTween.IsComplete);
        Assert.True(foreverTween.IsActive);
    }

    /// <summary>
    /// The scale swings around 2 by up to 0.2 each way, so the extremes lie near 2.2 and 1.8. They
    /// are sampled once per frame and may miss the true peaks, which is why ranges are checked; the
    /// final scale must be exact.
    /// </summary>
    [Fact]
    public void PunchScale_SwingsAndReturnsExactlyToTheStart()
    {
        using var host = HeadlessHost.ForTests();
        var cell = new SceneObject("cell").Transform;
        cell.LocalScale = new Vector3(2);
        var punch = cell.PunchScale(new Vector3(0.2f), 0.5f, vibrato: 10, elasticity: 1);
        float largest = 2, smallest = 2;

        while (punch.IsActive)
        {
            host.Step();
            largest = Math.Max(largest, cell.LocalScale.X);
            smallest = Math.Min(smallest, cell.LocalScale.X);
        }

        Assert.InRange(largest, 2.15f, 2.2001f);
        Assert.InRange(smallest, 1.8f, 1.95f); // elasticity 1 swings past the start
        Assert.Equal(new Vector3(2), cell.LocalScale);
    }

    /// <summary>
    /// Elasticity 0 keeps the swing on the punch's own side. The margin of a millionth only absorbs
    /// float rounding.
    /// </summary>
    [Fact]
    public void PunchScale_WithNoElasticity_NeverGoesBelowTheStart()
    {
        using var host = HeadlessHost.ForTests();
        var cell = new SceneObject("cell").Transform;
        var punch = cell.PunchScale(new Vector3(0.3f), 1f, vibrato: 8, elasticity: 0);
        float smallest = 1;

        while (punch.IsActive)
        {
            host.Step();
            smallest = Math.Min(smallest, cell.LocalScale.X);
        }

        Assert.True(smallest >= 1f - 1e-6f, $"went down to {smallest}");
    }

    /// <summary>
    /// A punch that simply read the current scale as its rest would end mid-swing. The second one
    /// has to take over the resting scale of the punch it interrupts.
    /// </summary>
    [Fact]
    public void PunchDuringAPunch_ReturnsToTheFirstRestingScale_NotTheMidSwingOne()
    {
        using var host = HeadlessHost.ForTests();
        var cell = new SceneObject("cell").Transform;
        cell.PunchScale(new Vector3(0.2f), 0.2f);
        host.RunFor(0.05); // mid-swing
        Assert.NotEqual(Vector3.One, cell.LocalScale);

        var second = cell.PunchScale(new Vector3(0.2f), 0.2f);
        host.RunUntil(() => !second.IsActive);

        Assert.Equal(Vector3.One, cell.LocalScale);
    }

    /// <summary>
    /// One tween belongs to the object's transform and the other to its audio source, so destroying
    /// the object has to reach the tweens of its components as well.
    /// </summary>
    [Fact]
    public void TweensOnADestroyedObject_AreKilled_WithoutTheirCallbacks()
    {
        using var host = HeadlessHost.ForTests();
        var obj = new SceneObject("mover");
        var speaker = obj.AddComponent<AudioSource>();
        int done = 0;
        var move = obj.Transform.MoveTo(new Vector3(10, 0, 0), 1).OnComplete(() => done++);
        var fade = speaker.FadeVolume(0, 1).OnComplete(() => done++);
        host.RunFor(0.5);

        SceneObject.Destroy(obj);
        host.RunFor(1);

        Assert.True(move.IsKilled);
        Assert.True(fade.IsKilled);
        Assert.Equal(0, done);
    }

    /// <summary>
    /// Move, scale and rotate run side by side on one transform without replacing each other. The
    /// child's local target of y 1 under a parent at y 5 gives a world height of 6.
    /// </summary>
    [Fact]
    public void TransformTweens_ReachTheirTargets()
    {
        using var host = HeadlessHost.ForTests();
        var parent = new SceneObject("parent").Transform;
        parent.Position = new Vector3(0, 5, 0);
        var child = new SceneObject("child").Transform;
        child.SetParent(parent, worldPositionStays: false);
        var mover = new SceneObject("mover").Transform;

        mover.MoveTo(new Vector3(1, 2, 3), 0.5f);
        child.LocalMoveTo(new Vector3(0, 1, 0), 0.5f);
        mover.ScaleTo(3, 0.5f);
        mover.RotateTo(new Vector3(0, 90, 0), 0.5f);
        var spinner = new SceneObject("spinner").Transform;
        spinner.LocalSpinTo(new Vector3(0, 0, 270), 1f).SetEase(Ease.Linear);
        host.RunFor(0.5);

        AssertNear(new Vector3(1, 2, 3), mover.Position);
        AssertNear(new Vector3(0, 6, 0), child.Position);
        AssertNear(new Vector3(3), mover.LocalScale);
        AssertNear(EulerMath.FromEuler(0, 90, 0), mover.Rotation);
        // Half-way through a 270 degree spin the object has turned 135 degrees, not the short way round.
        AssertNear(EulerMath.FromEuler(0, 0, 135), spinner.LocalRotation);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative are the same rotation, so the sign of the dot product is
    /// dropped. The limit of 0.9999 allows a difference of about 1.6 degrees.
    /// </summary>
    private static void AssertNear(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The first fade reaches 0.25 half-way to 0.5. The second starts from there towards 0 and is
    /// at 0.125 after half of its time.
    /// </summary>
    [Fact]
    public void FadeVolume_FadesLinearly_AndANewerFadeTakesOver()
    {
        using var host = HeadlessHost.ForTests();
        var layer = new SceneObject("layer").AddComponent<AudioSource>();
        layer.Volume = 0;
        layer.Mute = true;
        layer.FadeVolume(0.5f, 1).SetEase(Ease.Linear);

        host.RunFor(0.5);
        Assert.Equal(0.25f, layer.Volume, 3);
        Assert.True(layer.Mute); // a fade leaves mute alone

        layer.FadeVolume(0, 1).SetEase(Ease.Linear);
        host.RunFor(0.5);
        Assert.Equal(0.125f, layer.Volume, 3);
        // A count of 1 shows that the first fade was already gone; the volume then stays where the
        // kill left it.
        Assert.Equal(1, layer.KillFades());
        host.RunFor(1);
        Assert.Equal(0.125f, layer.Volume, 3);
    }

    /// <summary>
    /// Each step has to read the current colour and change just its alpha. A fade that kept the
    /// whole starting colour would put red back to 0.2.
    /// </summary>
    [Fact]
    public void Fade_ChangesOnlyTheAlpha()
    {
        using var host = HeadlessHost.ForTests();
        var box = new Box { Tint = new Color(0.2f, 0.4f, 0.6f, 1f) };
        Tween.Fade(box, () => box.Tint, c => box.Tint = c, 0, 0.5f).SetEase(Ease.Linear);

        host.RunFor(0.25);
        box.Tint = box.Tint with { R = 1f }; // changed by someone else mid-fade: kept
        host.RunFor(0.25);

        Assert.Equal(new Color(1f, 0.4f, 0.6f, 0f), box.Tint);
    }

    [Fact]
    public void ARoutine_CanWaitForATween()
    {
        using var host = HeadlessHost.ForTests();
        var box = new Box();
        // Stays at -1 if the routine never resumes, which the range check then rejects.
        double doneAt = -1;
        host.StartRoutine(Run());

        host.RunFor(2);
        Assert.InRange(doneAt, 0.5, 0.5 + 1.5 / 60); // resumed in the frame after the tween ended

        IEnumerator Run()
        {
            yield return Linear(box, 1, 0.5f);
            doneAt = host.Clock.RealTime;
        }
    }

    /// <summary>
    /// The runner's frame must not create garbage. The tweens last 100 s, so none of them ends or
    /// loops during the hundred measured frames.
    /// </summary>
    [Fact]
    public void SteadyFrames_AllocateNothing()
    {
        using var host = HeadlessHost.ForTests();
        var boxes = new List<Box>();
        for (int i = 0; i < 50; i++)
        {
            var box = new Box();
            boxes.Add(box);
            Linear(box, 1, 100).SetLoops(-1, LoopType.Yoyo);
            new SceneObject("t" + i).Transform.MoveTo(new Vector3(i, 0, 0), 100);
        }
        // Lets the tweens start first, so that one-time work is not counted.
        host.Step(3);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Calls the runner directly, so that the rest of the host's frame stays out of the count.
        for (int i = 0; i < 100; i++) host.Tweens.Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Shows that the measured frames really moved something.
        Assert.True(boxes[0].Value > 0);
    }
}
