using Tovimo.Engine.UI;

/// <summary>
/// A car seen from the side, drawn from its skin's numbers in rounded rectangles: the body, the
/// cabin with its windows, the wheels and what the skin carries on its roof or in its back. The
/// front faces right.
/// </summary>
public static class CarSilhouette
{
    // Blue-dark glass: darker than any body, yet apart from the dark panels the cars sit on.
    private static readonly Color Glass = Palette.SilhouetteGlass;
    private static readonly Color Tyre = Palette.SilhouetteTyre;
    private static readonly Color Hub = Palette.SilhouetteHub;

    /// <summary>Canvas units per metre of car when the longest car fills <paramref name="width"/>.</summary>
    public static float Scale(float width) => width / (Host.CurrentOrNull is { } host ? Families.Of(host).Skins : CarTemplates.Skins).Max(s => s.Length);

    /// <summary>The silhouette of a skin, <paramref name="width"/> wide for the longest car; its rectangle holds the whole car.</summary>
    public static SceneObject Build(string name, SkinStyle s, float width)
    {
        float k = Scale(width);
        float height = (s.Roof + 0.35f) * k;
        var root = Ui.Node(name).Sized(new Vector2(width, height));
        // Metres from the car's centre along its length (x) and up from the road (y) to the root's bottom-centre.
        void Box(string part, float back, float front, float bottom, float top, Color color, float radius)
        {
            var box = Ui.Node(part, Ui.Image(color, radius * k, raycast: false))
                .Placed(Anchors.Bottom, new Vector2((back + front) * 0.5f * k, bottom * k), Anchors.Bottom)
                .Sized(new Vector2((front - back) * k, (top - bottom) * k));
            box.Transform.SetParent(root.Transform, false);
        }

        float half = s.Length * 0.5f;
        var shade = UiArt.Shade(s.Body, 0.22f);
        // Cabin first, so the body's top edge covers its foot; the glass inset within it.
        float pillar = 0.09f;
        Box("Cabin", s.CabinBack, s.CabinFront, s.Belt - 0.05f, s.Roof, shade, MathF.Min(s.Windshield, s.CabinHeight) * 0.7f);
        Box("Windows", s.CabinBack + pillar + s.RearWindow * 0.35f, s.CabinFront - pillar - s.Windshield * 0.35f,
            s.Belt + 0.04f, s.Roof - pillar, Glass, MathF.Min(s.Windshield, s.CabinHeight) * 0.45f);
        float mid = (s.CabinBack + s.CabinFront) * 0.5f;
        Box("Pillar", mid - pillar * 0.5f, mid + pillar * 0.5f, s.Belt, s.Roof - pillar * 0.5f, shade, 0f);
        Box("Body", -half, half, s.Ride, s.Belt, s.Body, MathF.Min(0.22f, s.BodyHeight * 0.45f));
        Box("Sill", -half + 0.1f, half - 0.1f, s.Ride, s.Ride + 0.08f, UiArt.Shade(s.Body, 0.4f), 0.04f);

        switch (s.Extra)
        {
            case CarExtra.Spoiler:
                Box("Spoiler", -half + 0.02f, -half + 0.42f, s.Belt + 0.1f, s.Belt + 0.18f, s.Accent, 0.04f);
                Box("Spoiler Post", -half + 0.18f, -half + 0.26f, s.Belt, s.Belt + 0.12f, s.Accent, 0f);
                break;
            case CarExtra.Bed:
                Box("Bed Rail", -half + 0.05f, s.CabinBack - 0.05f, s.Belt, s.Belt + 0.12f, shade, 0.04f);
                break;
            case CarExtra.TaxiSign:
                Box("Sign", mid - 0.28f, mid + 0.28f, s.Roof, s.Roof + 0.2f, Palette.Coin, 0.05f);
                Box("Chequer", -half + 0.2f, half - 0.2f, s.Belt - 0.2f, s.Belt - 0.1f, s.Accent, 0f);
                break;
            case CarExtra.LightBar:
                Box("Light Red", mid - 0.36f, mid, s.Roof, s.Roof + 0.14f, Palette.SirenRed, 0.04f);
                Box("Light Blue", mid, mid + 0.36f, s.Roof, s.Roof + 0.14f, Palette.SirenBlue, 0.04f);
                Box("Door", mid - 0.5f, mid + 0.5f, s.Ride + 0.1f, s.Belt - 0.06f, s.Accent, 0.05f);
                break;
            case CarExtra.Retro:
                Box("Two Tone", -half, half, s.Ride, s.Ride + s.BodyHeight * 0.45f, s.Accent, MathF.Min(0.22f, s.BodyHeight * 0.3f));
                Box("Rack", s.CabinBack + 0.3f, s.CabinFront - 0.3f, s.Roof, s.Roof + 0.08f, UiArt.Shade(s.Body, 0.45f), 0.03f);
                break;
            default:
                Box("Stripe", -half + 0.15f, half - 0.15f, s.Belt - 0.14f, s.Belt - 0.08f, s.Accent, 0.03f);
                break;
        }
        Box("Lamp", half - 0.14f, half, s.Belt - 0.2f, s.Belt - 0.06f, Palette.Cream, 0.04f);
        Box("Tail Lamp", -half, -half + 0.12f, s.Belt - 0.2f, s.Belt - 0.06f, Palette.SirenRed, 0.04f);

        foreach (float axle in new[] { -s.Axle, s.Axle })
        {
            float r = s.WheelRadius;
            Box("Wheel", axle - r, axle + r, 0f, 2 * r, Tyre, r);
            Box("Hub", axle - r * 0.38f, axle + r * 0.38f, r * 0.62f, r * 1.38f, Hub, r * 0.38f);
        }
        return root;
    }
}
