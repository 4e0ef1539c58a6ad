using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tovimo.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<IDynamicTreeProxy> proxies = [];
    private readonly DynamicTree.RayCastFilterPre rayFilter;
    private bool rayIncludesTriggers;
    private RigidBody? rayIgnores;

    /// <summary>Colliders whose shapes overlap a sphere; allocates the array, see the list overload for per-step use.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, bool includeTriggers = true)
    {
        var results = new List<Collider>();
        OverlapSphere(center, radius, results, includeTriggers);
        return [.. results];
    }

    /// <summary>Clears the list and fills it with the colliders whose shapes overlap a sphere; returns how many.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!(radius >= 0f)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "Radius cannot be negative");
        results.Clear();
        if (world is null) return 0;
        SyncTransforms();

        var extent = new Vector3(radius);
        var box = new JBoundingBox(center - extent, center + extent);
        proxies.Clear();
        world.DynamicTree.Query(proxies, box);
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-6f));
        JQuaternion sphereOrientation = JQuaternion.Identity;
        JVector sphereCenter = center;
        for (int i = 0; i < proxies.Count; i++)
        {
            if (proxies[i] is not RigidBodyShape shape || !byShape.TryGetValue(shape.ShapeId, out var c)) continue;
            if (!includeTriggers && c.IsTrigger) continue;
            var body = shape.RigidBody;
            JQuaternion orientation = body.Orientation;
            JVector position = body.Position;
            if (NarrowPhase.Overlap(sphere, shape, sphereOrientation, orientation, sphereCenter, position))
                results.Add(c);
        }
        proxies.Clear();
        return results.Count;
    }

    /// <summary>
    /// The nearest collider along a ray within a distance; triggers are skipped unless asked for, and so
    /// are the colliders of <paramref name="ignore"/> (a ray cast from inside a body down to the ground).
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        bool includeTriggers = false, RigidBody? ignore = null)
    {
        hit = default;
        if (world is null || direction.LengthSquared() < 1e-12f || !(maxDistance > 0f)) return false;
        SyncTransforms();
        var unit = Vector3.Normalize(direction);
        rayIncludesTriggers = includeTriggers;
        rayIgnores = ignore;
        bool found = world.DynamicTree.RayCast(origin, unit, maxDistance, rayFilter, null, out var proxy, out var normal, out var lambda);
        rayIgnores = null;
        if (!found) return false;
        if (proxy is not RigidBodyShape shape || !byShape.TryGetValue(shape.ShapeId, out var c)) return false;
        hit = new RaycastHit(c, origin + unit * lambda, Vector3.Normalize(normal), lambda);
        return true;
    }

    /// <summary>
    /// Jitter only tests pairs with a dynamic body; a kinematic body's overlaps with triggers (or a
    /// kinematic trigger's with static and kinematic colliders) are found here after the step.
    /// </summary>
    private void DetectKinematicOverlaps()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (!rb.IsKinematic) continue;
            var parts = rb.Parts;
            for (int p = 0; p < parts.Count; p++)
            {
                var part = parts[p];
                var shape = part.Shape!;
                var box = shape.WorldBoundingBox;
                proxies.Clear();
                world!.DynamicTree.Query(proxies, box);
                for (int k = 0; k < proxies.Count; k++)
                {
                    if (proxies[k] is not RigidBodyShape other || !byShape.TryGetValue(other.ShapeId, out var c)) continue;
                    if (!(part.IsTrigger || c.IsTrigger) || ReferenceEquals(other.RigidBody, rb.Body)) continue;
                    if (other.RigidBody.MotionType == Jitter2.Dynamics.MotionType.Dynamic) continue; // Jitter's own
                    JQuaternion qa = rb.Body!.Orientation, qb = other.RigidBody.Orientation;
                    JVector pa = rb.Body.Position, pb = other.RigidBody.Position;
                    if (NarrowPhase.Overlap(shape, other, qa, qb, pa, pb)) overlapsNext.Add(new ColliderPair(part, c));
                }
            }
        }
        proxies.Clear();
    }

    private bool AcceptRay(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape shape && byShape.TryGetValue(shape.ShapeId, out var c) && (rayIncludesTriggers || !c.IsTrigger) &&
        (rayIgnores is null || !ReferenceEquals(c.AttachedRigidBody, rayIgnores));
}
