/*
 * Checks the rotation and parenting maths of transforms: Euler angles to quaternions and back, the
 * direction a yaw or LookAt gives, and world placement under a parent. Results are compared by
 * distance or dot product with a small tolerance, since floats rarely match exactly.
 */
using System.Numerics;
using Tovimo.Engine;
using Tovimo.Engine.Headless;

namespace Engine.Tests.Core;

public class TransformTests
{
    [Theory]
    [InlineData(0, 90, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(350, 200, 300)]
    [InlineData(90, 10, 0)]
    public void EulerAngles_RoundTrip(float x, float y, float z)
    {
        var q = EulerMath.FromEuler(x, y, z);
        var back = EulerMath.FromEuler(EulerMath.ToEuler(q));
        // Compares rotations, not angles, because different angle triples can describe one
        // rotation, as at a pitch of 90. Abs is needed because q and -q are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{EulerMath.ToEuler(q)}");
    }

    [Fact]
    public void YawOfNinety_TurnsForwardToTheRight()
    {
        using var host = HeadlessHost.ForTests();
        var t = new SceneObject().Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        Assert.True(Vector3.Distance(Vector3.UnitX, t.Forward) < 1e-5f);
        t.LookAt(new Vector3(0, 0, -5));
        Assert.True(Vector3.Distance(-Vector3.UnitZ, t.Forward) < 1e-5f);
    }

    [Fact]
    public void Parenting_ComposesAndKeepsWorldPlacementWhenAsked()
    {
        using var host = HeadlessHost.ForTests();
        var parent = new SceneObject("p").Transform;
        parent.Position = new Vector3(0, 0, 10);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c").Transform;
        child.Position = new Vector3(1, 0, 0);

        child.SetParent(parent, worldPositionStays: true);
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), child.Position) < 1e-4f);

        var other = new SceneObject("o").Transform;
        other.SetParent(parent, worldPositionStays: false);
        other.LocalPosition = new Vector3(0, 0, 1);
        // Local (0, 0, 1) is scaled by 2 to (0, 0, 2), turned by the 90 degree yaw to (2, 0, 0),
        // then moved by the parent's (0, 0, 10).
        Assert.True(Vector3.Distance(new Vector3(2, 0, 10), other.Position) < 1e-4f);
        Assert.Same(other, parent.Find("o"));
    }
}
