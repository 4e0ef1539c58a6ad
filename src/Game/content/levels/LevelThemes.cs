using Tovimo.Engine.Render;

/// <summary>How a theme colours the world and dresses the roadside.</summary>
public sealed record ThemeStyle(
    Color Ground,
    Color Sky,
    Color Fog,
    float FogStart,
    float FogEnd,
    Color AmbientSky,
    Color AmbientGround,
    Color Kerb,
    RoadsideProp Prop,
    float PropSpacing);

/// <summary>Adds the pieces of one roadside prop standing at (x, 0, z) of a road piece.</summary>
public delegate void RoadsideProp(List<Piece> pieces, Random random, float x, float z);

/// <summary>The themes' colours and props (low-poly, flat-shaded, saturated).</summary>
public static class LevelThemes
{
    private static readonly Color Concrete = Color.FromHex("#8D99AE");
    private static readonly Color Window = Color.FromHex("#FFE08A");
    private static readonly Color Trunk = Color.FromHex("#7B4B2A");
    private static readonly Color Leaf = Color.FromHex("#3E8E41");
    private static readonly Color Pine = Color.FromHex("#1F5F4A");
    private static readonly Color Snow = Color.FromHex("#F4F8FB");
    private static readonly Color Cactus = Color.FromHex("#5A9E4B");
    private static readonly Color Mesa = Color.FromHex("#C8734A");
    private static readonly Color Rock = Color.FromHex("#B5553C");
    private static readonly Color Palm = Color.FromHex("#4CAF50");
    private static readonly Color NeonPink = Color.FromHex("#FF3CAC");
    private static readonly Color NeonCyan = Color.FromHex("#2DE2E6");
    private static readonly Color DarkTower = Color.FromHex("#232946");

    /// <summary>
    /// Each theme's look. The fog takes the sky's colour, so the far road and its blocks melt into
    /// the sky instead of standing out as pale shapes, and nothing is drawn past the fog's end.
    /// </summary>
    public static ThemeStyle Of(LevelTheme theme) => theme switch
    {
        LevelTheme.City => new(Color.FromHex("#6B8F71"), Color.FromHex("#8BE5FB"), Color.FromHex("#8BE5FB"), 60, 260,
            Color.FromHex("#A0AECB"), Color.FromHex("#6E6A66"), Color.FromHex("#E4572E"), Tower, 22),
        LevelTheme.Desert => new(Palette.Sand, Color.FromHex("#FFD9A0"), Color.FromHex("#FFD9A0"), 60, 280,
            Color.FromHex("#F1C58B"), Color.FromHex("#A8744B"), Color.FromHex("#F3A712"), DesertProp, 26),
        LevelTheme.Coast => new(Color.FromHex("#F1DFA6"), Color.FromHex("#7FD8F0"), Color.FromHex("#7FD8F0"), 60, 280,
            Color.FromHex("#9ED5E0"), Color.FromHex("#8A7A5A"), Color.FromHex("#FFFFFF"), PalmTree, 24),
        LevelTheme.Night => new(Color.FromHex("#1A1F3A"), Palette.NightSky, Palette.NightSky, 40, 220,
            Color.FromHex("#3A4A8A"), Color.FromHex("#20203A"), NeonPink, NeonTower, 20),
        LevelTheme.Snow => new(Snow, Color.FromHex("#C9E4F5"), Color.FromHex("#C9E4F5"), 40, 200,
            Color.FromHex("#D6E6F5"), Color.FromHex("#8FA6BF"), Color.FromHex("#D7263D"), PineTree, 16),
        LevelTheme.Forest => new(Color.FromHex("#4E9A52"), Color.FromHex("#A6E3F7"), Color.FromHex("#A6E3F7"), 50, 240,
            Color.FromHex("#A8C8A0"), Color.FromHex("#5D5040"), Color.FromHex("#FFFFFF"), RoundTree, 14),
        LevelTheme.Canyon => new(Color.FromHex("#D08A5B"), Color.FromHex("#F7C59F"), Color.FromHex("#F7C59F"), 50, 240,
            Color.FromHex("#E8A77A"), Color.FromHex("#8C4A32"), Color.FromHex("#F3A712"), RockWall, 18),
        _ => throw new ArgumentOutOfRangeException(nameof(theme)),
    };

    private static float Side(float x) => MathF.Sign(x);

    private static float Range(Random random, float min, float max) => min + (float)random.NextDouble() * (max - min);

    private static void Tower(List<Piece> p, Random r, float x, float z)
    {
        float w = Range(r, 6, 10), d = Range(r, 6, 10), h = Range(r, 8, 30);
        float cx = x + Side(x) * (w / 2 + Range(r, 2, 8));
        var body = r.Next(3) switch { 0 => Concrete, 1 => Color.FromHex("#B0B7C3"), _ => Color.FromHex("#C9ADA7") };
        p.Add(Model.Box(body, new(cx, h / 2, z), new(w, h, d)));
        for (float y = 3; y < h - 1; y += 4)
            p.Add(Model.Box(Window, new(cx - Side(x) * (w / 2 + 0.05f), y, z), new(0.1f, 1.4f, d * 0.7f)));
        p.Add(Model.Box(Color.FromHex("#5C677D"), new(cx, h + 0.4f, z), new(w * 0.9f, 0.8f, d * 0.9f)));
    }

