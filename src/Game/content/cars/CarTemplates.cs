using Tovimo.Engine.Anim;
using Tovimo.Engine.Physics;
using Tovimo.Engine.Render;

/// <summary>
/// The car skins: one table of styles and one builder. Each template is the whole car the
/// player drives: body, the normal, monster and flying models, the transformation meshes, the
/// roof launcher, trails, smoke, the finish trail, the crash sphere and the centre of mass.
/// </summary>
public static class CarTemplates
{
    public const string PATH = "Prefabs/Cars/";

    public static readonly SkinStyle[] Skins =
    [
        //  name      body                        accent                      length width body cabin front  back  wshld rear  wheel extra
        new("Compact", Palette.CompactBody, Palette.Cream, 3.0f, 1.7f, 0.62f, 0.62f, 0.55f, -1.3f, 0.38f, 0.12f, 0.36f, CarExtra.None),
        new("Sports",  Palette.SportsBody, Palette.Ink, 3.7f, 1.85f, 0.44f, 0.42f, 0.35f, -0.9f, 0.5f, 0.45f, 0.36f, CarExtra.Spoiler),
        new("Pickup",  Palette.PickupBody, Palette.Sand, 3.8f, 1.85f, 0.7f, 0.6f, 1.15f, -0.1f, 0.3f, 0.05f, 0.44f, CarExtra.Bed),
        new("Taxi",    Palette.TaxiBody, Palette.ChequerDark, 3.5f, 1.75f, 0.56f, 0.55f, 0.6f, -0.9f, 0.4f, 0.35f, 0.37f, CarExtra.TaxiSign),
        new("Cruiser", Palette.CruiserBody, Palette.PoliceBlue, 3.7f, 1.8f, 0.58f, 0.55f, 0.55f, -1.0f, 0.42f, 0.38f, 0.38f, CarExtra.LightBar),
        new("Van",     Palette.VanBody, Palette.Cream, 3.6f, 1.8f, 0.72f, 0.85f, 1.45f, -1.65f, 0.28f, 0.04f, 0.36f, CarExtra.Retro),
    ];

    /// <summary>The resource path of a skin's car.</summary>
    public static string PathOf(SkinStyle style) => PATH + style.Name;

    /// <summary>The car templates in skin order, as the game flow controller holds them.</summary>
    public static Template[] Of(Host host) => [.. Families.Of(host).Skins.Select(s => host.Templates.Find(PathOf(s))!)];

    /// <summary>The turning car of the menus and the shop: one still model per skin, the chosen one shown.</summary>
    public const string PREVIEW_PATH = PATH + "Preview";

    public static void Register(Host host)
    {
        var skins = Families.Of(host).Skins;
        host.RegisterFamily(skins, PathOf, BuildCar);
        host.Templates.Register(PREVIEW_PATH, () => BuildPreview(skins));
    }

    public static SceneObject BuildPreview(IReadOnlyList<SkinStyle> skins)
    {
        var models = skins.Select(s => BuildModel(s).Inactive()).ToArray();
        var preview = Obj.Create("Car Preview", [.. models.Select(m => (Part)m)]);
        return preview.With<CarPreview>(p => p.objCars = models);
    }

    // The car's collider runs from the road up to the belt line; the cabin is left to the eye.
    private const float Friction = 0f;
    public const float CRASH_RADIUS = 1.1f;

