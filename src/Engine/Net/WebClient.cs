namespace Tovimo.Engine.Net;

/// <summary>Web requests over http, https and file, completed on the main thread.</summary>
public sealed class WebClient(Host host) : HostSystem(host)
{
}
