using System.Numerics;
using Tovimo.Engine;
using Tovimo.Engine.Headless;
using Tovimo.Engine.Render;

namespace Engine.Tests.Render;

public class RenderQueueTests
{
    // A camera at the origin looking along +z, 90° up and down, square screen, clipping 0.5 to 100.
    private static readonly Frustum View = Frustum.Perspective(Vector3.Zero, Quaternion.Identity, 90f, 1f, 0.5f, 100f);

    private static MeshRenderer Cube(Host host, Vector3 position, Material material, float size = 1f)
    {
        var obj = new SceneObject(host, "Cube");
        obj.Transform.Position = position;
        obj.Transform.LocalScale = new Vector3(size);
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Get(PrimitiveKind.Box);
        r.SharedMaterial = material;
        return r;
    }

    public static TheoryData<Vector3, float, bool> Placements => new()
    {
        { new Vector3(0, 0, 10), 1f, true },      // straight ahead
        { new Vector3(0, 0, -10), 1f, false },    // behind
        { new Vector3(30, 0, 10), 1f, false },    // far to the right of a 45° half-angle
        { new Vector3(10.4f, 0, 10), 1f, true },  // just across the right edge, half of it in view
        { new Vector3(0, -30, 10), 1f, false },   // below
        { new Vector3(0, 0, 120), 1f, false },    // past the far clip
        { new Vector3(0, 0, 120), 60f, true },    // past it, but big enough to reach into the view
        { new Vector3(0, 0, 0.2f), 0.2f, false }, // in front of the near clip
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void OnlyMeshesReachingIntoTheView_AreDrawn(Vector3 position, float size, bool drawn)
    {
        using var host = HeadlessHost.ForTests();
        Cube(host, position, new Material(), size);
        var queue = new RenderQueue();
        queue.Build(RenderScene.Of(host), View, Vector3.Zero);
        Assert.Equal((drawn ? 1 : 0, drawn ? 0 : 1), (queue.Drawn, queue.Culled));
        Assert.Equal(drawn ? 1 : 0, queue.BatchCount);
    }

    [Fact]
    public void CopiesOfOneMeshInOneLook_DrawAsOneBatch_TranslucentOnesLastAndFarthestFirst()
    {
        using var host = HeadlessHost.ForTests();
        var orange = new Material(Color.FromBytes(255, 140, 60));
        var glass = new Material(Color.White.WithAlpha(0.4f));
        for (int i = 0; i < 50; i++) Cube(host, new Vector3(i % 5 - 2, 0, 5 + i), orange);
        var odd = Cube(host, new Vector3(0, 1, 8), orange);
        odd.Material.Color = Color.Red; // its own copy, another look
        Cube(host, new Vector3(0, 0, 6), glass);
        Cube(host, new Vector3(0, 0, 30), glass);
        Cube(host, new Vector3(0, 0, -40), orange); // behind the camera

        var queue = new RenderQueue();
        queue.Build(RenderScene.Of(host), View, Vector3.Zero);

        Assert.Equal((53, 1), (queue.Drawn, queue.Culled));
        Assert.Equal(2, queue.Opaque.Length);
        Assert.Equal((orange.Color, 50), (queue.Opaque[0].Color, queue.Opaque[0].Count));
        Assert.Equal((Color.Red, 1), (queue.Opaque[1].Color, queue.Opaque[1].Count));
        Assert.Equal(new Vector3(0, 1, 8), queue.Matrices[queue.Opaque[1].First].Translation);
        Assert.Equal([30f, 6f], queue.Translucent.ToArray().Select(b => queue.Matrices[b.First].Translation.Z));
        Assert.Equal(4, queue.BatchCount);
        Assert.Equal(53, queue.Matrices.Length);

        // Rebuilding after the look changed keeps nothing stale.
        odd.Material.Color = orange.Color;
        queue.Build(RenderScene.Of(host), View, Vector3.Zero);
        Assert.Equal((51, 3), (queue.Opaque[0].Count, queue.BatchCount));
        Assert.Equal(53, queue.Matrices.Length);
    }

    [Fact]
    public void FogTheColourOfTheSky_EndsTheView_OtherFogDoesNot()
    {
        using var host = HeadlessHost.ForTests();
        var camera = new SceneObject(host, "Camera").AddComponent<Camera>();
        var scene = RenderScene.Of(host);
        camera.FarClip = 300f;
        scene.FogEnd = 120f;
        camera.BackgroundColor = scene.FogColor;
        Assert.Equal(120f, scene.VisibleDistance(camera));
        camera.BackgroundColor = Color.FromBytes(20, 30, 80); // far hills show as fog-coloured shapes on this sky
        Assert.Equal(300f, scene.VisibleDistance(camera));
        camera.BackgroundColor = scene.FogColor;
        scene.FogEnabled = false;
        Assert.Equal(300f, scene.VisibleDistance(camera));
    }
}
