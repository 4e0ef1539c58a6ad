using System.Text.Json;
using Tovimo.Engine.Audio;
using Tovimo.Engine.Net;

/// <summary>
/// The song manager: reads the catalog, tells where a song's music and chart are, downloads
/// missing songs, reads a song into memory for a run and plays previews. The run side (note
/// queues, scheduler, win sequence) is in the other part of this class.
/// </summary>
public partial class TovimoManager : SingletonComponent<TovimoManager>
{
    public const string CATALOG = "songs.json";

    /// <summary>How long the catalog read waits before it asks again.</summary>
    public const float CATALOG_RETRY_SECONDS = 1f;

    /// <summary>The catalog; empty (no array) until "songs.json" has been read.</summary>
    public Songs songs = new();

    /// <summary>Music of the last song whose chart and music were both read.</summary>
    public AudioClip? currAudioClip;

    /// <summary>Notes of that song.</summary>
    public List<NoteData> currNotes = [];

    /// <summary>Id of that song; empty at first.</summary>
    public string currSongId = string.Empty;

    /// <summary>The chart file of <see cref="currSongId"/>: its tempo map places the beat layers and the pulse.</summary>
    public byte[] currChart = [];

    /// <summary>A download fails when nothing arrives for this long, and when its chart or its music takes longer than these.</summary>
    public TimeSpan downloadStallLimit = TimeSpan.FromSeconds(20);
    public TimeSpan chartDeadline = TimeSpan.FromSeconds(60);
    public TimeSpan musicDeadline = TimeSpan.FromMinutes(10);

    /// <summary>Songs downloading now, each with everyone waiting for its progress.</summary>
    private readonly Dictionary<string, List<Action<int>>> downloads = [];

    /// <summary>Why a song could not be read for a run, by id; the song list shows it.</summary>
    private readonly Dictionary<string, string> readErrors = [];

    /// <summary>Songs whose file name was refused, so that each is logged once.</summary>
    private readonly HashSet<string> refused = [];

    private Routine? previewRoutine;

    protected override void OnStart()
    {
        base.OnStart();
        StartRoutine(_LoadSongs());
    }

    /// <summary>Where the song's two files are; <see cref="FILE_POSITION.NOT_FOUND"/> for an unknown id.</summary>
    public FILE_POSITION IsMusicExist(string str)
    {
        var song = songs.GetSongByID(str);
        if (song is null) return FILE_POSITION.NOT_FOUND;
        if (song.preload == 1) return FILE_POSITION.STREAMING_ASSETS;
        var folder = Host.Folders.PersistentData;
        var music = SafePath(song, folder, SongFiles.MUSIC);
        var chart = SafePath(song, folder, SongFiles.CHART);
        return music is not null && chart is not null && File.Exists(music) && File.Exists(chart)
            ? FILE_POSITION.PERSISTENT_DATA_PATH
            : FILE_POSITION.NOT_FOUND;
    }

    /// <summary>
    /// Downloads the song's chart and music into the data folder. <paramref name="downloadProgress"/>
    /// hears 0 to 99 while the music arrives, 100 once both files are stored and checked, and −1 when
    /// the song is unknown or the download fails. A second call for a song already downloading joins it.
    /// </summary>
    public void DownloadMusic(string str, Action<int> downloadProgress)
    {
        ArgumentNullException.ThrowIfNull(downloadProgress);
        if (downloads.TryGetValue(str ?? string.Empty, out var listeners))
        {
            listeners.Add(downloadProgress);
            return;
        }
        var song = songs.GetSongByID(str);
        if (song is null)
        {
            downloadProgress(-1);
            return;
        }
        if (!SongSource.Of(Host).Downloads && SongSource.Of(Host).EnsureServer is null)
        {
            MDL.LogError($"{SongDownload.ERROR}: {song.id}: no song server is reachable");
            downloadProgress(-1);
            return;
        }
        downloads[song.id] = [downloadProgress];
        StartRoutine(_DownloadMusic(song));
    }

