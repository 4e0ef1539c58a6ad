/*
 * Defines the look of each theme and the builders for its roadside props. A ThemeStyle carries its
 * builder as the Prop delegate; RoadPieces calls it along both sides of a road piece with x at
 * -10.5 or 10.5, and the builder appends models to the piece's list. All builders draw from the
 * one Random passed in, so the number and order of draws decide the look: one extra draw shifts
 * every later prop in that road variant.
 */
using Tovimo.Engine.Render;

/// <summary>
/// How a theme colours the world and dresses the roadside. <paramref name="Seed"/> fixes the
/// pattern its props stand in; <paramref name="Sea"/>, if set, lies left of the road in place of ground.
/// </summary>
public sealed record ThemeStyle(
    string Name,
    int Seed,
    Color Ground,
    Color Sky,
    Color Fog,
    float FogStart,
    float FogEnd,
    Color AmbientSky,
    Color AmbientGround,
    Color Kerb,
    RoadsideProp Prop,
    float PropSpacing,
    Color? Sea = null);

/// <summary>Adds the pieces of one roadside prop standing at (x, 0, z) of a road piece.</summary>
public delegate void RoadsideProp(List<Piece> pieces, Random random, float x, float z);

/// <summary>The themes' colours and props (low-poly, flat-shaded, saturated).</summary>
public static class LevelThemes
{
    /// <summary>
    /// Static fields are initialised from top to bottom. Night reads NeonPink and Snow reads
    /// SnowWhite, so these colours must stay above the themes or the themes would copy unset
    /// values.
    /// </summary>
    private static readonly Color Concrete = Palette.Concrete;
    private static readonly Color Window = Palette.LitWindow;
    private static readonly Color Trunk = Palette.Bark;
    private static readonly Color Leaf = Palette.Foliage;
    private static readonly Color Pine = Palette.Pine;
    private static readonly Color SnowWhite = Palette.Snow;
    private static readonly Color Cactus = Palette.Cactus;
    private static readonly Color Mesa = Palette.MesaRust;
    private static readonly Color Rock = Palette.MesaRock;
    private static readonly Color Palm = Palette.Palm;
    private static readonly Color NeonPink = Palette.NeonPink;
    private static readonly Color NeonCyan = Palette.NeonCyan;
    private static readonly Color DarkTower = Palette.DarkTower;

    // Each theme's look. The fog takes the sky's colour, so the far road and its blocks melt into
    // the sky instead of standing out as pale shapes, and nothing is drawn past the fog's end.
    public static readonly ThemeStyle City = new("City", 0, Palette.CityGround, Palette.Sky, Palette.Sky, 60, 260,
        Palette.CityAmbientSky, Palette.CityAmbientGround, Palette.RedOrange, Tower, 22);
    /// <summary>
    /// Name and Seed must differ between themes: RoadPieces shares meshes by name and seeds its
    /// Random with 1000 * Seed + variant. The last number is the prop spacing: 26 puts props near z
    /// 13, 39, 65 and 91 of a 99 long piece.
    /// </summary>
    public static readonly ThemeStyle Desert = new("Desert", 1, Palette.Sand, Palette.DesertSky, Palette.DesertSky, 60, 280,
        Palette.DesertAmbientSky, Palette.DesertAmbientGround, Palette.Amber, DesertProp, 26);
    /// <summary>
    /// Sea replaces the ground only on the negative x side, which is the side where PalmTree places
    /// buoys instead of palms.
    /// </summary>
    public static readonly ThemeStyle Coast = new("Coast", 2, Palette.Beach, Palette.CoastSky, Palette.CoastSky, 60, 280,
        Palette.CoastAmbientSky, Palette.CoastAmbientGround, Color.White, PalmTree, 24, Sea: Palette.Sea);
    public static readonly ThemeStyle Night = new("Night", 3, Palette.NightGround, Palette.NightSky, Palette.NightSky, 40, 220,
        Palette.NightAmbientSky, Palette.NightAmbientGround, NeonPink, NeonTower, 20);
    public static readonly ThemeStyle Snow = new("Snow", 4, SnowWhite, Palette.SnowSky, Palette.SnowSky, 40, 200,
        Palette.SnowAmbientSky, Palette.SnowAmbientGround, Palette.SnowKerb, PineTree, 16);
    public static readonly ThemeStyle Forest = new("Forest", 5, Palette.ForestGround, Palette.ForestSky, Palette.ForestSky, 50, 240,
        Palette.ForestAmbientSky, Palette.ForestAmbientGround, Color.White, RoundTree, 14);
    public static readonly ThemeStyle Canyon = new("Canyon", 6, Palette.CanyonGround, Palette.CanyonSky, Palette.CanyonSky, 50, 240,
        Palette.CanyonAmbientSky, Palette.CanyonAmbientGround, Palette.Amber, RockWall, 18);

