namespace Tovimo.Engine.Audio;

/// <summary>What a backend provides to play sound; the headless one follows the clock.</summary>
public interface IAudioBackend : IDisposable
{
}

/// <summary>Clips and sources of the scene.</summary>
public sealed class AudioSystem(Host host, IAudioBackend backend) : HostSystem(host)
{
    public IAudioBackend Backend { get; } = backend;

    public override void Dispose()
    {
        Backend.Dispose();
        base.Dispose();
    }
}
