using Tovimo.Engine.Render;

/// <summary>The three forms a car takes.</summary>
public enum CarForm
{
    Normal,
    Monster,
    Flying,
}

/// <summary>
/// The meshes of a skin: its body (the same shell in every form), its wheels, and what each form
/// adds: the monster truck's frame and springs, the flying car's rotor arms. Built once per skin.
/// </summary>
public static class CarModels
{
    public static readonly Color Glass = Palette.CarGlass;
    public static readonly Color Tyre = Palette.CarTyre;
    public static readonly Color Trim = Palette.CarTrim;
    public static readonly Color Headlight = Palette.Headlight;
    public static readonly Color Taillight = Palette.Taillight;
    public static readonly Color Chrome = Palette.Chrome;

    /// <summary>How the monster truck lifts and grows the body, and how big its wheels are.</summary>
    public const float MONSTER_LIFT = 1.05f, MONSTER_SCALE = 1.12f, MONSTER_WHEEL = 2.1f;

    /// <summary>How far the flying car's folded wheels stand out from the body, and how high.</summary>
    public const float FLYING_REACH = 0.55f, FLYING_RISE = 0.15f;

    public static Mesh Body(SkinStyle s) => Model.Shared($"Car {s.Name} body", () => CarMesh.Build($"{s.Name} body", m => Shell(m, s)));

    public static Mesh Wheel(SkinStyle s, CarForm form) => Model.Shared($"Car {s.Name} wheel {form}", () => CarMesh.Build(
        $"{s.Name} wheel", m => m.Wheel(Tyre, form == CarForm.Monster ? s.Accent : Chrome, Vector3.Zero, WheelRadius(s, form), WheelWidth(s, form))));

    /// <summary>The monster truck's frame, axles and springs, drawn under the lifted body.</summary>
    public static Mesh MonsterFrame(SkinStyle s) => Model.Shared($"Car {s.Name} monster frame", () => CarMesh.Build($"{s.Name} frame", m =>
    {
        float r = WheelRadius(s, CarForm.Monster);
        float track = Track(s, CarForm.Monster);
        m.Block(Trim, new Vector3(0f, r, 0f), s.Width * 0.5f, 0.28f, s.Length * 0.8f);
        foreach (float z in (ReadOnlySpan<float>)[-s.Axle, s.Axle])
        {
            m.Block(Trim, new Vector3(0f, r, z), track * 2f, 0.16f, 0.16f);
            // Springs from the axle up to the body, in the power-up's green so the form reads at a glance.
            m.Pair(Palette.Monster, new Vector3(s.Width * 0.32f, r + MONSTER_LIFT * 0.45f, z), 0.14f, MONSTER_LIFT * 0.9f, 0.14f);
        }
    }));

    /// <summary>The flying car's arms reaching out to the folded wheels and the glow under its belly.</summary>
    public static Mesh FlyingFrame(SkinStyle s) => Model.Shared($"Car {s.Name} flying frame", () => CarMesh.Build($"{s.Name} arms", m =>
    {
        float y = s.Ride + s.BodyHeight * 0.5f + FLYING_RISE;
        foreach (float z in (ReadOnlySpan<float>)[-s.Axle, s.Axle])
            m.Block(Trim, new Vector3(0f, y, z), s.Width + FLYING_REACH * 2f, 0.1f, 0.18f);
        m.Block(Palette.Flying, new Vector3(0f, s.Ride - 0.04f, 0f), s.Width * 0.7f, 0.06f, s.Length * 0.7f);
    }));

    /// <summary>A two-bladed rotor turning flat above a folded wheel.</summary>
    public static Mesh Rotor(SkinStyle s) => Model.Shared($"Car {s.Name} rotor", () => CarMesh.Build($"{s.Name} rotor", m =>
    {
        float span = WheelRadius(s, CarForm.Flying) * 3.6f;
        m.Block(Chrome, new Vector3(0f, 0.12f, 0f), span, 0.04f, 0.2f);
        m.Block(Palette.Flying, new Vector3(0f, 0.12f, 0f), 0.2f, 0.05f, span);
    }));

    /// <summary>One whole form as a single still mesh, for the transformation and the menu's turning car.</summary>
    public static Mesh Whole(SkinStyle s, CarForm form) => Model.Shared($"Car {s.Name} whole {form}", () => CarMesh.Build($"{s.Name} {form}", m =>
    {
        var (bodyAt, bodyScale) = BodyPlacement(s, form);
        m.Add(Body(s), Matrix4x4.CreateScale(bodyScale) * Matrix4x4.CreateTranslation(bodyAt));
        if (form == CarForm.Monster) m.Add(MonsterFrame(s), Matrix4x4.Identity);
        if (form == CarForm.Flying) m.Add(FlyingFrame(s), Matrix4x4.Identity);
        foreach (var (at, euler) in WheelPlaces(s, form))
            m.Add(Wheel(s, form), Matrix4x4.CreateFromQuaternion(EulerMath.FromEuler(euler)) * Matrix4x4.CreateTranslation(at));
    }));