    private static void NeonTower(List<Piece> p, Random r, float x, float z)
    {
        float w = Range(r, 6, 9), h = Range(r, 10, 34);
        float cx = x + Side(x) * (w / 2 + Range(r, 2, 8));
        p.Add(Model.Box(DarkTower, new(cx, h / 2, z), new(w, h, w)));
        var neon = r.Next(2) == 0 ? NeonPink : NeonCyan;
        p.Add(Model.Box(neon, new(cx - Side(x) * (w / 2 + 0.1f), h * Range(r, 0.35f, 0.8f), z), new(0.2f, 2.2f, w * 0.8f)));
        p.Add(Model.Box(neon, new(cx, h + 0.15f, z), new(w, 0.3f, w)));
    }

    private static void DesertProp(List<Piece> p, Random r, float x, float z)
    {
        float cx = x + Side(x) * Range(r, 3, 14);
        if (r.Next(4) == 0)
        {
            float h = Range(r, 8, 18), w = Range(r, 14, 26);
            float mx = cx + Side(x) * (w / 2 + 14);
            p.Add(Model.Box(Mesa, new(mx, h / 2, z), new(w, h, w * 0.7f)));
            p.Add(Model.Box(Color.FromHex("#A85A38"), new(mx, h + 0.6f, z), new(w * 0.85f, 1.2f, w * 0.6f)));
            return;
        }
        float ch = Range(r, 2.5f, 4.5f);
        p.Add(Model.Cylinder(Cactus, new(cx, ch / 2, z), new(0.8f, ch, 0.8f)));
        p.Add(Model.Cylinder(Cactus, new(cx + 0.8f, ch * 0.6f, z), new(0.5f, 1.4f, 0.5f)));
        p.Add(Model.Cylinder(Cactus, new(cx - 0.8f, ch * 0.5f, z), new(0.5f, 1.1f, 0.5f)));
    }

    private static void PalmTree(List<Piece> p, Random r, float x, float z)
    {
        // The sea lies to the left: palms stand on the sand to the right, the water carries buoys.
        if (x < 0)
        {
            if (r.Next(3) == 0) p.Add(Model.Sphere(Color.FromHex("#FF6B4A"), new(x - Range(r, 10, 30), 0.3f, z), new(1.2f, 1.2f, 1.2f)));
            return;
        }
        float cx = x + Range(r, 2, 10), h = Range(r, 5, 8);
        p.Add(Model.Cylinder(Trunk, new(cx, h / 2, z), new(0.5f, h, 0.5f), new(0, 0, -6)));
        for (int i = 0; i < 4; i++)
            p.Add(Model.Box(Palm, new(cx, h + 0.2f, z), new(4.2f, 0.25f, 1.1f), new(0, 45 * i + 20, -12)));
    }

    private static void PineTree(List<Piece> p, Random r, float x, float z)
    {
        float cx = x + Side(x) * Range(r, 2, 16), s = Range(r, 0.8f, 1.4f);
        p.Add(Model.Cylinder(Trunk, new(cx, 0.8f * s, z), new(0.5f * s, 1.6f * s, 0.5f * s)));
        for (int tier = 0; tier < 3; tier++)
        {
            float width = (3.2f - tier * 0.9f) * s;
            p.Add(Model.Cylinder(Pine, new(cx, (1.9f + tier * 1.3f) * s, z), new(width, 1.4f * s, width)));
            p.Add(Model.Cylinder(Snow, new(cx, (2.65f + tier * 1.3f) * s, z), new(width * 0.7f, 0.2f * s, width * 0.7f)));
        }
    }

    private static void RoundTree(List<Piece> p, Random r, float x, float z)
    {
        float cx = x + Side(x) * Range(r, 2, 18), s = Range(r, 0.9f, 1.6f);
        p.Add(Model.Cylinder(Trunk, new(cx, 1.2f * s, z), new(0.6f * s, 2.4f * s, 0.6f * s)));
        var leaf = r.Next(3) == 0 ? Color.FromHex("#6DBE45") : Leaf;
        p.Add(Model.Sphere(leaf, new(cx, 3.4f * s, z), new(3.4f * s, 3.0f * s, 3.4f * s)));
    }

    private static void RockWall(List<Piece> p, Random r, float x, float z)
    {
        float h = Range(r, 10, 26), w = Range(r, 8, 14);
        float cx = x + Side(x) * (w / 2 + Range(r, 1, 4));
        p.Add(Model.Box(Rock, new(cx, h / 2, z), new(w, h, Range(r, 10, 18)), new(0, Range(r, -8, 8), 0)));
        p.Add(Model.Box(Mesa, new(cx, h * 0.3f, z), new(w * 1.1f, 1.0f, 12), new(0, 0, 0)));
    }
}
