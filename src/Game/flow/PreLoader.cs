using Tovimo.Engine.Audio;

/// <summary>
/// Loads templates and audio clips by resource path and hands the result to a callback. Each
/// load is a routine for the caller to run; at least one physics step passes before its callback.
/// </summary>
public static class PreLoader
{
    /// <summary>Loads a template and creates one instance at the top of the scene.</summary>
    public static IEnumerator Load(string path, Action<SceneObject?> act) => LoadInstance(path, act, null, null);

    /// <summary>Loads a template and creates one instance under <paramref name="parent"/>.</summary>
    public static IEnumerator Load(string path, Action<SceneObject?> act, Transform? parent) => LoadInstance(path, act, parent, null);

    /// <summary>Loads a template, creates one instance, calls back, then sets it active or not.</summary>
    public static IEnumerator Load(string path, Action<SceneObject?> act, bool active) => LoadInstance(path, act, null, active);

    /// <summary>Loads a template, creates one instance under <paramref name="parent"/>, calls back, then sets it active or not.</summary>
    public static IEnumerator Load(string path, Action<SceneObject?> act, Transform? parent, bool active) => LoadInstance(path, act, parent, active);

    /// <summary>Loads a template and hands over the template itself.</summary>
    public static IEnumerator LoadRaw(string path, Action<Template?> act)
    {
        Template? template = null;
        yield return LoadAsset<Template>(path, asset => template = asset);
        if (template is null) WarnMissing(path);
        act(template);
    }

    /// <summary>Loads an audio clip.</summary>
    public static IEnumerator LoadAudio(string path, Action<AudioClip?> act)
    {
        AudioClip? clip = null;
        yield return LoadAsset<AudioClip>(path, asset => clip = asset);
        if (clip is null) WarnMissing(path);
        act(clip);
    }

    /// <summary>The component of type T on the object, or none.</summary>
    public static T? Get<T>(SceneObject? obj) where T : class => obj.Exists() ? obj!.GetComponent<T>() : null;

    private static IEnumerator LoadInstance(string path, Action<SceneObject?> act, Transform? parent, bool? active)
    {
        var host = Host.Current;
        Template? template = null;
        yield return LoadAsset<Template>(path, asset => template = asset);
        var instance = template is null ? null : host.Instantiate(template, parent);
        if (instance is null)
        {
            WarnMissing(path);
            act(null);
            yield break;
        }
        // The callback sees the instance as the template made it; the active state comes after.
        act(instance);
        if (active is { } on) instance.SetActive(on);
    }

    /// <summary>Polls an asynchronous load once per physics step, then waits one more step.</summary>
    private static IEnumerator LoadAsset<T>(string path, Action<T?> done) where T : class
    {
        var request = Host.Current.Resources.LoadAsync<T>(path);
        while (!request.IsDone) yield return Wait.PhysicsStep;
        var asset = request.Asset as T;
        yield return Wait.PhysicsStep;
        done(asset);
    }

    private static void WarnMissing(string path) =>
        MDL.LogWarning("This Path: " + path + " may not be found, therefore return null");
}
