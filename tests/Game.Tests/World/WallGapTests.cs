/*
 * Places the gap wall alone in a headless host and probes it with a small sphere at several
 * sideways offsets, expecting a solid hit at the halves and none in the middle.
 */
using System.Numerics;
using Tovimo.Engine;
using Tovimo.Engine.Headless;
using Tovimo.Engine.Physics;

namespace Game.Tests.World;

public class WallGapTests
{
    [Theory]
    [InlineData(0f, false)]
    [InlineData(-1.2f, false)]
    [InlineData(1.2f, false)]
    [InlineData(-3.9f, true)]
    [InlineData(3.9f, true)]
    public void TheWallWithAGap_StopsTheCarOnlyAtItsHalves(float x, bool solid)
    {
        using var host = HeadlessHost.ForTests();
        GameContent.Register(host);
        var obstacle = Obstacles.All.Single(s => s.Name == "Wall Gap");
        var wall = host.Instantiate(host.Templates.Find(Obstacles.PathOf(obstacle)))!;
        wall.Transform.Position = new Vector3(0, 0, 50);
        host.Step(2);

        var found = new List<Collider>();
        host.Physics.OverlapSphere(wall.Transform.Position + new Vector3(x, 1.2f, 0), 0.5f, found, includeTriggers: false);
        // A collider on a body counts for the body's object, so the wall's parts are recognised as
        // the wall.
        Assert.Equal(solid, found.Any(c => (c.AttachedRigidBody?.SceneObject ?? c.SceneObject) == wall));
    }
}
