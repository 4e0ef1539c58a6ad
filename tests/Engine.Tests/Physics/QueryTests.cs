/*
 * Checks sphere overlap and ray queries against colliders placed by code. No test here steps the
 * host, so the queries must see new objects, moves, scaling and deactivation at once, and nothing
 * falls between setup and query. Objects are told apart by name, and triggers are included in
 * overlaps but left out of rays unless the call says otherwise.
 */
using System.Numerics;
using Tovimo.Engine;
using Tovimo.Engine.Physics;

namespace Engine.Tests.Physics;

public class QueryTests
{
    [Fact]
    public void OverlapSphere_FindsWhatIsInside_ByShapeNotByBounds()
    {
        using var host = Scene.Host();
        Scene.Ball("inside", new Vector3(2, 0, 0));
        Scene.Ball("touching", new Vector3(0, 0, 3.4f));        // surface at 2.9 < 3
        Scene.Ball("outside", new Vector3(0, 0, 3.6f));         // surface at 3.1
        var corner = new SceneObject("cornerMiss");             // bounds overlap, the sphere misses the shape
        corner.Transform.Position = new Vector3(3.2f, 3.2f, 0);
        corner.AddComponent<SphereCollider>().Radius = 0.5f;    // nearest point at ~4.03
        var zone = Scene.Trigger("zone", new Vector3(-2, 0, 0), Vector3.One);
        var shifted = new SceneObject("shifted");               // object far away, its box centred near
        shifted.Transform.Position = new Vector3(0, 10, 0);
        var box = shifted.AddComponent<BoxCollider>();
        // The offset puts the box's centre at 10 - 9 = 1, inside the sphere, although the object
        // itself is 10 away. A search by object position would miss it.
        box.Center = new Vector3(0, -9, 0);

        // The null entry would make the count differ, and reading its name would throw, if the
        // query only appended.
        var found = new List<Collider> { null! };               // cleared before filling
        int count = host.Physics.OverlapSphere(Vector3.Zero, 3f, found);
        Assert.Equal(count, found.Count);
        // The names are sorted first because the order of the results is not part of what is
        // checked.
        Assert.Equal(["inside", "shifted", "touching", "zone"], found.Select(c => c.Name).Order().ToArray());

        host.Physics.OverlapSphere(Vector3.Zero, 3f, found, includeTriggers: false);
        Assert.DoesNotContain(found, c => c.Name == "zone");

        zone.SetActive(false);
        Assert.DoesNotContain(host.Physics.OverlapSphere(Vector3.Zero, 3f), c => c.Name == "zone");
    }

    [Fact]
    public void OverlapSphere_SeesScaleAndMovesSetByCodeBeforeTheNextStep()
    {
        using var host = Scene.Host();
        var wall = new SceneObject("wall");
        wall.AddComponent<BoxCollider>();
        // The scale stretches the unit box to x from -5 to 5. The probe at 4.5 hits only if the
        // scale is already applied, since unscaled it ends at 0.5.
        wall.Transform.LocalScale = new Vector3(10, 1, 1);
        Assert.Single(host.Physics.OverlapSphere(new Vector3(4.5f, 0, 0), 0.1f));
        wall.Transform.Position = new Vector3(0, 20, 0);
        // The old place must be empty as well as the new one filled, so a stale copy of the bounds
        // would be caught.
        Assert.Empty(host.Physics.OverlapSphere(new Vector3(4.5f, 0, 0), 0.1f));
        Assert.Single(host.Physics.OverlapSphere(new Vector3(-4.5f, 20, 0), 0.1f));
    }

    [Fact]
    public void Raycast_HitsTheNearestSolid_SkippingTriggersUnlessAsked()
    {
        using var host = Scene.Host();
        Scene.Ground(top: 0f);
        // The zone fills y from 4 to 6, right in the ray's path to the ground, so the flag alone
        // decides which of the two is hit.
        Scene.Trigger("zone", new Vector3(0, 5, 0), new Vector3(2, 2, 2));
        Assert.True(host.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("ground", hit.Collider.Name);
        Scene.Near(10f, hit.Distance, 1e-3f);
        Scene.Near(Vector3.Zero, hit.Point, 1e-3f);
        Scene.Near(Vector3.UnitY, hit.Normal, 1e-3f);

        // The direction has length 3 here, so a ray must also work with a vector that is not
        // normalised.
        Assert.True(host.Physics.Raycast(new Vector3(0, 10, 0), new Vector3(0, -3, 0), out hit, includeTriggers: true));
        Assert.Equal("zone", hit.Collider.Name);
        // The ground is 10 away, so a limit of 9 ends the ray short of it. The zone is nearer but
        // is skipped by default.
        Assert.False(host.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _, maxDistance: 9f));
        Assert.False(host.Physics.Raycast(new Vector3(0, 10, 0), Vector3.UnitY, out _));
    }

    [Fact]
    public void Raycast_PassesThroughTheBodyItIsToldToIgnore()
    {
        using var host = Scene.Host();
        Scene.Ground(top: 0f);
        var (_, body) = Scene.Box("crate", new Vector3(0, 2, 0));
        // This body is off the ray's path at x = 5. Ignoring it must change nothing, which shows
        // that the option removes only the body it names.
        var (_, other) = Scene.Box("other", new Vector3(5, 2, 0));
        Assert.True(host.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("crate", hit.Collider.Name);
        Assert.True(host.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out hit, ignore: other));
        Assert.Equal("crate", hit.Collider.Name);
        Assert.True(host.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out hit, ignore: body));
        Assert.Equal("ground", hit.Collider.Name);
        // The full 10 units to the ground are measured, as if the crate, whose top is at 2.5, were
        // not there.
        Scene.Near(10f, hit.Distance);
        // The next ray without the option sees the body again.
        Assert.True(host.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out hit));
        Assert.Equal("crate", hit.Collider.Name);
    }
}
