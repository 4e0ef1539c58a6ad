using System.Text.Json;
using System.Text.Json.Serialization;

/// <summary>
/// The player's settings and main progress, stored as one compact JSON text under "_data". The
/// members are written under their own names in declaration order.
/// </summary>
public sealed class UserData
{
    /// <summary>The key of the record.</summary>
    public const string KEY = "_data";

    /// <summary>Where an unreadable record is kept so that it is not lost to the next save.</summary>
    public const string UNREADABLE_KEY = "_data_unreadable";

    private static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        WriteIndented = false,
    };

    [JsonPropertyOrder(0)] public bool sound = true;
    [JsonPropertyOrder(1)] public bool vibrate = true;
    [JsonPropertyOrder(2)] public bool BGM = true;
    [JsonPropertyOrder(3)] public int money = 100;
    [JsonPropertyOrder(4)] public int latestLevel = 1;
    [JsonPropertyOrder(5)] public bool isTutorial;
    [JsonPropertyOrder(6)] public bool isFirst = true;
    [JsonPropertyOrder(7)] public int upgradeHeli = 1;
    [JsonPropertyOrder(8)] public int upgradeMonster = 1;
    [JsonPropertyOrder(9)] public int upgradeMissiles = 1;
    [JsonPropertyOrder(10)] public int skinUsed;
    [JsonPropertyOrder(11)] public int totalSkin;
    [JsonPropertyOrder(12)] public int[] saveStar = new int[Const.TOTAL_LEVEL];

    public string ToJson() => JsonSerializer.Serialize(this, Json);

    /// <summary>Stores the record under "_data" and writes the store to disk at once.</summary>
    public void Save()
    {
        var prefs = Host.Current.Prefs;
        prefs.SetString(KEY, ToJson());
        prefs.Save();
    }

    /// <summary>
    /// The stored record, or a new one with the defaults when there is none (not saved here). An
    /// unreadable record is logged, copied to <see cref="UNREADABLE_KEY"/> and replaced by the defaults.
    /// </summary>
    public static UserData Load()
    {
        var prefs = Host.Current.Prefs;
        var text = prefs.GetString(KEY, string.Empty);
        if (string.IsNullOrEmpty(text)) return new UserData();

        string problem;
        try
        {
            var data = JsonSerializer.Deserialize<UserData>(text, Json);
            if (data is not null)
            {
                data.saveStar ??= new int[Const.TOTAL_LEVEL];
                return data;
            }
            problem = "it holds no record";
        }
        catch (JsonException e)
        {
            problem = e.Message;
        }

        prefs.SetString(UNREADABLE_KEY, text);
        prefs.Save();
        MDL.LogError($"Saved progress under \"{KEY}\" is unreadable ({problem}); kept under \"{UNREADABLE_KEY}\", starting from the defaults");
        // The first-start writes would zero the per-level stars, which live under keys of their own
        // and are intact; skip them when they have clearly happened before.
        return new UserData { isFirst = !prefs.HasKey(GameManager.SAVE_STAR + 0) };
    }
}