    public static SceneObject BuildCar(SkinStyle s)
    {
        var normal = Form(s, CarForm.Normal);
        var monster = Form(s, CarForm.Monster);
        var flying = Form(s, CarForm.Flying);
        var toFlying = Morph("Car Flying", s, CarForm.Normal, CarForm.Flying);
        var toMonster = Morph("Car Monster", s, CarForm.Normal, CarForm.Monster);
        var monsterFlying = Morph("Monster Flying", s, CarForm.Monster, CarForm.Flying);
        var launcher = Launcher.RoofLauncher(Host.Current, new Vector3(0f, s.Roof, (s.CabinBack + s.CabinFront) * 0.5f));
        var trails = new[] { SideTrail(s, -1), SideTrail(s, 1) };
        var smoke = Exhaust(s);
        var finishTrail = FinishTrail(s);
        var crash = Obj.Child("Crash", new Vector3(0f, CRASH_RADIUS, 0.3f), Obj.Collider(Shapes.Sphere(CRASH_RADIUS))).Inactive();
        var centre = Obj.Child("Center Of Mass", new Vector3(0f, s.Ride * 0.8f, 0.1f));

        var car = Obj.Create($"Car {s.Name}", Obj.Tag(Tags.PLAYER),
            normal.Root, monster.Root.Inactive(), flying.Root.Inactive(),
            toFlying.Root.Inactive(), toMonster.Root.Inactive(), monsterFlying.Root.Inactive(),
            launcher, trails[0], trails[1], smoke, finishTrail.Inactive(), crash, centre,
            Obj.Body(mass: PlayerMovement.NORMAL_MASS, drag: 0f, continuous: true, freeze: PlayerMovement.FALL_LOCK),
            Obj.Collider(Shapes.Box(new Vector3(s.Width, s.Belt, s.Length), new Vector3(0f, s.Belt * 0.5f, 0f))),
            Obj.Animator(
                ("TransformHeli", Grow(toFlying, 0.5f)),
                ("TransformCarHeli", Shrink(toFlying, 0.5f)),
                ("TransformMonster", Grow(toMonster, 1f)),
                ("TransformCarMonster", Shrink(toMonster, 1f)),
                ("TransformHeliMonster", Grow(monsterFlying, 0.5f)),
                ("TransformMonsterHeli", Shrink(monsterFlying, 0.5f))));
        var body = car.GetComponent<RigidBody>()!;
        body.Friction = Friction;
        // Moved in physics steps only: drawn between its last two step poses, so it glides at any frame rate.
        body.Interpolation = RigidbodyInterpolation.Interpolate;

        car.With<CarWheels>(w =>
        {
            w.body = body;
            w.wheels = [.. normal.Wheels, .. monster.Wheels, .. flying.Wheels];
            w.radius = [.. normal.Wheels.Select(_ => CarModels.WheelRadius(s, CarForm.Normal)),
                .. monster.Wheels.Select(_ => CarModels.WheelRadius(s, CarForm.Monster)),
                .. flying.Wheels.Select(_ => CarModels.WheelRadius(s, CarForm.Flying))];
            w.rotors = flying.Rotors;
        });
        car.With<PlayerMovement>(p =>
        {
            p.rbSpeed = PlayerMovement.NORMAL_SPEED;
            p.trail = [.. trails.Select(t => t.GetComponent<Trail>()!)];
            p.smoke = [smoke.GetComponent<ParticleEmitter>()!];
            p.finishTrail = finishTrail;
            p.skinnedMesh = [toFlying.Root, toMonster.Root, monsterFlying.Root];
            // The normal body is second: it is the one that spins in a crash and at the win.
            p.carBody = [monster.Body, normal.Body, flying.Body];
            p.carType = [normal.Root, monster.Root, flying.Root];
            p.transformCar = car.GetComponent<Animator>();
            p.crashCollider = crash.GetComponent<SphereCollider>();
            p.centerMass = centre.Transform;
            p.missiles = launcher.GetComponent<MissilesLauncher>();
        });
        return car;
    }

    /// <summary>A model of a skin in one form, without physics: the menu's turning car.</summary>
    public static SceneObject BuildModel(SkinStyle s, CarForm form = CarForm.Normal) =>
        Obj.Create($"Model {s.Name}", Obj.Mesh(CarModels.Whole(s, form)), Shadow(s, form));

    /// <summary>A form's model: a body that tilts when steering, holding the shell and the wheels.</summary>
    private sealed record FormParts(SceneObject Root, Transform Body, Transform[] Wheels, Transform[] Rotors);

