/// <summary>Where songs download from, as the app was started: the catalog's server, another one, or none.</summary>
public sealed class SongSource
{
    /// <summary>Replaces the scheme, host and port (and puts this path in front) of every song's address.</summary>
    public string? ServerUrl { get; set; }

    /// <summary>False when no song server is there: downloads fail at once and the song list says so.</summary>
    public bool Downloads { get; set; } = true;

    /// <summary>
    /// Run before each download when the app serves its own songs: makes sure a server answers
    /// (serving them again when the one used so far has gone); faults with the reason when none can.
    /// </summary>
    public Func<Task>? EnsureServer { get; set; }

    public static SongSource Of(Host host) => host.Local<SongSource>();

    /// <summary>Points the catalog's download addresses at <see cref="ServerUrl"/>, keeping each song's path.</summary>
    public void Apply(Songs songs)
    {
        if (ServerUrl is null || songs.c is null) return;
        if (!Uri.TryCreate(ServerUrl, UriKind.Absolute, out var server) || server.Scheme is not ("http" or "https")) return;
        var prefix = server.GetLeftPart(UriPartial.Path).TrimEnd('/');
        foreach (var song in songs.c)
            if (song is not null && Uri.TryCreate(song.url, UriKind.Absolute, out var url))
                song.url = prefix + url.PathAndQuery;
    }

    /// <summary>The first download server the catalog names, or none when every song ships.</summary>
    public static Uri? CatalogServer(Songs songs)
    {
        foreach (var song in songs.c ?? [])
            if (song is { preload: not 1 } && Uri.TryCreate(song.url, UriKind.Absolute, out var url) && url.Scheme is "http" or "https")
                return new Uri(url.GetLeftPart(UriPartial.Authority));
        return null;
    }
}
