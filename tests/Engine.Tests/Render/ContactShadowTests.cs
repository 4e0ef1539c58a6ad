/*
 * Checks where ContactShadow lays its patch on the ground, how dark and how large it is, and when
 * there is none. Most tests build a slab with Ground and a shadow-casting box with Crate, then
 * call TryPlace directly without stepping the host, so the patch must follow from the transforms
 * and colliders as they stand. The sizes and opacity set in Crate are the source of the expected
 * numbers in the tests. The last test looks instead at which shadows RenderScene lists as an
 * object is switched off, on and destroyed.
 */
using System.Numerics;
using Tovimo.Engine;
using Tovimo.Engine.Headless;
using Tovimo.Engine.Physics;
using Tovimo.Engine.Render;

namespace Engine.Tests.Render;

public class ContactShadowTests
{
    private static HeadlessHost Host() => HeadlessHost.ForTests();

    /// <summary>A 20 × 20 slab whose top is at <paramref name="top"/>, turned about x by <paramref name="tilt"/> degrees.</summary>
    private static SceneObject Ground(float top = 0f, float tilt = 0f)
    {
        var ground = new SceneObject("ground");
        ground.Transform.EulerAngles = new Vector3(tilt, 0, 0);
        // The centre lies half a thickness below the top along the slab's own up, so the top face
        // passes through (0, top, 0) at any tilt. With top 1 and no tilt the centre is at y 0.5.
        // The rotation must be set first, because it is read here.
        ground.Transform.Position = new Vector3(0, top, 0) - Vector3.Transform(new Vector3(0, 0.5f, 0), ground.Transform.Rotation);
        ground.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        return ground;
    }

    /// <summary>A crate on a body with its origin on its underside, as the game's vehicles are built, casting a shadow.</summary>
    private static (SceneObject Crate, ContactShadow Shadow) Crate(Vector3 position, float yaw = 0f)
    {
        var crate = new SceneObject("crate");
        crate.Transform.Position = position;
        crate.Transform.EulerAngles = new Vector3(0, yaw, 0);
        var box = crate.AddComponent<BoxCollider>();
        box.Size = new Vector3(2, 1.5f, 4);
        // Half of the height 1.5, which puts the box's underside at the object's origin; the
        // object's y is then its height above the ground.
        box.Center = new Vector3(0, 0.75f, 0);
        crate.AddComponent<RigidBody>().IsKinematic = true;
        var shadow = crate.AddComponent<ContactShadow>();
        // Full width and length: the tests expect half of each, 1.25 to the side and 2.5 forward.
        shadow.Size = new Vector2(2.5f, 5f);
        shadow.Opacity = 0.8f;
        shadow.FadeHeight = 4f;
        return (crate, shadow);
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void OnTheGround_ThePatchLiesUnderTheObject_TurnedWithIt_PastItsOwnColliders()
    {
        using var host = Host();
        Ground();
        var (_, shadow) = Crate(new Vector3(3, 0, 2), yaw: 30f);

        Assert.True(shadow.TryPlace(out var patch));
        // On the ground, not on the crate's own box that the ray starts inside.
        Near(new Vector3(3, ContactShadow.GroundOffset, 2), patch.Center);
        // At height 0 nothing has faded, so the alpha is the full Opacity.
        Assert.Equal(0.8f, patch.Alpha, 3);
        // CreateFromYawPitchRoll takes radians, while the crate's yaw was given in degrees.
        var forward = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromYawPitchRoll(30f * MathF.PI / 180f, 0, 0));
        Near(forward * 2.5f, patch.HalfForward);
        Assert.Equal(1.25f, patch.HalfRight.Length(), 3);
        Assert.Equal(0f, Vector3.Dot(patch.HalfRight, patch.HalfForward), 3);
        Assert.Equal(0f, patch.HalfRight.Y, 3);
    }

