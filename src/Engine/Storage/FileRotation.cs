namespace Tovimo.Engine.Storage;

/// <summary>Keeps a growing file (a log) to a few generations: name, name.1 (the newest old one), name.2, ...</summary>
public static class FileRotation
{
    /// <summary>Moves <paramref name="path"/> to name.1, name.1 to name.2 and so on; the one past <paramref name="keep"/> goes.</summary>
    public static void Rotate(string path, int keep)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(keep);
        if (keep == 0)
        {
            File.Delete(path);
            return;
        }
        File.Delete(Generation(path, keep));
        for (int i = keep - 1; i >= 1; i--)
            if (File.Exists(Generation(path, i))) File.Move(Generation(path, i), Generation(path, i + 1), overwrite: true);
        if (File.Exists(path)) File.Move(path, Generation(path, 1), overwrite: true);
    }

    /// <summary>The older generations that exist, the oldest first.</summary>
    public static IEnumerable<string> OlderGenerations(string path, int keep)
    {
        for (int i = keep; i >= 1; i--)
            if (File.Exists(Generation(path, i))) yield return Generation(path, i);
    }

    public static string Generation(string path, int n) => $"{path}.{n}";
}