    /// <summary>
    /// Reads the song's chart and music and hands them to <see cref="OnNotesReady"/>, which calls
    /// <paramref name="onMusicReady"/>. <paramref name="onReadFailed"/> hears why, when it fails.
    /// </summary>
    public void ReadMusic(string str, FILE_POSITION fp, Action<List<NoteData>, AudioClip?>? onMusicReady, Action<string>? onReadFailed = null)
    {
        var song = songs.GetSongByID(str?.ToLowerInvariant());
        if (song is null)
        {
            MDL.LogError("Song not Found!");
            // Kept under the id asked for, so the run's screen can lead back to the list and say why.
            if (str is not null) readErrors[str] = IdProblem(str) ?? "Song not Found!";
            onReadFailed?.Invoke(ReadError(str ?? string.Empty) ?? "Song not Found!");
            return;
        }
        runRoutines.RemoveAll(r => !r.IsRunning);
        runRoutines.Add(StartRoutine(_ReadMusic(song, fp, onMusicReady, onReadFailed, runGeneration)));
    }

    /// <summary>Whether the song is in the catalog, not shipped, and a song server is there to download it from.</summary>
    public bool CanDownload(string id) => songs.GetSongByID(id) is { preload: not 1 } && (SongSource.Of(Host).Downloads || SongSource.Of(Host).EnsureServer is not null);

    /// <summary>A downloaded song whose files are on the device but could not be read: a fresh download can mend it.</summary>
    public bool IsDamagedDownload(string id) =>
        readErrors.ContainsKey(id) && IdProblem(id) is null && CanDownload(id) && IsMusicExist(id) == FILE_POSITION.PERSISTENT_DATA_PATH;

    /// <summary>
    /// Deletes a downloaded song's files, with any half-downloaded music, so that it can be
    /// downloaded anew, and forgets why it could not be read. False, with a log line when a file
    /// will not go, for a shipped or unknown song or one downloading now.
    /// </summary>
    public bool DeleteDownloadedSong(string id)
    {
        var song = songs.GetSongByID(id);
        if (song is null || song.preload == 1 || downloads.ContainsKey(song.id)) return false;
        var folder = Host.Folders.PersistentData;
        var music = SafePath(song, folder, SongFiles.MUSIC);
        var chart = SafePath(song, folder, SongFiles.CHART);
        if (music is null || chart is null) return false;
        try
        {
            foreach (var path in new[] { chart, music, SongFiles.PartialPath(music) })
                if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MDL.LogError($"Song '{song.id}': its damaged files cannot be deleted: {e.Message}");
            return false;
        }
        readErrors.Remove(song.id);
        if (currSongId == song.id) currSongId = string.Empty;
        return true;
    }

    /// <summary>Why the song cannot be played: its last read failed (a broken chart, a chart with no notes), or its id cannot be read; none otherwise.</summary>
    public string? ReadError(string id) => readErrors.GetValueOrDefault(id) ?? IdProblem(id);

    /// <summary>A catalog id that the read, which looks songs up lower-cased, can never find.</summary>
    private string? IdProblem(string id) =>
        id != id.ToLowerInvariant() && songs.GetSongByID(id) is not null && songs.GetSongByID(id.ToLowerInvariant()) is null
            ? "its id has capital letters (song ids must be lower case)"
            : null;

    /// <summary>Lists the player's own songs after the shipped ones; an id the shipped catalog has is left out.</summary>
    public void AddImportedSongs()
    {
        var shipped = (songs.c ?? []).Where(s => !s.imported).ToList();
        var ids = shipped.Select(s => s.id).ToHashSet();
        var own = SongImport.Load(Host.Folders.PersistentData, MDL.LogError).Where(s => ids.Add(s.id));
        songs.c = [.. shipped, .. own];
    }

    /// <summary>Removes a player's own song and its files; false for a shipped or unknown song.</summary>
    public bool RemoveImportedSong(string id)
    {
        if (songs.GetSongByID(id) is not { imported: true }) return false;
        if (!SongImport.Remove(Host.Folders.PersistentData, id)) return false;
        if (currSongId == id) currSongId = string.Empty;
        AddImportedSongs();
        return true;
    }

