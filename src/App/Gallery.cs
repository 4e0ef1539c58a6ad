/*
 * Builds a self-contained demo scene that exercises the engine's drawing, interface and sound, and
 * doubles as a benchmark load. Build registers the scene and loads it; BuildScene then sets up
 * fog, camera and light, and adds the world, the effects and the canvas in turn. In benchmark mode
 * it counts what those steps made and tops the scene up, so the counting has to come after them.
 * Small components at the end bring it to life: Spinner, Orbit and Repeater drive motion and
 * bursts, and AudioReport measures whether the looping tone advances with real time.
 */
using System.Collections;
using System.Numerics;
using Tovimo.Engine;
using Tovimo.Engine.Audio;
using Tovimo.Engine.Physics;
using Tovimo.Engine.Render;
using Tovimo.Engine.UI;

namespace Tovimo.App;

/// <summary>
/// A scene that shows what the engine draws: primitives under light and fog on a road, particles,
/// a trail, every widget in its states and text at several sizes. The benchmark load adds meshes,
/// particles and widgets up to fixed counts. Its look is the engine's own, apart from the game's.
/// </summary>
internal static class Gallery
{
    /// <summary>A pure-colour square the window test looks for: canvas units from the top-left corner.</summary>
    public static readonly Vector2 MarkerCenter = new(60, 60);
    /// <summary>
    /// Edge length in canvas units. Around a centre of 60 the square covers 30 to 90 on both axes,
    /// which leaves it clear of the title starting at x 120.
    /// </summary>
    public const float MarkerSize = 60;

    /// <summary>
    /// Totals to reach, not amounts to add: BuildScene subtracts what the scene already holds. The
    /// roadside props come on top of the mesh total.
    /// </summary>
    public const int BenchMeshes = 200, BenchParticles = 500, BenchWidgets = 50;

    /// <summary>Props down a long road in the benchmark: most are out of view, the rest share a few meshes.</summary>
    public const int BenchRoadside = 3000;

    // The markers the window test finds by their exact colour.
    private static readonly Color Marker = Color.FromBytes(255, 0, 255);
    /// <summary>
    /// Shown through Obj.Glow so that lighting does not shift them. They stand about 19 units from
    /// the camera, nearer than the fog's start at 25, which keeps fog off the exact colour too.
    /// </summary>
    private static readonly Color MarkerRight = Color.Red, MarkerLeft = Color.Blue;

    private static readonly Color Sky = Color.FromBytes(168, 218, 240);
    private static readonly Color AmbientSky = Color.FromBytes(150, 168, 196);
    private static readonly Color AmbientGround = Color.FromBytes(104, 96, 88);
    private static readonly Color Grass = Color.FromBytes(118, 186, 112);
    private static readonly Color Road = Color.FromBytes(72, 76, 92);
    private static readonly Color RoadEdge = Color.FromBytes(250, 250, 244);
    private static readonly Color Dash = Color.FromBytes(255, 214, 110);
    private static readonly Color Teal = Color.FromBytes(70, 196, 190);
    private static readonly Color Pink = Color.FromBytes(240, 140, 200);
    private static readonly Color Trunk = Color.FromBytes(120, 84, 62);
    private static readonly Color Crown = Color.FromBytes(74, 160, 96);
    private static readonly Color Post = Color.FromBytes(236, 236, 244);
    private static readonly Color CarBody = Color.FromBytes(255, 150, 64);
    private static readonly Color CarGlass = Color.FromBytes(60, 70, 110);
    private static readonly Color CarTyre = Color.FromBytes(34, 34, 40);
    /// <summary>
    /// The end colour has zero alpha, so a particle fades away over its life instead of popping
    /// out. The burst, trail and interface sparks below are set up the same way.
    /// </summary>
    private static readonly Color SparkHot = Color.FromBytes(255, 226, 120), SparkCool = Color.FromBytes(255, 96, 64, 0);
    private static readonly Color BurstStart = Color.FromBytes(140, 240, 255), BurstEnd = Color.FromBytes(160, 120, 255, 0);
    private static readonly Color TrailStart = Color.FromBytes(255, 255, 255, 230), TrailEnd = Color.FromBytes(120, 200, 255, 0);
    private static readonly Color UiSparkHot = Color.FromBytes(255, 236, 140), UiSparkCool = Color.FromBytes(255, 120, 60, 0);

    private static readonly Color Ink = Color.FromBytes(28, 32, 58);
    private static readonly Color Panel = Color.FromBytes(24, 28, 52, 214);
    private static readonly Color Coral = Color.FromBytes(255, 122, 96);
    private static readonly Color Violet = Color.FromBytes(132, 112, 255);
    private static readonly Color VioletDeep = Color.FromBytes(104, 88, 214);
    private static readonly Color Mint = Color.FromBytes(88, 214, 150);
    private static readonly Color Slate = Color.FromBytes(88, 94, 124);
    private static readonly Color Sun = Color.FromBytes(255, 206, 84);
    private static readonly Color Ring = Color.FromBytes(235, 236, 245);
    private static readonly Color HandleLocked = Color.FromBytes(170, 172, 190);
    private static readonly Color ListBack = Color.FromBytes(255, 255, 255, 22);
    private static readonly Color Chip = Color.FromBytes(255, 255, 255, 90);

    private static readonly Color BenchPost = Color.FromBytes(255, 140, 60), BenchStone = Color.FromBytes(210, 210, 222);

    private static readonly Vector2 TopLeft = Anchors.TopLeft;

    /// <summary>
    /// Registration comes before the load, since the load refers to the scene by the same index 0.
    /// The bench flag travels in the captured lambda.
    /// </summary>
    public static void Build(Host host, bool bench)
    {
        host.Scenes.Register(0, "Gallery", h => BuildScene(h, bench));
        host.LoadScene(0);
    }

