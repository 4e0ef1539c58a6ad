using System.Text.Json;
using System.Text.Json.Serialization;

/// <summary>One entry of the song catalog.</summary>
[Serializable]
public sealed class Song
{
    public string id = string.Empty;

    /// <summary>Base name of the music (".mp3") and the note chart (".bin").</summary>
    public string file = string.Empty;

    public string artist = string.Empty;
    public string title = string.Empty;

    /// <summary>Difficulty tab of the note chart, matched against the <see cref="NoteTab"/> names.</summary>
    public string tab = string.Empty;

    /// <summary>Base address of the two files on the download server.</summary>
    public string url = string.Empty;

    /// <summary>1: both files ship in the streaming-assets folder; anything else: both are downloaded.</summary>
    public int preload;

    /// <summary>Extension of the music file: a player's own songs keep their format.</summary>
    public string music = SongFiles.MUSIC;

    /// <summary>A player's own song, listed in the data folder's catalog; it can be removed.</summary>
    public bool imported;

    /// <summary>Decibels the music is played louder (or, below 0, quieter) to sound as loud as the shipped songs.</summary>
    public float gain;

    /// <summary><see cref="gain"/> as a factor on the volume.</summary>
    [JsonIgnore]
    public float Gain => float.IsFinite(gain) ? MathF.Pow(10f, gain / 20f) : 1f;

    /// <summary>The tab whose name equals <see cref="tab"/> ignoring case; <see cref="NoteTab.Easy"/> when none does.</summary>
    [JsonIgnore]
    public NoteTab TAB
    {
        get
        {
            if (string.IsNullOrEmpty(tab)) return NoteTab.Easy;
            foreach (var name in Enum.GetNames<NoteTab>())
                if (string.Equals(name, tab, StringComparison.OrdinalIgnoreCase)) return Enum.Parse<NoteTab>(name);
            return NoteTab.Easy;
        }
    }
}

/// <summary>The song catalog, in catalog order.</summary>
[Serializable]
public sealed class Songs
{
    public Song[]? c;

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    /// <summary>Reads a catalog text; throws <see cref="JsonException"/> when it is not one.</summary>
    public static Songs FromJson(string text) => FromJson(text, out _);

    /// <summary>Reads a catalog text, leaving out entries that are null; throws <see cref="JsonException"/> when it is not one.</summary>
    public static Songs FromJson(string text, out int emptyEntries)
    {
        var songs = JsonSerializer.Deserialize<Songs>(text, Json) ?? new Songs();
        emptyEntries = songs.c?.Count(s => s is null) ?? 0;
        if (emptyEntries > 0) songs.c = [.. songs.c!.Where(s => s is not null)];
        return songs;
    }

    /// <summary>The first song whose id equals <paramref name="id"/> exactly, or none.</summary>
    public Song? GetSongByID(string? id)
    {
        if (c is null || id is null) return null;
        // Every row of the song list asks: an index keeps a long catalog from costing its square.
        if (!ReferenceEquals(indexed, c))
        {
            byId = new Dictionary<string, Song>(StringComparer.Ordinal);
            foreach (var song in c)
                if (song?.id is { } key) byId.TryAdd(key, song);
            indexed = c;
        }
        if (byId!.GetValueOrDefault(id) is { } found && found.id == id) return found;
        // Not indexed (or renamed since): the array has the last word.
        foreach (var song in c)
            if (song is not null && song.id == id) return song;
        return null;
    }

    private Song[]? indexed;
    private Dictionary<string, Song>? byId;
}
