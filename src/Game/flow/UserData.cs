using System.Text.Json;
using System.Text.Json.Serialization;
using Tovimo.Engine.Storage;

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
    /// unreadable record (not text, not a JSON object) is logged, a text copied to
    /// <see cref="UNREADABLE_KEY"/>, and replaced by the defaults. A member of the wrong type keeps
    /// its default alone, the record as found copied aside the same way; values no run can start
    /// from are brought into range. Where the record cannot say whether the first start has
    /// happened (unreadable, or written before the flag existed), the stored per-level stars
    /// decide, so the first-start writes never zero intact stars.
    /// </summary>
    public static UserData Load()
    {
        var prefs = Host.Current.Prefs;
        if (!prefs.HasKey(KEY)) return new UserData();
        const string notText = "\0";
        var text = prefs.GetString(KEY, notText);
        if (text == notText) return Unreadable(prefs, "it is not a text", null);
        if (text.Length == 0) return Unreadable(prefs, "it is empty", null);

        string problem;
        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            if (root.ValueKind == JsonValueKind.Object)
            {
                var data = new UserData();
                var skipped = new List<string>();
                foreach (var member in root.EnumerateObject())
                {
                    var field = typeof(UserData).GetField(member.Name);
                    if (field is null || field.IsStatic || field.IsLiteral) continue;
                    if (ReadMember(member.Value, field.FieldType) is { } value) field.SetValue(data, value);
                    else skipped.Add($"{member.Name} ({Shorten(member.Value.GetRawText())})");
                }
                data.saveStar ??= new int[Const.TOTAL_LEVEL];
                if (!root.TryGetProperty(nameof(isFirst), out var first) || first.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                    data.isFirst = !StarsStored(prefs);
                if (skipped.Count > 0)
                {
                    prefs.SetString(UNREADABLE_KEY, text);
                    prefs.Save();
                    MDL.LogError($"Saved progress under \"{KEY}\" has unreadable members: {string.Join(", ", skipped)}; they start from their defaults, the others are kept, and the record as found is kept under \"{UNREADABLE_KEY}\"");
                }
                data.BringIntoRange();
                return data;
            }
            problem = "it holds no record";
        }
        catch (JsonException e)
        {
            problem = e.Message;
        }
        return Unreadable(prefs, problem, text);
    }

    /// <summary>A member's value as its field's type, or null when it is not one; whole numbers past 32 bits saturate.</summary>
    private static object? ReadMember(JsonElement value, Type type)
    {
        if (type == typeof(int))
        {
            if (value.ValueKind != JsonValueKind.Number) return null;
            if (value.TryGetInt32(out int i)) return i;
            if (value.TryGetDouble(out double d) && double.IsFinite(d) && d == Math.Floor(d))
                return d > 0 ? int.MaxValue : int.MinValue;
            return null;
        }
        if (type == typeof(bool)) return value.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => null };
        if (type == typeof(int[]))
        {
            if (value.ValueKind != JsonValueKind.Array) return null;
            var items = new int[value.GetArrayLength()];
            int n = 0;
            foreach (var item in value.EnumerateArray())
            {
                if (ReadMember(item, typeof(int)) is not int v) return null;
                items[n++] = v;
            }
            return items;
        }
        return null;
    }

    private static string Shorten(string raw) => raw.Length <= 40 ? raw : raw[..40] + "…";

    /// <summary>
    /// Values no run can start from: a level below the first, a skin outside the table. They are
    /// logged and brought to the nearest that plays; the next save stores them so.
    /// </summary>
    private void BringIntoRange()
    {
        if (latestLevel < 1)
        {
            MDL.LogError($"Saved latestLevel {latestLevel} is below the first level; playing from level 1");
            latestLevel = 1;
        }
        int skins = Families.Of(Host.Current).Skins.Count;
        if (skinUsed < 0 || skinUsed >= skins)
        {
            MDL.LogError($"Saved skinUsed {skinUsed} names no car skin (0 to {skins - 1}); driving skin 0");
            skinUsed = 0;
        }
    }

    private static UserData Unreadable(PreferenceStore prefs, string problem, string? text)
    {
        string kept = string.Empty;
        if (text is not null)
        {
            prefs.SetString(UNREADABLE_KEY, text);
            prefs.Save();
            kept = $"; kept under \"{UNREADABLE_KEY}\"";
        }
        MDL.LogError($"Saved progress under \"{KEY}\" is unreadable ({problem}){kept}, starting from the defaults");
        return new UserData { isFirst = !StarsStored(prefs) };
    }

    /// <summary>The per-level stars live under keys of their own; once written, the first start has happened.</summary>
    private static bool StarsStored(PreferenceStore prefs) => prefs.HasKey(GameManager.SAVE_STAR + 0);
}