    /// <summary>Where the body sits in a form and how much it grows.</summary>
    public static (Vector3 Position, float Scale) BodyPlacement(SkinStyle s, CarForm form) => form switch
    {
        CarForm.Monster => (new Vector3(0f, MONSTER_LIFT, 0f), MONSTER_SCALE),
        CarForm.Flying => (new Vector3(0f, FLYING_RISE, 0f), 1f),
        _ => (Vector3.Zero, 1f),
    };

    public static float WheelRadius(SkinStyle s, CarForm form) => form == CarForm.Monster ? s.WheelRadius * MONSTER_WHEEL : s.WheelRadius;

    public static float WheelWidth(SkinStyle s, CarForm form) => form == CarForm.Monster ? 0.62f : 0.3f;

    /// <summary>Half the distance between the left and right wheel centres.</summary>
    public static float Track(SkinStyle s, CarForm form) => form switch
    {
        CarForm.Monster => s.Width * 0.5f * MONSTER_SCALE + 0.12f,
        CarForm.Flying => s.Width * 0.5f + FLYING_REACH,
        _ => s.Width * 0.5f - 0.05f,
    };

    /// <summary>The four wheels of a form: position and Euler angles. The flying car lays them flat as rotor rings.</summary>
    public static (Vector3 Position, Vector3 Euler)[] WheelPlaces(SkinStyle s, CarForm form)
    {
        float track = Track(s, form);
        float r = WheelRadius(s, form);
        float y = form == CarForm.Flying ? s.Ride + s.BodyHeight * 0.5f + FLYING_RISE : r;
        var euler = form == CarForm.Flying ? new Vector3(0f, 0f, 90f) : Vector3.Zero;
        return
        [
            (new Vector3(-track, y, s.Axle), euler), (new Vector3(track, y, s.Axle), euler),
            (new Vector3(-track, y, -s.Axle), euler), (new Vector3(track, y, -s.Axle), euler),
        ];
    }