    private static void BuildScene(Host host, bool bench)
    {
        var scene = RenderScene.Of(host);
        // The fog uses the same colour as the camera's background below. With two different
        // colours, distant objects would stand out as tinted shapes against the sky instead of
        // melting into it.
        scene.FogColor = Sky;
        scene.FogStart = 25f;
        scene.FogEnd = 110f;
        scene.AmbientSky = AmbientSky;
        scene.AmbientGround = AmbientGround;

        // From a height of 6, a pitch of 18 degrees meets the road about 18.5 units ahead, near z
        // 8.5, which is where BuildWorld puts the car. The fog ends at 110, well inside the far
        // clip of 300, so geometry fades before it is cut off.
        Obj.Create("Main Camera", Obj.Tag("MainCamera"), Obj.Add<Camera>(c =>
        {
            c.BackgroundColor = Sky;
            c.FieldOfView = 60f;
            c.FarClip = 300f;
        })).At(new Vector3(0f, 6f, -10f), new Vector3(18f, 0f, 0f));

        Obj.Create("Sun", Obj.Add<DirectionalLight>(l =>
        {
            l.Color = Palette.Sunlight;
            l.Intensity = 0.85f;
        })).At(Vector3.Zero, new Vector3(50f, -35f, 0f));

        // These four steps provide the starting numbers and objects for the benchmark branch:
        // meshes made, emitters to tune, and the canvas with its widget count.
        int meshes = BuildWorld();
        var emitters = BuildEffects(bench);
        var canvas = BuildCanvas(host, bench);
        int widgets = Widgets(canvas);
        if (bench)
        {
            // Only the shortfall is asked for, and the methods return what they really added, so
            // the log line reports true totals even when nothing was missing.
            meshes += AddBenchMeshes(BenchMeshes - meshes);
            meshes += AddBenchRoadside(BenchRoadside);
            widgets += AddBenchWidgets(canvas, BenchWidgets - widgets);
            // Live particles settle at rate times mean lifetime, so this splits BenchParticles
            // evenly over the emitters. With two of them, the sparks at a mean of 1.1 s get about
            // 227 a second and the burst at 1.5 s about 167, which is 250 alive each from steady
            // emission.
            foreach (var e in emitters) e.EmissionRate = BenchParticles / (emitters.Count * (e.LifetimeMin + e.LifetimeMax) * 0.5f);
            host.Log.Info($"Benchmark scene: {meshes} meshes, {widgets} widgets, particles up to {BenchParticles}");
        }
        StartAudioDemo(host);
    }

    /// <summary>A primitive, lit, standing on a contact shadow <paramref name="shadow"/> wide where it is given.</summary>
    private static SceneObject Shape(PrimitiveKind kind, Color color, Vector3 position, Vector3 size, Vector3 euler = default, string? name = null, float shadow = 0f) =>
        Obj.Create(name ?? kind.ToString(), Obj.Mesh(Primitives.Get(kind), color), Obj.Scale(size),
            shadow > 0f ? Obj.Shadow(shadow, shadow) : default).At(position, euler);

