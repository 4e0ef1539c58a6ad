/*
 * Checks what physics contacts report and how bodies come to rest, by running small scenes on a
 * host that advances in 0.02 s steps. A test builds objects through Scene, attaches ContactLog to
 * the ones whose callbacks matter, runs the host for some simulated time, then compares the log
 * with an exact list. Because the lists are exact, a repeated enter or an unexpected exit fails
 * the test as surely as a missing one. The host is created before the objects and disposed at the
 * end of the test.
 */
using System.Numerics;
using Tovimo.Engine;
using Tovimo.Engine.Physics;

namespace Engine.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void FallingBody_EntersOnceOnLanding_AndExitsOnceWhenLifted()
    {
        using var host = Scene.Host();
        var ground = Scene.Ground();
        var groundLog = ground.AddComponent<ContactLog>();
        // The unit box starts with its underside at 1.5, so it falls 1.5 units and lands at about
        // sqrt(2 * 9.81 * 1.5) = 5.4 units per second after roughly 0.55 s. That leaves more than
        // a second of resting in which a flickering contact would add entries.
        var (car, body) = Scene.Box("car", new Vector3(0, 2, 0), tag: "Player");
        var log = car.AddComponent<ContactLog>();

        host.RunFor(2); // lands and rests: contact must stay steady while resting
        Assert.Equal(["enter:ground"], log.Events);
        Assert.Equal(["enter:car"], groundLog.Events);
        var hit = log.Collisions[0];
        Assert.True(hit.Other.CompareTag("Ground"));
        Assert.True(groundLog.Collisions[0].Other.CompareTag("Player"));
        // Each side is told about the other: the ground has no RigidBody, so the car sees null,
        // while the ground sees the car's body.
        Assert.Null(hit.RigidBody);
        Assert.Same(body, groundLog.Collisions[0].RigidBody);
        // The sign shows the viewpoint: the car's log holds its own motion relative to the ground,
        // so landing gives a negative Y.
        Assert.True(hit.RelativeVelocity.Y < -3f, $"landing speed {hit.RelativeVelocity}");
        Assert.NotEmpty(hit.Contacts);
        foreach (var contact in hit.Contacts)
        {
            Scene.Near(Vector3.UnitY, contact.Normal, 0.05f); // away from the ground, towards the car
            Scene.Near(0f, contact.Point.Y, 0.05f);
        }
        // The same contact seen from the ground has the opposite normal, since a normal points
        // towards the object that receives the callback.
        Scene.Near(-Vector3.UnitY, groundLog.Collisions[0].Contacts[0].Normal, 0.05f);
        Scene.Near(0.5f, car.Transform.Position.Y, 0.05f);

        // Gravity goes off first so that the upward speed lasts: one second at 3 units per second
        // carries the car well clear of the ground.
        body.UseGravity = false;
        body.Velocity = new Vector3(0, 3, 0);
        host.RunFor(1);
        Assert.Equal(["enter:ground", "exit:ground"], log.Events);
        Assert.Equal(["enter:car", "exit:car"], groundLog.Events);
    }

    [Theory]
    [InlineData("box", 1f, 0.5f)]
    [InlineData("box", 2f, 1f)]       // scale doubles the size
    [InlineData("sphere", 1f, 0.5f)]
    [InlineData("sphere", 3f, 1.5f)]
    [InlineData("capsule", 1f, 1f)]   // height 2 stands on its cap
    public void ShapesRestOnTheGround_AtTheirScaledHalfHeight(string kind, float scale, float restingY)
    {
        using var host = Scene.Host();
        Scene.Ground();
        var obj = new SceneObject(kind);
        obj.Transform.Position = new Vector3(0, 4, 0);
        obj.Transform.LocalScale = new Vector3(scale);
        switch (kind)
        {
            case "box": obj.AddComponent<BoxCollider>(); break;
            case "sphere": obj.AddComponent<SphereCollider>(); break;
            default: obj.AddComponent<CapsuleCollider>(); break;
        }
        // Without the frozen rotation a capsule could topple and come to rest at its radius
        // instead of its half height.
        obj.AddComponent<RigidBody>().Constraints = RigidbodyConstraints.FreezeRotation;
        // The longest drop here is 3.5 units (the unit box or sphere, from 4 to 0.5) and takes
        // about 0.85 s, so the rest of the time is for settling.
        host.RunFor(3);
        Scene.Near(restingY, obj.Transform.Position.Y, 0.03f);
    }

    [Fact]
    public void SetByCodeEveryStep_RestingBodyKeepsItsContact()
    {
        // The car's steering sets its sideways position directly on every step.
        using var host = Scene.Host();
        Scene.Ground();
        var (car, _) = Scene.Box("car", new Vector3(0, 0.6f, 0));
        var log = car.AddComponent<ContactLog>();
        var steer = car.AddComponent<Steer>();
        // 150 steps of 0.01 move the car 1.5 units sideways, which clears the 1 unit checked
        // below. Each of those writes must leave the ground contact in place, or the log would
        // gain exit and enter pairs.
        host.RunFor(3);
        Assert.Equal(["enter:ground"], log.Events);
        Assert.True(car.Transform.Position.X > 1f, $"{car.Transform.Position}");
    }

    private sealed class Steer : Component
    {
        protected internal override void OnPhysicsStep()
        {
            // Y and Z are written back as read, so the height is still decided by gravity and the
            // contact.
            var p = Transform.Position;
            Transform.Position = new Vector3(p.X + 0.01f, p.Y, p.Z);
        }
    }

    [Fact]
    public void TwoShapesOfOneBodyOnTheGround_EachPairReportsOnce_ToTheBodysObject()
    {
        using var host = Scene.Host();
        Scene.Ground();
        var car = new SceneObject("car");
        car.Transform.Position = new Vector3(0, 1, 0);
        var log = car.AddComponent<ContactLog>();
        // The body sits on the parent and the colliders on its children, which are added later and
        // must still join this body.
        car.AddComponent<RigidBody>();
        var wheel = new SceneObject("wheel");
        wheel.Transform.SetParent(car.Transform);
        wheel.Transform.LocalPosition = new Vector3(1, 0, 0);
        wheel.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 1, 1);
        var wheelLog = wheel.AddComponent<ContactLog>();
        var other = new SceneObject("other");
        other.Transform.SetParent(car.Transform);
        other.Transform.LocalPosition = new Vector3(-1, 0, 0);
        other.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 1, 1);

        host.RunFor(2);
        // The body's object hears of both collider pairs, hence two equal entries, while the wheel
        // hears only of its own collider's pair.
        Assert.Equal(["enter:ground", "enter:ground"], log.Events);
        Assert.Equal(["enter:ground"], wheelLog.Events);
        Assert.Same(car.GetComponent<RigidBody>(), wheel.GetComponent<BoxCollider>()!.AttachedRigidBody);
        // The wheel is 1 unit tall and centred at the car's height, so both settle at 0.5, and the
        // wheel keeps its local offset of 1 in x.
        Scene.Near(new Vector3(1, 0.5f, 0), wheel.Transform.Position, 0.05f);
    }

    [Fact]
    public void DestroyingItselfInItsCollisionCallback_IsSafe_AndLeavesWithoutExit()
    {
        using var host = Scene.Host();
        var ground = Scene.Ground();
        var groundLog = ground.AddComponent<ContactLog>();
        var (ball, _) = Scene.Ball("ball", new Vector3(0, 1, 0));
        var log = ball.AddComponent<ContactLog>();
        // Both balls fall the same 0.5 units and so land together. One callback destroys its own
        // object and the other switches off the ground they share, yet both enter events must
        // still arrive.
        log.OnEnter = c => SceneObject.Destroy(ball);
        var (other, _) = Scene.Ball("other", new Vector3(3, 1, 0));
        var otherLog = other.AddComponent<ContactLog>();
        otherLog.OnEnter = c => c.Other.SetActive(false); // deactivates the ground under itself

        host.RunFor(1);
        Assert.True(ball.IsDestroyed);
        Assert.Equal(["enter:ground"], log.Events);
        Assert.Equal(["enter:ground"], otherLog.Events);
        // Destruction ends the contact silently, so the ground gets no exit for the ball.
        Assert.DoesNotContain("exit:ball", groundLog.Events);
        Assert.False(ground.ActiveSelf);
        // With the ground gone, the other ball falls through it.
        host.RunFor(1);
        Assert.True(other.Transform.Position.Y < -1f, $"{other.Transform.Position}");
        // Deactivating the ground is silent too: the surviving ball never logs an exit, although
        // it has left the ground.
        Assert.Equal(["enter:ground"], otherLog.Events);
    }

    [Fact]
    public void StaticColliderMovedByCode_CatchesAFallingBodyWhereItNowIs()
    {
        using var host = Scene.Host();
        var ground = Scene.Ground();
        // The ground is 20 wide, so at x = 100 it covers 90 to 110 and there is nothing under the
        // ball at x = 50.
        ground.Transform.Position = new Vector3(100, -0.5f, 0);
        var (ball, _) = Scene.Ball("ball", new Vector3(50, 1, 0));
        // Five steps drop the ball by only about 0.06, so it is still above y = 0 when the ground
        // is moved beneath it.
        host.Step(5);
        Assert.True(ball.Transform.Position.Y < 1f);
        ground.Transform.Position = new Vector3(50, -0.5f, 0);
        host.RunFor(2);
        Scene.Near(0.5f, ball.Transform.Position.Y, 0.05f);
    }

    [Fact]
    public void StaticCollidersRest_BodiesNeverSleep_AndAStaticMovedAfterResting_StillCatchesWhatComes()
    {
        // Resting statics cost the world no bounds or pair search; a body resting on one keeps its contact.
        using var host = Scene.Host();
        var ground = Scene.Ground();
        // Wall i fills the heights from -6 - i to -5 - i. The ground's underside is at -1, so the
        // car never reaches a wall and its log stays free of them.
        var walls = Enumerable.Range(0, 20).Select(i => Scene.Ground($"wall {i}", top: -5f - i)).ToList();
        var (car, body) = Scene.Box("car", new Vector3(0, 2, 0), tag: "Player");
        var log = car.AddComponent<ContactLog>();
        host.RunFor(3);

        // A collider without a RigidBody component still has an engine body, and that is the one
        // expected to be inactive.
        Assert.All(walls.Prepend(ground), w => Assert.False(w.GetComponent<BoxCollider>()!.Body!.IsActive, w.Name));
        // The car has been at rest for over two seconds by now and must still be active.
        Assert.True(body.Body!.IsActive);
        Assert.Equal(["enter:ground"], log.Events);

        // A resting static moved by code is found where it now is: a falling ball lands on it there.
        var shelf = walls[0];
        var (ball, ballBody) = Scene.Ball("ball", new Vector3(50, 3, 0));
        // The shelf's top goes from -5 to 0, so a ball of radius 0.5 should stop at 0.5. The shelf
        // was inactive until now, so the move itself has to make it collidable at the new place.
        shelf.Transform.Position = new Vector3(50, -0.5f, 0);
        host.RunFor(3);
        Scene.Near(0.5f, ball.Transform.Position.Y, 0.05f);
        Assert.True(ballBody.Body!.IsActive);
        Assert.Equal(["enter:ground"], log.Events);
    }

    [Fact]
    public void FastBodyWithContinuousDetection_StopsAtAThinWall()
    {
        using var host = Scene.Host();
        var wall = new SceneObject("wall");
        wall.Transform.Position = new Vector3(0, 0, 10);
        wall.AddComponent<BoxCollider>().Size = new Vector3(10, 10, 0.2f);
        var (fast, body) = Scene.Ball("fast", new Vector3(0, 0, 0), 0.25f);
        body.UseGravity = false;
        body.CollisionDetection = CollisionDetectionMode.Continuous;
        // Checked only at step ends, the ball would stand at z = 4, 8 and 12 and never overlap the
        // wall, which fills 9.9 to 10.1.
        body.Velocity = new Vector3(0, 0, 200); // 4 units per step against a 0.2 wall
        var log = fast.AddComponent<ContactLog>();
        host.RunFor(0.5);
        Assert.True(fast.Transform.Position.Z < 10f, $"{fast.Transform.Position}");
        // Only the first event counts, because the ball may bounce off and leave the wall
        // afterwards.
        Assert.Equal(["enter:wall"], log.Events.Take(1));
    }
}