    private static FormParts Form(SkinStyle s, CarForm form)
    {
        var (bodyAt, bodyScale) = CarModels.BodyPlacement(s, form);
        var wheels = CarModels.WheelPlaces(s, form)
            .Select((w, i) => Obj.Child($"Wheel {i}", w.Position, w.Euler, Obj.Mesh(CarModels.Wheel(s, form))))
            .ToArray();
        var rotors = form != CarForm.Flying ? [] : CarModels.WheelPlaces(s, form)
            .Select((w, i) => Obj.Child($"Rotor {i}", w.Position + new Vector3(0f, CarModels.WheelWidth(s, form) * 0.5f, 0f),
                Obj.Mesh(CarModels.Rotor(s))))
            .ToArray();
        var frame = form switch
        {
            CarForm.Monster => Obj.Group("Frame", Obj.Mesh(CarModels.MonsterFrame(s))),
            CarForm.Flying => Obj.Group("Arms", Obj.Mesh(CarModels.FlyingFrame(s))),
            _ => null,
        };
        var shell = Obj.Child("Shell", bodyAt, Obj.Mesh(CarModels.Body(s)), Obj.Scale(bodyScale));
        var body = Obj.Group("Body", shell);
        if (frame is not null) frame.Transform.SetParent(body.Transform, worldPositionStays: false);
        foreach (var part in wheels.Concat(rotors)) part.Transform.SetParent(body.Transform, worldPositionStays: false);
        var root = Obj.Group(form switch { CarForm.Monster => "Monster Car", CarForm.Flying => "Flying Car", _ => "Normal Car" }, body, Shadow(s, form));
        return new FormParts(root, body.Transform, [.. wheels.Select(w => w.Transform)], [.. rotors.Select(r => r.Transform)]);
    }

    /// <summary>A transformation mesh: the two forms of a change standing in the same place, one growing as the other shrinks.</summary>
    private sealed record MorphParts(SceneObject Root, Transform From, Transform To);

    private static MorphParts Morph(string name, SkinStyle s, CarForm from, CarForm to)
    {
        var a = Obj.Group(from.ToString(), Obj.Mesh(CarModels.Whole(s, from)));
        var b = Obj.Group(to.ToString(), Obj.Mesh(CarModels.Whole(s, to)));
        var flash = Obj.Child("Flash", new Vector3(0f, s.Belt, 0f), Obj.Glow(Primitives.Get(PrimitiveKind.Sphere), Color.White.WithAlpha(0.55f)));
        var root = Obj.Group(name, a, b, flash, Shadow(s, to));
        return new MorphParts(root, a.Transform, b.Transform);
    }

    /// <summary>The shadow under a form, over its wheels; the flying car's is seen far below it.</summary>
    private static Part Shadow(SkinStyle s, CarForm form)
    {
        float across = 2f * CarModels.Track(s, form) + CarModels.WheelWidth(s, form);
        float scale = form == CarForm.Monster ? CarModels.MONSTER_SCALE : 1f;
        return Obj.Shadow(Math.Max(s.Width, across) * 1.5f, s.Length * scale * 1.35f,
            fadeHeight: form == CarForm.Flying ? PlayerMovement.FLY_HEIGHT * 2f : 5f);
    }

    /// <summary>From the first form to the second: a hop and a turn while one shrinks away and the other grows in.</summary>
    private static StateDefinition Grow(MorphParts m, float seconds) => (state, _) => Change(state, m.From, m.To, m.Root, seconds);

    /// <summary>From the second form back to the first.</summary>
    private static StateDefinition Shrink(MorphParts m, float seconds) => (state, _) => Change(state, m.To, m.From, m.Root, seconds);

