/*
 * Checks how bodies move: forces and torques by mode, gravity, drag, constraints, explosions,
 * teleports, kinematic motion, centre of mass and parenting. Expected values are worked out by
 * hand from the 0.02 s step, so they depend on Scene.Step and on velocity being updated before
 * position within a step. FloatingBox supplies a body free of gravity and angular drag for the
 * exact cases, and PushOnce applies a force from inside a physics step. Most tests set up the
 * scene, step the host a known number of times and compare with a tolerance that covers the
 * integration error.
 */
using System.Numerics;
using Tovimo.Engine;
using Tovimo.Engine.Physics;

namespace Engine.Tests.Physics;

public class DynamicsTests
{
    /// <summary>Pushes once, in its first physics step.</summary>
    private sealed class PushOnce : Component
    {
        public Action<RigidBody>? Push;

        protected internal override void OnPhysicsStep()
        {
            // The component must share its object with a RigidBody. Push is cleared after the
            // call, so later steps add nothing and the velocity should then stay constant.
            Push?.Invoke(GetComponent<RigidBody>()!);
            Push = null;
        }
    }

    /// <summary>
    /// With gravity and angular drag off, only what the test applies changes the motion. Mass is
    /// set last and defaults to 1, which makes an impulse equal to the change in velocity.
    /// </summary>
    private static (SceneObject Obj, RigidBody Body) FloatingBox(float mass = 1f)
    {
        var (obj, body) = Scene.Box("box", Vector3.Zero);
        body.UseGravity = false;
        body.AngularDrag = 0f;
        body.Mass = mass;
        return (obj, body);
    }

    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]          // 10 N / 2 kg over 0.02 s
    [InlineData(ForceMode.Impulse, 5f)]          // 10 N·s / 2 kg
    [InlineData(ForceMode.Acceleration, 0.2f)]   // 10 m/s² over 0.02 s
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void AddForce_ChangesVelocityByMode_OverOneStep(ForceMode mode, float expected)
    {
        using var host = Scene.Host();
        var (obj, body) = FloatingBox(mass: 2f);
        obj.AddComponent<PushOnce>().Push = b => b.AddForce(new Vector3(10, 0, 0), mode);
        host.Step();
        Scene.Near(new Vector3(expected, 0, 0), body.Velocity, 1e-4f);
        host.Step(); // applied once, not every step
        Scene.Near(new Vector3(expected, 0, 0), body.Velocity, 1e-4f);
        // The factor 2 means the first step already moves the body with its new velocity: the
        // impulse case gives 5 * 0.02 * 2 = 0.2.
        Scene.Near(expected * Scene.Step * 2, obj.Transform.Position.X, 1e-3f);
    }

    [Theory]
    [InlineData(ForceMode.Impulse, true)]
    [InlineData(ForceMode.VelocityChange, false)]
    public void AddTorque_TurnsByMode_AboutTheAxis(ForceMode mode, bool scaledByInertia)
    {
        using var host = Scene.Host();
        var (obj, body) = FloatingBox();
        body.Mass = 12f; // unit cube: inertia m/6 = 2 about each axis
        obj.AddComponent<PushOnce>().Push = b => b.AddTorque(new Vector3(0, 1, 0), mode);
        host.Step();
        // An impulse of 1 is divided by the inertia of 2 and gives 0.5 rad/s; a velocity change
        // ignores inertia and gives 1.
        float expected = scaledByInertia ? 0.5f : 1f;
        Scene.Near(new Vector3(0, expected, 0), body.AngularVelocity, 1e-3f);
        // Even the slower case turns 0.5 * 0.02 = 0.01 rad, about 0.57 degrees, in the one step.
        Assert.True(obj.Transform.EulerAngles.Y > 0.1f, $"{obj.Transform.EulerAngles}");
    }

    [Fact]
    public void Gravity_PullsBodiesThatUseIt_AndIsSettable()
    {
        using var host = Scene.Host();
        var (falling, _) = Scene.Ball("falling", new Vector3(0, 10, 0));
        var (still, floating) = Scene.Ball("still", new Vector3(5, 10, 0));
        floating.UseGravity = false;
        host.RunFor(1);
        Scene.Near(-9.81f, falling.GetComponent<RigidBody>()!.Velocity.Y, 0.05f);
        // Stepping moves the ball a little further than the exact formula: 50 steps give 9.81 *
        // 0.0004 * 1275 = 5.00 units against 4.905, so the tolerance must exceed 0.1.
        Scene.Near(10f - 0.5f * 9.81f, falling.Transform.Position.Y, 0.15f);
        Scene.Near(new Vector3(5, 10, 0), still.Transform.Position, 1e-4f);

        host.Physics.Gravity = new Vector3(0, 0, 4);
        var before = falling.GetComponent<RigidBody>()!.Velocity;
        host.RunFor(1);
        var after = falling.GetComponent<RigidBody>()!.Velocity;
        Scene.Near(before.Z + 4f, after.Z, 0.05f);
        // One step of the old gravity adds 9.81 * 0.02 = 0.196 to the fall, which the tolerance of
        // 0.25 lets through.
        Scene.Near(before.Y, after.Y, 0.25f); // Jitter applies a gravity change from the following step
    }

    [Fact]
    public void Drag_SlowsAsConfigured()
    {
        using var host = Scene.Host();
        var (_, body) = FloatingBox();
        body.Drag = 5f;
        body.Velocity = new Vector3(10, 0, 0);
        host.Step(10);
        // Each step divides the speed by 1 + 5 * 0.02 = 1.1, so ten steps leave 10 / 1.1^10, about
        // 3.86. An exponential decay would give 3.68 and fail.
        Scene.Near(10f * MathF.Pow(1f / (1f + 5f * Scene.Step), 10), body.Velocity.X, 1e-3f);
    }

    [Fact]
    public void FrozenRotation_StaysFrozen_UnderAnOffCentreHitAndAnEdgeLanding()
    {
        using var host = Scene.Host();
        // A ledge whose edge is under one corner of the box.
        var ledge = new SceneObject("ledge");
        // The ledge covers x from -2.2 to -0.2 with its top at 0, so at the start only the strip
        // from -0.5 to -0.2 of the locked box is above it and the box's centre is not. The free
        // box at z = 3 lies beyond the ledge.
        ledge.Transform.Position = new Vector3(-1.2f, -0.5f, 0);
        ledge.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 2);
        var (free, freeBody) = Scene.Box("free", new Vector3(0, 1, 3));
        var (locked, lockedBody) = Scene.Box("locked", new Vector3(0, 1, 0));
        lockedBody.Constraints = RigidbodyConstraints.FreezeRotation;
        // The point is 0.5 to the side of and 0.5 above the box's centre, so a push along z has a
        // torque of (2.5, -2.5, 0) and would turn any box that is free to turn.
        freeBody.AddForceAtPosition(new Vector3(0, 0, 5), new Vector3(0.5f, 1.5f, 3), ForceMode.Impulse);
        lockedBody.AddForceAtPosition(new Vector3(0, 0, 5), new Vector3(0.5f, 1.5f, 0), ForceMode.Impulse);

        host.RunFor(1);
        // The dot product with the identity is the cosine of half the turning angle, so below 0.99
        // means a turn of more than about 16 degrees.
        Assert.True(Quaternion.Dot(Quaternion.Identity, free.Transform.Rotation) < 0.99f, "an unlocked box turns");
        // The absolute value is needed because q and -q are the same rotation. The limit allows
        // about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, locked.Transform.Rotation)) > 0.99999f,
            $"{locked.Transform.EulerAngles}");
        Assert.True(locked.Transform.Position.Z > 1f, "the hit still moves it");
        Assert.Equal(Vector3.Zero, lockedBody.AngularVelocity);
    }

    [Theory]
    [InlineData(RigidbodyConstraints.FreezePositionX, 0)]
    [InlineData(RigidbodyConstraints.FreezePositionY, 1)]
    [InlineData(RigidbodyConstraints.FreezePositionZ, 2)]
    public void FrozenPositionAxis_Stays_WhileTheOthersMove(RigidbodyConstraints freeze, int axis)
    {
        using var host = Scene.Host();
        var (obj, body) = Scene.Ball("ball", new Vector3(1, 2, 3));
        body.Constraints = freeze;
        body.Velocity = new Vector3(4, 4, 4);
        // Gravity acts along all three axes, so the frozen one is tested against a steady pull as
        // well as a starting velocity. A free axis still moves about 4 - 1.5 = 2.5 units in the
        // second, well over the 1 required.
        host.Physics.Gravity = new Vector3(-3, -3, -3);
        host.RunFor(1);
        var start = new Vector3(1, 2, 3);
        for (int i = 0; i < 3; i++)
        {
            float moved = MathF.Abs(obj.Transform.Position[i] - start[i]);
            if (i == axis) Assert.True(moved < 1e-4f, $"axis {i} moved {moved}");
            else Assert.True(moved > 1f, $"axis {i} moved only {moved}");
        }
        // The velocity of the frozen axis has to be exactly zero, not merely too small to show in
        // the position.
        Assert.Equal(0f, body.Velocity[axis]);
    }

    [Fact]
    public void ExplosionForce_PushesWithinItsRadius_FallingOffWithDistance_AndLiftsWithTheModifier()
    {
        using var host = Scene.Host();
        var (_, near) = Scene.Ball("near", new Vector3(1, 0, 0));
        var (_, far) = Scene.Ball("far", new Vector3(0, 0, 3));
        var (_, outside) = Scene.Ball("outside", new Vector3(-5, 0, 0));
        foreach (var b in new[] { near, far, outside }) b.UseGravity = false;
        var origin = Vector3.Zero;
        // The query radius of 10 takes in all three balls, so it is the explosion's own radius of
        // 4 that must spare the one at distance 5.
        foreach (var c in host.Physics.OverlapSphere(origin, 10f))
            c.AttachedRigidBody?.AddExplosionForce(10f, origin, 4f, 0f, ForceMode.Impulse);

        host.Step();
        Scene.Near(new Vector3(10f * 0.75f, 0, 0), near.Velocity, 1e-3f);       // 1 - 1/4
        Scene.Near(new Vector3(0, 0, 10f * 0.25f), far.Velocity, 1e-3f);        // 1 - 3/4
        Assert.Equal(Vector3.Zero, outside.Velocity);

        near.Velocity = Vector3.Zero;
        // The velocity is read back without a step in between, so this mode has to take effect at
        // once.
        near.AddExplosionForce(10f, near.WorldCenterOfMass + new Vector3(-1, 0, 0), 4f, upwardsModifier: 1f, ForceMode.VelocityChange);
        var v = near.Velocity;
        Scene.Near(7.5f, v.Length(), 1e-3f);                  // the distance still counts from the true point
        // The modifier lowers the origin by 1 for the direction only, from (-1, 0) to (-1, -1)
        // relative to the ball. The push is therefore equal in x and y, about 5.3 each, with a
        // length of 7.5.
        Scene.Near(v.X, v.Y, 1e-3f);                          // direction from one unit below: 45° up
    }

    [Fact]
    public void TransformSetByCode_TeleportsTheBody_KeepingItsVelocity()
    {
        using var host = Scene.Host();
        var (obj, body) = FloatingBox();
        body.Velocity = new Vector3(1, 0, 0);
        host.Step();
        // The first step had moved the box to x = 0.02, and this write discards that. The second
        // step starts from x = 0 and adds 0.02 again, so a result of 0.04 would mean the old
        // position had survived.
        obj.Transform.Position = new Vector3(0, 50, 0);
        obj.Transform.EulerAngles = new Vector3(0, 90, 0);
        host.Step();
        Scene.Near(new Vector3(Scene.Step, 50, 0), obj.Transform.Position, 1e-4f);
        Scene.Near(new Vector3(Scene.Step, 50, 0), body.Position, 1e-4f);
        Scene.Near(90f, obj.Transform.EulerAngles.Y, 0.01f);
        Scene.Near(new Vector3(1, 0, 0), body.Velocity, 1e-4f);
    }

    [Fact]
    public void KinematicMovePosition_ArrivesExactly_AndPushesADynamicBody()
    {
        using var host = Scene.Host();
        var (pusher, body) = Scene.Box("pusher", Vector3.Zero);
        body.IsKinematic = true;
        // The ball's near side is at 0.6 and the pusher's front at 0.5, so they meet in the first
        // steps. At the end the pusher's front is at 3.0, which puts a ball that was truly pushed
        // at 3.5 or beyond.
        var (ball, ballBody) = Scene.Ball("ball", new Vector3(0, 0, 1.1f));
        ballBody.UseGravity = false;
        for (int i = 1; i <= 25; i++)
        {
            // Each target is 0.1 past the last and must be reached in exactly one step, without
            // lag or overshoot.
            body.MovePosition(new Vector3(0, 0, i * 0.1f)); // 5 units per second
            host.Step();
            Scene.Near(new Vector3(0, 0, i * 0.1f), pusher.Transform.Position, 1e-4f);
        }
        Assert.True(ball.Transform.Position.Z > 3f, $"{ball.Transform.Position}");
        Assert.True(ballBody.Velocity.Z > 3f, $"{ballBody.Velocity}");
    }

    [Fact]
    public void KinematicBodyGivenAVelocity_MovesAndItsTransformFollows_ButIgnoresForces()
    {
        using var host = Scene.Host();
        var (obj, body) = Scene.Box("kinematic", Vector3.Zero);
        body.IsKinematic = true;
        body.Velocity = new Vector3(0, 0, 2);
        // If the force counted, the box would be 100 units up after the 50 steps. Gravity is left
        // on as well and must not pull the kinematic body down.
        body.AddForce(new Vector3(0, 100, 0), ForceMode.VelocityChange);
        host.Step(50);
        Scene.Near(new Vector3(0, 0, 2), obj.Transform.Position, 1e-3f);
    }

    [Fact]
    public void CenterOfMass_MovesThePivot_AndForcesThroughItDoNotTurn()
    {
        using var host = Scene.Host();
        var (obj, body) = FloatingBox();
        body.CenterOfMass = new Vector3(0, -0.5f, 0);
        Scene.Near(new Vector3(0, -0.5f, 0), body.WorldCenterOfMass, 1e-5f);
        // The force passes through the shifted centre, so it has no lever arm and the angular
        // velocity must stay exactly zero. The speed becomes 3, or 0.3 units in five steps.
        body.AddForceAtPosition(new Vector3(3, 0, 0), new Vector3(0, -0.5f, 0), ForceMode.Impulse);
        host.Step(5);
        Assert.Equal(Vector3.Zero, body.AngularVelocity);
        Scene.Near(new Vector3(3 * 5 * Scene.Step, 0, 0), obj.Transform.Position, 1e-3f);

        body.AngularVelocity = new Vector3(0, 0, MathF.PI); // half a turn per second about the new centre
        host.Step(50);
        // The pivot begins 0.5 above the centre of mass and half a turn puts it 0.5 below, at y =
        // -1, while the centre itself keeps moving in a straight line for 55 steps in all.
        Scene.Near(new Vector3(3 * 55 * Scene.Step, -1f, 0), obj.Transform.Position, 0.02f);
    }

    [Fact]
    public void DisablingTheBody_LeavesItsCollidersStatic_AndEnablingAgainResumes()
    {
        using var host = Scene.Host();
        var (obj, body) = Scene.Ball("ball", new Vector3(0, 5, 0));
        host.Step(10);
        float y = obj.Transform.Position.Y;
        body.Enabled = false;
        host.Step(10);
        Assert.Equal(y, obj.Transform.Position.Y);
        // The collider outlives the disabled body: it is detached from it but can still be found
        // by a query at the same place.
        Assert.Null(obj.GetComponent<SphereCollider>()!.AttachedRigidBody);
        Assert.Single(host.Physics.OverlapSphere(new Vector3(0, y, 0), 0.1f));
        body.Enabled = true;
        host.Step(10);
        // A fall from rest would cover only about 0.22 in ten steps. Passing 0.5 requires the
        // speed of 1.96 from before the pause, which adds another 0.39, so disabling must not
        // reset the velocity.
        Assert.True(obj.Transform.Position.Y < y - 0.5f);
        Assert.Same(body, obj.GetComponent<SphereCollider>()!.AttachedRigidBody);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void FullyFrozenBodyUnderAMovingParent_FollowsIt(bool parentMovedByPhysics, bool childEnabledFirst)
    {
        using var host = Scene.Host();
        var parent = new SceneObject("car");
        parent.AddComponent<BoxCollider>();
        var launcher = new SceneObject("launcher");
        launcher.Transform.SetParent(parent.Transform, worldPositionStays: false);
        launcher.Transform.LocalPosition = new Vector3(0, 1, 0);
        // The launcher's underside is at 0.75 and the parent's top at 0.5, so the two never touch
        // and contact forces play no part.
        launcher.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        // Both orders are tried because a child collider belongs to its parent's body until it has
        // one of its own. Adding the child's body last makes it change owner.
        if (childEnabledFirst) launcher.AddComponent<RigidBody>().Constraints = RigidbodyConstraints.FreezeAll;
        var parentBody = parent.AddComponent<RigidBody>();
        parentBody.UseGravity = false;
        if (!childEnabledFirst) launcher.AddComponent<RigidBody>().Constraints = RigidbodyConstraints.FreezeAll;

        if (parentMovedByPhysics) parentBody.Velocity = new Vector3(0, 0, 20);
        for (int i = 1; i <= 50; i++)
        {
            // Steps of 0.4 match 20 units per second over 0.02 s, so both ways of moving the
            // parent end at z = 20.
            if (!parentMovedByPhysics) parent.Transform.Position = new Vector3(0, 0, i * 0.4f);
            host.Step();
            Scene.Near(parent.Transform.Position + new Vector3(0, 1, 0), launcher.Transform.Position, 1e-3f);
        }
        Scene.Near(20f, parent.Transform.Position.Z, 0.01f);
        // The transform must follow exactly, but the body's own position may trail it by one step
        // of 0.4.
        Scene.Near(parent.Transform.Position + new Vector3(0, 1, 0), launcher.GetComponent<RigidBody>()!.Position, 0.41f);
    }
}
