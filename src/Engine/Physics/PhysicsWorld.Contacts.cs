/*
 * Turns Jitter's contacts and trigger overlaps into enter and exit callbacks on components. While
 * contacts are being found, OnBeginCollide notes relative velocities and TriggerFilter records
 * trigger overlaps; CollectEvents then compares the new pairs with those of the step before and
 * queues the differences. RaiseEvents delivers that queue afterwards, each event first to side A
 * and then to side B. ColliderPair gives both sides one key, so the sets, the velocity table and
 * AreInContact agree on a pair whichever collider comes first.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tovimo.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Pairs touching or overlapping as of the last step; the *Next sets are filled by the step
    // and swapped in, so enter and exit come from the difference and fire once per pair.
    private HashSet<ColliderPair> touching = [];
    private HashSet<ColliderPair> touchingNext = [];
    private HashSet<ColliderPair> overlaps = [];
    private HashSet<ColliderPair> overlapsNext = [];

    /// <summary>Relative velocities seen as contacts began, before the solver separated the bodies.</summary>
    private readonly Dictionary<ColliderPair, Vector3> beginVelocity = [];
    private readonly List<PhysicsEvent> events = [];
    private readonly List<Component> receivers = [];
    private readonly Action<Arbiter> onBeginCollide;
    /// <summary>
    /// RemoveWhere hands its predicate only the pair, so Purge passes the collider to match through
    /// the purging field.
    /// </summary>
    private readonly Predicate<ColliderPair> purgeMatch;
    private Collider? purging;
    /// <summary>
    /// Arguments for the cached delegates below, which take only the receiving component; Deliver
    /// sets both just before each call.
    /// </summary>
    private Collider? callbackCollider;
    private Collision? callbackCollision;
    private Action<Component>? triggerEnter, triggerExit, collisionEnter, collisionExit;

    private enum EventKind { TriggerEnter, TriggerExit, CollisionEnter, CollisionExit }

    /// <summary>
    /// The body objects are taken when the event is queued, so a callback that takes a collider off
    /// its body does not change who hears the events still waiting. ForA and ForB hold the same
    /// contact seen from each side, and are null for triggers.
    /// </summary>
    private readonly record struct PhysicsEvent(
        EventKind Kind, Collider A, SceneObject? BodyA, Collider B, SceneObject? BodyB, Collision? ForA, Collision? ForB);

    /// <summary>True while the pair touches (solid contact) or overlaps (a trigger), as of the last step.</summary>
    public bool AreInContact(Collider a, Collider b)
    {
        var pair = new ColliderPair(a, b);
        return touching.Contains(pair) || overlaps.Contains(pair);
    }

    private void OnBeginCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        if (!byShape.TryGetValue(data.Key.Key1, out var c1) || !byShape.TryGetValue(data.Key.Key2, out var c2)) return;
        var pair = new ColliderPair(c1, c2);
        var relative = (Vector3)arbiter.Body1.Velocity - (Vector3)arbiter.Body2.Velocity;
        // Stored as A's velocity minus B's, whichever body Jitter lists first. With Body1 at (3,
        // 0, 0) and Body2 at rest, a pair whose A sits on Body2 stores (-3, 0, 0).
        beginVelocity[pair] = ReferenceEquals(pair.A.Body, arbiter.Body1) ? relative : -relative;
    }

    private void CollectEvents()
    {
        touchingNext.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            foreach (var arbiter in bodies[i].Body!.Contacts)
            {
                ref var data = ref arbiter.Handle.Data;
                if (!byShape.TryGetValue(data.Key.Key1, out var c1) || !byShape.TryGetValue(data.Key.Key2, out var c2)) continue;
                // Skipping these also ends a solid contact when one side becomes a trigger: the
                // pair is missing from touchingNext, so the exit loop below queues a
                // CollisionExit.
                if (c1.IsTrigger || c2.IsTrigger) continue;
                var pair = new ColliderPair(c1, c2);
                // Add must come first, so that a continuing contact is carried over even though it
                // raises no event. It also returns false when the pair comes up again, under the
                // other body or in a second arbiter, which keeps enter to one event per pair.
                if (!touchingNext.Add(pair) || touching.Contains(pair)) continue;
                bool aFirst = ReferenceEquals(pair.A.Body, arbiter.Body1);
                // With no velocity noted at the beginning of the contact, the bodies' present
                // velocities stand in.
                if (!beginVelocity.TryGetValue(pair, out var relative)) relative = RelativeVelocity(pair.A, pair.B);
                events.Add(new PhysicsEvent(EventKind.CollisionEnter, pair.A, pair.A.Owner?.SceneObject, pair.B, pair.B.Owner?.SceneObject,
                    new Collision(pair.A, pair.B, relative, ContactsOf(arbiter, aFirst)),
                    new Collision(pair.B, pair.A, -relative, ContactsOf(arbiter, !aFirst))));
            }
        }
        foreach (var pair in touching)
        {
            if (touchingNext.Contains(pair)) continue;
            var relative = RelativeVelocity(pair.A, pair.B);
            events.Add(new PhysicsEvent(EventKind.CollisionExit, pair.A, pair.A.Owner?.SceneObject, pair.B, pair.B.Owner?.SceneObject,
                new Collision(pair.A, pair.B, relative, []), new Collision(pair.B, pair.A, -relative, [])));
        }
        (touching, touchingNext) = (touchingNext, touching);
        touchingNext.Clear();
        // Velocities serve only the collection that follows them; a left-over entry could be
        // reported for a later contact of the same pair.
        beginVelocity.Clear();

        foreach (var pair in overlapsNext)
            if (!overlaps.Contains(pair))
                events.Add(new PhysicsEvent(EventKind.TriggerEnter, pair.A, pair.A.Owner?.SceneObject, pair.B, pair.B.Owner?.SceneObject, null, null));
        foreach (var pair in overlaps)
            if (!overlapsNext.Contains(pair))
                events.Add(new PhysicsEvent(EventKind.TriggerExit, pair.A, pair.A.Owner?.SceneObject, pair.B, pair.B.Owner?.SceneObject, null, null));
        (overlaps, overlapsNext) = (overlapsNext, overlaps);
        // The filter only ever adds to this set, so it must be empty before the next step; a pair
        // left in it would still look overlapping and its exit would not fire.
        overlapsNext.Clear();
    }

    /// <summary>
    /// A collider without a rigid body counts as standing still.
    /// </summary>
    private static Vector3 RelativeVelocity(Collider a, Collider b) =>
        (a.Owner?.Velocity ?? Vector3.Zero) - (b.Owner?.Velocity ?? Vector3.Zero);

    private static ContactPoint[] ContactsOf(Arbiter arbiter, bool selfIsFirst)
    {
        ref var data = ref arbiter.Handle.Data;
        // Folds bits 4 to 7 onto bits 0 to 3, so a slot counts when either of its two bits is set:
        // 0b0010_0001 gives 0b0011, two points in slots 0 and 1.
        uint used = (data.UsageMask | data.UsageMask >> 4) & ContactData.MaskContactAll;
        int count = System.Numerics.BitOperations.PopCount(used);
        if (count == 0) return [];
        var points = new ContactPoint[count];
        JVector p1 = arbiter.Body1.Position, p2 = arbiter.Body2.Position;
        int n = 0;
        for (int slot = 0; slot < 4; slot++)
        {
            if ((used & (1u << slot)) == 0) continue;
            ref var contact = ref SlotOf(ref data, slot);
            // Contact positions are stored relative to each body's position; adding it back gives
            // world points, and the reported point is midway between the two surfaces.
            Vector3 onFirst = p1 + contact.RelativePosition1;
            Vector3 onSecond = p2 + contact.RelativePosition2;
            // A positive impulse pushes the second body along Jitter's normal: it points away from the first.
            Vector3 normal = contact.Normal;
            points[n++] = new ContactPoint((onFirst + onSecond) * 0.5f, selfIsFirst ? -normal : normal);
        }
        return points;
    }

    private static ref ContactData.Contact SlotOf(ref ContactData data, int slot)
    {
        switch (slot)
        {
            case 0: return ref data.Contact0;
            case 1: return ref data.Contact1;
            case 2: return ref data.Contact2;
            default: return ref data.Contact3;
        }
    }

    /// <summary>Forgets a collider's pairs without exit callbacks, as it leaves the world.</summary>
    private void Purge(Collider c)
    {
        // Once its pairs are gone, a collider that returns to the world while still touching gets
        // a fresh enter event.
        purging = c;
        touching.RemoveWhere(purgeMatch);
        overlaps.RemoveWhere(purgeMatch);
        purging = null;
    }

    private void RaiseEvents()
    {
        if (events.Count == 0) return;
        triggerEnter ??= c => c.OnTriggerEnter(callbackCollider!);
        triggerExit ??= c => c.OnTriggerExit(callbackCollider!);
        collisionEnter ??= c => c.OnCollisionEnter(callbackCollision!);
        collisionExit ??= c => c.OnCollisionExit(callbackCollision!);
        try
        {
            for (int i = 0; i < events.Count; i++)
            {
                var e = events[i];
                Deliver(e.Kind, e.A, e.BodyA, e.B, e.ForA);
                Deliver(e.Kind, e.B, e.BodyB, e.A, e.ForB);
            }
        }
        finally
        {
            // Runs even when delivery throws, so no event is delivered again after the next step
            // and no collider is kept referenced from here.
            events.Clear();
            receivers.Clear();
            callbackCollider = null;
            callbackCollision = null;
        }
    }

    /// <summary>Calls every enabled component on the collider's object and on its body's object.</summary>
    private void Deliver(EventKind kind, Collider self, SceneObject? bodyObject, Collider other, Collision? collision)
    {
        receivers.Clear();
        if (!self.SceneObject.IsDestroyed) self.SceneObject.GetComponents(receivers);
        // A collider on the body's own object is skipped here, or its components would get the
        // callback twice.
        if (bodyObject is not null && !ReferenceEquals(bodyObject, self.SceneObject) && !bodyObject.IsDestroyed)
            bodyObject.GetComponents(receivers);
        if (receivers.Count == 0) return;

        var (callback, name) = kind switch
        {
            EventKind.TriggerEnter => (triggerEnter!, nameof(Component.OnTriggerEnter)),
            EventKind.TriggerExit => (triggerExit!, nameof(Component.OnTriggerExit)),
            EventKind.CollisionEnter => (collisionEnter!, nameof(Component.OnCollisionEnter)),
            _ => (collisionExit!, nameof(Component.OnCollisionExit)),
        };
        var lifecycle = Host.Lifecycle;
        for (int i = 0; i < receivers.Count; i++)
        {
            var r = receivers[i];
            // Checked right before each call, because an earlier callback may have disabled or
            // destroyed this receiver.
            if (!r.IsActiveAndEnabled) continue;
            callbackCollider = other;
            callbackCollision = collision;
            lifecycle.Invoke(r, callback, name);
        }
    }

    /// <summary>
    /// Keeps Jitter's own filtering for solid pairs; a pair with a trigger is recorded and makes no
    /// contact, and so does a contact with a hidden face at the join of two static boxes.
    /// </summary>
    private sealed class TriggerFilter(PhysicsWorld owner, INarrowPhaseFilter? inner) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB,
            ref JVector normal, ref float penetration)
        {
            var byShape = owner.byShape;
            // Shapes that belong to no known collider get Jitter's own filtering alone, and pass
            // when there is none.
            if (!byShape.TryGetValue(shapeA.ShapeId, out var a) || !byShape.TryGetValue(shapeB.ShapeId, out var b))
                return inner?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
            // Tested before the inner filter, so a pair that filter would reject is still recorded
            // as an overlap.
            if (a.IsTrigger || b.IsTrigger)
            {
                owner.overlapsNext.Add(new ColliderPair(a, b));
                return false;
            }
            if (inner is not null && !inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
            // The normal points from A to B, so out of A and into B.
            return !owner.IsHiddenFaceContact(a, pointA, normal) && !owner.IsHiddenFaceContact(b, pointB, -(Vector3)normal);
        }
    }
}

/// <summary>Two colliders in a fixed order, so a pair is the same whichever side reports it.</summary>
internal readonly struct ColliderPair : IEquatable<ColliderPair>
{
    public ColliderPair(Collider x, Collider y)
    {
        // Ids come from a rising counter and are unique, so the order is total: colliders 7 and 3
        // give A = 3 and B = 7 either way round.
        if (x.Id <= y.Id) { A = x; B = y; }
        else { A = y; B = x; }
    }

    public Collider A { get; }
    public Collider B { get; }

    public bool Involves(Collider c) => ReferenceEquals(A, c) || ReferenceEquals(B, c);
    public bool Equals(ColliderPair other) => ReferenceEquals(A, other.A) && ReferenceEquals(B, other.B);
    public override bool Equals(object? obj) => obj is ColliderPair other && Equals(other);
    /// <summary>
    /// An id never changes during a collider's life, so the hash stays valid while the pair sits in
    /// a set and agrees with equality by reference.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(A.Id, B.Id);
}
