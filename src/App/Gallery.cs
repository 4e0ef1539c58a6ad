using System.Collections;
using System.Numerics;
using Tovimo.Engine;
using Tovimo.Engine.Audio;
using Tovimo.Engine.Render;
using Tovimo.Engine.UI;

namespace Tovimo.App;

/// <summary>
/// A scene that shows what the engine draws: primitives under light and fog on a road, particles,
/// a trail, every widget in its states and text at several sizes. The benchmark load adds meshes,
/// particles and widgets up to fixed counts.
/// </summary>
internal static class Gallery
{
    /// <summary>A pure-colour square the window test looks for: canvas units from the top-left corner.</summary>
    public static readonly Vector2 MarkerCenter = new(60, 60);
    public const float MarkerSize = 60;

    public const int BenchMeshes = 200, BenchParticles = 500, BenchWidgets = 50;

    /// <summary>Props down a long road in the benchmark: most are out of view, the rest share a few meshes.</summary>
    public const int BenchRoadside = 3000;

    private static readonly Color Sky = Color.FromBytes(168, 218, 240);
    private static readonly Color Ink = Color.FromBytes(28, 32, 58);
    private static readonly Color Panel = Color.FromBytes(24, 28, 52, 214);
    private static readonly Color Coral = Color.FromBytes(255, 122, 96);
    private static readonly Color Violet = Color.FromBytes(132, 112, 255);
    private static readonly Color Mint = Color.FromBytes(88, 214, 150);
    private static readonly Color Slate = Color.FromBytes(88, 94, 124);
    private static readonly Color Sun = Color.FromBytes(255, 206, 84);

    public static void Build(Host host, bool bench)
    {
        host.Scenes.Register(0, "Gallery", h => BuildScene(h, bench));
        host.LoadScene(0);
    }

