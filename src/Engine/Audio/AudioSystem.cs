namespace Tovimo.Engine.Audio;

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
