namespace Tovimo.Engine;

/// <summary>
/// A builder registered under a resource path. Instantiating it builds a fresh object tree; the
/// tree's callbacks start only once it is complete and placed.
/// </summary>
public sealed class Template(string path, Func<SceneObject> build)
{
    public string Path { get; } = path;
    internal Func<SceneObject> Build { get; } = build;
    public override string ToString() => Path;
}

/// <summary>Templates by resource path.</summary>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, Template> templates = new(StringComparer.Ordinal);

    public Template Register(string path, Func<SceneObject> build)
    {
        var template = new Template(path, build);
        templates[path] = template;
        return template;
    }

    public Template? Find(string path) => templates.GetValueOrDefault(path);

    public IEnumerable<string> Paths => templates.Keys;
}

/// <summary>An instantiation that completes on the next frame.</summary>
public sealed class InstantiateRequest : IWaitable
{
    public bool IsDone { get; internal set; }
    public SceneObject? Result { get; internal set; }
}

/// <summary>Scene builders by index.</summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<int, (string Name, Action<Host> Build)> scenes = [];

    public void Register(int index, string name, Action<Host> build) => scenes[index] = (name, build);

    internal bool TryGet(int index, out string name, out Action<Host> build)
    {
        if (scenes.TryGetValue(index, out var entry))
        {
            (name, build) = entry;
            return true;
        }
        (name, build) = (string.Empty, static _ => { });
        return false;
    }
}