    /// <summary>The shell: body, cabin with its glass, lights, bumpers and the skin's own extra.</summary>
    private static void Shell(CarMesh m, SkinStyle s)
    {
        float half = s.Length * 0.5f;
        bool retro = s.Extra == CarExtra.Retro;
        var lower = s.Extra == CarExtra.LightBar ? Palette.PoliceBlue : s.Body;

        // Body: a slab whose top edge is drawn in at nose and tail, so it does not read as a crate.
        m.Tapered(lower, s.Ride, s.Ride + s.BodyHeight * 0.55f, -half, half, -half, half, s.Width, s.Width);
        m.Tapered(s.Body, s.Ride + s.BodyHeight * 0.55f, s.Belt, -half, half, -half + 0.12f, half - 0.3f, s.Width, s.Width - 0.08f);

        // Cabin: dark glass under a roof in the body colour (the accent on two-tone skins).
        float cabinBack = s.CabinBack, cabinFront = s.CabinFront;
        m.Tapered(Glass, s.Belt, s.Roof - 0.05f, cabinBack, cabinFront, cabinBack + s.RearWindow, cabinFront - s.Windshield,
            s.Width - 0.16f, s.Width - 0.36f);
        var roof = s.Extra is CarExtra.Retro or CarExtra.None ? s.Accent : s.Body;
        m.Block(roof, new Vector3(-(s.Width - 0.3f) * 0.5f, s.Roof - 0.07f, cabinBack + s.RearWindow - 0.04f),
            new Vector3((s.Width - 0.3f) * 0.5f, s.Roof + 0.02f, cabinFront - s.Windshield + 0.04f));
        // Door pillars between the windows, in the body colour.
        float pillarZ = (cabinBack + cabinFront) * 0.5f + (s.RearWindow - s.Windshield) * 0.25f;
        m.Block(roof, new Vector3(-(s.Width - 0.14f) * 0.5f, s.Belt, pillarZ - 0.06f), new Vector3((s.Width - 0.14f) * 0.5f, s.Roof - 0.06f, pillarZ + 0.06f));

        // Lights and bumpers.
        float lampY = s.Ride + s.BodyHeight * 0.6f;
        m.Pair(Headlight, new Vector3(s.Width * 0.33f, lampY, half + 0.01f), 0.32f, 0.14f, 0.06f);
        m.Pair(Taillight, new Vector3(s.Width * 0.36f, lampY, -half - 0.01f), 0.28f, 0.12f, 0.06f);
        m.Block(Trim, new Vector3(0f, s.Ride + 0.08f, half + 0.04f), s.Width + 0.04f, 0.16f, 0.14f);
        m.Block(Trim, new Vector3(0f, lampY, half + 0.005f), s.Width * 0.34f, 0.12f, 0.05f);
        m.Pair(s.Body, new Vector3(s.Width * 0.5f, s.Belt + 0.08f, cabinFront - 0.12f), 0.14f, 0.1f, 0.12f);
        m.Block(Trim, new Vector3(0f, s.Ride + 0.08f, -half - 0.04f), s.Width + 0.04f, 0.16f, 0.14f);

        switch (s.Extra)
        {
            case CarExtra.Spoiler:
                m.Pair(Trim, new Vector3(s.Width * 0.32f, s.Belt + 0.12f, -half + 0.2f), 0.08f, 0.24f, 0.1f);
                m.Block(s.Accent, new Vector3(0f, s.Belt + 0.25f, -half + 0.18f), s.Width - 0.1f, 0.05f, 0.36f);
                m.Block(s.Accent, new Vector3(-0.18f, s.Belt + 0.005f, cabinFront - 0.02f), new Vector3(0.18f, s.Belt + 0.02f, half - 0.3f));
                m.Block(s.Accent, new Vector3(-0.18f, s.Roof + 0.02f, cabinBack + s.RearWindow - 0.02f), new Vector3(0.18f, s.Roof + 0.035f, cabinFront - s.Windshield + 0.02f));
                break;
            case CarExtra.Bed:
                float bedFront = cabinBack - 0.06f, bedBack = -half + 0.02f, wall = 0.34f;
                m.Block(Trim, new Vector3(-s.Width * 0.5f + 0.1f, s.Belt - 0.02f, bedBack), new Vector3(s.Width * 0.5f - 0.1f, s.Belt + 0.01f, bedFront));
                m.Pair(s.Body, new Vector3(s.Width * 0.5f - 0.06f, s.Belt + wall * 0.5f, (bedFront + bedBack) * 0.5f), 0.12f, wall, bedFront - bedBack);
                m.Block(s.Accent, new Vector3(0f, s.Belt + wall * 0.5f, bedBack + 0.06f), s.Width - 0.02f, wall, 0.12f);
                m.Block(Chrome, new Vector3(0f, s.Roof + 0.04f, cabinBack + s.RearWindow + 0.1f), s.Width - 0.4f, 0.06f, 0.08f);
                break;
            case CarExtra.TaxiSign:
                m.Block(s.Accent, new Vector3(0f, s.Roof + 0.12f, (cabinBack + cabinFront) * 0.5f), 0.62f, 0.2f, 0.3f);
                m.Block(Headlight, new Vector3(0f, s.Roof + 0.12f, (cabinBack + cabinFront) * 0.5f), 0.5f, 0.12f, 0.32f);
                // A chequer band along both sides: dark band, light squares.
                float bandY = s.Ride + s.BodyHeight * 0.72f;
                m.Pair(s.Accent, new Vector3(s.Width * 0.5f, bandY, 0f), 0.03f, 0.14f, s.Length * 0.7f);
                foreach (int i in (ReadOnlySpan<int>)[-1, 1])
                    m.Pair(Chrome, new Vector3(s.Width * 0.5f + 0.01f, bandY, i * s.Length * 0.15f), 0.03f, 0.14f, s.Length * 0.12f);
                break;
            case CarExtra.LightBar:
                float barZ = (cabinBack + cabinFront) * 0.5f;
                m.Block(Trim, new Vector3(0f, s.Roof + 0.05f, barZ), s.Width - 0.5f, 0.06f, 0.26f);
                m.Block(Palette.SirenRed, new Vector3(-(s.Width - 0.5f) * 0.26f, s.Roof + 0.14f, barZ), (s.Width - 0.5f) * 0.48f, 0.14f, 0.24f);
                m.Block(Palette.SirenBlue, new Vector3((s.Width - 0.5f) * 0.26f, s.Roof + 0.14f, barZ), (s.Width - 0.5f) * 0.48f, 0.14f, 0.24f);
                m.Block(Trim, new Vector3(0f, s.Ride + 0.3f, half + 0.14f), s.Width * 0.62f, 0.4f, 0.08f);
                m.Block(Palette.PoliceBlue, new Vector3(-0.55f, s.Belt + 0.005f, cabinFront - 0.05f), new Vector3(0.55f, s.Belt + 0.02f, half - 0.35f));
                break;
            case CarExtra.Retro:
                m.Tapered(s.Accent, s.Ride + s.BodyHeight * 0.3f, s.Belt + 0.01f, half - 0.04f, half + 0.02f, half - 0.3f, half - 0.26f, 0.9f, 0.2f);
                m.Pair(Trim, new Vector3(s.Width * 0.3f, s.Roof + 0.1f, 0f), 0.06f, 0.1f, (cabinFront - cabinBack) * 0.7f);
                m.Block(Trim, new Vector3(0f, s.Roof + 0.17f, 0f), s.Width - 0.5f, 0.04f, (cabinFront - cabinBack) * 0.5f);
                break;
        }
        if (retro)
        {
            // The upper body in the accent colour up to the window line, as on a two-tone van.
            m.Tapered(s.Accent, s.Belt - 0.02f, s.Belt + s.CabinHeight * 0.4f, cabinBack - 0.02f, cabinFront + 0.02f,
                cabinBack + s.RearWindow * 0.4f, cabinFront - s.Windshield * 0.4f, s.Width - 0.1f, s.Width - 0.18f);
            m.Pair(s.Accent, new Vector3(s.Width * 0.5f, s.Belt - 0.06f, 0f), 0.03f, 0.1f, s.Length - 0.3f);
        }
    }
}
