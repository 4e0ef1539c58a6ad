/// <summary>One song of the catalog.</summary>
public sealed class Song
{
    public string id = string.Empty;
    public string file = string.Empty;
    public string artist = string.Empty;
    public string title = string.Empty;
    public string tab = string.Empty;
    public string url = string.Empty;
    public int preload;
}

/// <summary>The song catalog.</summary>
public sealed class Songs
{
    public Song[]? c;

    public Song? GetSongByID(string? id)
    {
        if (c is null || id is null) return null;
        foreach (var song in c)
            if (song.id == id) return song;
        return null;
    }
}