    private static void BuildScene(Host host, bool bench)
    {
        var scene = RenderScene.Of(host);
        scene.FogColor = Sky;
        scene.FogStart = 25f;
        scene.FogEnd = 110f;
        scene.AmbientSky = Color.FromBytes(150, 168, 196);
        scene.AmbientGround = Color.FromBytes(104, 96, 88);

        var cameraObject = new SceneObject(host, "Main Camera") { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = Sky;
        camera.FieldOfView = 60f;
        camera.FarClip = 300f;
        cameraObject.Transform.Position = new Vector3(0f, 6f, -10f);
        cameraObject.Transform.EulerAngles = new Vector3(18f, 0f, 0f);

        var sun = new SceneObject(host, "Sun").AddComponent<DirectionalLight>();
        sun.Transform.EulerAngles = new Vector3(50f, -35f, 0f);
        sun.Color = Color.FromBytes(255, 242, 222);
        sun.Intensity = 0.85f;

        int meshes = BuildWorld(host);
        var emitters = BuildEffects(host, bench);
        var widgets = BuildCanvas(host, bench);
        if (bench)
        {
            meshes += AddBenchMeshes(host, BenchMeshes - meshes);
            meshes += AddBenchRoadside(host, BenchRoadside);
            AddBenchWidgets(widgets, BenchWidgets - widgets.Count);
            foreach (var e in emitters) e.EmissionRate = BenchParticles / (emitters.Count * (e.LifetimeMin + e.LifetimeMax) * 0.5f);
            host.Log.Info($"Benchmark scene: {meshes} meshes, {widgets.Count} widgets, particles up to {BenchParticles}");
        }
        StartAudioDemo(host);
    }

    private static int BuildWorld(Host host)
    {
        int count = 0;
        var world = new SceneObject(host, "World").Transform;
        SceneObject Prim(PrimitiveKind kind, Color color, Vector3 position, Vector3 scale, Vector3? euler = null, string? name = null, float shadow = 0f)
        {
            var obj = Primitives.CreateObject(kind, color, world, name);
            obj.Transform.LocalPosition = position;
            obj.Transform.LocalScale = scale;
            if (euler is { } e) obj.Transform.LocalEulerAngles = e;
            // The patch is sized by the object's scale; a little wider than the footprint reads as contact.
            if (shadow > 0f) obj.AddComponent<ContactShadow>().Size = new Vector2(shadow);
            count++;
            return obj;
        }

        // What the contact shadows land on: the road's top at y = 0.
        var ground = new SceneObject(host, "Ground");
        ground.Transform.SetParent(world, false);
        ground.Transform.LocalPosition = new Vector3(0, -0.5f, 140);
        ground.AddComponent<Tovimo.Engine.Physics.BoxCollider>().Size = new Vector3(400, 1, 340);

        Prim(PrimitiveKind.Plane, Color.FromBytes(118, 186, 112), new Vector3(0, -0.02f, 140), new Vector3(400, 1, 340), name: "Grass");
        Prim(PrimitiveKind.Plane, Color.FromBytes(72, 76, 92), new Vector3(0, 0, 140), new Vector3(9, 1, 340), name: "Road");
        foreach (float x in new[] { -4.35f, 4.35f })
            Prim(PrimitiveKind.Box, Color.FromBytes(250, 250, 244), new Vector3(x, 0.02f, 140), new Vector3(0.2f, 0.04f, 340), name: "Edge");

        // Lane dashes merged into one mesh: one draw for a hundred boxes.
        var box = Primitives.Get(PrimitiveKind.Box);
        var dashes = new List<(Mesh, Matrix4x4, Color)>();
        for (int i = 0; i < 60; i++)
            foreach (float x in new[] { -1.5f, 1.5f })
                dashes.Add((box, Matrix4x4.CreateScale(0.16f, 0.03f, 1.6f) * Matrix4x4.CreateTranslation(x, 0.02f, -6 + i * 5f), Color.FromBytes(255, 214, 110)));
        var dashObject = new SceneObject(host, "Dashes");
        dashObject.Transform.SetParent(world, false);
        var dashRenderer = dashObject.AddComponent<MeshRenderer>();
        dashRenderer.Mesh = MeshBuilder.Merge("Dashes", dashes);
        dashRenderer.SharedMaterial = new Material();
        count++;

        // The two markers the window test reads: unlit pure red on the right, pure blue on the left.
        Prim(PrimitiveKind.Box, Color.Red, new Vector3(2.6f, 1.0f, 8f), new Vector3(1.3f), name: "Marker +x", shadow: 1.6f).GetComponent<MeshRenderer>()!.Material.Unlit = true;
        Prim(PrimitiveKind.Box, Color.Blue, new Vector3(-2.6f, 1.0f, 8f), new Vector3(1.3f), name: "Marker -x", shadow: 1.6f).GetComponent<MeshRenderer>()!.Material.Unlit = true;

        // The primitives, lit.
        Prim(PrimitiveKind.Box, Coral, new Vector3(-3f, 0.6f, 16f), new Vector3(1.2f), new Vector3(0, 25, 0), shadow: 1.6f);
        Prim(PrimitiveKind.Cylinder, Color.FromBytes(70, 196, 190), new Vector3(-1f, 0.8f, 16f), new Vector3(1.1f, 1.6f, 1.1f), shadow: 1.6f);
        Prim(PrimitiveKind.Sphere, Color.FromBytes(240, 140, 200), new Vector3(1f, 0.7f, 16f), new Vector3(1.4f), shadow: 1.5f);
        Prim(PrimitiveKind.Wedge, Sun, new Vector3(3f, 0.5f, 16f), new Vector3(1.8f, 1f, 2.2f), new Vector3(0, -62, 0), shadow: 1.5f);
        count += BuildCar(host, world, new Vector3(0f, 0f, 8.5f));
        count += BuildGate(host, world, new Vector3(0f, 0f, 24f));

        // Trees down both sides, into the fog.
        for (int i = 0; i < 16; i++)
        {
            float z = 2 + i * 9f;
            foreach (float side in new[] { -1f, 1f })
            {
                float x = side * (8f + (i * 37 % 5));
                Prim(PrimitiveKind.Cylinder, Color.FromBytes(120, 84, 62), new Vector3(x, 0.9f, z), new Vector3(0.4f, 1.8f, 0.4f));
                Prim(PrimitiveKind.Sphere, Color.FromBytes(74, 160, 96), new Vector3(x, 2.6f, z), new Vector3(2.4f, 2.2f, 2.4f));
            }
        }
        return count;
    }

    /// <summary>A gate over the road with a number printed on its board and a label floating above it.</summary>
    private static int BuildGate(Host host, Transform parent, Vector3 position)
    {
        var box = Primitives.Get(PrimitiveKind.Box);
        var post = Color.FromBytes(236, 236, 244);
        var gate = new SceneObject(host, "Gate");
        gate.Transform.SetParent(parent, false);
        gate.Transform.LocalPosition = position;
        var renderer = gate.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshBuilder.Merge("Gate",
        [
            (box, Matrix4x4.CreateScale(0.3f, 3.4f, 0.3f) * Matrix4x4.CreateTranslation(-3.6f, 1.7f, 0), post),
            (box, Matrix4x4.CreateScale(0.3f, 3.4f, 0.3f) * Matrix4x4.CreateTranslation(3.6f, 1.7f, 0), post),
            (box, Matrix4x4.CreateScale(7.5f, 1.1f, 0.2f) * Matrix4x4.CreateTranslation(0, 3.4f, 0), Violet),
        ]);
        renderer.SharedMaterial = new Material();

        var number = new SceneObject(host, "Gate Number");
        number.Transform.SetParent(gate.Transform, false);
        number.Transform.LocalPosition = new Vector3(0, 3.4f, -0.12f);
        var print = number.AddComponent<WorldText>();
        print.Text = "×2";
        print.Size = 1f;
        print.Facing = WorldTextFacing.Flat;

        var label = new SceneObject(host, "Gate Label");
        label.Transform.SetParent(gate.Transform, false);
        label.Transform.LocalPosition = new Vector3(0, 4.6f, 0);
        var floating = label.AddComponent<WorldText>();
        floating.Text = "RECORD 128 m";
        floating.Size = 0.6f;
        floating.Color = Sun;
        return 1;
    }

    /// <summary>A low-poly car merged from boxes and cylinders, coloured per part.</summary>
    private static int BuildCar(Host host, Transform parent, Vector3 position)
    {
        var box = Primitives.Get(PrimitiveKind.Box);
        var wheel = Primitives.Get(PrimitiveKind.Cylinder);
        var body = Color.FromBytes(255, 150, 64);
        var glass = Color.FromBytes(60, 70, 110);
        var tyre = Color.FromBytes(34, 34, 40);
        var parts = new List<(Mesh, Matrix4x4, Color)>
        {
            (box, Matrix4x4.CreateScale(1.7f, 0.5f, 3.4f) * Matrix4x4.CreateTranslation(0, 0.55f, 0), body),
            (box, Matrix4x4.CreateScale(1.4f, 0.45f, 1.7f) * Matrix4x4.CreateTranslation(0, 1.02f, -0.2f), glass),
            (box, Matrix4x4.CreateScale(1.5f, 0.08f, 1.5f) * Matrix4x4.CreateTranslation(0, 1.28f, -0.2f), body),
        };
        foreach (float x in new[] { -0.85f, 0.85f })
            foreach (float z in new[] { -1.1f, 1.1f })
                parts.Add((wheel, Matrix4x4.CreateScale(0.62f, 0.3f, 0.62f) * Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(x, 0.31f, z), tyre));
        var car = new SceneObject(host, "Car");
        car.Transform.SetParent(parent, false);
        car.Transform.LocalPosition = position;
        car.Transform.LocalEulerAngles = new Vector3(0, -14, 0);
        var renderer = car.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshBuilder.Merge("Car", parts);
        renderer.SharedMaterial = new Material();
        car.AddComponent<ContactShadow>().Size = new Vector2(2.5f, 4.2f);
        return 1;
    }

    private static List<ParticleEmitter> BuildEffects(Host host, bool bench)
    {
        var fountain = new SceneObject(host, "Sparks");
        fountain.Transform.Position = new Vector3(-3.2f, 0.2f, 11f);
        fountain.Transform.EulerAngles = new Vector3(-90f, 0f, 0f); // forward points up
        var sparks = fountain.AddComponent<ParticleEmitter>();
        sparks.EmissionRate = 60f;
        sparks.LifetimeMin = 0.8f;
        sparks.LifetimeMax = 1.4f;
        sparks.SpeedMin = 3f;
        sparks.SpeedMax = 5f;
        sparks.ConeAngle = 18f;
        sparks.Gravity = new Vector3(0, -6f, 0);
        sparks.SizeMin = 0.3f;
        sparks.SizeMax = 0.45f;
        sparks.EndSizeFactor = 0.3f;
        sparks.StartColor = Color.FromBytes(255, 226, 120);
        sparks.EndColor = Color.FromBytes(255, 96, 64, 0);
        sparks.Additive = true;
        sparks.MaxParticles = 2000;

        var burstObject = new SceneObject(host, "Burst");
        burstObject.Transform.Position = new Vector3(3.4f, 1.8f, 12f);
        var burst = burstObject.AddComponent<ParticleEmitter>();
        burst.EmissionRate = bench ? 1f : 0f;
        burst.BurstOnStart = 90;
        burst.ConeAngle = 180f;
        burst.LifetimeMin = 1.2f;
        burst.LifetimeMax = 1.8f;
        burst.SpeedMin = 1.5f;
        burst.SpeedMax = 3.5f;
        burst.Drag = 1.2f;
        burst.Gravity = new Vector3(0, -1.5f, 0);
        burst.SizeMin = 0.25f;
        burst.SizeMax = 0.4f;
        burst.StartColor = Color.FromBytes(140, 240, 255);
        burst.EndColor = Color.FromBytes(160, 120, 255, 0);
        burst.MaxParticles = 2000;
        burstObject.AddComponent<Repeater>().Action = () => burst.Burst(90);

        var comet = new SceneObject(host, "Comet");
        comet.AddComponent<Orbit>();
        var trail = comet.AddComponent<Trail>();
        trail.Time = 1.1f;
        trail.StartWidth = 0.45f;
        trail.EndWidth = 0f;
        trail.StartColor = Color.FromBytes(255, 255, 255, 230);
        trail.EndColor = Color.FromBytes(120, 200, 255, 0);
        var head = Primitives.CreateObject(PrimitiveKind.Sphere, Color.White, comet.Transform, "Head");
        head.Transform.LocalScale = new Vector3(0.35f);
        head.GetComponent<MeshRenderer>()!.Material.Unlit = true;
        return bench ? [sparks, burst] : [sparks];
    }

    private static List<SceneObject> BuildCanvas(Host host, bool bench)
    {
        var widgets = new List<SceneObject>();
        var canvasObject = new SceneObject(host, "Canvas");
        canvasObject.AddComponent<Canvas>();
        var root = canvasObject.Transform;

        SceneObject Node(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
        {
            var obj = new SceneObject(host, name);
            obj.Transform.SetParent(parent, false);
            obj.AddComponent<RectTransform>().Set(anchor, position, size, pivot);
            return obj;
        }
        Image Box(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color, float radius = 0, Vector2? pivot = null)
        {
            var image = Node(name, parent, anchor, position, size, pivot).AddComponent<Image>();
            image.Color = color;
            image.CornerRadius = radius;
            widgets.Add(image.SceneObject);
            return image;
        }
        Label Text(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string text, float fontSize, Color color, TextAnchor align = TextAnchor.MiddleLeft, Vector2? pivot = null)
        {
            var label = Node(name, parent, anchor, position, size, pivot).AddComponent<Label>();
            label.Text = text;
            label.FontSize = fontSize;
            label.Color = color;
            label.Alignment = align;
            widgets.Add(label.SceneObject);
            return label;
        }
        var topLeft = new Vector2(0, 1);

        var marker = Box("Marker", root, topLeft, new Vector2(MarkerCenter.X, -MarkerCenter.Y), new Vector2(MarkerSize), Color.FromBytes(255, 0, 255), pivot: new Vector2(0.5f));
        marker.RaycastTarget = false;
        Text("Title", root, topLeft, new Vector2(120, -22), new Vector2(900, 80), "Engine gallery", 64, Ink, pivot: topLeft);
        Text("Subtitle", root, topLeft, new Vector2(122, -100), new Vector2(900, 50), "Primitives, light and fog; particles, a trail; widgets.", 30, Ink.WithAlpha(0.8f), pivot: topLeft);

        // Sparks on the interface: canvas units, drawn over the widgets.
        var fountain = new SceneObject(host, "Interface Sparks");
        fountain.Transform.SetParent(root, false);
        fountain.AddComponent<RectTransform>().Set(new Vector2(1, 1), new Vector2(-110, -250), new Vector2(10, 10));
        fountain.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f); // forward is canvas up
        var uiSparks = fountain.AddComponent<ParticleEmitter>();
        uiSparks.EmissionRate = 70f;
        uiSparks.LifetimeMin = 0.6f;
        uiSparks.LifetimeMax = 1.1f;
        uiSparks.SpeedMin = 250f;
        uiSparks.SpeedMax = 420f;
        uiSparks.ConeAngle = 30f;
        uiSparks.Gravity = new Vector3(0, -700f, 0);
        uiSparks.SizeMin = 26f;
        uiSparks.SizeMax = 40f;
        uiSparks.EndSizeFactor = 0.3f;
        uiSparks.StartColor = Color.FromBytes(255, 236, 140);
        uiSparks.EndColor = Color.FromBytes(255, 120, 60, 0);
        uiSparks.Additive = true;

        // The widget panel over the lower part of the window.
        var panel = Box("Panel", root, new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(1032, 900), Panel, 40, new Vector2(0.5f, 0)).Transform;
        float Row(int i) => -40 - i * 150;

        Button MakeButton(string caption, Vector2 position, Color color, bool interactable = true)
        {
            var image = Box(caption, panel, topLeft, position, new Vector2(300, 104), color, 28, topLeft);
            var button = image.AddComponent<Button>();
            button.Interactable = interactable;
            Text(caption + " Text", image.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(300, 104), caption, 38, Color.White, TextAnchor.MiddleCenter);
            return button;
        }
        MakeButton("Play", new Vector2(36, Row(0)), Coral).OnClick.AddListener(() => host.Device.Vibrate(25));
        var pressedLook = MakeButton("Pressed", new Vector2(366, Row(0)), Coral);
        pressedLook.NormalColor = pressedLook.PressedColor;
        MakeButton("Disabled", new Vector2(696, Row(0)), Coral, interactable: false);

        // Switches: a track with a knob at the end that is on.
        Toggle Switch(string name, Vector2 position, bool on)
        {
            var track = Box(name, panel, topLeft, position, new Vector2(150, 76), on ? Mint : Slate, 38, topLeft);
            var toggle = track.AddComponent<Toggle>();
            var knob = Box(name + " Knob", track.Transform, new Vector2(on ? 1 : 0, 0.5f), new Vector2(on ? -38 : 38, 0), new Vector2(60, 60), Color.White, 30, new Vector2(0.5f));
            toggle.SetIsOnWithoutNotify(on);
            toggle.OnValueChanged.AddListener(value =>
            {
                track.Color = value ? Mint : Slate;
                var r = knob.RectTransform;
                r.AnchorMin = r.AnchorMax = new Vector2(value ? 1 : 0, 0.5f);
                r.AnchoredPosition = new Vector2(value ? -38 : 38, 0);
            });
            return toggle;
        }
        Switch("Sound", new Vector2(36, Row(1) - 14), true);
        Text("Sound Text", panel, topLeft, new Vector2(200, Row(1) - 14), new Vector2(120, 76), "On", 34, Color.White, pivot: topLeft);
        Switch("Music", new Vector2(300, Row(1) - 14), false);
        Text("Music Text", panel, topLeft, new Vector2(464, Row(1) - 14), new Vector2(120, 76), "Off", 34, Color.White, pivot: topLeft);
        var group = panel.SceneObject.AddComponent<ToggleGroup>();
        for (int i = 0; i < 3; i++)
        {
            var ring = Box($"Choice {i}", panel, topLeft, new Vector2(620 + i * 130, Row(1) - 8), new Vector2(88, 88), Color.FromBytes(235, 236, 245), 44, topLeft);
            var dot = Box($"Choice {i} Dot", ring.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(48, 48), Violet, 24);
            var toggle = ring.AddComponent<Toggle>();
            toggle.Checkmark = dot;
            toggle.Group = group;
            toggle.IsOn = i == 1;
        }

        // Sliders: one live, one not interactable.
        Slider MakeSlider(string name, Vector2 position, float width, float value, bool interactable)
        {
            var track = Box(name, panel, topLeft, position, new Vector2(width, 22), Slate, 11, topLeft);
            var slider = track.AddComponent<Slider>();
            slider.TargetGraphic = null;
            var fill = Box(name + " Fill", track.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, interactable ? Violet : Slate.WithAlpha(0.6f), 11, Vector2.Zero);
            fill.RectTransform.AnchorMax = new Vector2(0, 1);
            var handle = Box(name + " Handle", track.Transform, Vector2.Zero, Vector2.Zero, new Vector2(56, 56), interactable ? Color.White : Color.FromBytes(170, 172, 190), 28, new Vector2(0.5f));
            handle.RectTransform.SizeDelta = new Vector2(56, 34);
            handle.RaycastTarget = false;
            slider.FillRect = fill.RectTransform;
            slider.HandleRect = handle.RectTransform;
            slider.Interactable = interactable;
            slider.Value = value;
            return slider;
        }
        var volume = MakeSlider("Volume", new Vector2(56, Row(2) - 30), 560, 0.65f, true);
        var volumeText = Text("Volume Text", panel, topLeft, new Vector2(660, Row(2) - 2), new Vector2(340, 80), "Volume 65%", 34, Color.White, pivot: topLeft);
        volume.OnValueChanged.AddListener(v => volumeText.Text = $"Volume {MathF.Round(v * 100)}%");
        MakeSlider("Locked", new Vector2(56, Row(2) - 90), 360, 0.3f, false);

        // Filled images: a bar, a column, a dial, and a PNG sprite whole and radially filled.
        var bar = Box("Bar", panel, topLeft, new Vector2(36, Row(3) - 40), new Vector2(300, 44), Mint, 22, topLeft);
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0.7f;
        Box("Column Back", panel, topLeft, new Vector2(370, Row(3) + 10), new Vector2(44, 120), Slate, 0, topLeft);
        var column = Box("Column", panel, topLeft, new Vector2(370, Row(3) + 10), new Vector2(44, 120), Sun, 0, topLeft);
        column.Type = ImageType.Filled;
        column.FillMethod = FillMethod.Vertical;
        column.FillAmount = 0.55f;
        Box("Dial Back", panel, topLeft, new Vector2(450, Row(3) + 10), new Vector2(120, 120), Slate, 60, topLeft);
        var dial = Box("Dial", panel, topLeft, new Vector2(460, Row(3)), new Vector2(100, 100), Coral, 0, topLeft);
        dial.Type = ImageType.Filled;
        dial.FillMethod = FillMethod.Radial360;
        dial.FillOrigin = 2;
        dial.FillAmount = 0.62f;
        dial.AddComponent<Spinner>();
        if (LoadSampleSprite(host) is { } sprite)
        {
            Box("Sprite", panel, topLeft, new Vector2(610, Row(3) + 10), new Vector2(120, 120), Color.White, 0, topLeft).Sprite = sprite;
            var radial = Box("Sprite Dial", panel, topLeft, new Vector2(760, Row(3) + 10), new Vector2(120, 120), Color.White, 0, topLeft);
            radial.Sprite = sprite;
            radial.Type = ImageType.Filled;
            radial.FillMethod = FillMethod.Radial360;
            radial.FillAmount = 0.75f;
        }

        // A scrolling list on the left, text sizes on the right.
        var listView = Box("List", panel, topLeft, new Vector2(36, Row(4) - 10), new Vector2(470, 260), Color.FromBytes(255, 255, 255, 22), 24, topLeft);
        var list = listView.AddComponent<ScrollList>();
        var content = Node("Content", listView.Transform, topLeft, Vector2.Zero, new Vector2(0, 0));
        var layout = content.AddComponent<VerticalLayout>();
        layout.Spacing = 12;
        layout.PaddingTop = layout.PaddingBottom = 12;
        layout.PaddingLeft = layout.PaddingRight = 12;
        list.Content = content.GetComponent<RectTransform>();
        int rows = bench ? 14 : 8;
        for (int i = 0; i < rows; i++)
        {
            var row = Box($"Row {i}", content.Transform, topLeft, Vector2.Zero, new Vector2(0, 84), i % 2 == 0 ? Violet : Color.FromBytes(104, 88, 214), 20);
            row.AddComponent<Button>();
            Text($"Row {i} Text", row.Transform, new Vector2(0, 0.5f), new Vector2(28, 0), new Vector2(400, 84), $"Song {i + 1}", 34, Color.White, pivot: new Vector2(0, 0.5f));
        }
        float y = Row(4) - 6;
        foreach (float size in new[] { 22f, 32f, 46f, 64f })
        {
            Text($"Size {size}", panel, topLeft, new Vector2(540, y), new Vector2(460, size * 1.3f), $"Text {size:0} Aa", size, Color.White, pivot: topLeft);
            y -= size * 1.3f + 4;
        }
        return widgets;
    }

    private static Sprite? LoadSampleSprite(Host host)
    {
        var folder = Path.Combine(host.Folders.PersistentData, "gallery");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "badge.png");
        SampleFiles.WritePng(path, 64, 64, (x, y) =>
        {
            float dx = x - 31.5f, dy = y - 31.5f;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            bool check = ((x / 8) + (y / 8)) % 2 == 0;
            byte a = (byte)(d < 30 ? 255 : d < 32 ? (32 - d) * 127 : 0);
            return check ? ((byte)255, (byte)196, (byte)72, a) : ((byte)64, (byte)170, (byte)210, a);
        });
        var texture = Texture.FromFile(path, out var error);
        if (texture is null) host.Log.Error($"Gallery sprite: {error}");
        return texture is null ? null : new Sprite(texture);
    }

