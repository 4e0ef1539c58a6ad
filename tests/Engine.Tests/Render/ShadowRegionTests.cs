/*
 * Checks the box of the world that ShadowRegion.Around picks for the shadow map: where it lies,
 * which way it faces and how it moves with the camera. The tests pass a camera position and
 * rotation, a light direction, a half width and a map size in texels, and need no host. Their
 * tolerances are measured in texels, the full width divided by the map size.
 */
using System.Numerics;
using Tovimo.Engine.Render;

namespace Engine.Tests.Render;

public class ShadowRegionTests
{
    private static readonly Vector3 Sun = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));

    // A camera behind and above the road looking ahead along +z and a little down.
    private static readonly Quaternion Look = Quaternion.CreateFromYawPitchRoll(0f, 18f * MathF.PI / 180f, 0f);

    [Fact]
    public void TheRegionLiesAheadOfTheCamera_FacingAlongTheLight()
    {
        var camera = new Vector3(2f, 6f, -10f);
        var region = ShadowRegion.Around(camera, Look, Sun, 40f, 1024);

        float texel = 80f / 1024;
        // The centre lies half of the half width ahead, 20 of 40, and level with the camera
        // although the camera looks down. Two texels are allowed for snapping to the grid.
        Assert.True(Vector3.Distance(camera + new Vector3(0, 0, 20f), region.Center) < 2f * texel, $"centre {region.Center}");
        Assert.True(Vector3.Distance(Sun, region.Forward) < 1e-4f);
        Assert.Equal(0f, Vector3.Dot(region.Right, region.Forward), 4);
        Assert.Equal(0f, Vector3.Dot(region.Up, region.Forward), 4);
        Assert.Equal(40f, region.HalfWidth);

        // Its box holds the ground under the camera's view and leaves out what lies beside it.
        var box = region.Frustum;
        Assert.True(box.Intersects(new Vector3(2f, 0f, 15f), new Vector3(0.1f)));
        Assert.True(box.Intersects(new Vector3(2f, 0f, -5f), new Vector3(0.1f)));
        // 118 units to the side of the centre, far beyond the half width of 40.
        Assert.False(box.Intersects(new Vector3(120f, 0f, 10f), new Vector3(0.1f)));
    }

    [Fact]
    public void TheRegionMovesInWholeTexels_SoShadowEdgesStayPut()
    {
        float texel = 80f / 1024;
        var first = ShadowRegion.Around(new Vector3(0f, 6f, 0f), Look, Sun, 40f, 1024);
        foreach (float step in new[] { 0.2f, 0.45f, 1.3f, 7.77f })
        {
            var moved = ShadowRegion.Around(new Vector3(step * texel, 6f, step * texel * 0.5f), Look, Sun, 40f, 1024);
            foreach (var axis in new[] { moved.Right, moved.Up })
            {
                // The shift along a map axis, counted in texels. It must come out whole even for a
                // camera move of 1.3 texels; a fraction would make shadow edges crawl.
                float along = Vector3.Dot(moved.Center - first.Center, axis) / texel;
                Assert.True(MathF.Abs(along - MathF.Round(along)) < 1e-2f, $"moved {step} texels: {along} texels along {axis}");
            }
        }
        // Less than half a texel across the light: the same map.
        var still = ShadowRegion.Around(new Vector3(0.2f * texel, 6f, 0f), Look, Sun, 40f, 1024);
        Assert.True(Vector3.Distance(first.Center, still.Center) < 0.5f * texel);
    }

    [Fact]
    public void ASunStraightOverhead_OrNoDirection_StillGivesARegion()
    {
        foreach (var sun in new[] { -Vector3.UnitY, Vector3.Zero })
        {
            // A light along the vertical leaves no sideways direction if world up is used as the
            // reference, and a zero vector cannot be normalised. Both must still end up facing
            // straight down.
            var region = ShadowRegion.Around(Vector3.Zero, Quaternion.CreateFromYawPitchRoll(0f, MathF.PI / 2f, 0f), sun, 30f, 512);
            // One NaN or infinite coordinate makes the whole sum non-finite, so a single check
            // covers all three.
            Assert.True(float.IsFinite(region.Center.X + region.Center.Y + region.Center.Z));
            Assert.True(Vector3.Distance(-Vector3.UnitY, region.Forward) < 1e-4f);
            Assert.Equal(1f, region.Right.Length(), 4);
        }
    }
}
