using Tovimo.Engine.Anim;
using Tovimo.Engine.Physics;

/// <summary>The roof missile launcher of the car.</summary>
public sealed class MissilesLauncher : Component
{
    public RigidBody? rb;
    public Animator? animator;

    public void DisableMissiles() { }
}
