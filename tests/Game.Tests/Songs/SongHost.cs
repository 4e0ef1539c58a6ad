using System.Text.Json;
using Tovimo.Engine;
using Tovimo.Engine.Audio;
using Tovimo.Engine.Headless;

namespace Game.Tests.Songs;

/// <summary>
/// A headless host on a folder of its own: a streaming-assets folder with the catalog given and
/// the song files copied from the shipped ones, an empty data folder, and the song and audio
/// managers on one object as in the game scene. Both folders go with the host.
/// </summary>
internal sealed class SongHost : IDisposable
{
    public static readonly string Assets = DataFolders.FindAssetsRoot();
    public static readonly string ShippedSongs = Path.Combine(Assets, "StreamingAssets");
    public static readonly string ServerRoot = Path.Combine(Assets, "server");

    private readonly string root;
    private readonly List<string> waves = [];

    public SongHost(IEnumerable<Song>? catalog = null, string? catalogText = null)
    {
        root = Directory.CreateTempSubdirectory("tovimo-songs-").FullName;
        Directory.CreateDirectory(Path.Combine(root, "assets", "StreamingAssets"));
        Directory.CreateDirectory(Path.Combine(root, "assets", "Resources"));
        Directory.CreateDirectory(Path.Combine(root, "data"));
        if (catalogText is not null || catalog is not null)
            File.WriteAllText(Path.Combine(StreamingAssets, TovimoManager.CATALOG), catalogText ?? Catalog(catalog!));
        Host = new HeadlessHost(new HostOptions
        {
            Folders = new DataFolders(Path.Combine(root, "assets"), Path.Combine(root, "data")),
            Seed = 1,
            RethrowExceptions = true,
            LogToConsole = false,
        });
        Host.Log.LineWritten += line =>
        {
            if (line.Text.StartsWith("timeAppear: ", StringComparison.Ordinal)) waves.Add(line.Text);
            Logged.Add((Host.Clock.RealTime, line.Text));
        };
        MDL.isDebugBuild = true;
        var managers = new SceneObject(Host, "Managers");
        Audio = managers.AddComponent<AudioManager>();
        Songs = managers.AddComponent<TovimoManager>();
        var preload = Host.StartRoutine(Audio.Preload());
        bool expectCatalog = catalog is not null || catalogText is not null;
        Assert.True(Await(() => !preload.IsRunning && (Songs.songs.c is not null || !expectCatalog)),
            string.Join("\n", Host.Log.Lines.Select(l => l.Text)));
    }

    public HeadlessHost Host { get; }
    public TovimoManager Songs { get; }
    public AudioManager Audio { get; }
    public string StreamingAssets => Path.Combine(root, "assets", "StreamingAssets");
    public string Data => Path.Combine(root, "data");

    /// <summary>Every log line with the host's real time when it was written.</summary>
    public List<(double RealTime, string Text)> Logged { get; } = [];

    /// <summary>Obstacle waves asked for so far (the scheduler logs each).</summary>
    public int Waves => waves.Count;

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, for at most <paramref name="seconds"/> of
    /// wall-clock time: file reads and transfers run on worker threads at their own pace, while
    /// headless frames take no time at all.
    /// </summary>
    public bool Await(Func<bool> condition, double seconds = 10) => Host.RunUntilWall(condition, seconds);

    public static Song Entry(string id, string file, int preload = 1, string tab = "Easy", string url = "") =>
        new() { id = id, file = file, artist = "A", title = "T", tab = tab, url = url, preload = preload };

    public static string Catalog(IEnumerable<Song> songs) =>
        JsonSerializer.Serialize(new global::Songs { c = [.. songs] }, new JsonSerializerOptions { IncludeFields = true });

    /// <summary>Copies a shipped song's two files into a folder under another base name.</summary>
    public static void CopySong(string shipped, string folder, string file)
    {
        foreach (var ext in (string[])[".mp3", ".bin"])
            File.Copy(Path.Combine(ShippedSongs, shipped + ext), Path.Combine(folder, file + ext), overwrite: true);
    }

    /// <summary>A shipped song's music as a clip.</summary>
    public static AudioClip Music(string shipped = "lantern_waltz") => AudioClip.FromFile(Path.Combine(ShippedSongs, shipped + ".mp3"))!;

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
    }
}