    /// <summary>Plays the song's music once from its start on the song source.</summary>
    public void PreviewSong(string str)
    {
        var song = songs.GetSongByID(str?.ToLowerInvariant());
        if (song is null)
        {
            MDL.LogError("Song not Found!");
            return;
        }
        // The newest preview wins: an older one still loading must not start after it.
        StopRoutine(previewRoutine);
        previewRoutine = StartRoutine(_PreviewSong(song));
    }

    private IEnumerator _LoadSongs()
    {
        bool logged = false;
        var path = Path.Combine(Host.Folders.StreamingAssets, CATALOG);
        while (true)
        {
            var request = Host.Web.Get(SongFiles.FileUri(path));
            yield return request;
            string? problem = request.Error ?? (request.Text.Length == 0 ? "the file is empty" : null);
            if (problem is null)
            {
                try
                {
                    songs = Songs.FromJson(request.Text, out int empty);
                    if (empty > 0) MDL.LogError($"The song catalog {path} has {empty} empty {(empty == 1 ? "entry" : "entries")} (null); left out");
                    if (songs.c is null)
                    {
                        MDL.LogError($"The song catalog {path} has no song list (its \"c\" is missing or null); there are no songs to play");
                        songs.c = [];
                    }
                    SongSource.Of(Host).Apply(songs);
                    AddImportedSongs();
                    yield break;
                }
                catch (JsonException e)
                {
                    problem = "it is not a valid catalog: " + e.Message;
                }
            }
            if (!logged)
            {
                MDL.LogError($"The song catalog {path} cannot be read ({problem}); trying again every {CATALOG_RETRY_SECONDS:0.#} s");
                logged = true;
            }
            yield return Wait.RealSeconds(CATALOG_RETRY_SECONDS);
        }
    }

    private IEnumerator _ReadMusic(Song song, FILE_POSITION fp, Action<List<NoteData>, AudioClip?>? onMusicReady, Action<string>? onReadFailed, int generation)
    {
        void Fail(string message)
        {
            readErrors[song.id] = message;
            onReadFailed?.Invoke(message);
        }

        if (song.id == currSongId)
        {
            OnNotesReady(currNotes, currAudioClip, onMusicReady);
            yield break;
        }
        var folder = fp == FILE_POSITION.STREAMING_ASSETS ? Host.Folders.StreamingAssets : Host.Folders.PersistentData;
        var chartPath = SafePath(song, folder, SongFiles.CHART);
        var musicPath = SafePath(song, folder, SongFiles.MUSIC);
        if (chartPath is null || musicPath is null)
        {
            Fail("the song's file name is not allowed");
            yield break;
        }

        var chart = Host.Web.Get(Address(song, chartPath), new WebRequestOptions { Folder = folder });
        yield return chart;
        if (!chart.Succeeded)
        {
            MDL.LogError("Error while retrieving stage data");
            Fail("the chart cannot be read: " + chart.Error);
            yield break;
        }

        var music = Host.Web.GetAudioClip(Address(song, musicPath), folder: folder);
        while (!music.IsDone) yield return Wait.PhysicsStep;
        if (!music.Succeeded)
        {
            MDL.LogError("Error while retrieving stage clip");
            Fail("the music cannot be read: " + music.Error);
            yield break;
        }
        // The run this read was for has been left while it ran: nothing of it may start now.
        if (generation != runGeneration) yield break;

        // A chart is bounded by its music's length and read on a worker: a huge one must not stall the frame.
        var bytes = chart.Bytes;
        var tab = PlayedTab(song);
        int maxNotes = MaxNotesFor(music.Clip?.Length ?? 0);
        var reading = Task.Run(() =>
        {
            try
            {
                return (Notes: NoteGeneration.Read(bytes, tab, maxNotes).Notes, Error: (string?)null);
            }
            catch (MidiFormatException e)
            {
                return (Notes: (List<NoteData>?)null, Error: "Note chart unreadable: " + e.Message);
            }
        });
        while (!reading.IsCompleted) yield return Wait.PhysicsStep;
        if (generation != runGeneration) yield break;
        var (notes, error) = reading.Result;
        if (notes is null)
        {
            MDL.Log(error);
            Fail(error!);
            yield break;
        }
        int dropped = DropNotesAfterTheMusic(notes, music.Clip?.Length ?? 0);
        if (dropped > 0)
            Host.Log.Warning($"Song '{song.id}': {dropped} of {notes.Count + dropped} notes of its chart come after its music ends ({music.Clip!.Length:0.0} s) and are left out");
        if (notes.Count == 0)
        {
            Fail("the chart has no notes within the music");
            yield break;
        }
        readErrors.Remove(song.id);
        currSongId = song.id;
        currChart = bytes;
        if (music.Clip is { } clip) clip.Gain = song.Gain;
        OnNotesReady(notes, music.Clip, onMusicReady);
    }

