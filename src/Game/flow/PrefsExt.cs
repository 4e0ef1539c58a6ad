using System.Globalization;

/// <summary>Boolean and double reads and writes on top of the host's preference store.</summary>
public static class PrefsExt
{
    private static Tovimo.Engine.Storage.PreferenceStore Prefs => Host.Current.Prefs;

    /// <summary>Stores 1 for true, 0 for false.</summary>
    public static void SetBool(string name, bool booleanValue) => Prefs.SetInt(name, booleanValue ? 1 : 0);

    /// <summary>True only when the stored integer is 1; a missing key is false.</summary>
    public static bool GetBool(string name) => Prefs.GetInt(name) == 1;

    /// <summary>True when the stored integer is 1; <paramref name="defaultValue"/> when the key is missing.</summary>
    public static bool GetBool(string name, bool defaultValue) =>
        Prefs.HasKey(name) ? Prefs.GetInt(name) == 1 : defaultValue;

    /// <summary>Stores the double as text, so no precision is lost to the store's float.</summary>
    public static void SetDouble(string key, double value) => Prefs.SetString(key, DoubleToString(value));

    /// <summary>
    /// The double stored under <paramref name="key"/>: the default when the key is missing or its text
    /// is not a number, 0 when the stored text is empty (as <see cref="StringToDouble"/> reads it).
    /// </summary>
    public static double GetDouble(string key, double defaultValue)
    {
        var text = Prefs.GetString(key, DoubleToString(defaultValue));
        if (text.Length == 0) return 0;
        return TryParse(text, out var value) ? value : defaultValue;
    }

    public static double GetDouble(string key) => GetDouble(key, 0);

    /// <summary>The shortest text that parses back to exactly the same double.</summary>
    public static string DoubleToString(double target) => target.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>The number in the text; 0 for an empty, missing or unreadable text.</summary>
    public static double StringToDouble(string? target) =>
        !string.IsNullOrEmpty(target) && TryParse(target, out var value) ? value : 0;

    private static bool TryParse(string text, out double value) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
}