    /// <summary>Every theme; a level names one of them.</summary>
    public static readonly ThemeStyle[] All = [City, Desert, Coast, Night, Snow, Forest, Canyon];

    /// <summary>
    /// Gives -1 left of the road and 1 right of it, so that an offset multiplied by it leads away
    /// from the road. An x of 0 gives 0 and would cancel the offset.
    /// </summary>
    private static float Side(float x) => MathF.Sign(x);

    /// <summary>
    /// Uses exactly one draw per call. A draw of 0.5 between 6 and 10 gives 8.
    /// </summary>
    private static float Range(Random random, float min, float max) => min + (float)random.NextDouble() * (max - min);

    private static void Tower(List<Piece> p, Random r, float x, float z)
    {
        float w = Range(r, 6, 10), d = Range(r, 6, 10), h = Range(r, 8, 30);
        // Half the width is added so that the gap of 2 to 8 is measured to the near wall. With x
        // 10.5, w 8 and a gap of 5, the centre is 19.5 and the near wall 15.5.
        float cx = x + Side(x) * (w / 2 + Range(r, 2, 8));
        var body = r.Next(3) switch { 0 => Concrete, 1 => Palette.ConcreteLight, _ => Palette.ConcreteWarm };
        p.Add(Model.Box(body, new(cx, h / 2, z), new(w, h, d)));
        // Window strips go on the wall facing the road only, one every 4 units. Stopping below h -
        // 1 keeps the top strip under the roof: a tower 10 high gets strips at 3 and 7.
        for (float y = 3; y < h - 1; y += 4)
            p.Add(Model.Box(Window, new(cx - Side(x) * (w / 2 + 0.05f), y, z), new(0.1f, 1.4f, d * 0.7f)));
        p.Add(Model.Box(Palette.RoofTop, new(cx, h + 0.4f, z), new(w * 0.9f, 0.8f, d * 0.9f)));
    }

    private static void NeonTower(List<Piece> p, Random r, float x, float z)
    {
        float w = Range(r, 6, 9), h = Range(r, 10, 34);
        float cx = x + Side(x) * (w / 2 + Range(r, 2, 8));
        p.Add(Model.Box(DarkTower, new(cx, h / 2, z), new(w, h, w)));
        var neon = r.Next(2) == 0 ? NeonPink : NeonCyan;
        // The sign's centre is 0.1 outside the wall and the sign 0.2 thick, so its back touches
        // the wall without sinking in. On the lowest tower, 10 high, it reaches 9.1 at most.
        p.Add(Model.Box(neon, new(cx - Side(x) * (w / 2 + 0.1f), h * Range(r, 0.35f, 0.8f), z), new(0.2f, 2.2f, w * 0.8f)));
        p.Add(Model.Box(neon, new(cx, h + 0.15f, z), new(w, 0.3f, w)));
    }

