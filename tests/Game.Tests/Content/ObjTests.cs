/*
 * Checks that object trees described with the Obj and Model helpers come out with the components,
 * settings and colours they were given. BuildThing describes one sample object around the static
 * Shell mesh. The tests register it as a template on a headless host of their own, instantiate it
 * through the template path and read the parts back by transform path, so the names given in
 * BuildThing must match the paths used in the assertions. The last test needs no host, as it looks
 * at merged and shared meshes directly.
 */
using System.Numerics;
using Tovimo.Engine;
using Tovimo.Engine.Anim;
using Tovimo.Engine.Headless;
using Tovimo.Engine.Physics;
using Tovimo.Engine.Render;

namespace Game.Tests.Content;

public class ObjTests
{
    /// <summary>
    /// One mesh made of two pieces with different palette colours, used by both the Normal and the
    /// Flying group. The merge test looks for both colours in its Colors, so a changed piece colour
    /// has to be changed there too.
    /// </summary>
    private static readonly Mesh Shell = Model.Merge("Shell",
        Model.Box(Palette.Amber, new Vector3(0, 0.5f, 0), new Vector3(1, 1, 2)),
        Model.Wheel(Palette.Asphalt, new Vector3(0.6f, 0.2f, 0), 0.4f, 0.2f));

    /// <summary>A small car-like family member: body, a hidden model, a tagged hit zone and a spinning part.</summary>
    private static SceneObject BuildThing(Color body) =>
        Obj.Create("Thing", Obj.Tag("Player"),
            Obj.Body(mass: 2, drag: 0.5f, gravity: false, continuous: true, freeze: RigidbodyConstraints.FreezeRotation, interpolate: true),
            Obj.Collider(Shapes.Box(new Vector3(1, 1, 2), center: new Vector3(0, 0.5f, 0))),
            Obj.Animator("Spin", false,
                ("Spin", (s, o) => s.Rotation(o.Transform.Find("Normal/Rotor")!, Vector3.Zero, new Vector3(0, 360, 0), 1f).Looping())),
            Obj.Group("Normal",
                Obj.Mesh(Shell, body),
                Obj.Prim("Rotor", PrimitiveKind.Box, Palette.Gold, new Vector3(0, 1.2f, 0), new Vector3(2, 0.05f, 0.2f))),
            Obj.Group("Flying", Obj.Mesh(Shell)).Inactive(),
            Obj.Trigger("Crash", "Hit", Shapes.Sphere(1.2f), new Vector3(0, 0.5f, 1)));

    [Fact]
    public void Builder_ComposesTheTree_WithItsComponentsAndSettings()
    {
        using var host = HeadlessHost.ForTests();
        host.Templates.Register("Things/Amber", () => BuildThing(Palette.Amber));
        var thing = host.Instantiate(host.Templates.Find("Things/Amber"), new Vector3(0, 0, 5), Quaternion.Identity)!;
        host.Step();

        Assert.Equal("Player", thing.Tag);
        var body = thing.GetComponent<RigidBody>()!;
        Assert.Equal((2f, 0.5f, false, CollisionDetectionMode.Continuous, RigidbodyConstraints.FreezeRotation, RigidbodyInterpolation.Interpolate),
            (body.Mass, body.Drag, body.UseGravity, body.CollisionDetection, body.Constraints, body.Interpolation));
        Assert.Equal(new Vector3(1, 1, 2), thing.GetComponent<BoxCollider>()!.Size);
        // The collider and the body sit on the same root object, and the collider must have
        // attached itself to that body.
        Assert.Same(body, thing.GetComponent<BoxCollider>()!.AttachedRigidBody);

        var crash = thing.Transform.Find("Crash")!.SceneObject;
        var trigger = crash.GetComponent<SphereCollider>()!;
        Assert.True(trigger.IsTrigger);
        Assert.Equal(("Hit", 1.2f), (crash.Tag, trigger.Radius));
        // This is a world position: the thing stands at z 5 and the trigger at local z 1, so with
        // no rotation the sum is 6, while y stays at the local 0.5.
        Assert.Equal(new Vector3(0, 0.5f, 6), crash.Transform.Position);

        Assert.False(thing.Transform.Find("Flying")!.SceneObject.ActiveSelf);
        Assert.Equal(Palette.Amber, thing.Transform.Find("Normal")!.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial!.Color);
        Assert.Equal(new Vector3(2, 0.05f, 0.2f), thing.Transform.Find("Normal/Rotor")!.LocalScale);

        // The animator found its child although the group is written after it, and it plays.
        var animator = thing.GetComponent<Animator>()!;
        Assert.Equal("Spin", animator.CurrentState);
        // Spin turns from 0 to 360 degrees in 1 second and loops, so a run of steps adding up to a
        // whole turn would read as 0 again. The 15 steps have to end partway round.
        host.Step(15);
        Assert.NotEqual(0f, thing.Transform.Find("Normal/Rotor")!.LocalEulerAngles.Y, 1e-3f);
    }

    [Fact]
    public void Family_RegistersOnePathPerMember_EachBuiltFromItsOwnRecord()
    {
        using var host = HeadlessHost.ForTests();
        Color[] bodies = [Palette.Amber, Palette.Brick, Palette.Monster];
        // The index goes into the path and the colour into the builder, so Palette.Brick, the
        // second entry, is registered as Things/1.
        host.RegisterFamily(bodies.Select((c, i) => (c, i)), m => $"Things/{m.i}", m => BuildThing(m.c));

        for (int i = 0; i < bodies.Length; i++)
        {
            var thing = host.Instantiate(host.Templates.Find($"Things/{i}"))!;
            // Comparing the colour for each index shows that a path leads to its own record;
            // builders sharing one captured record would fail for the other entries.
            Assert.Equal(bodies[i], thing.Transform.Find("Normal")!.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial!.Color);
        }
    }

    [Fact]
    public void MergedModel_KeepsEachPieceColour_AndSharedModelsBuildOnce()
    {
        Assert.True(Shell.HasColors);
        Assert.Contains(Palette.Amber, Shell.Colors.ToArray());
        Assert.Contains(Palette.Asphalt, Shell.Colors.ToArray());

        // Both builders raise the same counter, so it tells whether the second request for the key
        // ran its builder. The key has to be unused before this test, since a mesh built earlier
        // under it would leave the count at 0.
        int builds = 0;
        var first = Model.Shared("tests/shared-once", () => { builds++; return Shell; });
        var second = Model.Shared("tests/shared-once", () => { builds++; return Shell; });
        Assert.Same(first, second);
        Assert.Equal(1, builds);
    }
}