    /// <summary>The most notes a chart for music this long may hold; a chart of unknown length is held to the longest song's.</summary>
    internal static int MaxNotesFor(double musicSeconds)
    {
        double seconds = musicSeconds > 0 ? musicSeconds : LONGEST_SONG_SECONDS;
        return (int)Math.Min(int.MaxValue, Math.Ceiling(seconds) * SongDownload.MAX_NOTES_PER_SECOND);
    }

    /// <summary>The longest music a song may have.</summary>
    public const double LONGEST_SONG_SECONDS = 15 * 60;

    private IEnumerator _PreviewSong(Song song)
    {
        var fp = IsMusicExist(song.id);
        var folder = fp == FILE_POSITION.STREAMING_ASSETS ? Host.Folders.StreamingAssets : Host.Folders.PersistentData;
        var path = SafePath(song, folder, SongFiles.MUSIC);
        if (path is null) yield break;
        var load = Host.Web.GetAudioClip(Address(song, path), folder: folder);
        while (!load.IsDone) yield return Wait.PhysicsStep;
        var source = AudioManager.Instance?.audioSourceTovimo;
        if (load.Clip is null || source is null) yield break;
        load.Clip.Gain = song.Gain;
        source.Clip = load.Clip;
        source.Time = 0;
        source.Play();
        source.Loop = false;
    }

    private IEnumerator _DownloadMusic(Song song)
    {
        var download = new SongDownload(this, song, Host.Folders.PersistentData);
        yield return download.Run(Report);
        var listeners = downloads.GetValueOrDefault(song.id) ?? [];
        downloads.Remove(song.id);
        foreach (var listener in listeners) listener(download.Succeeded ? 100 : -1);

        void Report(int percent)
        {
            foreach (var listener in downloads.GetValueOrDefault(song.id) ?? []) listener(percent);
        }
    }

    /// <summary>
    /// Removes the notes that would sound after the music has ended (none when its length is not
    /// known): their waves could only come after the song, and a run would wait for them.
    /// </summary>
    internal static int DropNotesAfterTheMusic(List<NoteData> notes, double musicLength)
    {
        if (musicLength <= 0) return 0;
        return notes.RemoveAll(n => n.timeAppear > musicLength);
    }

    /// <summary>Shipped files are named by path, downloaded ones by a file address.</summary>
    private static string Address(Song song, string path) => song.preload == 1 ? path : SongFiles.FileUri(path);

    /// <summary>The song's file in the folder, or none (with a log line) when its name would leave the folder.</summary>
    internal string? SafePath(Song song, string folder, string extension)
    {
        if (extension == SongFiles.MUSIC && !string.IsNullOrEmpty(song.music) && AudioFileInfo.Extensions.Contains(song.music)) extension = song.music;
        var path = SongFiles.PathIn(folder, song.file, extension, out var problem);
        if (path is null && refused.Add(song.id)) MDL.LogError($"Song '{song.id}': the file name '{song.file}' is refused: {problem}");
        return path;
    }
}
