/// <summary>
/// The game's colours (sRGB), one name per use, so the car, the world and the screens read as one
/// game. Each value is spelled once; a use that shares another's colour names it.
/// </summary>
public static class Palette
{
    // Road
    public static readonly Color Asphalt = Color.FromHex("#3B4252");
    public static readonly Color LaneMark = Color.FromHex("#E5E9F0");
    public static readonly Color CentreDash = Color.FromHex("#EBCB8B");

    // Obstacles
    public static readonly Color RedOrange = Color.FromHex("#E4572E");
    public static readonly Color Amber = Color.FromHex("#F3A712");
    public static readonly Color Brick = Color.FromHex("#A8201A");
    public static readonly Color Knocked = Color.FromHex("#7A7A7A");
    public static readonly Color VehicleTyre = Color.FromHex("#2B2B33");
    public static readonly Color VehicleGlass = Color.FromHex("#2E3A59");

    // High ground: a grassy bank and a layered mesa
    public static readonly Color HillGrass = Color.FromHex("#7BC96F");
    public static readonly Color HillEarth = Color.FromHex("#8B6B4A");
    public static readonly Color HillTurf = Color.FromHex("#5E9E52");
    public static readonly Color Boulder = Color.FromHex("#9A8F86");
    public static readonly Color Bush = Color.FromHex("#6DBE45");
    public static readonly Color MesaSand = Color.FromHex("#D9A066");
    public static readonly Color MesaRust = Color.FromHex("#C8734A");
    public static readonly Color MesaRock = Color.FromHex("#B5553C");
    public static readonly Color MesaCap = Color.FromHex("#A85A38");

    // Roadside trees
    public static readonly Color Trunk = Color.FromHex("#8D5A3B");
    public static readonly Color Leaves = Color.FromHex("#3FA34D");
    public static readonly Color LeavesLight = Color.FromHex("#6CC551");

    // Power-ups
    public static readonly Color Monster = Color.FromHex("#4CAF50");
    public static readonly Color Flying = Color.FromHex("#29B6F6");
    public static readonly Color Missiles = Color.FromHex("#AB47BC");

    // Finish
    public static readonly Color Gold = Color.FromHex("#FFD23F");
    public static readonly Color ChequerLight = Color.FromHex("#FFFFFF");
    public static readonly Color ChequerDark = Color.FromHex("#222222");

    // Police
    public static readonly Color PoliceBlue = Color.FromHex("#1E3A8A");
    public static readonly Color PoliceWhite = ChequerLight;
    public static readonly Color SirenRed = Color.FromHex("#FF1744");
    public static readonly Color SirenBlue = Color.FromHex("#2979FF");

    // Light: the sky of the menus and the city, and the sun over every scene
    public static readonly Color Sky = Color.FromHex("#8BE5FB");
    public static readonly Color Sunlight = Color.FromHex("#FFF2DE");

    // Level themes: ground, sky (the fog takes it), ambient light from above and below
    public static readonly Color CityGround = Color.FromHex("#6B8F71");
    public static readonly Color CityAmbientSky = Color.FromHex("#A0AECB");
    public static readonly Color CityAmbientGround = Color.FromHex("#6E6A66");
    public static readonly Color Sand = Color.FromHex("#E9C46A");
    public static readonly Color DesertSky = Color.FromHex("#FFD9A0");
    public static readonly Color DesertAmbientSky = Color.FromHex("#F1C58B");
    public static readonly Color DesertAmbientGround = Color.FromHex("#A8744B");
    public static readonly Color Beach = Color.FromHex("#F1DFA6");
    public static readonly Color CoastSky = Color.FromHex("#7FD8F0");
    public static readonly Color CoastAmbientSky = Color.FromHex("#9ED5E0");
    public static readonly Color CoastAmbientGround = Color.FromHex("#8A7A5A");
    public static readonly Color Sea = Color.FromHex("#2A9D8F");
    public static readonly Color NightGround = Color.FromHex("#1A1F3A");
    public static readonly Color NightSky = Color.FromHex("#0B1026");
    public static readonly Color NightAmbientSky = Color.FromHex("#3A4A8A");
    public static readonly Color NightAmbientGround = Color.FromHex("#20203A");
    public static readonly Color Snow = Color.FromHex("#F4F8FB");
    public static readonly Color SnowSky = Color.FromHex("#C9E4F5");
    public static readonly Color SnowAmbientSky = Color.FromHex("#D6E6F5");
    public static readonly Color SnowAmbientGround = Color.FromHex("#8FA6BF");
    public static readonly Color SnowKerb = Color.FromHex("#D7263D");
    public static readonly Color ForestGround = Color.FromHex("#4E9A52");
    public static readonly Color ForestSky = Color.FromHex("#A6E3F7");
    public static readonly Color ForestAmbientSky = Color.FromHex("#A8C8A0");
    public static readonly Color ForestAmbientGround = Color.FromHex("#5D5040");
    public static readonly Color CanyonGround = Color.FromHex("#D08A5B");
    public static readonly Color CanyonSky = Color.FromHex("#F7C59F");
    public static readonly Color CanyonAmbientSky = Color.FromHex("#E8A77A");
    public static readonly Color CanyonAmbientGround = Color.FromHex("#8C4A32");

