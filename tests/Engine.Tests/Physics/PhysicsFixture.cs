/*
 * Provides the shared parts of the physics tests: a component that writes down the callbacks it
 * gets, and builders and comparisons for small scenes. Tests call Scene.Host first, then create
 * objects, attach a ContactLog where needed, run the host and read the log. The builders take no
 * host argument, and the caller disposes the host.
 */
using System.Numerics;
using Tovimo.Engine;
using Tovimo.Engine.Headless;
using Tovimo.Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>Records the physics callbacks it receives as "kind:otherName" lines.</summary>
public sealed class ContactLog : Component
{
    /// <summary>
    /// Entries stand in the order of arrival and use the other object's name, so objects that a
    /// test has to tell apart need different names.
    /// </summary>
    public readonly List<string> Events = [];
    /// <summary>
    /// Only collision enters are kept here, so an index in this list does not match one in Events
    /// once exits or triggers are logged.
    /// </summary>
    public readonly List<Collision> Collisions = [];
    /// <summary>
    /// Runs after the entry is stored, so a handler that destroys or deactivates objects cannot
    /// lose the record of the event that triggered it.
    /// </summary>
    public Action<Collision>? OnEnter;
    public Action<Collider>? OnTrigger;

    protected internal override void OnTriggerEnter(Collider other)
    {
        Events.Add($"trigger-enter:{other.Name}");
        OnTrigger?.Invoke(other);
    }

    protected internal override void OnTriggerExit(Collider other) => Events.Add($"trigger-exit:{other.Name}");

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Events.Add($"enter:{collision.Other.Name}");
        Collisions.Add(collision);
        OnEnter?.Invoke(collision);
    }

    protected internal override void OnCollisionExit(Collision collision) => Events.Add($"exit:{collision.Other.Name}");

    public int Count(string entry) => Events.Count(e => e == entry);
}

/// <summary>Builds small scenes on a host that runs one physics step per frame.</summary>
internal static class Scene
{
    /// <summary>
    /// Has to stay equal to one frame at the rate set in Host: 1 / 50 = 0.02. Expected distances
    /// and speeds in the tests are computed from it.
    /// </summary>
    public const float Step = 0.02f;

    public static HeadlessHost Host()
    {
        var host = HeadlessHost.ForTests();
        host.Clock.TargetFrameRate = 50; // one 0.02 s step per frame
        return host;
    }

    public static SceneObject Ground(string name = "ground", string tag = "Ground", float top = 0f)
    {
        var obj = new SceneObject(name) { Tag = tag };
        // The box is 1 thick, so its centre lies 0.5 under the wanted surface: top = -5 gives
        // -5.5. Without a RigidBody it stays static.
        obj.Transform.Position = new Vector3(0, top - 0.5f, 0);
        obj.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        return obj;
    }

    public static (SceneObject Obj, RigidBody Body) Box(string name, Vector3 position, float size = 1f, string tag = SceneObject.Untagged)
    {
        var obj = new SceneObject(name) { Tag = tag };
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider>().Size = new Vector3(size);
        // The collider is in place before the body is added, and the body is returned so that
        // tests can set it up before the first step.
        return (obj, obj.AddComponent<RigidBody>());
    }

    public static (SceneObject Obj, RigidBody Body) Ball(string name, Vector3 position, float radius = 0.5f, string tag = SceneObject.Untagged)
    {
        var obj = new SceneObject(name) { Tag = tag };
        obj.Transform.Position = position;
        obj.AddComponent<SphereCollider>().Radius = radius;
        return (obj, obj.AddComponent<RigidBody>());
    }

    public static SceneObject Trigger(string name, Vector3 position, Vector3 size, string tag = SceneObject.Untagged)
    {
        var obj = new SceneObject(name) { Tag = tag };
        obj.Transform.Position = position;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return obj;
    }

    /// <summary>
    /// Compares the straight-line distance, not each component. A NaN makes the comparison false
    /// and so fails.
    /// </summary>
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Near(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");
}