    /// <summary>
    /// Collects everything as parts of one "World" object, then counts the mesh renderers under it.
    /// Something added outside that parent would be missing from the count the benchmark starts
    /// from.
    /// </summary>
    private static int BuildWorld()
    {
        // The grass lies 0.02 below the road, so the two planes do not fight over the same depth.
        // Both are 340 long around z 140: they run from -30, behind the camera, to 310, far past
        // the end of the fog.
        var parts = new List<Part>
        {
            // What the contact shadows land on: the road's top at y = 0.
            Obj.Create("Ground", Obj.Collider(Shapes.Box(400, 1, 340))).At(0, -0.5f, 140),
            Shape(PrimitiveKind.Plane, Grass, new Vector3(0, -0.02f, 140), new Vector3(400, 1, 340), name: "Grass"),
            Shape(PrimitiveKind.Plane, Road, new Vector3(0, 0, 140), new Vector3(9, 1, 340), name: "Road"),
        };
        // Centred at 4.35 with a width of 0.2, each line ends at 4.45, just inside the road's half
        // width of 4.5. At 0.04 tall and centred at 0.02, it rests on the surface.
        foreach (float x in new[] { -4.35f, 4.35f })
            parts.Add(Shape(PrimitiveKind.Box, RoadEdge, new Vector3(x, 0.02f, 140), new Vector3(0.2f, 0.04f, 340), name: "Edge"));

        // Lane dashes merged into one mesh: one draw for a hundred boxes.
        var box = Primitives.Get(PrimitiveKind.Box);
        // Two lanes of 60 dashes, one every 5 units from z -6 to 289. Each is 1.6 long, which
        // leaves gaps of 3.4. Scale stands left of translation because these matrices apply from
        // left to right; swapped, the offsets would be scaled as well.
        var dashes = new List<(Mesh, Matrix4x4, Color)>();
        for (int i = 0; i < 60; i++)
            foreach (float x in new[] { -1.5f, 1.5f })
                dashes.Add((box, Matrix4x4.CreateScale(0.16f, 0.03f, 1.6f) * Matrix4x4.CreateTranslation(x, 0.02f, -6 + i * 5f), Dash));
        parts.Add(Obj.Create("Dashes", Obj.Mesh(MeshBuilder.Merge("Dashes", dashes))));

        // The two markers the window test reads: unlit pure red on the right, pure blue on the left.
        parts.Add(Obj.Create("Marker +x", Obj.Glow(box, MarkerRight), Obj.Scale(1.3f), Obj.Shadow(1.6f, 1.6f)).At(2.6f, 1.0f, 8f));
        parts.Add(Obj.Create("Marker -x", Obj.Glow(box, MarkerLeft), Obj.Scale(1.3f), Obj.Shadow(1.6f, 1.6f)).At(-2.6f, 1.0f, 8f));

        // The primitives, lit.
        parts.Add(Shape(PrimitiveKind.Box, Coral, new Vector3(-3f, 0.6f, 16f), new Vector3(1.2f), new Vector3(0, 25, 0), shadow: 1.6f));
        // In this row each centre sits at half the shape's height, here 0.8 for a height of 1.6,
        // so the base touches the road. Changing a height means changing its y as well.
        parts.Add(Shape(PrimitiveKind.Cylinder, Teal, new Vector3(-1f, 0.8f, 16f), new Vector3(1.1f, 1.6f, 1.1f), shadow: 1.6f));
        parts.Add(Shape(PrimitiveKind.Sphere, Pink, new Vector3(1f, 0.7f, 16f), new Vector3(1.4f), shadow: 1.5f));
        parts.Add(Shape(PrimitiveKind.Wedge, Sun, new Vector3(3f, 0.5f, 16f), new Vector3(1.8f, 1f, 2.2f), new Vector3(0, -62, 0), shadow: 1.5f));
        parts.Add(Car(new Vector3(0f, 0f, 8.5f)));
        parts.Add(Gate(new Vector3(0f, 0f, 24f)));

        // Trees down both sides, into the fog.
        for (int i = 0; i < 16; i++)
        {
            // Tree rows run from z 2 to 137, so the last ones stand beyond the fog's end at 110.
            float z = 2 + i * 9f;
            foreach (float side in new[] { -1f, 1f })
            {
                // The remainder gives a fixed scatter of 0, 2, 4, 1, 3 that looks irregular but is
                // the same on each build. It puts the trees 8 to 12 units out, clear of the road's
                // edge at 4.5.
                float x = side * (8f + (i * 37 % 5));
                parts.Add(Shape(PrimitiveKind.Cylinder, Trunk, new Vector3(x, 0.9f, z), new Vector3(0.4f, 1.8f, 0.4f)));
                // The crown reaches down to 1.5 and the trunk up to 1.8, so they overlap and no
                // gap shows.
                parts.Add(Shape(PrimitiveKind.Sphere, Crown, new Vector3(x, 2.6f, z), new Vector3(2.4f, 2.2f, 2.4f)));
            }
        }
        var world = Obj.Create("World", [.. parts]);
        // Counting by search rather than by hand keeps the figure right when shapes are added or
        // removed above.
        return world.GetComponentsInChildren<MeshRenderer>().Length;
    }

    /// <summary>A gate over the road with a number printed on its board and a label floating above it.</summary>
    private static SceneObject Gate(Vector3 position)
    {
        // Posts and board become one mesh. The board is 7.5 wide because the posts stand at 3.6
        // either side and are 0.3 thick: 2 × 3.6 + 0.3, flush with their outer faces.
        var box = Primitives.Get(PrimitiveKind.Box);
        var mesh = MeshBuilder.Merge("Gate",
        [
            (box, Matrix4x4.CreateScale(0.3f, 3.4f, 0.3f) * Matrix4x4.CreateTranslation(-3.6f, 1.7f, 0), Post),
            (box, Matrix4x4.CreateScale(0.3f, 3.4f, 0.3f) * Matrix4x4.CreateTranslation(3.6f, 1.7f, 0), Post),
            (box, Matrix4x4.CreateScale(7.5f, 1.1f, 0.2f) * Matrix4x4.CreateTranslation(0, 3.4f, 0), Violet),
        ]);
        // The board's face towards the camera is at z -0.1, so the number at -0.12 floats just in
        // front of it; any deeper and the board would hide it. The number is fixed flat to the
        // gate, while the label above keeps the default facing.
        return Obj.Create("Gate", Obj.Mesh(mesh),
            Obj.Child("Gate Number", new Vector3(0, 3.4f, -0.12f), Obj.Add<WorldText>(t =>
            {
                t.Text = "×2";
                t.Size = 1f;
                t.Facing = WorldTextFacing.Flat;
            })),
            Obj.Child("Gate Label", new Vector3(0, 4.6f, 0), Obj.Add<WorldText>(t =>
            {
                t.Text = "RECORD 128 m";
                t.Size = 0.6f;
                t.Color = Sun;
            }))).At(position);
    }

    /// <summary>A low-poly car merged from boxes and cylinders, coloured per part.</summary>
    private static SceneObject Car(Vector3 position)
    {
        var box = Primitives.Get(PrimitiveKind.Box);
        var wheel = Primitives.Get(PrimitiveKind.Cylinder);
        var parts = new List<(Mesh, Matrix4x4, Color)>
        {
            (box, Matrix4x4.CreateScale(1.7f, 0.5f, 3.4f) * Matrix4x4.CreateTranslation(0, 0.55f, 0), CarBody),
            (box, Matrix4x4.CreateScale(1.4f, 0.45f, 1.7f) * Matrix4x4.CreateTranslation(0, 1.02f, -0.2f), CarGlass),
            (box, Matrix4x4.CreateScale(1.5f, 0.08f, 1.5f) * Matrix4x4.CreateTranslation(0, 1.28f, -0.2f), CarBody),
        };
        // The cylinder stands upright, so its 0.3 of height is the tyre's width and the 0.62 its
        // diameter. It is scaled first, then turned a quarter about z to lay its axis across the
        // car, then moved. A height of 0.31 is the radius, which sets the wheel on the road.
        foreach (float x in new[] { -0.85f, 0.85f })
            foreach (float z in new[] { -1.1f, 1.1f })
                parts.Add((wheel, Matrix4x4.CreateScale(0.62f, 0.3f, 0.62f) * Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(x, 0.31f, z), CarTyre));
        return Obj.Create("Car", Obj.Mesh(MeshBuilder.Merge("Car", parts)), Obj.Shadow(2.5f, 4.2f)).At(position, new Vector3(0, -14, 0));
    }

