/*
 * Tests the parts that feed the renderer: meshes and materials, the camera's mapping between world
 * and screen, and particles and trails. The mesh tests inspect vertex data directly, while the
 * others attach components to objects in a headless host. Particle and trail tests set rates and
 * lifetimes, let the host run for a known time and compare counts; ranges one wide allow for a
 * particle that rounding leaves just short of due. Calls such as Burst and WorldToScreenPoint are
 * checked at once, without a step in between.
 */
using System.Numerics;
using Tovimo.Engine;
using Tovimo.Engine.Headless;
using Tovimo.Engine.Render;
using Tovimo.Engine.UI;

namespace Engine.Tests.Render;

public class MeshTests
{
    /// <summary>
    /// One row for each value of the enum, so a new kind is tested without a change here.
    /// </summary>
    public static TheoryData<PrimitiveKind> Kinds => new(Enum.GetValues<PrimitiveKind>());

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Primitive_IsWoundToFaceAlongItsNormals_AndFitsTheUnitBox(PrimitiveKind kind)
    {
        var mesh = Primitives.Get(kind);
        var p = mesh.Positions;
        var n = mesh.Normals;
        var idx = mesh.Indices;
        Assert.True(mesh.TriangleCount > 0);
        for (int i = 0; i < idx.Length; i += 3)
        {
            // The winding rule is that this cross product points against the normals. For a face
            // with its normal along +y, the corners (0,0,0), (1,0,0), (0,0,1) give (0,-1,0) and
            // pass; swapping the last two gives (0,1,0) and fails.
            var cross = Vector3.Cross(p[idx[i + 1]] - p[idx[i]], p[idx[i + 2]] - p[idx[i]]);
            if (cross.LengthSquared() < 1e-12f) continue; // the sphere's poles
            // The sum of the three corner normals stands for the whole triangle where the normals
            // differ from corner to corner; only its direction matters.
            var facing = n[idx[i]] + n[idx[i + 1]] + n[idx[i + 2]];
            Assert.True(Vector3.Dot(cross, facing) < 0, $"{kind}: triangle {i / 3} faces inwards");
        }
        foreach (var normal in n) Assert.Equal(1f, normal.Length(), 3);
        // The plane is flat, so its height is 0 where the other kinds fill the unit box.
        var size = kind == PrimitiveKind.Plane ? new Vector3(1, 0, 1) : Vector3.One;
        Assert.True(Vector3.Distance(size, mesh.Bounds.Size) < 1e-5f, $"{kind} is {mesh.Bounds.Size}");
        Assert.True(mesh.Bounds.Center.Length() < 1e-5f, $"{kind} is centred on {mesh.Bounds.Center}");
    }

    [Fact]
    public void Merge_PlacesAndTintsEachPart_AndKeepsMirroredPartsFacingOut()
    {
        var box = Primitives.Get(PrimitiveKind.Box);
        // System.Numerics applies the left matrix first, so the second box is mirrored about its
        // own centre and then moved to x = 2. Mirroring reverses the winding, so Merge has to make
        // up for it or the loop below fails.
        var merged = MeshBuilder.Merge("Pair",
        [
            (box, Matrix4x4.CreateTranslation(-2, 0, 0), Color.Red),
            (box, Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(2, 0, 0), Color.Blue),
        ]);
        Assert.Equal(2 * box.VertexCount, merged.VertexCount);
        // The first box is centred on x = -2 and reaches 0.5 to each side, which gives -2.5.
        Assert.Equal(new Vector3(-2.5f, -0.5f, -0.5f), merged.Bounds.Min);
        // The first and last vertices show that parts are laid down in the order given, each with
        // its own tint.
        Assert.Equal(Color.Red, merged.Colors[0]);
        Assert.Equal(Color.Blue, merged.Colors[^1]);
        var p = merged.Positions;
        var idx = merged.Indices;
        for (int i = 0; i < idx.Length; i += 3)
        {
            var cross = Vector3.Cross(p[idx[i + 1]] - p[idx[i]], p[idx[i + 2]] - p[idx[i]]);
            Assert.True(Vector3.Dot(cross, merged.Normals[idx[i]]) < 0);
        }
    }

    [Fact]
    public void SetData_RejectsIndicesOutsideTheVertices()
    {
        var mesh = new Mesh("Bad");
        // With one vertex the only valid index is 0, so the 1 must be refused.
        Assert.Throws<ArgumentException>(() => mesh.SetData([Vector3.Zero], [Vector3.UnitY], [Vector2.Zero], [0, 0, 1]));
        // A refused call must not count as a change of the mesh.
        Assert.Equal(0, mesh.Version);
    }

