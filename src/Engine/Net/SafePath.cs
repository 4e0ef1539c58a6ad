namespace Tovimo.Engine.Net;

/// <summary>Checks on paths whose parts may come from outside (a catalog, a server), so they cannot lead elsewhere.</summary>
public static class SafePath
{
    /// <summary>Null for an absolute path without ".." segments; else what is wrong with it.</summary>
    public static string? Absolute(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "no path given";
        if (!Path.IsPathFullyQualified(path)) return "not an absolute path";
        if (HasParentSegment(path)) return "the path holds '..'";
        return null;
    }

    /// <summary>
    /// Null, with the full path in <paramref name="fullPath"/>, when <paramref name="name"/> names
    /// a file inside <paramref name="folder"/> (a relative path without ".."); else what is wrong.
    /// </summary>
    public static string? Inside(string? folder, string? name, out string fullPath)
    {
        fullPath = string.Empty;
        if (Absolute(folder) is { } problem) return $"the folder: {problem}";
        if (string.IsNullOrWhiteSpace(name)) return "no file name given";
        if (Path.IsPathRooted(name) || name.Contains(':')) return "the name is not relative to the folder";
        if (HasParentSegment(name)) return "the name holds '..'";
        if (name.IndexOf('\0') >= 0) return "the name holds a NUL character";
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder!));
        var full = Path.GetFullPath(Path.Combine(root, name));
        if (!IsWithin(root, full) || full.Length == root.Length || Path.EndsInDirectorySeparator(name)) return "the name does not name a file in the folder";
        fullPath = full;
        return null;
    }

    /// <summary>True when <paramref name="path"/>, made full, lies inside <paramref name="folder"/>.</summary>
    public static bool IsInside(string folder, string path)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        var full = Path.GetFullPath(path);
        return full.Length > root.Length && IsWithin(root, full);
    }

    private static bool IsWithin(string root, string full) =>
        full.StartsWith(root, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal) &&
        (full.Length == root.Length || full[root.Length] == Path.DirectorySeparatorChar || full[root.Length] == Path.AltDirectorySeparatorChar ||
         root.EndsWith(Path.DirectorySeparatorChar));

    private static bool HasParentSegment(string path) => path.Split('/', '\\').Contains("..");
}