    /// <summary>
    /// Returns the emitters whose rates the benchmark may set. Without the benchmark the burst is
    /// left out, since it emits by bursts alone.
    /// </summary>
    private static List<ParticleEmitter> BuildEffects(bool bench)
    {
        // Forward points up.
        var sparks = Obj.Create("Sparks", Obj.Add<ParticleEmitter>(p =>
        {
            // At a mean life of 1.1 s, this rate keeps about 66 sparks alive. The limit of 2000
            // leaves room for the higher rate that BuildScene sets in the benchmark.
            p.EmissionRate = 60f;
            p.LifetimeMin = 0.8f;
            p.LifetimeMax = 1.4f;
            p.SpeedMin = 3f;
            p.SpeedMax = 5f;
            p.ConeAngle = 18f;
            p.Gravity = new Vector3(0, -6f, 0);
            p.SizeMin = 0.3f;
            p.SizeMax = 0.45f;
            p.EndSizeFactor = 0.3f;
            p.StartColor = SparkHot;
            p.EndColor = SparkCool;
            p.Additive = true;
            p.MaxParticles = 2000;
        })).At(new Vector3(-3.2f, 0.2f, 11f), new Vector3(-90f, 0f, 0f)).GetComponent<ParticleEmitter>()!;

        var burst = Obj.Create("Burst", Obj.Add<ParticleEmitter>(p =>
        {
            // The 1 only holds until BuildScene replaces it with the benchmark rate. Otherwise it
            // is 0, and the particles come from the start burst and the Repeater.
            p.EmissionRate = bench ? 1f : 0f;
            p.BurstOnStart = 90;
            p.ConeAngle = 180f;
            p.LifetimeMin = 1.2f;
            p.LifetimeMax = 1.8f;
            p.SpeedMin = 1.5f;
            p.SpeedMax = 3.5f;
            p.Drag = 1.2f;
            p.Gravity = new Vector3(0, -1.5f, 0);
            p.SizeMin = 0.25f;
            p.SizeMax = 0.4f;
            p.StartColor = BurstStart;
            p.EndColor = BurstEnd;
            p.MaxParticles = 2000;
        })).At(3.4f, 1.8f, 12f).GetComponent<ParticleEmitter>()!;
        // The Repeater waits before its first call, so the burst on start covers the opening. Its
        // 2.2 s interval is longer than the longest particle life of 1.8 s, so one burst has gone
        // before the next appears.
        burst.SceneObject.With<Repeater>(r => r.Action = () => burst.Burst(90));

        // Orbit moves the parent, which carries both the trail and the glowing head as a child, so
        // the two stay together. A round takes about 3.9 s, so a trail of 1.1 s covers a little
        // over a quarter of the circle.
        Obj.Create("Comet", Obj.Add<Orbit>(), Obj.Add<Trail>(t =>
            {
                t.Time = 1.1f;
                t.StartWidth = 0.45f;
                t.EndWidth = 0f;
                t.StartColor = TrailStart;
                t.EndColor = TrailEnd;
            }),
            Obj.Create("Head", Obj.Glow(Primitives.Get(PrimitiveKind.Sphere), Color.White), Obj.Scale(0.35f)));
        return bench ? [sparks, burst] : [sparks];
    }

    /// <summary>A rectangle on the canvas, placed against its parent's top-left corner unless told.</summary>
    private static SceneObject Box(string name, Vector2 position, Vector2 size, Color color, float radius = 0f, params ReadOnlySpan<Part> parts) =>
        Ui.Node(name, [Ui.Image(color, radius), .. parts]).Placed(TopLeft, position).Sized(size);

    /// <summary>A label in the engine's default face.</summary>
    private static SceneObject Text(string name, string text, float size, Color color, TextAnchor align = TextAnchor.MiddleLeft) =>
        Ui.Node(name, Obj.Add<Label>(l =>
        {
            l.Text = text;
            l.FontSize = size;
            l.Color = color;
            l.Alignment = align;
        }));

    /// <summary>An image filled to a share of itself.</summary>
    private static Part Filled(FillMethod method, float amount, int origin = 0) => Obj.Add<Image>(i =>
    {
        i.Type = ImageType.Filled;
        i.FillMethod = method;
        i.FillOrigin = origin;
        i.FillAmount = amount;
    });

    /// <summary>
    /// Top of a panel row, measured from the panel's top-left corner with y pointing up, hence
    /// negative: row 0 is at -40 and row 3 at -490. Callers add small offsets to centre controls of
    /// different heights.
    /// </summary>
    private static float Row(int i) => -40 - i * 150;

    /// <summary>
    /// Puts together everything on the interface. Only the widget panel depends on the benchmark
    /// flag, through the length of its song list.
    /// </summary>
    private static SceneObject BuildCanvas(Host host, bool bench)
    {
        // Sparks on the interface: canvas units, drawn over the widgets; forward is canvas up.
        var uiSparks = Obj.Create("Interface Sparks",
            Obj.Add<RectTransform>(r => r.Set(Anchors.TopRight, new Vector2(-110, -250), new Vector2(10, 10))),
            Part.Of(o => o.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f)),
            Obj.Add<ParticleEmitter>(p =>
            {
                // Speed, gravity and size are in canvas units here, so they are far larger than
                // those of the sparks in the world: 250 to 420 against 3 to 5.
                p.EmissionRate = 70f;
                p.LifetimeMin = 0.6f;
                p.LifetimeMax = 1.1f;
                p.SpeedMin = 250f;
                p.SpeedMax = 420f;
                p.ConeAngle = 30f;
                p.Gravity = new Vector3(0, -700f, 0);
                p.SizeMin = 26f;
                p.SizeMax = 40f;
                p.EndSizeFactor = 0.3f;
                p.StartColor = UiSparkHot;
                p.EndColor = UiSparkCool;
                p.Additive = true;
            }));

