namespace Tovimo.Engine.Physics;

/// <summary>Rigid-body physics for the scene.</summary>
public sealed class PhysicsWorld(Host host) : HostSystem(host)
{
}
