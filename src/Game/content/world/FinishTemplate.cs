using Tovimo.Engine.Render;

/// <summary>
/// The finish section: the final boost, five jump ramps of growing height, the jump start with
/// its chequered lip, the landing ground with the distance meter painted on it, the multiplier
/// gates and the record gate. The finish settles at height 11, so its road lies at local −11.
/// </summary>
public static class FinishTemplate
{
    public const string PATH = "Prefabs/Finish";

    // The finish's own ground lies just under the level's road, so the two never fight where both are drawn.
    private const float Road = -Finish.SETTLE_HEIGHT - 0.03f;
    private const float Width = RoadPieces.WIDTH;
    private const float RampStart = 30f, RampLength = 30f, Lip = RampStart + RampLength, LandingEnd = 520f;

    /// <summary>Heights of the five ramps, first to last.</summary>
    public static readonly float[] RampHeights = [1.5f, 3f, 4.5f, 6f, 7.5f];

    /// <summary>The gates across the landing ground and the money multiplier each sets.</summary>
    public static readonly (float Z, float Multiplier, Color Color)[] Gates =
    [
        (140f, 2f, Palette.Success), (200f, 3f, Palette.Flying), (260f, 4f, Palette.Missiles), (320f, 5f, Palette.Primary),
    ];

    public static void Register(Host host) => host.Templates.Register(PATH, Build);

    private static SceneObject Build()
    {
        var lip = Obj.Child("StartJump", new Vector3(0, Road, Lip));
        var gate = RecordGate().Inactive();
        var marker = Obj.Child("RecordPosition", new Vector3(0, Road, 0));
        var ramps = RampHeights.Select((h, i) => Pads.Ramp("Ramp " + (i + 1), Width - 2f, h, RampLength, Palette.Gold, Palette.ChequerDark)
            .At(new Vector3(0, Road, RampStart + RampLength / 2f))).ToArray();
        var finish = Obj.Create("Finish",
            Obj.Child("Approach", new Vector3(0, Road, -10f), Obj.Tag(Tags.GROUND),
                Obj.Mesh(Model.Shared("Finish approach", () => [Model.Box(Palette.Asphalt, new Vector3(0, -0.5f, (Lip + 10f) / 2f), new Vector3(Width, 1f, Lip + 10f))])),
                Obj.Collider(Shapes.Box(new Vector3(Width, 1f, Lip + 10f), new Vector3(0, -0.5f, (Lip + 10f) / 2f)))),
            Pads.BoostPad("BoostFinish", Width - 3f, 24f, Palette.Gold, Tags.BOOST_FINISH).At(0, Road, 10f),
            Obj.Group("Ramps", [.. ramps.Select(r => (Part)r)]),
            lip,
            Chequer(Lip - 1f),
            Obj.Child("Landing", new Vector3(0, Road, 0), Landing()),
            gate, marker,
            Obj.Group("Gates", [.. Gates.Select(g => (Part)MultiplierGate(g.Z, g.Multiplier, g.Color))]));
        return finish.With<Finish>(f =>
        {
            f.ramps = ramps;
            f.startJump = lip.Transform;
            f.newRecordGate = gate;
            f.newRecordGatePosition = marker;
        });
    }

    private static SceneObject Chequer(float z)
    {
        var mesh = Model.Shared("Finish chequer", () => [.. Enumerable.Range(0, 16).SelectMany(i => Enumerable.Range(0, 2).Select(j =>
            Model.Box((i + j) % 2 == 0 ? Palette.ChequerLight : Palette.ChequerDark,
                new Vector3(-7.5f + i, 0, j - 0.5f), new Vector3(1f, 0.1f, 1f))))]);
        return Obj.Child("Jump Line", new Vector3(0, Road + RampHeights[^1] + 0.05f, z), Obj.Mesh(mesh));
    }

    /// <summary>The long ground the jump lands on, the distance meter painted across it, and the landing zone.</summary>
    private static SceneObject Landing()
    {
        float length = LandingEnd - Lip;
        var meter = new List<Piece>
        {
            Model.Box(Palette.Asphalt, new Vector3(0, -0.5f, Lip + length / 2f), new Vector3(Width + 8f, 1f, length)),
        };
        for (float d = 1.5f; Lip + d * 100f - 110f < LandingEnd - 10f; d += 0.5f)
        {
            float z = Lip + d * 100f - 110f;
            meter.Add(Model.Box(Palette.LaneMark, new Vector3(0, 0.06f, z), new Vector3(Width + 8f, 0.04f, 0.5f)));
        }
        var numbers = new List<Part>();
        for (float d = 1.5f; Lip + d * 100f - 110f < LandingEnd - 10f; d += 0.5f)
        {
            float z = Lip + d * 100f - 110f;
            // Lying on the road, upright as seen from the car behind.
            string mark = d.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
            numbers.Add(Obj.Child("Meter " + mark, new Vector3(0, 0.09f, z + 4f), new Vector3(90, 0, 0), Print(mark, 7f, Palette.Gold)));
        }
        return Obj.Group("Jump_Track_Ground",
            Obj.Child("Jump_Track_Ground", Vector3.Zero, Obj.Tag(Tags.GROUND), Obj.Mesh(Model.Merge("Landing ground", [.. meter])),
                Obj.Collider(Shapes.Box(new Vector3(Width + 8f, 1f, length), new Vector3(0, -0.5f, Lip + length / 2f)))),
            Obj.Trigger("LandingFinish", Tags.LANDING_FINISH, Shapes.Box(Width + 8f, 2f, length - 20f), new Vector3(0, 1f, Lip + 10f + length / 2f)),
            Obj.Group("Meter", [.. numbers]));
    }