        // MarkerCenter counts downwards from the top, while canvas positions count upwards, so its
        // y is negated. The second placement sets the pivot to the middle, which makes that
        // position the square's centre. The marker takes no pointer hits.
        return Obj.Create("Canvas", Obj.Add<Canvas>(),
            Box("Marker", new Vector2(MarkerCenter.X, -MarkerCenter.Y), new Vector2(MarkerSize), Marker)
                .With<Image>(i => i.RaycastTarget = false).Placed(TopLeft, new Vector2(MarkerCenter.X, -MarkerCenter.Y), new Vector2(0.5f)),
            Text("Title", "Engine gallery", 64, Ink).Placed(TopLeft, new Vector2(120, -22)).Sized(new Vector2(900, 80)),
            Text("Subtitle", "Primitives, light and fog; particles, a trail; widgets.", 30, Ink.WithAlpha(0.8f))
                .Placed(TopLeft, new Vector2(122, -100)).Sized(new Vector2(900, 50)),
            uiSparks,
            WidgetPanel(host, bench));
    }

    /// <summary>The widget panel over the lower part of the window.</summary>
    private static SceneObject WidgetPanel(Host host, bool bench)
    {
        // The three buttons are 300 wide with gaps of 30 and end at 996, which leaves the same
        // margin of 36 on both sides of the 1032 panel. "Pressed" shows its state without being
        // touched, by taking the pressed colour as its normal one.
        var panel = new List<Part>
        {
            PanelButton("Play", new Vector2(36, Row(0)), b => b.OnClick.AddListener(() => host.Device.Vibrate(25))),
            PanelButton("Pressed", new Vector2(366, Row(0)), b => b.NormalColor = b.PressedColor),
            PanelButton("Disabled", new Vector2(696, Row(0)), b => b.Interactable = false),
            Switch("Sound", new Vector2(36, Row(1) - 14), true),
            Text("Sound Text", "On", 34, Color.White).Placed(TopLeft, new Vector2(200, Row(1) - 14)).Sized(new Vector2(120, 76)),
            Switch("Music", new Vector2(300, Row(1) - 14), false),
            Text("Music Text", "Off", 34, Color.White).Placed(TopLeft, new Vector2(464, Row(1) - 14)).Sized(new Vector2(120, 76)),
        };
        // Kept in an array because the group they belong to sits on the panel, which is only
        // created at the end of this method.
        var choices = new Toggle[3];
        for (int i = 0; i < choices.Length; i++)
        {
            var dot = Box($"Choice {i} Dot", Vector2.Zero, new Vector2(48, 48), Violet, 24).Placed(Anchors.Center, Vector2.Zero);
            // The dot is both a child of the ring and the toggle's checkmark, so the toggle can
            // show or hide it with its state.
            var ring = Box($"Choice {i}", new Vector2(620 + i * 130, Row(1) - 8), new Vector2(88, 88), Ring, 44, dot,
                Obj.Add<Toggle>(t => t.Checkmark = dot.GetComponent<Image>()));
            choices[i] = ring.GetComponent<Toggle>()!;
            panel.Add(ring);
        }

        // Sliders: one live, one not interactable.
        var volumeText = Text("Volume Text", "Volume 65%", 34, Color.White).Placed(TopLeft, new Vector2(660, Row(2) - 2)).Sized(new Vector2(340, 80));
        var volume = Slider("Volume", new Vector2(56, Row(2) - 30), 560, 0.65f, true);
        // Attached after the slider already has its value, so the first value does not pass
        // through here. That is why the label's starting text spells out 65% itself and must
        // change along with the 0.65.
        volume.GetComponent<Slider>()!.OnValueChanged.AddListener(v => volumeText.GetComponent<Label>()!.Text = $"Volume {MathF.Round(v * 100)}%");
        panel.Add(volume);
        panel.Add(volumeText);
        panel.Add(Slider("Locked", new Vector2(56, Row(2) - 90), 360, 0.3f, false));

        // Filled images: a bar, a column, a dial, and a PNG sprite whole and radially filled.
        panel.Add(Box("Bar", new Vector2(36, Row(3) - 40), new Vector2(300, 44), Mint, 22, Filled(FillMethod.Horizontal, 0.7f)));
        // The plain box goes in before the filled one, so the unfilled part shows as a track
        // behind it. Both share one rectangle.
        panel.Add(Box("Column Back", new Vector2(370, Row(3) + 10), new Vector2(44, 120), Slate));
        panel.Add(Box("Column", new Vector2(370, Row(3) + 10), new Vector2(44, 120), Sun, 0, Filled(FillMethod.Vertical, 0.55f)));
        // The dial on top is 100 wide at an offset of 10, which leaves an even rim of 10 around
        // it.
        panel.Add(Box("Dial Back", new Vector2(450, Row(3) + 10), new Vector2(120, 120), Slate, 60));
        // The 0.62 is only a starting value: the Spinner finds an Image on this object and drives
        // the fill from its first update.
        panel.Add(Box("Dial", new Vector2(460, Row(3)), new Vector2(100, 100), Coral, 0, Filled(FillMethod.Radial360, 0.62f, origin: 2), Obj.Add<Spinner>()));
        // Without a sprite these two boxes are left out and the rest of the panel is built as
        // usual.
        if (LoadSampleSprite(host) is { } sprite)
        {
            panel.Add(Box("Sprite", new Vector2(610, Row(3) + 10), new Vector2(120, 120), Color.White, 0, Obj.Add<Image>(i => i.Sprite = sprite)));
            panel.Add(Box("Sprite Dial", new Vector2(760, Row(3) + 10), new Vector2(120, 120), Color.White, 0,
                Obj.Add<Image>(i => i.Sprite = sprite), Filled(FillMethod.Radial360, 0.75f)));
        }

        // A scrolling list on the left, text sizes on the right.
        panel.Add(SongList(bench ? 14 : 8));
        // Each line takes 1.3 times its text size plus 4, stepping down from -646. The last one,
        // size 64, starts at -788 and ends near -871, inside the panel's height of 900. A further
        // size would need room made for it.
        float y = Row(4) - 6;
        foreach (float size in new[] { 22f, 32f, 46f, 64f })
        {
            panel.Add(Text($"Size {size}", $"Text {size:0} Aa", size, Color.White).Placed(TopLeft, new Vector2(540, y)).Sized(new Vector2(460, size * 1.3f)));
            y -= size * 1.3f + 4;
        }

        // Box places against the top-left corner, so the call after it moves the finished panel to
        // the bottom edge, 24 units up.
        var root = Box("Panel", new Vector2(0, 24), new Vector2(1032, 900), Panel, 40, [.. panel]).Placed(Anchors.Bottom, new Vector2(0, 24));
        var group = root.AddComponent<ToggleGroup>();
        for (int i = 0; i < choices.Length; i++)
        {
            // The toggle joins the group before its state is set, so it is already a member when
            // the middle choice is switched on.
            choices[i].Group = group;
            choices[i].IsOn = i == 1;
        }
        return root;
    }

    /// <summary>
    /// The caption also names the object and its label. Running configure on the new Button lets
    /// one builder serve the live, pressed and disabled variants.
    /// </summary>
    private static SceneObject PanelButton(string caption, Vector2 position, Action<Button> configure) =>
        Box(caption, position, new Vector2(300, 104), Coral, 28,
            Text(caption + " Text", caption, 38, Color.White, TextAnchor.MiddleCenter).Placed(Anchors.Center, Vector2.Zero).Sized(new Vector2(300, 104)),
            Obj.Add(configure));

    /// <summary>A switch: a track with a knob at the end that is on.</summary>
    private static SceneObject Switch(string name, Vector2 position, bool on)
    {
        // End gives the side the knob is anchored to, Inset its distance from there. 38 is half
        // the track's height of 76, so a knob of radius 30 keeps a margin of 8 all round.
        static Vector2 End(bool on) => new(on ? 1 : 0, 0.5f);
        static Vector2 Inset(bool on) => new(on ? -38 : 38, 0);
        var knob = Box(name + " Knob", Vector2.Zero, new Vector2(60, 60), Color.White, 30).Placed(End(on), Inset(on), new Vector2(0.5f));
        return Box(name, position, new Vector2(150, 76), on ? Mint : Slate, 38, knob, Part.Of(o =>
        {
            var track = o.GetComponent<Image>()!;
            var toggle = o.AddComponent<Toggle>();
            // Sets the state without an event, because the colour and knob position above were
            // already built from the same flag.
            toggle.SetIsOnWithoutNotify(on);
            toggle.OnValueChanged.AddListener(value =>
            {
                track.Color = value ? Mint : Slate;
                var r = knob.GetComponent<RectTransform>()!;
                // Anchors and offset have to change together. Moving only the anchor to the right
                // end would leave the offset at +38 and put the knob's centre outside the track.
                r.AnchorMin = r.AnchorMax = End(value);
                r.AnchoredPosition = Inset(value);
            });
        }));
    }

    private static SceneObject Slider(string name, Vector2 position, float width, float value, bool interactable)
    {
        var fill = Box(name + " Fill", Vector2.Zero, Vector2.Zero, interactable ? Violet : Slate.WithAlpha(0.6f), 11).Placed(Vector2.Zero, Vector2.Zero);
        // The anchors span the track's full height, while both x anchors start at 0, so the fill
        // begins with no width and takes it from the slider's value.
        fill.GetComponent<RectTransform>()!.AnchorMax = new Vector2(0, 1);
        var handle = Box(name + " Handle", Vector2.Zero, new Vector2(56, 34), interactable ? Color.White : HandleLocked, 28)
            .With<Image>(i => i.RaycastTarget = false).Placed(Vector2.Zero, Vector2.Zero, new Vector2(0.5f));
        return Box(name, position, new Vector2(width, 22), Slate, 11, fill, handle, Obj.Add<Slider>(s =>
        {
            s.TargetGraphic = null;
            // The parts are handed over before the value, so that setting the value can already
            // move them.
            s.FillRect = fill.GetComponent<RectTransform>();
            s.HandleRect = handle.GetComponent<RectTransform>();
            s.Interactable = interactable;
            s.Value = value;
        }));
    }

    /// <summary>
    /// Eight rows of 84 with gaps of 12 and padding need 8 × 84 + 7 × 12 + 24 = 780 units against a
    /// list height of 260, so there is something to scroll. The benchmark's 14 rows need 1356 and
    /// bring more images and labels with them.
    /// </summary>
    private static SceneObject SongList(int rows)
    {
        var items = new List<Part>();
        for (int i = 0; i < rows; i++)
            items.Add(Box($"Row {i}", Vector2.Zero, new Vector2(0, 84), i % 2 == 0 ? Violet : VioletDeep, 20, Obj.Add<Button>(),
                Text($"Row {i} Text", $"Song {i + 1}", 34, Color.White).Placed(Anchors.Left, new Vector2(28, 0)).Sized(new Vector2(400, 84))));
        var content = Ui.Node("Content", [.. items, Obj.Add<VerticalLayout>(l =>
        {
            l.Spacing = 12;
            l.PaddingTop = l.PaddingBottom = 12;
            l.PaddingLeft = l.PaddingRight = 12;
        })]).Placed(TopLeft, Vector2.Zero).Sized(Vector2.Zero);
        return Box("List", new Vector2(36, Row(4) - 10), new Vector2(470, 260), ListBack, 24, content,
            Obj.Add<ScrollList>(l => l.Content = content.GetComponent<RectTransform>()));
    }

    /// <summary>What the benchmark counts as widgets: every image and label on the canvas.</summary>
    private static int Widgets(SceneObject canvas) =>
        canvas.GetComponentsInChildren<Image>().Length + canvas.GetComponentsInChildren<Label>().Length;

    /// <summary>
    /// Writes a small picture to the data folder and loads it back, so the gallery also shows an
    /// image that came through a PNG file. A file that cannot be loaded is logged and gives null.
    /// </summary>
    private static Sprite? LoadSampleSprite(Host host)
    {
        var folder = Path.Combine(host.Folders.PersistentData, "gallery");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "badge.png");
        SampleFiles.WritePng(path, 64, 64, (x, y) =>
        {
            // 31.5 is the middle of pixels 0 to 63, so the disc is centred exactly.
            float dx = x - 31.5f, dy = y - 31.5f;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            bool check = ((x / 8) + (y / 8)) % 2 == 0;
            // Alpha is full up to a radius of 30 and falls to nothing at 32, which smooths the
            // rim: at 31 it is 127.
            byte a = (byte)(d < 30 ? 255 : d < 32 ? (32 - d) * 127 : 0);
            return check ? ((byte)255, (byte)196, (byte)72, a) : ((byte)64, (byte)170, (byte)210, a);
        });
        var texture = Texture.FromFile(path, out var error);
        if (texture is null) host.Log.Error($"Gallery sprite: {error}");
        return texture is null ? null : new Sprite(texture);
    }

    /// <summary>
    /// Adds spinning props beside the road and returns how many. A count of zero or less gives
    /// none, which happens when the scene already has enough meshes.
    /// </summary>
    private static int AddBenchMeshes(int count)
    {
        var kinds = Enum.GetValues<PrimitiveKind>();
        var props = new Part[Math.Max(0, count)];
        for (int i = 0; i < props.Length; i++)
        {
            // Planes are swapped for boxes, so a kind that stands up takes each place in the
            // cycle.
            var kind = kinds[i % kinds.Length] == PrimitiveKind.Plane ? PrimitiveKind.Box : kinds[i % kinds.Length];
            // The remainders keep each channel between 110 and 239, so the byte casts cannot wrap
            // and no prop turns out very dark.
            var color = Color.FromBytes((byte)(120 + i * 7 % 120), (byte)(110 + i * 13 % 130), (byte)(140 + i * 5 % 100));
            float side = i % 2 == 0 ? -1 : 1;
            int speed = 40 + i % 30;
            // Six props make a row: the sides alternate, each with three columns from 5.5 to 7.9,
            // and rows are 3 apart. Prop 7, for example, stands on the right at x 5.5 and z 23.
            props[i] = Shape(kind, color, new Vector3(side * (5.5f + (i / 2 % 3) * 1.2f), 0.4f, 20 + (i / 6) * 3f), new Vector3(0.8f))
                .With<Spinner>(s => s.Speed = speed);
        }
        Obj.Create("Bench Props", props);
        return props.Length;
    }

    private static int AddBenchRoadside(int count)
    {
        // Three materials shared by every prop, so the renderer can batch them.
        var looks = new (Mesh Mesh, Material Material, Vector3 Scale)[]
        {
            (Primitives.Get(PrimitiveKind.Cylinder), new Material(BenchPost), new Vector3(0.5f, 0.9f, 0.5f)),
            (Primitives.Get(PrimitiveKind.Sphere), new Material(Crown), new Vector3(1.8f)),
            (Primitives.Get(PrimitiveKind.Box), new Material(BenchStone), new Vector3(0.6f, 1.4f, 0.6f)),
        };
        // One slot per prop; the count must not be negative, since it is used as the array's
        // length.
        var props = new Part[count];
        for (int i = 0; i < count; i++)
        {
            var (mesh, material, scale) = looks[i % looks.Length];
            float side = i % 2 == 0 ? -1 : 1;
            // Built by hand instead of through Shape, because the renderer has to receive one of
            // the shared materials.
            props[i] = Obj.Create($"Roadside {i}", Obj.Add<MeshRenderer>(r =>
            {
                r.Mesh = mesh;
                // Props stand 0.5 apart along the road, 3000 of them reaching z 1499.5, so roughly
                // four in five lie beyond the far clip of 300 and test how cheaply unseen objects
                // are skipped. Sideways they spread from 12 to 27, outside the trees.
                r.SharedMaterial = material;
            }), Obj.Scale(scale)).At(side * (12f + i % 7 * 2.5f), scale.Y * 0.5f, i * 0.5f);
        }
        Obj.Create("Bench Roadside", props);
        return count;
    }

    private static int AddBenchWidgets(SceneObject canvas, int count)
    {
        // Fills rows of ten leftwards and down from the top-right corner, 40 apart: chip 13 lands
        // at -150, -200. Each has one image and no label, so it adds exactly one to the widget
        // count. Reparenting with false keeps that placement relative to the canvas.
        for (int i = 0; i < count; i++)
            Ui.Node($"Chip {i}", Ui.Image(Chip, 8)).Placed(Anchors.TopRight, new Vector2(-30 - (i % 10) * 40, -160 - (i / 10) * 40)).Sized(new Vector2(32, 32))
                .Transform.SetParent(canvas.Transform, false);
        // With a count of zero or less the loop does not run, and a negative return would lower
        // the caller's total.
        return Math.Max(0, count);
    }

    /// <summary>A soft tone written to the data folder, streamed on a loop, with a one-shot over it.</summary>
    private static void StartAudioDemo(Host host)
    {
        // The tone has to be on disk before either clip is loaded from it. The same folder holds
        // the sprite's picture, and creating it again does no harm.
        var folder = Path.Combine(host.Folders.PersistentData, "gallery");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "tone.wav");
        SampleFiles.WriteTone(path, 2.0, 330);
        Obj.Create("Audio",
            Obj.Add<AudioSource>(s =>
            {
                // The same file is loaded twice, streamed for the loop and whole for the one-shot,
                // so both ways of playing are used. AudioReport sits on the same object because it
                // looks for the source there.
                s.Clip = host.Audio.LoadClip(path, streamed: true);
                s.Loop = true;
                s.Volume = 0.15f;
                s.PlayOnEnable = true;
            }),
            Obj.Add<AudioReport>(r => r.Blip = host.Audio.LoadClip(path, streamed: false)));
    }
}
/// <summary>Turns its object about the up axis (or a dial's fill) for a little life in the gallery.</summary>
internal sealed class Spinner : Component
{
    /// <summary>
    /// Degrees per second, used only on objects without an Image.
    /// </summary>
    public float Speed { get; set; } = 60f;

