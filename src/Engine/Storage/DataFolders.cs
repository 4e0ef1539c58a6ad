namespace Tovimo.Engine;

/// <summary>
/// Where the game's files live: read-only assets shipped beside the app (streaming assets and
/// resources) and the user's writable data folder.
/// </summary>
public sealed class DataFolders
{
    public const string AppFolderName = "tovimo";

    public DataFolders(string assetsRoot, string persistentData)
    {
        AssetsRoot = Path.GetFullPath(assetsRoot);
        PersistentData = Path.GetFullPath(persistentData);
    }

    public string AssetsRoot { get; }
    public string StreamingAssets => Path.Combine(AssetsRoot, "StreamingAssets");
    public string Resources => Path.Combine(AssetsRoot, "Resources");
    public string PersistentData { get; }

    /// <summary>The shipped assets: an "assets" folder beside the app, or the nearest one above it.</summary>
    public static string FindAssetsRoot(string? start = null)
    {
        for (var dir = new DirectoryInfo(start ?? AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "Resources"))) return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "assets");
    }

    /// <summary>The user's data folder: $XDG_DATA_HOME/tovimo, else ~/.local/share/tovimo.</summary>
    public static string DefaultPersistentData()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, AppFolderName);
    }

    public static DataFolders Default(string? dataDirOverride = null) =>
        new(FindAssetsRoot(), dataDirOverride ?? DefaultPersistentData());
}
