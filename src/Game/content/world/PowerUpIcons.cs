/*
 * Builds one mesh per pick-up kind out of primitive pieces, requested through a key that contains
 * the kind. The pieces are all white, so only shape tells the icons apart.
 */
using Tovimo.Engine.Render;

/// <summary>The floating icons of the pick-ups: a big wheel, a rotor, a missile.</summary>
public static class PowerUpIcons
{
    /// <summary>
    /// The wheel's eight blocks sit 45 degrees apart at radius 0.8, each turned to match its place;
    /// the rotor blades, at 30 and -60, cross at right angles. Any other kind gets the missile,
    /// whose nose offset (-0.46, 0.66) is half the 1.6 body tilted by 35 degrees, so changing the
    /// tilt or length means recomputing it.
    /// </summary>
    public static Mesh Icon(ITEMS kind) => Model.Shared("Icon " + kind, () => kind switch
    {
        ITEMS.MONSTERCAR =>
        [
            Model.Wheel(Color.White, Vector3.Zero, 1.6f, 0.7f),
            Model.Wheel(Color.White, Vector3.Zero, 0.8f, 0.78f),
            .. Enumerable.Range(0, 8).Select(i => Model.Box(Color.White, new Vector3(0, MathF.Sin(i * MathF.PI / 4f) * 0.8f, MathF.Cos(i * MathF.PI / 4f) * 0.8f),
                new Vector3(0.72f, 0.3f, 0.3f), new Vector3(i * 45f, 0, 0))),
        ],
        ITEMS.HELICAR =>
        [
            Model.Sphere(Color.White, Vector3.Zero, new Vector3(0.9f, 0.7f, 1.2f)),
            Model.Cylinder(Color.White, new Vector3(0, 0.5f, 0), new Vector3(0.15f, 0.4f, 0.15f)),
            Model.Box(Color.White, new Vector3(0, 0.72f, 0), new Vector3(2.4f, 0.06f, 0.25f), new Vector3(0, 30, 0)),
            Model.Box(Color.White, new Vector3(0, 0.72f, 0), new Vector3(2.4f, 0.06f, 0.25f), new Vector3(0, -60, 0)),
            Model.Box(Color.White, new Vector3(0, 0.1f, 0.9f), new Vector3(0.15f, 0.15f, 0.9f)),
        ],
        _ =>
        [
            Model.Cylinder(Color.White, Vector3.Zero, new Vector3(0.45f, 1.6f, 0.45f), new Vector3(0, 0, 35)),
            Model.Sphere(Color.White, new Vector3(-0.46f, 0.66f, 0), new Vector3(0.45f), new Vector3(0, 0, 35)),
            Model.Wedge(Color.White, new Vector3(0.45f, -0.62f, 0), new Vector3(0.08f, 0.5f, 0.9f), new Vector3(0, 90, 35)),
        ],
    });
}
