namespace Tovimo.Engine.Net;

/// <summary>What an address names: a resource over http(s), or a local file.</summary>
internal readonly record struct WebAddress(Uri? Http, string? FilePath, string? Error)
{
    /// <summary>
    /// Accepts http and https URLs, file URLs ("file:///abs/path", also with the extra slash that
    /// "file:///" + an absolute path gives) and plain absolute paths. Anything else is an error, as
    /// is a file path with ".." in it: file addresses name files, they do not walk the tree.
    /// </summary>
    public static WebAddress Parse(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return Fail("no address given");
        url = url.Trim();

        if (StartsWith(url, "http://") || StartsWith(url, "https://"))
        {
            return Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
                ? new WebAddress(uri, null, null)
                : Fail($"malformed address '{url}'");
        }

        if (StartsWith(url, "file:")) return ParseFile(url);

        // A bare absolute path reads the file, as a file URL would.
        if (IsAbsoluteLocalPath(url)) return FilePathAddress(url, url);

        int colon = url.IndexOf(':');
        return colon > 0
            ? Fail($"unsupported address scheme '{url[..colon]}' in '{url}'")
            : Fail($"not an absolute address: '{url}'");
    }

    private static WebAddress ParseFile(string url)
    {
        var rest = url["file:".Length..];
        if (rest.StartsWith("//", StringComparison.Ordinal))
        {
            rest = rest[2..];
            if (StartsWith(rest, "localhost/")) rest = rest["localhost".Length..];
            else if (rest.Length > 0 && rest[0] != '/' && !LooksLikeDrive(rest))
                return Fail($"file address names a remote host: '{url}'");
        }
        // "file:///" + "/home/x" leaves several leading slashes; they name the same root.
        if (rest.StartsWith('/'))
        {
            rest = "/" + rest.TrimStart('/');
            if (LooksLikeDrive(rest.AsSpan(1))) rest = rest[1..];
        }
        int query = rest.IndexOfAny(['?', '#']);
        if (query >= 0) rest = rest[..query];
        return IsAbsoluteLocalPath(rest)
            ? FilePathAddress(rest, url)
            : Fail($"file address without an absolute path: '{url}'");
    }

    private static WebAddress FilePathAddress(string path, string url) =>
        FileCandidates(path).Any(c => SafePath.Absolute(c) is not null)
            ? Fail($"file address with '..' in its path: '{url}'")
            : new WebAddress(null, path, null);

    /// <summary>The path as written, then with percent escapes decoded: callers build file URLs both ways.</summary>
    public static IEnumerable<string> FileCandidates(string path)
    {
        yield return path;
        if (path.Contains('%'))
        {
            string decoded;
            try { decoded = Uri.UnescapeDataString(path); }
            catch (UriFormatException) { yield break; }
            if (decoded != path) yield return decoded;
        }
    }

    private static bool IsAbsoluteLocalPath(string path) =>
        path.StartsWith('/') || (OperatingSystem.IsWindows() && LooksLikeDrive(path) && Path.IsPathFullyQualified(path));

    private static bool LooksLikeDrive(ReadOnlySpan<char> s) =>
        s.Length >= 3 && char.IsAsciiLetter(s[0]) && s[1] == ':' && (s[2] == '/' || s[2] == '\\');

    private static bool StartsWith(string s, string prefix) => s.StartsWith(prefix, StringComparison.OrdinalIgnoreCase);

    private static WebAddress Fail(string error) => new(null, null, error);
}
