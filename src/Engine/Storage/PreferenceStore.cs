namespace Tovimo.Engine.Storage;

/// <summary>Typed keys kept in memory and saved to the data folder at once.</summary>
public sealed class PreferenceStore(Host host) : HostSystem(host)
{
}
