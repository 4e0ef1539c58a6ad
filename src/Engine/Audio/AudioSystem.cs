namespace Tovimo.Engine.Audio;

/// <summary>
/// Clips and sources of the scene: loads clips from the resources folder or any file, advances
/// the backend once a frame and retires one-shots that have played out.
/// </summary>
public sealed class AudioSystem : HostSystem
{
    private readonly List<AudioSource> sources = [];
    private float volume = 1f;

    public AudioSystem(Host host, IAudioBackend backend) : base(host)
    {
        Backend = backend;
        host.Resources.Register<AudioClip>(LoadResource);
    }

    public IAudioBackend Backend { get; }

    /// <summary>False when no sound device is open; play positions then follow the real clock.</summary>
    public bool HasDevice => Backend.HasDevice;

    /// <summary>Master volume, 0 to 1, multiplied into every source's own volume.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            float v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : volume;
            if (v == volume) return;
            volume = v;
            for (int i = 0; i < sources.Count; i++) sources[i].ApplyVolumes();
        }
    }

    /// <summary>Sources that are enabled on active objects.</summary>
    public IReadOnlyList<AudioSource> Sources => sources;

    /// <summary>
    /// A clip for a sound file anywhere on disk (songs in the streaming-assets or data folder).
    /// Null with an error line in the log for a missing, corrupt or unknown file. Clips longer
    /// than <see cref="AudioClip.StreamAboveSeconds"/> stream unless <paramref name="streamed"/> says otherwise.
    /// </summary>
    public AudioClip? LoadClip(string path, bool? streamed = null)
    {
        var clip = AudioClip.TryFromFile(path, streamed, out var error);
        if (clip is null) Host.Log.Error($"Audio clip {path} could not be loaded: {error}");
        return clip;
    }

    // Resource paths name files under the resources folder without extension, e.g. "Audio/SFX/Accept".
    private AudioClip? LoadResource(string path)
    {
        var file = Host.Resources.FindFile(path, AudioFileInfo.Extensions);
        if (file is null) return null;
        var clip = AudioClip.TryFromFile(file, streamed: null, out var error);
        if (clip is null) Host.Log.Error($"Audio resource {path} could not be loaded: {error}");
        return clip;
    }

    internal void Register(AudioSource source)
    {
        if (!sources.Contains(source)) sources.Add(source);
    }

    internal void Unregister(AudioSource source) => sources.Remove(source);

    protected internal override void Frame()
    {
        Backend.Update(Host.Clock.RealDeltaTime);
        for (int i = 0; i < sources.Count; i++) sources[i].RetireFinished();
    }

    public override void Dispose()
    {
        Backend.Dispose();
        base.Dispose();
    }
}
