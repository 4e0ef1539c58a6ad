namespace Tovimo.Engine.Anim;

/// <summary>Advances tweens and animators each frame.</summary>
public sealed class TweenRunner(Host host) : HostSystem(host)
{
}
