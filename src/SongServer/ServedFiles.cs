using System.Runtime.InteropServices;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Microsoft.Extensions.Primitives;
using Tovimo.Engine.Storage;

namespace Tovimo.SongServer;

/// <summary>
/// The files a song server may send: regular files whose real path, after every symbolic link,
/// lies inside the root, with no hidden (dot-named) file or folder on the way. Anything else,
/// a pipe or device above all (opening one would hold a worker until a writer came), is missing.
/// Nothing is listed and nothing is watched.
/// </summary>
internal sealed class ServedFiles : IFileProvider
{
    private readonly string root;

    public ServedFiles(string root)
    {
        this.root = Path.TrimEndingDirectorySeparator(RealPath(root) ?? throw new DirectoryNotFoundException($"the folder to serve does not exist: {root}"));
    }

    public IFileInfo GetFileInfo(string subpath) =>
        Find(subpath) is { } path ? new PhysicalFileInfo(new FileInfo(path)) : new NotFoundFileInfo(subpath);

    public IDirectoryContents GetDirectoryContents(string subpath) => NotFoundDirectoryContents.Singleton;

    public IChangeToken Watch(string filter) => NullChangeToken.Singleton;

    /// <summary>The real path of the file the request names, or null when it may not be sent.</summary>
    internal string? Find(string? subpath)
    {
        if (string.IsNullOrEmpty(subpath) || subpath.EndsWith('/')) return null;
        var names = subpath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (names.Length == 0 || !names.All(IsPlainName)) return null;
        var real = RealPath(Path.Combine([root, .. names]));
        if (real is null || !real.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        // A link may lead into a hidden folder of the root, which is no more served through it.
        if (!real[(root.Length + 1)..].Split(Path.DirectorySeparatorChar).All(IsPlainName)) return null;
        return RegularFile.Exists(real) ? real : null;
    }

    private static bool IsPlainName(string name) =>
        name.Length > 0 && name[0] != '.' && name.IndexOfAny(['\\', ':', '\0']) < 0;

    /// <summary>The path with every link resolved, or null when it does not exist.</summary>
    private static string? RealPath(string path)
    {
        if (OperatingSystem.IsWindows()) return WindowsRealPath(path);
        var resolved = realpath(path, IntPtr.Zero);
        if (resolved == IntPtr.Zero) return null;
        try { return Marshal.PtrToStringUTF8(resolved); }
        finally { free(resolved); }
    }

    // Without realpath, links are not followed at all: a path through one is not served.
    private static string? WindowsRealPath(string path)
    {
        var full = Path.GetFullPath(path);
        for (var info = new DirectoryInfo(full); info is not null; info = info.Parent)
        {
            if (!info.Exists && !File.Exists(info.FullName)) return null;
            if (info.Attributes.HasFlag(FileAttributes.ReparsePoint)) return null;
        }
        return full;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern IntPtr realpath([MarshalAs(UnmanagedType.LPUTF8Str)] string path, IntPtr resolved);

    [DllImport("libc")]
    private static extern void free(IntPtr pointer);
}