    /// <summary>Text in the display face, printed flat on its object's plane and read from −z.</summary>
    private static Part Print(string text, float size, Color color) => Obj.Add<WorldText>(t =>
    {
        t.Text = text;
        t.Size = size;
        t.Color = color;
        t.Facing = WorldTextFacing.Flat;
        t.Font = UiArt.DisplayFont(Host.Current);
    });

    /// <summary>A gate spanning the landing: two posts, a sign with its multiplier, and fireworks lit as the car passes.</summary>
    private static SceneObject MultiplierGate(float z, float multiplier, Color color)
    {
        string text = "x" + multiplier.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var frame = Model.Shared("Gate frame " + color, () => [
            Model.Box(color, new Vector3(-10f, 12f, 0), new Vector3(1.2f, 24f, 1.2f)),
            Model.Box(color, new Vector3(10f, 12f, 0), new Vector3(1.2f, 24f, 1.2f)),
            Model.Box(color, new Vector3(0, 24f, 0), new Vector3(21.2f, 1.2f, 1.2f)),
            Model.Box(Palette.Panel.WithAlpha(1f), new Vector3(0, 28f, 0), new Vector3(9f, 6f, 0.6f)),
        ]);
        // Three bursts over the gate: from both posts and the middle of the bar.
        var fireworks = Obj.Child("Fireworks", Vector3.Zero,
            Burst(new Vector3(-10f, 24f, 0), color), Burst(new Vector3(0, 25f, 0), Palette.Gold), Burst(new Vector3(10f, 24f, 0), color)).Inactive();
        return Obj.Child("Gate " + text, new Vector3(0, Road, z),
            Obj.Mesh(frame),
            Obj.Child("Sign", new Vector3(0, 28f, -0.35f), Print("×" + text[1..], 5.5f, color)),
            Obj.Trigger(Shapes.Box(new Vector3(20f, 60f, 2f), new Vector3(0, 30f, 0))),
            fireworks)
        .With<Fireworks>(f =>
        {
            f.fireworks = fireworks;
            f.multiplier = multiplier;
        });
    }

    /// <summary>A fountain of sparks shooting up from a point and falling back in the gate's colour.</summary>
    private static SceneObject Burst(Vector3 at, Color color) =>
        Obj.Child("Burst", at, new Vector3(-90, 0, 0), Obj.Add<ParticleEmitter>(e =>
        {
            e.EmissionRate = 90f;
            e.SpeedMin = 10f;
            e.SpeedMax = 20f;
            e.ConeAngle = 35f;
            e.SizeMin = 0.7f;
            e.SizeMax = 1.4f;
            e.EndSizeFactor = 0.3f;
            e.LifetimeMin = 1.0f;
            e.LifetimeMax = 1.6f;
            e.Gravity = new Vector3(0, -14f, 0);
            e.StartColor = color;
            e.EndColor = Palette.Gold.WithAlpha(0f);
            e.MaxParticles = 200;
        }));

    /// <summary>The gate at the song's record: a gold arch with a flag on top; driving through it cheers.</summary>
    private static SceneObject RecordGate()
    {
        // The finish puts the gate 7.4 below its own height, so the road is 3.6 below the gate.
        float ground = Road - Finish.GATE_HEIGHT;
        var mesh = Model.Shared("Record gate", () => [
            Model.Box(Palette.Gold, new Vector3(-9f, ground + 9f, 0), new Vector3(1f, 18f, 1f)),
            Model.Box(Palette.Gold, new Vector3(9f, ground + 9f, 0), new Vector3(1f, 18f, 1f)),
            Model.Box(Palette.Gold, new Vector3(0, ground + 18f, 0), new Vector3(19f, 1.4f, 1f)),
            .. Enumerable.Range(0, 10).Select(i => Model.Box(i % 2 == 0 ? Palette.ChequerLight : Palette.ChequerDark,
                new Vector3(-4.5f + i, ground + 20f, 0), new Vector3(1f, 2f, 0.3f))),
            Model.Cylinder(Palette.ChequerLight, new Vector3(0, ground + 23f, 0), new Vector3(0.2f, 4f, 0.2f)),
            Model.Box(Palette.Star, new Vector3(1.2f, ground + 24f, 0), new Vector3(2.2f, 1.4f, 0.1f)),
        ]);
        return Obj.Child("NewRecordGate", Vector3.Zero,
            Obj.Glow(mesh, Color.White),
            Obj.Trigger("Record", Tags.NEW_RECORD, Shapes.Box(18f, 60f, 2f), new Vector3(0, ground + 30f, 0)));
    }
}
