/*
 * Finds the repository root above the test binaries and reads the song catalog there, giving the
 * tests paths, songs and theory data.
 */
using System.Text.Json;

namespace Assets.Tests;

public static class Repo
{
    public static readonly string Root = FindRoot();
    public static string StreamingAssets => Path.Combine(Root, "assets/StreamingAssets");
    public static string ServerSongs => Path.Combine(Root, "assets/server/songs");
    public static string Resources => Path.Combine(Root, "assets/Resources");
    public const string ServerUrl = "http://127.0.0.1:47800/songs/";
    /// <summary>
    /// Ordered from easiest to hardest: tests use the position as rank, and the exact spelling as
    /// track name and NoteTab value.
    /// </summary>
    public static readonly string[] Tabs = ["SupperEasy", "Easy", "Medium", "Hard", "Expert"];

    static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tovimo.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Tovimo.slnx above the test assembly");
    }

    /// <summary>
    /// The lower-case names match the JSON keys, which JsonSerializer compares case-sensitively by
    /// default.
    /// </summary>
    public sealed record Song(string id, string file, string artist, string title, string tab, string url, int preload)
    {
        public string Folder => preload == 1 ? StreamingAssets : ServerSongs;
        public string Music => Path.Combine(Folder, file + ".mp3");
        public string Chart => Path.Combine(Folder, file + ".bin");
        public override string ToString() => id;
    }

    public static string CatalogText => File.ReadAllText(Path.Combine(StreamingAssets, "songs.json"));

    /// <summary>
    /// Reads the file again on each call; a catalog without the "c" key throws.
    /// </summary>
    public static Song[] Songs() =>
        JsonSerializer.Deserialize<Dictionary<string, Song[]>>(CatalogText)!["c"];

    public static TheoryData<string> SongIds()
    {
        var data = new TheoryData<string>();
        foreach (var s in Songs()) data.Add(s.id);
        return data;
    }

    /// <summary>
    /// Single throws on an unknown id and also on a duplicate one.
    /// </summary>
    public static Song ById(string id) => Songs().Single(s => s.id == id);
}
