/*
 * Runs small physics scenes and checks which trigger callbacks each side of an overlap receives,
 * and how often. Each test opens a host, builds its colliders, advances simulated time and then
 * compares the strings gathered by a ContactLog with an exact list, so a repeated or missing
 * callback fails as surely as a wrong one. MakeMover gives an object a body and a way of
 * travelling along +z at 5 units a second; for the kinematic ways it adds Slide, which moves the
 * object in each physics step.
 */
using System.Numerics;
using Tovimo.Engine;
using Tovimo.Engine.Physics;

namespace Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// The first two travel by the body's Velocity; the last two are kinematic and differ only in
    /// how Slide writes the new position.
    /// </summary>
    public enum Mover { Dynamic, DynamicContinuous, KinematicByTransform, KinematicByMovePosition }

    /// <summary>Moves its object along +z by code: through the transform or the body's MovePosition.</summary>
    private sealed class Slide : Component
    {
        public float Speed = 5f;
        public bool UseMovePosition;

        protected internal override void OnPhysicsStep()
        {
            // Speed times the fixed step adds up to 5 units per simulated second, the same pace as
            // the Velocity of the dynamic movers, so one test can expect the same distance of them
            // all.
            var next = Transform.Position + new Vector3(0, 0, Speed * Clock.FixedDeltaTime);
            // Needs a RigidBody on the same object; MakeMover adds the body before it adds Slide.
            if (UseMovePosition) GetComponent<RigidBody>()!.MovePosition(next);
            else Transform.Position = next;
        }
    }

    private static RigidBody MakeMover(SceneObject obj, Mover mover)
    {
        var body = obj.AddComponent<RigidBody>();
        // Without gravity the mover keeps its starting height and meets its target on a straight
        // line.
        body.UseGravity = false;
        switch (mover)
        {
            case Mover.Dynamic:
                body.Velocity = new Vector3(0, 0, 5);
                break;
            case Mover.DynamicContinuous:
                body.CollisionDetection = CollisionDetectionMode.Continuous;
                body.Velocity = new Vector3(0, 0, 5);
                break;
            // Takes both kinematic movers; the flag set below is true for KinematicByMovePosition
            // only.
            default:
                body.IsKinematic = true;
                obj.AddComponent<Slide>().UseMovePosition = mover == Mover.KinematicByMovePosition;
                break;
        }
        return body;
    }

    [Theory]
    [InlineData(Mover.Dynamic)]
    [InlineData(Mover.DynamicContinuous)]
    [InlineData(Mover.KinematicByTransform)]
    [InlineData(Mover.KinematicByMovePosition)]
    public void BodyPassingThroughStaticTrigger_EntersAndExitsOnceEach_OnBothSides(Mover mover)
    {
        using var host = Scene.Host();
        var pad = Scene.Trigger("pad", new Vector3(0, 0, 5), new Vector3(4, 1, 2), tag: "Boost");
        var padLog = pad.AddComponent<ContactLog>();
        var car = new SceneObject("car") { Tag = "Player" };
        car.AddComponent<BoxCollider>();
        MakeMover(car, mover);
        var log = car.AddComponent<ContactLog>();
        // NaN lies in no range, so the last assertion also fails if the callback never ran.
        float enteredAt = float.NaN;
        // Reads the position during the callback, not after the run. A further call on exit would
        // overwrite it with a z near 6.5, where the car's back leaves the pad, and the range check
        // would fail.
        log.OnTrigger = other => enteredAt = car.Transform.Position.Z;

        host.RunFor(3); // 15 units: well past the pad
        // The pad ends at z 6, so a car beyond 10 has left it completely and the exit must already
        // have been reported.
        Assert.True(car.Transform.Position.Z > 10f, $"{car.Transform.Position}");
        Assert.Equal(["trigger-enter:pad", "trigger-exit:pad"], log.Events);
        Assert.Equal(["trigger-enter:car", "trigger-exit:car"], padLog.Events);
        // Enter comes when the boxes truly overlap (pad starts at z 4, the car's front is 0.5 ahead).
        Assert.InRange(enteredAt, 3.5f - 0.01f, 3.5f + 0.2f);
    }

    [Theory]
    [InlineData(Mover.Dynamic)]
    [InlineData(Mover.KinematicByTransform)]
    public void TriggerBodyHittingASolidObstacle_PassesThrough_AndReportsOverlap(Mover mover)
    {
        // A missile: a dynamic body with a trigger collider flying into a static solid.
        using var host = Scene.Host();
        var block = new SceneObject("block") { Tag = "Obstacles" };
        block.Transform.Position = new Vector3(0, 0, 5);
        block.AddComponent<BoxCollider>();
        var blockLog = block.AddComponent<ContactLog>();
        var missile = new SceneObject("missile") { Tag = "Missiles" };
        missile.AddComponent<SphereCollider>().IsTrigger = true;
        MakeMover(missile, mover);

        host.RunFor(2);
        // In 2 seconds at 5 units a second the missile covers about 10 units. A solid response
        // would have held it in front of the block, which is centred on z 5.
        Assert.True(missile.Transform.Position.Z > 9f, "a trigger makes no contact response");
        // The log sits on the block, which is solid and has no body of its own, so this shows that
        // the non-trigger side is told as well.
        Assert.Equal(["trigger-enter:missile", "trigger-exit:missile"], blockLog.Events);
    }

    [Fact]
    public void TriggerOnChildOfKinematicBody_ReachesTheChild_AndTheBodysObject()
    {
        using var host = Scene.Host();
        var obstacle = new SceneObject("obstacle");
        obstacle.AddComponent<RigidBody>().IsKinematic = true;
        obstacle.AddComponent<BoxCollider>();
        var obstacleLog = obstacle.AddComponent<ContactLog>();
        var item = new SceneObject("item");
        item.Transform.SetParent(obstacle.Transform);
        // The item floats 2 above the obstacle and the car flies at that height, passing over the
        // obstacle's own box. The callbacks below can therefore come only from the child's
        // trigger.
        item.Transform.LocalPosition = new Vector3(0, 2, 0);
        var itemCollider = item.AddComponent<SphereCollider>();
        itemCollider.IsTrigger = true;
        var itemLog = item.AddComponent<ContactLog>();

        var car = new SceneObject("car");
        car.Transform.Position = new Vector3(0, 2, -3);
        car.AddComponent<BoxCollider>();
        MakeMover(car, Mover.Dynamic);

        host.RunFor(2);
        // The child has no body, so its collider belongs to the parent's. That link is why the
        // obstacle's log gets the same events as the item's.
        Assert.Same(obstacle.GetComponent<RigidBody>(), itemCollider.AttachedRigidBody);
        Assert.Equal(["trigger-enter:car", "trigger-exit:car"], itemLog.Events);
        Assert.Equal(["trigger-enter:car", "trigger-exit:car"], obstacleLog.Events);
    }

    [Fact]
    public void BodyRestingInsideATrigger_StaysInside_WithoutFurtherCallbacks()
    {
        using var host = Scene.Host();
        Scene.Ground();
        var zone = Scene.Trigger("zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4));
        var (box, _) = Scene.Box("box", new Vector3(0, 0.5f, 0));
        var log = box.AddComponent<ContactLog>();
        host.RunFor(5); // long enough that a sleeping body would drop its pairs
        // Sorted, because the order in which the ground and the zone report in is not part of the
        // rule; "enter" sorts before "trigger-enter".
        Assert.Equal(["enter:ground", "trigger-enter:zone"], log.Events.OrderBy(e => e).ToArray());
        // Silence in the log could also mean that the pair was dropped without an exit, so the
        // physics world is asked whether it still holds the pair.
        Assert.True(host.Physics.AreInContact(box.GetComponent<BoxCollider>()!, zone.GetComponent<BoxCollider>()!));
    }

    [Fact]
    public void DeactivatingATriggerWhileInside_RaisesNoExit_AndReenablingEntersAgain()
    {
        using var host = Scene.Host();
        var zone = Scene.Trigger("zone", Vector3.Zero, new Vector3(4, 4, 4));
        var (ball, body) = Scene.Ball("ball", Vector3.Zero);
        // Keeps the ball at the zone's centre, so that only switching the zone can change the
        // overlap.
        body.UseGravity = false;
        var log = ball.AddComponent<ContactLog>();
        host.Step(2);
        Assert.Equal(["trigger-enter:zone"], log.Events);

        zone.SetActive(false);
        host.Step(2);
        Assert.Equal(["trigger-enter:zone"], log.Events);

        zone.SetActive(true);
        host.Step(2);
        // The second enter shows that deactivating did forget the pair: had it been kept, the
        // overlap would not count as new.
        Assert.Equal(["trigger-enter:zone", "trigger-enter:zone"], log.Events);
    }
}