    private static int AddBenchMeshes(Host host, int count)
    {
        var kinds = Enum.GetValues<PrimitiveKind>();
        var parent = new SceneObject(host, "Bench Props").Transform;
        for (int i = 0; i < count; i++)
        {
            var kind = kinds[i % kinds.Length] == PrimitiveKind.Plane ? PrimitiveKind.Box : kinds[i % kinds.Length];
            var obj = Primitives.CreateObject(kind, Color.FromBytes((byte)(120 + i * 7 % 120), (byte)(110 + i * 13 % 130), (byte)(140 + i * 5 % 100)), parent);
            float side = i % 2 == 0 ? -1 : 1;
            obj.Transform.LocalPosition = new Vector3(side * (5.5f + (i / 2 % 3) * 1.2f), 0.4f, 20 + (i / 6) * 3f);
            obj.Transform.LocalScale = new Vector3(0.8f);
            obj.AddComponent<Spinner>().Speed = 40 + i % 30;
        }
        return count;
    }

    private static int AddBenchRoadside(Host host, int count)
    {
        var parent = new SceneObject(host, "Bench Roadside").Transform;
        var looks = new (PrimitiveKind Kind, Material Material, Vector3 Scale)[]
        {
            (PrimitiveKind.Cylinder, new Material(Color.FromBytes(255, 140, 60)), new Vector3(0.5f, 0.9f, 0.5f)),
            (PrimitiveKind.Sphere, new Material(Color.FromBytes(74, 160, 96)), new Vector3(1.8f)),
            (PrimitiveKind.Box, new Material(Color.FromBytes(210, 210, 222)), new Vector3(0.6f, 1.4f, 0.6f)),
        };
        for (int i = 0; i < count; i++)
        {
            var (kind, material, scale) = looks[i % looks.Length];
            var obj = new SceneObject(host, $"Roadside {i}");
            obj.Transform.SetParent(parent, false);
            var renderer = obj.AddComponent<MeshRenderer>();
            renderer.Mesh = Primitives.Get(kind);
            renderer.SharedMaterial = material;
            float side = i % 2 == 0 ? -1 : 1;
            obj.Transform.LocalPosition = new Vector3(side * (12f + i % 7 * 2.5f), scale.Y * 0.5f, i * 0.5f);
            obj.Transform.LocalScale = scale;
        }
        return count;
    }

