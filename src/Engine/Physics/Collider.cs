namespace Tovimo.Engine.Physics;

/// <summary>A collision shape on a scene object; static unless the object has a rigid body.</summary>
public abstract class Collider : Component
{
    /// <summary>Reports overlaps without contact response.</summary>
    public bool IsTrigger { get; set; }
}

/// <summary>What a collision callback learns about the other side.</summary>
public sealed class Collision
{
    public Collider Collider { get; internal set; } = null!;
    public SceneObject Other => Collider.SceneObject;
}
