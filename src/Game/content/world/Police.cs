using Tovimo.Engine.Anim;
using Tovimo.Engine.Audio;
using Tovimo.Engine.Render;

/// <summary>
/// The police cut-scene: three cruisers with flashing light bars and the siren. In the chase they
/// race up behind the car; in the losing form they box in the crashed car.
/// </summary>
public static class Police
{
    public const string PATH = "Prefabs/PoliceCutscene";

    private static readonly Color Tyre = Palette.VehicleTyre, Glass = Palette.VehicleGlass;

    /// <summary>Where each cruiser waits, chases and stops (local to the cut-scene, which stands 10 ahead of the car).</summary>
    private static readonly (Vector3 From, Vector3 Chase, Vector3 Arrest, float ArrestYaw)[] Cars =
    [
        (new(-4f, 0, -70f), new(-3.5f, 0, -24f), new(-5f, 0, -7f), 35f),
        (new(4f, 0, -80f), new(3.5f, 0, -28f), new(5f, 0, -8f), -35f),
        (new(0, 0, -95f), new(0, 0, -36f), new(0, 0, -20f), 0f),
    ];

    public static void Register(Host host) => host.Templates.Register(PATH, () => Build(host));

    private static SceneObject Build(Host host)
    {
        var cars = Cars.Select((c, i) => Cruiser("Police " + (i + 1)).At(c.From)).ToArray();
        var siren = host.Resources.Load<AudioClip>(Const.SFX_PATH + Const.SfxFileName(SFX.POLICE_SOUND));
        var root = Obj.Create("PoliceCutscene", [.. cars.Select(c => (Part)c),
            Obj.Add<AudioSource>(a => { a.Clip = siren; a.Loop = true; a.Volume = 0.6f; }),
            Obj.Animator(
                ("PoliceCutscene", (s, o) =>
                {
                    for (int i = 0; i < cars.Length; i++)
                        s.Position(cars[i].Transform, Cars[i].From, Cars[i].Chase, 2.2f + i * 0.3f, Ease.OutCubic);
                }),
                ("PoliceCutsceneLose", (s, o) =>
                {
                    for (int i = 0; i < cars.Length; i++)
                    {
                        s.Position(cars[i].Transform, Cars[i].Chase, Cars[i].Arrest, 1.4f + i * 0.2f, Ease.OutQuad);
                        s.Rotation(cars[i].Transform, Vector3.Zero, new Vector3(0, Cars[i].ArrestYaw, 0), 1.4f + i * 0.2f, Ease.OutQuad);
                    }
                }))]);
        root.With<PoliceCutscene>(p =>
        {
            p.animator = root.GetComponent<Animator>();
            p.audio = root.GetComponent<AudioSource>();
        });
        return root.Inactive();
    }

    /// <summary>A blue-and-white cruiser facing +z, with a light bar whose red and blue halves take turns.</summary>
    public static SceneObject Cruiser(string name)
    {
        var body = Model.Shared("Police cruiser", () => [
            Model.Box(Palette.PoliceBlue, new Vector3(0, 0.7f, 0), new Vector3(2.1f, 0.8f, 4.6f)),
            Model.Box(Palette.PoliceWhite, new Vector3(0, 0.72f, 0), new Vector3(2.12f, 0.4f, 2.0f)),
            Model.Box(Palette.PoliceWhite, new Vector3(0, 1.45f, -0.2f), new Vector3(1.8f, 0.7f, 2.3f)),
            Model.Box(Glass, new Vector3(0, 1.45f, 0.96f), new Vector3(1.6f, 0.5f, 0.05f)),
            Model.Box(Glass, new Vector3(0, 1.45f, -0.2f), new Vector3(1.82f, 0.45f, 1.8f)),
            Model.Box(Palette.ChequerDark, new Vector3(0, 1.85f, -0.2f), new Vector3(1.4f, 0.1f, 0.4f)),
            Model.Wheel(Tyre, new Vector3(-1.05f, 0.42f, 1.5f), 0.84f, 0.4f),
            Model.Wheel(Tyre, new Vector3(1.05f, 0.42f, 1.5f), 0.84f, 0.4f),
            Model.Wheel(Tyre, new Vector3(-1.05f, 0.42f, -1.5f), 0.84f, 0.4f),
            Model.Wheel(Tyre, new Vector3(1.05f, 0.42f, -1.5f), 0.84f, 0.4f),
            Model.Box(Palette.CentreDash, new Vector3(-0.7f, 0.8f, 2.31f), new Vector3(0.4f, 0.2f, 0.05f)),
            Model.Box(Palette.CentreDash, new Vector3(0.7f, 0.8f, 2.31f), new Vector3(0.4f, 0.2f, 0.05f)),
        ]);
        var lamp = Primitives.Get(PrimitiveKind.Box);
        var red = Obj.Create("Red", Obj.Glow(lamp, Palette.SirenRed), Obj.Scale(new Vector3(0.6f, 0.25f, 0.35f))).At(-0.35f, 2.0f, -0.2f);
        var blue = Obj.Create("Blue", Obj.Glow(lamp, Palette.SirenBlue), Obj.Scale(new Vector3(0.6f, 0.25f, 0.35f))).At(0.35f, 2.0f, -0.2f);
        return Obj.Create(name, Obj.Mesh(body), red, blue, Obj.Shadow(3f, 5.8f),
            Obj.Add<FlashingLights>(f => f.lights = [red.GetComponent<MeshRenderer>()!, blue.GetComponent<MeshRenderer>()!]));
    }
}

/// <summary>Light-bar halves that take turns, at most about three flashes a second.</summary>
public sealed class FlashingLights : Component
{
    /// <summary>Seconds each half stays lit.</summary>
    public const float PERIOD = 0.35f;

    /// <summary>How far an unlit half dims towards dark.</summary>
    public const float DIM = 0.8f;

    public MeshRenderer[] lights = [];
    private Color[] lit = [];
    private float time;

    protected override void OnCreate() => lit = [.. lights.Select(l => l.Material.Color)];

    protected override void OnUpdate()
    {
        // Reduced flashing halves the rate and the contrast.
        bool calm = DisplaySettings.For(Host).ReducedFlashing;
        float period = calm ? PERIOD * 2 : PERIOD;
        float dim = calm ? DIM / 2 : DIM;
        time += Clock.DeltaTime;
        int on = (int)(time / period) % Math.Max(1, lights.Length);
        for (int i = 0; i < lights.Length; i++)
            lights[i].Material.Color = i == on ? lit[i] : Color.Lerp(lit[i], Palette.ChequerDark, dim);
    }
}

/// <summary>A bright glow that reduced flashing leaves out (the sparks around it stay).</summary>
public sealed class CalmFlash : Component
{
    protected override void OnEnable()
    {
        if (SceneObject.GetComponent<MeshRenderer>() is { } glow) glow.Enabled = !DisplaySettings.For(Host).ReducedFlashing;
    }
}
