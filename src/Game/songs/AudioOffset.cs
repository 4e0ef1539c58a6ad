using System.Globalization;

/// <summary>
/// How late the player hears the game's sound: the calibration finds it, the song clock takes it
/// off the play position so waves meet the car when their notes reach the player's ears. Stored
/// in whole milliseconds under a key of its own beside the saved record.
/// </summary>
public sealed class AudioOffset
{
    public const string KEY = "audio_offset_ms";

    /// <summary>The largest offset either way; beyond it a stored value is taken as damaged.</summary>
    public const int MAX_MS = 500;

    private Host host = null!;

    /// <summary>The offset in milliseconds; positive when the sound reaches the player late.</summary>
    public int Milliseconds { get; private set; }

    public double Seconds => Milliseconds / 1000.0;

    /// <summary>The offset of a host, read from its store on first use.</summary>
    public static AudioOffset For(Host host)
    {
        var offset = host.Local<AudioOffset>();
        if (offset.host is null)
        {
            offset.host = host;
            offset.Read();
        }
        return offset;
    }

    private void Read()
    {
        Milliseconds = 0;
        var prefs = host.Prefs;
        if (!prefs.HasKey(KEY)) return;
        int stored = prefs.GetInt(KEY, 0);
        if (stored == 0 && prefs.GetInt(KEY, 1) == 1)
            host.Log.Warning($"Saved audio offset under \"{KEY}\" is not a whole number of milliseconds; playing with no offset");
        else if (!InRange(stored))
            host.Log.Warning($"Saved audio offset {stored.ToString(CultureInfo.InvariantCulture)} ms is beyond ±{MAX_MS} ms; playing with no offset");
        else
            Milliseconds = stored;
    }

    public static bool InRange(double milliseconds) => Math.Abs(milliseconds) <= MAX_MS;

    /// <summary>Keeps a measured offset, rounded to the millisecond; one out of range is refused.</summary>
    public bool Set(double milliseconds)
    {
        if (!double.IsFinite(milliseconds) || !InRange(milliseconds)) return false;
        Milliseconds = (int)Math.Round(milliseconds);
        host.Prefs.SetInt(KEY, Milliseconds);
        host.Prefs.Save();
        return true;
    }

    /// <summary>Back to no offset; the key goes, so a later launch reads none.</summary>
    public void Reset()
    {
        Milliseconds = 0;
        host.Prefs.DeleteKey(KEY);
        host.Prefs.Save();
    }

    /// <summary>A song's play position as the player hears it.</summary>
    public double Heard(double playPosition) => playPosition - Seconds;
}