    protected override void OnUpdate()
    {
        // The fill swings between 0.05 and 0.95 about every 4.8 s, so it is never quite empty or
        // full. It is computed from the clock, whereas the turn below adds up frame by frame and
        // needs the frame's time to stay even.
        if (GetComponent<Image>() is { } image) image.FillAmount = (float)(0.5 + 0.45 * Math.Sin(Clock.Time * 1.3));
        else Transform.Rotate(new Vector3(0, Speed * Clock.DeltaTime, 0));
    }
}

/// <summary>Flies a circle above the road.</summary>
internal sealed class Orbit : Component
{
    protected override void OnUpdate()
    {
        // The position comes straight from the clock, so it does not drift with the frame rate.
        float t = (float)Clock.Time * 1.6f;
        // A circle of radius 1.6 around x 1.4 and z 12. The doubled angle makes the height rise
        // and fall twice per round, between 2.2 and 3.0.
        Transform.Position = new Vector3(1.4f + 1.6f * MathF.Cos(t), 2.6f + 0.4f * MathF.Sin(t * 2), 12f + 1.6f * MathF.Sin(t));
    }
}

/// <summary>Runs an action every couple of seconds.</summary>
internal sealed class Repeater : Component
{
    /// <summary>
    /// Looked up again on each pass, so it can be set or replaced after the start; while it is null
    /// the pass does nothing.
    /// </summary>
    public Action? Action { get; set; }
    public float Interval { get; set; } = 2.2f;

