/// <summary>The game's colours (sRGB), one name per use, so the car, the world and the screens read as one game.</summary>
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
    public static readonly Color PoliceWhite = Color.FromHex("#FFFFFF");
    public static readonly Color SirenRed = Color.FromHex("#FF1744");
    public static readonly Color SirenBlue = Color.FromHex("#2979FF");

    // Level themes
    public static readonly Color Sand = Color.FromHex("#E9C46A");
    public static readonly Color Sea = Color.FromHex("#2A9D8F");
    public static readonly Color NightSky = Color.FromHex("#0B1026");

    // Interface
    public const float PanelOpacity = 0.92f;
    public static readonly Color Panel = Color.FromHex("#1B2033").WithAlpha(PanelOpacity);
    public static readonly Color Primary = Color.FromHex("#FF6B4A");
    public static readonly Color Secondary = Color.FromHex("#5865F2");
    public static readonly Color Success = Color.FromHex("#3DDC97");
    public static readonly Color Coin = Color.FromHex("#FFC93C");
    public static readonly Color Star = Color.FromHex("#FFD23F");
    public static readonly Color Text = Color.FromHex("#FFFFFF");
    public static readonly Color TextMuted = Color.FromHex("#B8C0E0");
}
