/// <summary>Values shared across the game: resource folders, table sizes and the sound-effect file names.</summary>
public static class Const
{
    /// <summary>Resource folder of the screen templates.</summary>
    public static readonly string UI_PATH = "Prefabs/UI/";

    /// <summary>Resource folder of the sound-effect clips.</summary>
    public static readonly string SFX_PATH = "Audio/SFX/";

    /// <summary>Resource folder of the visual-effect templates.</summary>
    public static readonly string PARTICLE_PATH = "Prefabs/VFX/";

    /// <summary>Prefix of the level templates; the level number or "Endless" follows.</summary>
    public static readonly string STAGES_PATH = "Prefabs/Stages/LevelController 1-";

    public static readonly int TOTAL_SFX = 20;

    /// <summary>Number of designed levels: the rows of the shipped level table (a running game counts its own, <see cref="GameManager.TotalLevel"/>).</summary>
    public static readonly int TOTAL_LEVEL = Levels.All.Length;

    private static readonly string[] SfxFileNames =
    [
        "Accept", "Decline", "Win", "Lose", "BuyButton", "Car_Crash", "Star_001", "Star_002", "Star_003",
        "Car_Transform", "Explode_01", "Glass_Break", "Heli_Car", "GetSkin", "Random", "Monster_Truck",
        "Police_Sound", "Coin", "Car_Engine", "Item_Pickup",
    ];

    /// <summary>The clip file name of a sound effect under <see cref="SFX_PATH"/>; empty for an unknown number.</summary>
    public static string SfxFileName(int sfx) => sfx >= 0 && sfx < SfxFileNames.Length ? SfxFileNames[sfx] : string.Empty;

    public static string SfxFileName(SFX sfx) => SfxFileName((int)sfx);
}
