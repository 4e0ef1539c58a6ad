/// <summary>One song being added from a file: its progress while it runs on a worker, then its result.</summary>
public sealed class ImportJob(string path)
{
    /// <summary>The file or folder being added.</summary>
    public string Path { get; } = path;

    /// <summary>The file's name, as the song list shows it.</summary>
    public string Name { get; } = System.IO.Path.GetFileName(System.IO.Path.TrimEndingDirectorySeparator(path)) is { Length: > 0 } n ? n : path;

    private volatile int percent;

    /// <summary>0 to 99 while it runs, 100 once the song is listed.</summary>
    public int Percent => Result is { Succeeded: true } ? 100 : percent;

    /// <summary>Set on the main thread when the import has ended.</summary>
    public SongImport.Result? Result { get; internal set; }

    public bool Done => Result is not null;

    internal void Report(int p) => percent = Math.Clamp(p, 0, 99);
}

public partial class TovimoManager
{
    /// <summary>Imports running or ended and not yet shown to the player, oldest first.</summary>
    public readonly List<ImportJob> imports = [];

    /// <summary>Files dropped onto the window are added as songs, whatever screen is up.</summary>
    protected override void OnUpdate()
    {
        var dropped = Host.Input.DroppedFiles;
        if (dropped.Count == 0) return;
        foreach (var path in SongImport.Sources(dropped)) ImportSong(path);
    }

    /// <summary>Imports a sound file as a song off the main thread; <paramref name="done"/> hears the result on it.</summary>
    public ImportJob ImportSong(string path, Action<SongImport.Result>? done = null)
    {
        var job = new ImportJob(path);
        imports.Add(job);
        var task = SongImport.ImportAsync(path, Host.Folders.PersistentData, (songs.c ?? []).Select(s => s.id).ToList(), job.Report);
        StartRoutine(_AwaitImport(task, job, done));
        return job;
    }

    private IEnumerator _AwaitImport(Task<SongImport.Result> task, ImportJob job, Action<SongImport.Result>? done)
    {
        while (!task.IsCompleted) yield return null;
        var result = task.IsCompletedSuccessfully ? task.Result : new SongImport.Result(null, "the import failed: " + task.Exception?.GetBaseException().Message);
        if (result.Succeeded) AddImportedSongs();
        else MDL.LogWarning($"Song import of {job.Path} refused: {result.Error}");
        job.Result = result;
        done?.Invoke(result);
    }
}
