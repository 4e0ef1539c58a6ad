/*
 * Checks that objects moved in physics steps of 0.02 s are drawn smoothly at 60 frames a second,
 * while game logic keeps reading the stepped pose. Mover builds an object that moves at 10 units a
 * second, driven by a rigid body or by the Rig component, with a child mesh whose drawn position
 * the tests sample after each host step. DrawnPosition and DrawnRotation give the blended pose,
 * Transform.Position the simulated one. The other tests cover a teleport, a stopped clock and a
 * turning body.
 */
using System.Numerics;
using Tovimo.Engine;
using Tovimo.Engine.Headless;
using Tovimo.Engine.Physics;

namespace Engine.Tests.Core;

public class InterpolationTests
{
    /// <summary>Moves its transform forward in each physics step, as a camera rig does, and notes what it reads there.</summary>
    private sealed class Rig : Component
    {
        public readonly List<float> ReadInStep = [];

        protected internal override void OnPhysicsStep()
        {
            // Read before the move, so the list holds the pose the previous step left. Were a
            // blended pose read here, the addition below would build on it and the motion would
            // drift off whole steps.
            ReadInStep.Add(Transform.Position.Z);
            Transform.Position += new Vector3(0, 0, 10f * Clock.DeltaTime);
        }
    }

    /// <summary>
    /// Both variants advance 10 * 0.02 = 0.2 units a step, so the same expectations fit either. A
    /// body takes the interpolation setting on itself, a plain object on its transform.
    /// </summary>
    private static (SceneObject Mover, SceneObject Mesh) Mover(bool body, bool interpolate)
    {
        var mover = new SceneObject("mover");
        if (body)
        {
            mover.AddComponent<BoxCollider>();
            var rb = mover.AddComponent<RigidBody>();
            rb.UseGravity = false;
            rb.Velocity = new Vector3(0, 0, 10);
            rb.Interpolation = interpolate ? RigidbodyInterpolation.Interpolate : RigidbodyInterpolation.None;
        }
        else
        {
            mover.AddComponent<Rig>();
            mover.Transform.Interpolate = interpolate;
        }
        // What is drawn usually hangs below the moving object.
        var mesh = new SceneObject("mesh");
        mesh.Transform.SetParent(mover.Transform, worldPositionStays: false);
        mesh.Transform.LocalPosition = new Vector3(1, 0, 0);
        return (mover, mesh);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ConstantSpeed_IsDrawnEvenlySpaced_AtSixtyFramesOverFiftySteps(bool body)
    {
        using var host = HeadlessHost.ForTests();
        Assert.Equal(60, host.Clock.TargetFrameRate);
        Assert.Equal(0.02f, host.Clock.FixedDeltaTime);
        var (mover, mesh) = Mover(body, interpolate: true);
        // Three frames last 0.05 s, which covers two physics steps, so there are two simulated
        // poses to blend between before sampling starts.
        host.Step(3);

        var drawn = new List<float>();
        var simulated = new List<float>();
        for (int frame = 0; frame < 60; frame++)
        {
            host.Step();
            drawn.Add(mesh.Transform.DrawnPosition.Z);
            simulated.Add(mover.Transform.Position.Z);
            // The child's sideways offset of 1 must survive the blending of its parent.
            Assert.Equal(1f, mesh.Transform.DrawnPosition.X, 4);
        }
        // Even spacing means 10/60 = 0.167 units a frame, although the simulation moves 0.2 in
        // some frames and nothing in others.
        for (int i = 1; i < drawn.Count; i++)
            Assert.True(MathF.Abs(drawn[i] - drawn[i - 1] - 10f / 60f) < 1e-3f, $"frame {i}: {drawn[i - 1]} -> {drawn[i]}");
        // The simulated pose is still whole steps of 0.2: game logic sees the physics pose.
        foreach (float z in simulated) Assert.Equal(0f, z / 0.2f - MathF.Round(z / 0.2f), 2);
        // The rig variant has this component and the body variant does not, so the check inside
        // the step applies to the rig alone.
        if (mover.GetComponent<Rig>() is { } rig)
            foreach (float z in rig.ReadInStep) Assert.Equal(0f, z / 0.2f - MathF.Round(z / 0.2f), 2);
    }

    [Fact]
    public void WithoutInterpolation_SomeFramesDoNotMove()
    {
        using var host = HeadlessHost.ForTests();
        var (_, mesh) = Mover(body: true, interpolate: false);
        host.Step(3);
        var drawn = new List<float>();
        for (int frame = 0; frame < 12; frame++)
        {
            host.Step();
            drawn.Add(mesh.Transform.DrawnPosition.Z);
        }
        // Each position is paired with the one before it. Twelve frames last 0.2 s and hold about
        // ten steps, so some frames run no step and repeat the position exactly.
        Assert.Contains(drawn.Skip(1).Zip(drawn), d => d.First == d.Second);
    }

    [Fact]
    public void MoveOutsideTheStep_IsDrawnAtOnce_AndAPausedGameDrawsStill()
    {
        using var host = HeadlessHost.ForTests();
        var (mover, mesh) = Mover(body: true, interpolate: true);
        host.Step(10);

        mover.Transform.Position = new Vector3(0, 0, 500); // a teleport between frames
        Assert.Equal(500f, mover.Transform.DrawnPosition.Z);
        Assert.Equal(new Vector3(1, 0, 500), mesh.Transform.DrawnPosition);
        host.Step();
        // One frame of 1/60 s runs at most one step, so the body can have gone no further than 0.2
        // past the teleport.
        Assert.InRange(mover.Transform.DrawnPosition.Z, 500f, 500.2f); // no slide from where it was

        host.Clock.TimeScale = 0f;
        var still = mesh.Transform.DrawnPosition;
        host.Step(5);
        Assert.Equal(still, mesh.Transform.DrawnPosition);
    }

    [Fact]
    public void TurningBody_IsDrawnAtAnInBetweenRotation()
    {
        using var host = HeadlessHost.ForTests();
        var obj = new SceneObject("spinner");
        obj.AddComponent<BoxCollider>();
        var rb = obj.AddComponent<RigidBody>();
        rb.UseGravity = false;
        // Drag would slow the spin and spoil the constant angle per frame expected below.
        rb.AngularDrag = 0f;
        rb.AngularVelocity = new Vector3(0, MathF.PI / 2, 0); // 90° a second
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        host.Step(4);
        float Yaw(Quaternion q) => Tovimo.Engine.EulerMath.ToEuler(q).Y;
        var angles = new List<float>();
        // Ten frames in all turn the body by about 15°, so the yaw stays far from the wrap at 180°
        // and plain differences are enough.
        for (int i = 0; i < 6; i++)
        {
            host.Step();
            angles.Add(Yaw(obj.Transform.DrawnRotation));
        }
        for (int i = 1; i < angles.Count; i++) Assert.Equal(1.5f, angles[i] - angles[i - 1], 2); // 90°/60
        // The drawn matrix and the drawn rotation must describe the same pose.
        Assert.Equal(obj.Transform.DrawnRotation, Quaternion.CreateFromRotationMatrix(obj.Transform.DrawnLocalToWorld), new ApproxQuaternion());
    }

    private sealed class ApproxQuaternion : IEqualityComparer<Quaternion>
    {
        /// <summary>
        /// The absolute value matters because q and -q are the same rotation, and the conversion
        /// from a matrix may return either sign.
        /// </summary>
        public bool Equals(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 0.99999f;
        /// <summary>
        /// Values that count as equal must share a hash, and a tolerance allows no finer one than a
        /// constant.
        /// </summary>
        public int GetHashCode(Quaternion q) => 0;
    }
}