    private static void AddBenchWidgets(List<SceneObject> widgets, int count)
    {
        if (count <= 0 || widgets.Count == 0) return;
        var canvas = widgets[0].Transform.Parent!;
        for (int i = 0; i < count; i++)
        {
            var obj = new SceneObject(canvas.SceneObject.Host, $"Chip {i}");
            obj.Transform.SetParent(canvas, false);
            obj.AddComponent<RectTransform>().Set(new Vector2(1, 1), new Vector2(-30 - (i % 10) * 40, -160 - (i / 10) * 40), new Vector2(32, 32));
            var image = obj.AddComponent<Image>();
            image.Color = Color.FromBytes(255, 255, 255, 90);
            image.CornerRadius = 8;
            widgets.Add(obj);
        }
    }

    /// <summary>A soft tone written to the data folder, streamed on a loop, with a one-shot over it.</summary>
    private static void StartAudioDemo(Host host)
    {
        var folder = Path.Combine(host.Folders.PersistentData, "gallery");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "tone.wav");
        SampleFiles.WriteTone(path, 2.0, 330);
        var source = new SceneObject(host, "Audio").AddComponent<AudioSource>();
        source.Clip = host.Audio.LoadClip(path, streamed: true);
        source.Loop = true;
        source.Volume = 0.15f;
        source.PlayOnEnable = true;
        source.AddComponent<AudioReport>().Blip = host.Audio.LoadClip(path, streamed: false);
    }
}