    // Level themes: the roadside props
    public static readonly Color Concrete = Color.FromHex("#8D99AE");
    public static readonly Color ConcreteLight = Color.FromHex("#B0B7C3");
    public static readonly Color ConcreteWarm = Color.FromHex("#C9ADA7");
    public static readonly Color RoofTop = Color.FromHex("#5C677D");
    public static readonly Color LitWindow = Color.FromHex("#FFE08A");
    public static readonly Color Bark = Color.FromHex("#7B4B2A");
    public static readonly Color Foliage = Color.FromHex("#3E8E41");
    public static readonly Color Pine = Color.FromHex("#1F5F4A");
    public static readonly Color Cactus = Color.FromHex("#5A9E4B");
    public static readonly Color Palm = Monster;
    public static readonly Color NeonPink = Color.FromHex("#FF3CAC");
    public static readonly Color NeonCyan = Color.FromHex("#2DE2E6");
    public static readonly Color DarkTower = Color.FromHex("#232946");

    // Interface
    public const float PanelOpacity = 0.92f;
    public static readonly Color Ink = Color.FromHex("#1B2033");
    public static readonly Color Panel = Ink.WithAlpha(PanelOpacity);
    public static readonly Color Primary = Color.FromHex("#FF6B4A");
    public static readonly Color Secondary = Color.FromHex("#5865F2");
    public static readonly Color Success = Color.FromHex("#3DDC97");
    public static readonly Color Coin = Color.FromHex("#FFC93C");
    public static readonly Color Star = Gold;
    public static readonly Color Text = ChequerLight;
    public static readonly Color TextMuted = Color.FromHex("#B8C0E0");
    /// <summary>The dark under pills, counters and bars; each site sets its own opacity.</summary>
    public static readonly Color Shade = Color.FromHex("#0E1120");
    /// <summary>List rows and shop cells that are not picked.</summary>
    public static readonly Color Card = Color.FromHex("#262C45");
    /// <summary>A shop cell the player uses while another is picked.</summary>
    public static readonly Color CardInUse = Color.FromHex("#2E3552");
    public static readonly Color ButtonDark = Color.FromHex("#3A4270");
    /// <summary>A switch that is off and a price the player cannot pay.</summary>
    public static readonly Color Inactive = Color.FromHex("#5A6282");
    public static readonly Color OutOfReach = Color.FromHex("#8A91B0");
    public static readonly Color StarDim = Color.FromHex("#6E748C");
    public static readonly Color Focus = Coin;
    public static readonly Color LoadingSky = Color.FromHex("#2B3A8C");

    // Cars: skin bodies and accents, then the parts every skin shares
    public static readonly Color CompactBody = Success;
    public static readonly Color Cream = Color.FromHex("#FFF4D6");
    public static readonly Color SportsBody = Color.FromHex("#E83F8C");
    public static readonly Color PickupBody = Color.FromHex("#2A7FBA");
    public static readonly Color TaxiBody = Coin;
    public static readonly Color CruiserBody = Color.FromHex("#F4F6FA");
    public static readonly Color VanBody = Color.FromHex("#5BC0EB");
    public static readonly Color CarGlass = Ink;
    public static readonly Color CarTyre = Color.FromHex("#22252E");
    public static readonly Color CarTrim = Color.FromHex("#3A3F4B");
    public static readonly Color Headlight = Color.FromHex("#FFF4C2");
    public static readonly Color Taillight = Color.FromHex("#FF3B3B");
    public static readonly Color Chrome = Color.FromHex("#D8DEE9");
    public static readonly Color Smoke = LaneMark;
    public static readonly Color SmokeFade = TextMuted;

    // Cars drawn flat on the screens: glass darker than any body, yet apart from the dark panels
    public static readonly Color SilhouetteGlass = Color.FromHex("#34487A");
    public static readonly Color SilhouetteTyre = Color.FromHex("#1A1A1F");
    public static readonly Color SilhouetteHub = OutOfReach;

    /// <summary>The flat colour the tour paints the player's car to find it in its pictures.</summary>
    public static readonly Color CarMarker = Color.FromHex("#FF00FF");
}
