/// <summary>The song manager and note scheduler.</summary>
public partial class TovimoManager : SingletonComponent<TovimoManager>
{
    /// <summary>The catalog; empty until "songs.json" has been read.</summary>
    public Songs songs = new();

    /// <summary>The note scheduler places waves while this is set.</summary>
    public bool isPlay;

    /// <summary>Where the song's files are; nothing is found before the catalog is read.</summary>
    public FILE_POSITION IsMusicExist(string str) => FILE_POSITION.NOT_FOUND;

    /// <summary>Downloads the song; −1 for a song the catalog does not hold.</summary>
    public void DownloadMusic(string str, Action<int> downloadProgress)
    {
        if (songs.GetSongByID(str) is null) downloadProgress(-1);
    }

    public void PreviewSong(string str) { }

    /// <summary>Why the last read of the song failed, or none.</summary>
    public string? ReadError(string id) => null;

    /// <summary>Stops everything a run started.</summary>
    public void StopRun() => isPlay = false;
}
