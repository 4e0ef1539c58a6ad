using Tovimo.Engine.Audio;

/// <summary>
/// The song manager and note scheduler. Only the members the game flow calls are declared here so
/// far; reading, downloading and scheduling come with the song manager itself.
/// </summary>
public partial class TovimoManager : SingletonComponent<TovimoManager>
{
    public Queue<NoteData> qNotes = new();
    public Queue<NoteData> usedNotes = new();
    public float delayAppear = 14.5f;
    public bool isPlay;
    public float timer;
    public float timerHighGround;

    public FILE_POSITION IsMusicExist(string str)
    {
        MDL.LogError("No song catalog is read yet");
        return FILE_POSITION.NOT_FOUND;
    }

    public void DownloadMusic(string str, Action<int> downloadProgress) => downloadProgress(-1);

    public void ReadMusic(string str, FILE_POSITION fp, Action<List<NoteData>, AudioClip> onMusicReady) =>
        MDL.LogError("Song not Found!");

    public void PlayMusic() { }
}