/// <summary>Turns its object about the up axis (or a dial's fill) for a little life in the gallery.</summary>
internal sealed class Spinner : Component
{
    public float Speed { get; set; } = 60f;

    protected override void OnUpdate()
    {
        if (GetComponent<Image>() is { } image) image.FillAmount = (float)(0.5 + 0.45 * Math.Sin(Clock.Time * 1.3));
        else Transform.Rotate(new Vector3(0, Speed * Clock.DeltaTime, 0));
    }
}

/// <summary>Flies a circle above the road.</summary>
internal sealed class Orbit : Component
{
    protected override void OnUpdate()
    {
        float t = (float)Clock.Time * 1.6f;
        Transform.Position = new Vector3(1.4f + 1.6f * MathF.Cos(t), 2.6f + 0.4f * MathF.Sin(t * 2), 12f + 1.6f * MathF.Sin(t));
    }
}

/// <summary>Runs an action every couple of seconds.</summary>
internal sealed class Repeater : Component
{
    public Action? Action { get; set; }
    public float Interval { get; set; } = 2.2f;

    protected override void OnStart() => StartRoutine(Loop());

    private IEnumerator Loop()
    {
        var wait = new WaitSeconds(Interval);
        while (true)
        {
            yield return wait;
            Action?.Invoke();
        }
    }
}

/// <summary>Logs the song's play position once, a second after it started.</summary>
internal sealed class AudioReport : Component
{
    private bool reported;
    private double startedAt = double.NaN;

    public AudioClip? Blip { get; set; }

    protected override void OnStart() => GetComponent<AudioSource>()?.PlayOneShot(Blip, 0.6f);

    protected override void OnUpdate()
    {
        if (reported || GetComponent<AudioSource>() is not { IsPlaying: true } song) return;
        // Timed from the song's own start: on a busy machine the gallery may take a while to build.
        if (double.IsNaN(startedAt)) startedAt = Clock.RealTime;
        double playing = Clock.RealTime - startedAt;
        if (playing < 1.0) return;
        reported = true;
        Host.Log.Info($"Audio: song position {song.Time:0.000} s after {playing:0.000} s, device {(Host.Audio.HasDevice ? "yes" : "no")}");
    }
}