    private static void Change(AnimatorState state, Transform leaving, Transform coming, SceneObject root, float seconds)
    {
        var flash = root.Transform.Find("Flash")!;
        state.Scale(leaving, Vector3.One, Vector3.Zero, seconds * 0.6f, Ease.InBack)
            .Scale(coming, Vector3.Zero, Vector3.One, seconds * 0.6f, Ease.OutBack, delay: seconds * 0.4f)
            .Rotation(root.Transform, Vector3.Zero, new Vector3(0f, 360f, 0f), seconds, Ease.InOutQuad)
            .Position(root.Transform, Vector3.Zero, new Vector3(0f, 0.6f, 0f), seconds * 0.5f, Ease.OutQuad)
            .Position(root.Transform, new Vector3(0f, 0.6f, 0f), Vector3.Zero, seconds * 0.5f, Ease.InQuad, delay: seconds * 0.5f)
            .Scale(flash, Vector3.Zero, new Vector3(3.2f), seconds * 0.5f, Ease.OutQuad)
            .Scale(flash, new Vector3(3.2f), Vector3.Zero, seconds * 0.5f, Ease.InQuad, delay: seconds * 0.5f);
    }

    /// <summary>A light streak from a rear corner: drawn only while the car slides sideways.</summary>
    private static SceneObject SideTrail(SkinStyle s, int side) =>
        Obj.Child(side < 0 ? "Trail Left" : "Trail Right", new Vector3(side * (s.Width * 0.5f - 0.1f), s.Ride + 0.15f, -s.Length * 0.5f),
            Obj.Add<Trail>(t =>
            {
                t.Emitting = false;
                t.Time = 0.35f;
                t.StartWidth = 0.22f;
                t.EndWidth = 0f;
                t.StartColor = s.Body.WithAlpha(0.8f);
                t.EndColor = Color.White.WithAlpha(0f);
            }));

    /// <summary>Puffs from the exhaust, low at the back.</summary>
    private static SceneObject Exhaust(SkinStyle s) =>
        Obj.Child("Smoke", new Vector3(-s.Width * 0.28f, s.Ride + 0.05f, -s.Length * 0.5f - 0.1f), new Vector3(0f, 180f, 0f),
            Obj.Add<ParticleEmitter>(p =>
            {
                p.EmissionRate = 14f;
                p.LifetimeMin = 0.35f;
                p.LifetimeMax = 0.6f;
                p.SpeedMin = 0.6f;
                p.SpeedMax = 1.4f;
                p.SizeMin = 0.12f;
                p.SizeMax = 0.2f;
                p.EndSizeFactor = 2.6f;
                p.ConeAngle = 18f;
                p.StartColor = Palette.Smoke.WithAlpha(0.55f);
                p.EndColor = Palette.SmokeFade.WithAlpha(0f);
                p.Gravity = new Vector3(0f, 0.8f, 0f);
                p.MaxParticles = 40;
            }));

    /// <summary>Gold streaks from both rear corners during the final boost.</summary>
    private static SceneObject FinishTrail(SkinStyle s)
    {
        SceneObject Streak(string name, float x) => Obj.Child(name, new Vector3(x, s.Ride + 0.3f, -s.Length * 0.5f),
            Obj.Add<Trail>(t =>
            {
                t.Time = 0.6f;
                t.StartWidth = 0.5f;
                t.EndWidth = 0.05f;
                t.StartColor = Palette.Gold;
                t.EndColor = Palette.Gold.WithAlpha(0f);
            }));
        return Obj.Group("Finish Trail", Streak("Left", -s.Width * 0.4f), Streak("Right", s.Width * 0.4f),
            Obj.Add<ParticleEmitter>(p =>
            {
                p.EmissionRate = 40f;
                p.LifetimeMin = 0.3f;
                p.LifetimeMax = 0.5f;
                p.SpeedMin = 1f;
                p.SpeedMax = 3f;
                p.SizeMin = 0.08f;
                p.SizeMax = 0.16f;
                p.StartColor = Palette.Gold;
                p.EndColor = Color.White.WithAlpha(0f);
                p.Additive = true;
                p.MaxParticles = 60;
            }));
    }
}
