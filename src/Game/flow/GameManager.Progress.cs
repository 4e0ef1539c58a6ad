/// <summary>
/// The saved-progress side of the game flow controller: the record, the per-index keys and the
/// properties that save the record on every change.
/// </summary>
public partial class GameManager
{
    /// <summary>Key prefixes of the per-index values; the decimal index follows without separator.</summary>
    public const string SAVE_STAR = "SaveStar";
    public const string SAVE_SKIN_BOUGHT = "SaveSkinBought";
    public const string SAVE_SKIN = "SaveSkin";
    public const string SAVE_EQUIP = "SaveEquip";

    public const int SKIN_ROWS = 11;
    public const int SKIN_COLUMNS = 3;
    public const int EQUIP_SLOTS = 8;

    /// <summary>Key prefix of a song's best jump distance; the song id follows.</summary>
    public string SAVED_RECORD = "SAVED_RECORD_NEW";

    /// <summary>Key prefix of a song's record-marker position; the song id follows.</summary>
    public string SAVED_RECORD_DISTANCE = "SAVED_RECORD_DISTANCE";

    /// <summary>Key prefix of a song's best star count; the song id follows.</summary>
    public string STAR_SAVED = "STAR_SAVED";

    /// <summary>The saved-progress record; loaded when the controller starts.</summary>
    public UserData userdata = null!;

    /// <summary>Saved skin grid, rows by columns.</summary>
    public bool[,] skin = new bool[SKIN_ROWS, SKIN_COLUMNS];

    /// <summary>Saved equipment slots.</summary>
    public int[] equip = new int[EQUIP_SLOTS];

    /// <summary>Which car skins are bought, one flag a row of the skin table; skin 0 always is.</summary>
    public bool[] skinBought = NewSkinBought(Host.CurrentOrNull is { } host ? Families.Of(host).Skins.Count : CarTemplates.Skins.Length);

    public bool Vibrate { get => userdata.vibrate; set { userdata.vibrate = value; userdata.Save(); } }
    public bool Sound { get => userdata.sound; set { userdata.sound = value; userdata.Save(); } }
    public bool BGM { get => userdata.BGM; set { userdata.BGM = value; userdata.Save(); } }
    public int UpgradeHeli { get => userdata.upgradeHeli; set { userdata.upgradeHeli = value; userdata.Save(); } }
    public int UpgradeMonster { get => userdata.upgradeMonster; set { userdata.upgradeMonster = value; userdata.Save(); } }
    public int UpgradeMissiles { get => userdata.upgradeMissiles; set { userdata.upgradeMissiles = value; userdata.Save(); } }
    public int LatestLevel { get => userdata.latestLevel; set { userdata.latestLevel = value; userdata.Save(); } }
    public int Money { get => userdata.money; set { userdata.money = value; userdata.Save(); } }
    public int SkinUsed { get => userdata.skinUsed; set { userdata.skinUsed = value; userdata.Save(); } }
    public int TotalSkin { get => userdata.totalSkin; set { userdata.totalSkin = value; userdata.Save(); } }

    /// <summary>A balance plus a payment, held at the largest balance instead of wrapping past it.</summary>
    public static int AddCoins(int balance, int amount) => (int)Math.Clamp((long)balance + amount, int.MinValue, int.MaxValue);

    /// <summary>How many designed levels there are: the rows of the level table.</summary>
    public int TotalLevel => Families.Of(Host).Levels.Count;

    /// <summary>How many car skins there are: the rows of the skin table.</summary>
    public int SkinCount => Families.Of(Host).Skins.Count;

    private static bool[] NewSkinBought(int count)
    {
        var bought = new bool[count];
        bought[0] = true;
        return bought;
    }

    /// <summary>
    /// Loads the saved progress in start-up order: the record, the skin purchases, the per-level
    /// stars reset and, on the first start, the first-start writes with the cleared flag stored
    /// alongside them (a first session's stars must survive a quit before any other save).
    /// </summary>
    public void LoadProgress()
    {
        userdata = UserData.Load();
        skinBought = NewSkinBought(SkinCount);
        LoadSkinBought();
        userdata.saveStar = new int[TotalLevel];
        if (userdata.isFirst)
        {
            SaveSkin();
            SaveEquip();
            SaveStar();
            userdata.isFirst = false;
            userdata.Save();
        }
    }

    /// <summary>Reads back the slots, the per-level stars and the skin grid.</summary>
    public void ReadSavedGrids()
    {
        LoadEquip();
        LoadStar();
        LoadSkin();
    }

    public void SaveStar()
    {
        var prefs = Host.Prefs;
        var stars = userdata.saveStar;
        for (int i = 0; i < stars.Length; i++) prefs.SetInt(SAVE_STAR + i, stars[i]);
        prefs.Save();
    }

    public void LoadStar()
    {
        var prefs = Host.Prefs;
        var stars = userdata.saveStar;
        for (int i = 0; i < stars.Length; i++) stars[i] = prefs.GetInt(SAVE_STAR + i);
    }

    public void SaveSkinBought()
    {
        for (int i = 0; i < skinBought.Length; i++) PrefsExt.SetBool(SAVE_SKIN_BOUGHT + i, skinBought[i]);
        Host.Prefs.Save();
    }

    /// <summary>Reads the purchases over the current entries; an unsaved entry keeps its value.</summary>
    public void LoadSkinBought()
    {
        for (int i = 0; i < skinBought.Length; i++) skinBought[i] = PrefsExt.GetBool(SAVE_SKIN_BOUGHT + i, skinBought[i]);
    }

    public void SaveSkin()
    {
        MDL.Log("SAVE----------");
        for (int i = 0; i < skin.GetLength(0); i++)
            for (int j = 0; j < skin.GetLength(1); j++)
                PrefsExt.SetBool(SAVE_SKIN + i + j, skin[i, j]);
        Host.Prefs.Save();
    }

    public void LoadSkin()
    {
        MDL.Log("LOAD----------");
        for (int i = 0; i < skin.GetLength(0); i++)
            for (int j = 0; j < skin.GetLength(1); j++)
                skin[i, j] = PrefsExt.GetBool(SAVE_SKIN + i + j, skin[i, j]);
    }

    public void SaveEquip()
    {
        var prefs = Host.Prefs;
        for (int i = 0; i < equip.Length; i++) prefs.SetInt(SAVE_EQUIP + i, equip[i]);
        prefs.Save();
    }

    public void LoadEquip()
    {
        var prefs = Host.Prefs;
        for (int i = 0; i < equip.Length; i++) equip[i] = prefs.GetInt(SAVE_EQUIP + i);
    }
}