    protected override void OnStart() => StartRoutine(Loop());

    private IEnumerator Loop()
    {
        // The interval is read once here, so a change to Interval after the start has no effect.
        var wait = new WaitSeconds(Interval);
        while (true)
        {
            yield return wait;
            Action?.Invoke();
        }
    }
}

/// <summary>Logs how far the song's play position moved in a second of real time.</summary>
internal sealed class AudioReport : Component
{
    /// <summary>Frames the song plays before the measure starts: the first ones carry the scene's build and the window's start.</summary>
    private const int SettleFrames = 3;

    /// <summary>
    /// Set once the line is logged, which makes this a single measurement per object.
    /// </summary>
    private bool reported;
    private int framesPlaying;
    private double startedAt, startPosition;

    public AudioClip? Blip { get; set; }

    /// <summary>
    /// Plays over the looping song through the same source, at its own volume of 0.6.
    /// </summary>
    protected override void OnStart() => GetComponent<AudioSource>()?.PlayOneShot(Blip, 0.6f);

    protected override void OnUpdate()
    {
        // Frames in which the source is missing or not yet playing are not counted, so the measure
        // waits for the sound to begin.
        if (reported || GetComponent<AudioSource>() is not { IsPlaying: true } song) return;
        // The first three playing frames keep overwriting the marks, so the measure runs from the
        // third. The fourth is the first that can be compared with it.
        if (++framesPlaying <= SettleFrames)
        {
            startedAt = Clock.RealTime;
            startPosition = song.Time;
            return;
        }
        double playing = Clock.RealTime - startedAt;
        // At least a full second has to pass, so that the length of one frame weighs little in the
        // result.
        if (playing < 1.0) return;
        reported = true;
        // With a clip of 2 s, a start at 1.5 and an end at 0.5 give -1.0, and adding the length
        // makes it 1.0. One length is enough as long as the measure is shorter than the clip.
        double moved = song.Time - startPosition;
        // The tone loops: a wrap shows as a step back by its length.
        if (moved < 0 && song.Clip is { Length: > 0 } clip) moved += clip.Length;
        // Two nearly equal figures mean the play position keeps up with real time. The device flag
        // tells whether a sound device was behind them.
        Host.Log.Info($"Audio: song position moved {moved:0.000} s in {playing:0.000} s, device {(Host.Audio.HasDevice ? "yes" : "no")}");
    }
}
