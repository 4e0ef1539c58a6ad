namespace Tovimo.Engine;

/// <summary>A text or configuration file loaded from the resources folder.</summary>
public sealed class TextAsset(string path, string text)
{
    public string Path { get; } = path;
    public string Text { get; } = text;
    public override string ToString() => Path;
}

/// <summary>An asynchronous resource load; done no earlier than the physics step after it began.</summary>
public sealed class ResourceRequest : IWaitable
{
    internal long StartedAtStep;
    internal Func<object?> Resolve = static () => null;

    public string Path { get; internal init; } = string.Empty;
    public bool IsDone { get; internal set; }

    /// <summary>The loaded resource, or null when nothing of the asked kind exists at the path.</summary>
    public object? Asset { get; internal set; }
}

/// <summary>
/// Loads by path without extension from the resources folder: templates from the registry, text
/// files, and whatever kinds other systems register (audio clips).
/// </summary>
public sealed class ResourceLibrary
{
    private static readonly string[] TextExtensions = [".txt", ".json", ".bytes", ".xml", ".csv"];

    private readonly Host host;
    private readonly Dictionary<Type, Func<string, object?>> loaders = [];
    private readonly List<ResourceRequest> pending = [];

    internal ResourceLibrary(Host host)
    {
        this.host = host;
        Register<Template>(path => host.Templates.Find(path));
        Register<TextAsset>(LoadText);
    }

    /// <summary>Adds a kind of resource; the loader returns null for a missing path.</summary>
    public void Register<T>(Func<string, T?> loader) where T : class => loaders[typeof(T)] = loader;

    /// <summary>The first file under the resources folder with this path and one of the extensions.</summary>
    public string? FindFile(string path, IEnumerable<string> extensions)
    {
        if (!IsSafeRelativePath(path)) return null;
        var root = host.Folders.Resources;
        foreach (var extension in extensions)
        {
            var file = System.IO.Path.Combine(root, path + extension);
            if (File.Exists(file)) return file;
        }
        return null;
    }

    /// <summary>Loads at once; null for a missing path or an unknown kind, never an exception.</summary>
    public T? Load<T>(string path) where T : class => LoadNow(typeof(T), path) as T;

    public ResourceRequest LoadAsync<T>(string path) where T : class
    {
        var request = new ResourceRequest
        {
            Path = path,
            StartedAtStep = host.Clock.PhysicsStepCount,
            Resolve = () => LoadNow(typeof(T), path),
        };
        pending.Add(request);
        return request;
    }

    /// <summary>Completes the loads that began before the physics step just run.</summary>
    internal void CompleteAfterPhysicsStep()
    {
        if (pending.Count == 0) return;
        long step = host.Clock.PhysicsStepCount;
        for (int i = 0; i < pending.Count; i++)
        {
            var request = pending[i];
            if (request.StartedAtStep >= step) continue;
            request.Asset = request.Resolve();
            request.IsDone = true;
            pending.RemoveAt(i--);
        }
    }

    private object? LoadNow(Type type, string path)
    {
        if (!loaders.TryGetValue(type, out var loader))
        {
            host.Log.Error($"No loader for resources of type {type.Name} (path {path})");
            return null;
        }
        try
        {
            return loader(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or FormatException)
        {
            host.Log.Error($"Resource {path} could not be read: {e.Message}");
            return null;
        }
    }

    private TextAsset? LoadText(string path)
    {
        var file = FindFile(path, TextExtensions);
        return file is null ? null : new TextAsset(path, File.ReadAllText(file));
    }

    private static bool IsSafeRelativePath(string path) =>
        !string.IsNullOrWhiteSpace(path) && !System.IO.Path.IsPathRooted(path) &&
        !path.Split('/', '\\').Contains("..");
}
