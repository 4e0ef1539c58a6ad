/*
 * Builds the missile as a template and the roof box that holds a reference to it. Register has to
 * run before RoofLauncher, which looks the template up by its path while it builds the box. Both
 * objects are handed back inactive, so whatever uses them has to switch them on.
 */
using Tovimo.Engine.Anim;
using Tovimo.Engine.Render;

/// <summary>The missile and the roof launcher that fires it.</summary>
public static class Launcher
{
    public const string MISSILE_PATH = "Prefabs/Missiles";

    public static void Register(Host host) => host.Templates.Register(MISSILE_PATH, Missile);

    private static SceneObject Missile()
    {
        // The cylinder is turned 90 degrees about x to lie along z, with the nose at +0.8 and the
        // fins at -0.7, so the missile points towards +z.
        var mesh = Model.Shared("Missile", () => [
            Model.Cylinder(Palette.Missiles, Vector3.Zero, new Vector3(0.35f, 1.6f, 0.35f), new Vector3(90, 0, 0)),
            Model.Sphere(Palette.ChequerLight, new Vector3(0, 0, 0.8f), new Vector3(0.35f, 0.35f, 0.6f)),
            Model.Box(Palette.Missiles, new Vector3(0, 0, -0.7f), new Vector3(0.9f, 0.06f, 0.3f)),
            Model.Box(Palette.Missiles, new Vector3(0, 0, -0.7f), new Vector3(0.06f, 0.9f, 0.3f)),
        ]);
        // Without gravity the missile keeps its height, and continuous detection keeps a fast one
        // from skipping past thin shapes between two physics steps. Flame and smoke sit behind the
        // fins, the smoke turned to face backwards.
        var obj = Obj.Create("Missile", Obj.Tag(Tags.MISSILES),
            Obj.Body(mass: 1f, gravity: false, continuous: true),
            Obj.Trigger(Shapes.Sphere(0.6f)),
            Obj.Mesh(mesh),
            Obj.Child("Flame", new Vector3(0, 0, -0.95f), Obj.Glow(Primitives.Get(PrimitiveKind.Sphere), Palette.Amber), Obj.Scale(new Vector3(0.3f, 0.3f, 0.6f))),
            Obj.Child("Smoke", new Vector3(0, 0, -1f), new Vector3(0, 180, 0), Obj.Add<ParticleEmitter>(e =>
            {
                e.EmissionRate = 40f;
                e.SpeedMin = 0.5f;
                e.SpeedMax = 1.5f;
                e.SizeMin = 0.3f;
                e.SizeMax = 0.5f;
                // Puffs grow as they age: one born at 0.4 ends at 1.0.
                e.EndSizeFactor = 2.5f;
                e.LifetimeMin = 0.4f;
                e.LifetimeMax = 0.7f;
                e.StartColor = Palette.ChequerLight.WithAlpha(0.8f);
                e.EndColor = Palette.Knocked.WithAlpha(0f);
            })));
        return obj.With<Missiles>(m => m.rb = obj.GetComponent<Tovimo.Engine.Physics.RigidBody>()).Inactive();
    }

    /// <summary>A box of missiles for a car's roof, closed and hidden until the power-up opens it.</summary>
    public static SceneObject RoofLauncher(Host host, Vector3 roof)
    {
        // The lid hinges at the box's back edge and folds back over it, clear of the view ahead.
        var lid = Obj.Child("Lid", new Vector3(0, 0.45f, -0.8f), Obj.Mesh(Model.Shared("Launcher lid", () => [
            Model.Box(Palette.Missiles, new Vector3(0, 0, 0.8f), new Vector3(1.5f, 0.12f, 1.6f))])));
        // The box's top lies at 0.2 + 0.5 / 2 = 0.45, the height of the lid's hinge; change them
        // together.
        var box = Model.Shared("Launcher box", () => [
            Model.Box(Palette.ChequerDark, new Vector3(0, 0.2f, 0), new Vector3(1.5f, 0.5f, 1.6f)),
            .. Enumerable.Range(0, 4).Select(i => Model.Cylinder(Palette.ChequerLight, new Vector3(-0.5f + (i % 2), 0.3f + (i / 2) * 0.01f, 0.2f + (i / 2) * 0.0f), new Vector3(0.3f, 1.2f, 0.3f), new Vector3(90, 0, 0))),
        ]);
        // The closing clip starts at the angle where the opening one ends, so the lid does not
        // jump between them.
        var launcher = Obj.Child("Missiles", roof, Obj.Mesh(box), lid,
            Obj.Animator(
                ("TransformMissilesOn", (s, o) => s.Rotation(lid.Transform, Vector3.Zero, new Vector3(-165, 0, 0), MissilesLauncher.ANIMATION_SECONDS, Ease.OutQuad)),
                ("TransformMissilesOff", (s, o) => s.Rotation(lid.Transform, new Vector3(-165, 0, 0), Vector3.Zero, MissilesLauncher.ANIMATION_SECONDS, Ease.InQuad))));
        return launcher.With<MissilesLauncher>(m =>
        {
            m.missilesTemplate = host.Templates.Find(MISSILE_PATH);
            // The animator is a part of the launcher, so it can be fetched only once the launcher
            // is built.
            m.animator = launcher.GetComponent<Animator>();
        }).Inactive();
    }
}