    private static void DesertProp(List<Piece> p, Random r, float x, float z)
    {
        float cx = x + Side(x) * Range(r, 3, 14);
        // One prop in four is a mesa, the others are cacti. The two branches use different numbers
        // of draws, so changing the odds rearranges all that follows.
        if (r.Next(4) == 0)
        {
            float h = Range(r, 8, 18), w = Range(r, 14, 26);
            // Pushes the mesa further out than a cactus: its near edge ends up 17 to 28 units from
            // x.
            float mx = cx + Side(x) * (w / 2 + 14);
            p.Add(Model.Box(Mesa, new(mx, h / 2, z), new(w, h, w * 0.7f)));
            p.Add(Model.Box(Palette.MesaCap, new(mx, h + 0.6f, z), new(w * 0.85f, 1.2f, w * 0.6f)));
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
            // The buoy is 1.2 across with its centre at 0.3, so it floats with 0.3 under the
            // water, whose surface is at height 0.
            if (r.Next(3) == 0) p.Add(Model.Sphere(Palette.Primary, new(x - Range(r, 10, 30), 0.3f, z), new(1.2f, 1.2f, 1.2f)));
            return;
        }
        float cx = x + Range(r, 2, 10), h = Range(r, 5, 8);
        p.Add(Model.Cylinder(Trunk, new(cx, h / 2, z), new(0.5f, h, 0.5f), new(0, 0, -6)));
        // Each box is centred on the trunk and reaches out both ways, so four of them, turned to
        // 20, 65, 110 and 155 degrees, look like eight fronds.
        for (int i = 0; i < 4; i++)
            p.Add(Model.Box(Palm, new(cx, h + 0.2f, z), new(4.2f, 0.25f, 1.1f), new(0, 45 * i + 20, -12)));
    }

    private static void PineTree(List<Piece> p, Random r, float x, float z)
    {
        float cx = x + Side(x) * Range(r, 2, 16), s = Range(r, 0.8f, 1.4f);
        p.Add(Model.Cylinder(Trunk, new(cx, 0.8f * s, z), new(0.5f * s, 1.6f * s, 0.5f * s)));
        for (int tier = 0; tier < 3; tier++)
        {
            // Widths shrink from 3.2 to 2.3 to 1.4, times s. Tiers are 1.4 high but only 1.3
            // apart, so they overlap slightly and leave no gap.
            float width = (3.2f - tier * 0.9f) * s;
            p.Add(Model.Cylinder(Pine, new(cx, (1.9f + tier * 1.3f) * s, z), new(width, 1.4f * s, width)));
            p.Add(Model.Cylinder(SnowWhite, new(cx, (2.65f + tier * 1.3f) * s, z), new(width * 0.7f, 0.2f * s, width * 0.7f)));
        }
    }

    private static void RoundTree(List<Piece> p, Random r, float x, float z)
    {
        float cx = x + Side(x) * Range(r, 2, 18), s = Range(r, 0.9f, 1.6f);
        p.Add(Model.Cylinder(Trunk, new(cx, 1.2f * s, z), new(0.6f * s, 2.4f * s, 0.6f * s)));
        var leaf = r.Next(3) == 0 ? Palette.Bush : Leaf;
        // The crown's underside is at 1.9 * s and the trunk's top at 2.4 * s, so they overlap at
        // any scale.
        p.Add(Model.Sphere(leaf, new(cx, 3.4f * s, z), new(3.4f * s, 3.0f * s, 3.4f * s)));
    }

    private static void RockWall(List<Piece> p, Random r, float x, float z)
    {
        float h = Range(r, 10, 26), w = Range(r, 8, 14);
        float cx = x + Side(x) * (w / 2 + Range(r, 1, 4));
        // Depth is drawn before the turn, as arguments are evaluated left to right. Depths of 10
        // to 18 at Canyon's spacing of 18 make the rocks read as a nearly closed wall.
        p.Add(Model.Box(Rock, new(cx, h / 2, z), new(w, h, Range(r, 10, 18)), new(0, Range(r, -8, 8), 0)));
        p.Add(Model.Box(Mesa, new(cx, h * 0.3f, z), new(w * 1.1f, 1.0f, 12), new(0, 0, 0)));
    }
}