    /// <summary>
    /// With Opacity 0.8 and FadeHeight 4, a height of 2 leaves a fade of 0.5 and an alpha of 0.8 ×
    /// 0.25 = 0.2. At 3.99 the crate is still just below the fade height, so a patch is placed
    /// although its alpha rounds to 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.8f, 1f)]
    [InlineData(2f, 0.2f, 1.3f)]     // half way up: a quarter as dark (fade squared), spread by 30 %
    [InlineData(3.99f, 0f, 1.6f)]
    public void AsTheObjectRises_TheShadowFadesAndSpreads(float height, float alpha, float spread)
    {
        using var host = Host();
        Ground(top: 1f);
        var (_, shadow) = Crate(new Vector3(0, 1f + height, 0), yaw: 45f);

        Assert.True(shadow.TryPlace(out var patch));
        Assert.Equal(1f + ContactShadow.GroundOffset, patch.Center.Y, 3);
        Assert.Equal(alpha, patch.Alpha, 2);
        Assert.Equal(2.5f * spread, patch.HalfForward.Length(), 2);

        // The box a renderer culls by holds the whole patch.
        var (center, half) = shadow.Reach();
        // The four corners are the centre plus or minus each half axis. With the crate turned by
        // 45° they reach further along x and z than the half lengths alone, so a box that ignored
        // the yaw would fail.
        foreach (var corner in new[] { patch.HalfRight + patch.HalfForward, patch.HalfRight - patch.HalfForward, -patch.HalfRight + patch.HalfForward, -patch.HalfRight - patch.HalfForward })
        {
            var d = Vector3.Abs(patch.Center + corner - center);
            Assert.True(d.X <= half.X + 1e-4f && d.Y <= half.Y + 1e-4f && d.Z <= half.Z + 1e-4f, $"corner {patch.Center + corner} outside {center} ± {half}");
        }
    }

    [Fact]
    public void NoShadow_AboveItsFadeHeight_OverNoGround_OrWhenTransparent()
    {
        using var host = Host();
        Ground();
        // Just above the FadeHeight of 4.
        var (high, shadow) = Crate(new Vector3(0, 4.2f, 0));
        Assert.False(shadow.TryPlace(out _));

        high.Transform.Position = new Vector3(30, 0, 0); // beyond the slab's edge
        Assert.False(shadow.TryPlace(out _));

        high.Transform.Position = Vector3.Zero;
        // Proves that the same shadow can be placed here, so the two refusals below come from the
        // opacity alone.
        Assert.True(shadow.TryPlace(out _));
        shadow.Opacity = 0f;
        Assert.False(shadow.TryPlace(out _));
        // Every ordered comparison with NaN is false, so a plain test for "zero or less" would let
        // it through.
        shadow.Opacity = float.NaN;
        Assert.False(shadow.TryPlace(out _));
    }

    [Fact]
    public void OnASlope_ThePatchLiesAlongTheGround()
    {
        using var host = Host();
        var ground = Ground(tilt: -20f);
        var (_, shadow) = Crate(Vector3.Zero);

        Assert.True(shadow.TryPlace(out var patch));
        var normal = Vector3.Transform(Vector3.UnitY, ground.Transform.Rotation);
        Assert.Equal(0f, Vector3.Dot(patch.HalfForward, normal), 3);
        Assert.Equal(0f, Vector3.Dot(patch.HalfRight, normal), 3);
        // The patch keeps its full length along the slope; one merely flattened onto it from above
        // would have another length.
        Assert.Equal(2.5f, patch.HalfForward.Length(), 2);
        // Just above the slope's surface.
        var onSlope = patch.Center - normal * ContactShadow.GroundOffset;
        Assert.Equal(0f, Vector3.Dot(onSlope, normal), 3);
    }

    [Fact]
    public void TheSceneListsEnabledShadowsOnly()
    {
        using var host = Host();
        var (crate, shadow) = Crate(Vector3.Zero);
        // Fetched once and read after each change, so the list has to follow the objects without a
        // new RenderScene.
        var scene = RenderScene.Of(host);
        Assert.Same(shadow, Assert.Single(scene.Shadows));
        crate.SetActive(false);
        Assert.Empty(scene.Shadows);
        crate.SetActive(true);
        Assert.Single(scene.Shadows);
        SceneObject.Destroy(crate);
        host.Step();
        Assert.Empty(scene.Shadows);
    }
}
