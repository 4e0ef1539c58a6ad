using Tovimo.Engine.Net;

/// <summary>Where a song's files lie and how they are addressed.</summary>
public static class SongFiles
{
    public const string MUSIC = ".mp3";
    public const string CHART = ".bin";

    /// <summary>
    /// The full path of <paramref name="file"/> + <paramref name="extension"/> in <paramref name="folder"/>,
    /// or null with the reason when the catalog's name would lead out of the folder or into a subfolder.
    /// </summary>
    public static string? PathIn(string folder, string? file, string extension, out string problem)
    {
        if (file is not null && file.IndexOfAny(['/', '\\']) >= 0)
        {
            problem = "the name holds a folder separator";
            return null;
        }
        problem = SafePath.Inside(folder, file + extension, out var path) ?? string.Empty;
        return problem.Length == 0 ? path : null;
    }

    /// <summary>The "file:" address of a full path, escaped as a file URI must be (never "file:////...").</summary>
    public static string FileUri(string fullPath) => new Uri(Path.GetFullPath(fullPath), UriKind.Absolute).AbsoluteUri;

    /// <summary>The half-downloaded music of a song, kept beside the finished files so a later try can resume it.</summary>
    public static string PartialPath(string musicPath) =>
        Path.Combine(Path.GetDirectoryName(musicPath)!, "." + Path.GetFileName(musicPath) + ".part");
}