    [Fact]
    public void Material_ReadThroughTheRenderer_IsItsOwnCopy()
    {
        using var host = HeadlessHost.ForTests();
        var shared = new Material(Color.Red);
        var a = new SceneObject(host, "A").AddComponent<MeshRenderer>();
        var b = new SceneObject(host, "B").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // Reading Material gives this renderer its own copy and puts it in the place of the shared
        // one. That is why a.SharedMaterial turns gray below while b still sees red.
        a.Material.Color = Color.Gray;
        Assert.Equal(Color.Gray, a.SharedMaterial!.Color);
        Assert.Equal(Color.Red, b.SharedMaterial!.Color);
        // Later reads return the copy already made; a new one each time would lose earlier
        // changes.
        Assert.Same(a.Material, a.Material);
    }
}

public class CameraTests
{
    [Fact]
    public void WorldToScreenPoint_PutsWorldRightOnScreenRight_AndUpOnScreenUp()
    {
        using var host = HeadlessHost.ForTests();
        var camera = new SceneObject(host, "Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10); // looking along +z

        var center = camera.WorldToScreenPoint(Vector3.Zero);
        var right = camera.WorldToScreenPoint(new Vector3(2, 0, 0));
        var up = camera.WorldToScreenPoint(new Vector3(0, 2, 0));
        // The centre of a 540 × 960 screen, with the distance ahead of the camera as z.
        Assert.Equal(new Vector3(270, 480, 10), center);
        Assert.True(right.X > center.X);
        // Screen y grows downwards, so a higher point has a smaller y.
        Assert.True(up.Y < center.Y);

        // Turned to look along -z, world +x is on the left.
        camera.Transform.Position = new Vector3(0, 0, 10);
        camera.Transform.EulerAngles = new Vector3(0, 180, 0);
        Assert.True(camera.WorldToScreenPoint(new Vector3(2, 0, 0)).X < 270);
    }

    [Fact]
    public void ScreenPointToDirection_IsTheInverseOfWorldToScreenPoint()
    {
        using var host = HeadlessHost.ForTests();
        var camera = new SceneObject(host, "Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(1, 3, -8);
        camera.Transform.EulerAngles = new Vector3(15, 20, 0);
        var target = new Vector3(2, 0.5f, 6);
        var screen = camera.WorldToScreenPoint(target);
        // The width and height must be those of the screen that gave the point. The depth is
        // dropped, so only the direction to the target can come back, not its distance.
        var direction = camera.ScreenPointToDirection(new Vector2(screen.X, screen.Y), 540, 960);
        var expected = Vector3.Normalize(target - camera.Transform.Position);
        Assert.True(Vector3.Distance(expected, direction) < 1e-4f);
    }
}

public class ParticleAndTrailTests
{
    [Fact]
    public void Emitter_EmitsAtItsRate_BurstsOnTop_AndRetiresParticlesAtTheEndOfTheirLife()
    {
        using var host = HeadlessHost.ForTests();
        var emitter = new SceneObject(host, "Sparks").AddComponent<ParticleEmitter>();
        emitter.EmissionRate = 50;
        // Equal bounds take chance out of the lifetime. At 2 seconds no particle dies during the
        // first second, so the count is simply 50 × 1.
        emitter.LifetimeMin = emitter.LifetimeMax = 2f;
        host.RunFor(1.0);
        Assert.InRange(emitter.ParticleCount, 49, 50);

        emitter.Burst(30);
        // The burst counts immediately, on top of the 49 or 50 already there.
        Assert.InRange(emitter.ParticleCount, 79, 80);

        emitter.EmissionRate = 0; // set at run time, as a finish bar does
        // Slightly longer than one lifetime, so even the burst, born last, has gone.
        host.RunFor(2.05);
        Assert.Equal(0, emitter.ParticleCount);
    }

    [Fact]
    public void EmitterUnderACanvas_IsBornAtItsWidgetsCanvasPosition_AndFliesInCanvasUnits()
    {
        using var host = HeadlessHost.ForTests();
        host.Screen.SetSize(540, 960);
        var canvasObject = new SceneObject(host, "Canvas");
        canvasObject.AddComponent<Canvas>();
        var bar = new SceneObject(host, "Bar");
        bar.Transform.SetParent(canvasObject.Transform, false);
        // Anchored to the middle of the canvas's top edge and moved down by 200: x is 1080 × 0.5 =
        // 540 and y is 1920 - 200 = 1720, the birth position expected below.
        bar.AddComponent<RectTransform>().Set(new Vector2(0.5f, 1f), new Vector2(0, -200), new Vector2(600, 40));
        var sparksObject = new SceneObject(host, "Sparks");
        sparksObject.Transform.SetParent(bar.Transform, false);
        sparksObject.Transform.LocalEulerAngles = new Vector3(-90, 0, 0); // forward is up
        var sparks = sparksObject.AddComponent<ParticleEmitter>();
        sparks.EmissionRate = 0;
        sparks.ConeAngle = 0;
        // A fixed speed, together with a cone angle of 0, leaves one possible velocity: 300
        // straight up.
        sparks.SpeedMin = sparks.SpeedMax = 300;
        sparks.Burst(1);

        // The canvas is found through the bar, two levels up, not only on the direct parent.
        Assert.Same(canvasObject.GetComponent<Canvas>(), sparks.Canvas);
        // The bar hangs 200 units below the top of the 1080 × 1920 canvas, centred: no transform position says so.
        var born = sparks.Particles[0];
        Assert.True(Vector3.Distance(new Vector3(540, 1720, 0), born.Position) < 1e-3f, $"born at {born.Position}");
        Assert.True(Vector3.Distance(new Vector3(0, 300, 0), born.Velocity) < 1e-2f, $"flies {born.Velocity}");

        var world = new SceneObject(host, "World Sparks").AddComponent<ParticleEmitter>();
        world.Transform.Position = new Vector3(1, 2, 3);
        Assert.Null(world.Canvas);
        // Without a canvas above it, the emitter's origin is its plain world position.
        Assert.Equal(new Vector3(1, 2, 3), world.Origin);
    }

    [Fact]
    public void Emitters_LeaveTheHostsRandomDrawsAlone()
    {
        // Both hosts start from the same seed, so their draws match only while nothing extra has
        // drawn from one of them.
        using var quiet = HeadlessHost.ForTests(seed: 42);
        using var busy = HeadlessHost.ForTests(seed: 42);
        var emitter = new SceneObject(busy, "Sparks").AddComponent<ParticleEmitter>();
        emitter.EmissionRate = 500;
        emitter.ShapeRadius = 1f;
        quiet.RunFor(0.5);
        busy.RunFor(0.5);

        // Makes sure that the emitter was really at work; otherwise the equal draws would prove
        // nothing.
        Assert.True(emitter.ParticleCount > 100);
        for (int i = 0; i < 5; i++) Assert.Equal(quiet.Random.Next(1000), busy.Random.Next(1000));
    }

    [Fact]
    public void Emitter_NeverHoldsMoreThanItsCap_AndStopsAfterItsDuration()
    {
        using var host = HeadlessHost.ForTests();
        var emitter = new SceneObject(host, "Smoke").AddComponent<ParticleEmitter>();
        emitter.MaxParticles = 20;
        emitter.EmissionRate = 1000;
        emitter.Duration = 0.5f;
        emitter.LifetimeMin = emitter.LifetimeMax = 5f;
        host.RunFor(0.25);
        // 250 particles were due in a quarter of a second and none has reached its lifetime of 5
        // seconds, so only the cap can explain 20.
        Assert.Equal(20, emitter.ParticleCount);
        // Brings the total to 0.75 seconds, past the Duration of 0.5.
        host.RunFor(0.5);
        Assert.False(emitter.Emitting);
    }

    [Fact]
    public void Emitter_WithTimeStopped_Freezes_UnlessItRunsOnRealTime()
    {
        using var host = HeadlessHost.ForTests();
        var game = new SceneObject(host, "Game").AddComponent<ParticleEmitter>();
        var real = new SceneObject(host, "Real").AddComponent<ParticleEmitter>();
        real.UseRealTime = true;
        game.EmissionRate = real.EmissionRate = 60;
        host.Clock.TimeScale = 0;
        host.RunFor(0.5);
        Assert.Equal(0, game.ParticleCount);
        // 60 a second over half a second of real time is 30.
        Assert.InRange(real.ParticleCount, 29, 30);
    }

    [Fact]
    public void Trail_LaysPointsOnlyWhileEmitting_AndFadesOutAfterwards()
    {
        using var host = HeadlessHost.ForTests();
        var car = new SceneObject(host, "Car");
        var trail = car.AddComponent<Trail>();
        trail.Time = 0.5f;
        trail.Emitting = false;
        for (int i = 0; i < 10; i++)
        {
            // Moved before each step, so that every step finds the car in a new place and lays one
            // point.
            car.Transform.Position += new Vector3(0, 0, 1);
            host.Step();
        }
        Assert.Equal(0, trail.PointCount);

        trail.Emitting = true;
        for (int i = 0; i < 10; i++)
        {
            car.Transform.Position += new Vector3(0, 0, 1);
            host.Step();
        }
        Assert.Equal(10, trail.PointCount);
        // Points run from oldest to newest.
        Assert.Equal(car.Transform.Position, trail.Points[^1].Position);

        trail.Emitting = false;
        car.Transform.Position += new Vector3(0, 0, 1);
        host.Step();
        // Switching off stops new points but leaves the old ones to age; they go only once Time
        // has passed, as the next run shows.
        Assert.Equal(10, trail.PointCount);
        host.RunFor(0.5);
        Assert.Equal(0, trail.PointCount);
    }

    [Fact]
    public void Trail_StandingStill_AddsNoPoints()
    {
        using var host = HeadlessHost.ForTests();
        var trail = new SceneObject(host, "Car").AddComponent<Trail>();
        trail.Time = 10f;
        host.Step(30);
        // The long Time rules out fading, so the single point is the first one and the other steps
        // added none.
        Assert.Equal(1, trail.PointCount);
    }
}
