using System.Numerics;

namespace Tovimo.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Static boxes laid side by side (road pieces) meet at faces that are inside the solid they
    // form together. The narrow phase, and continuous detection above all, still reports contacts
    // on those hidden faces and their edges: a body sliding across the join is stopped or thrown
    // up by a wall that is not there. Such contacts are dropped; the neighbour's own face carries
    // the body.

    /// <summary>How far a point may be from a face and still lie on it.</summary>
    private const float OnFaceTolerance = 0.01f;

    /// <summary>Step from the contact into its face, then out through it, to sample what lies beyond.</summary>
    private const float ProbeStep = 0.02f;

    /// <summary>Depth inside a neighbour that counts as covered.</summary>
    private const float CoverMargin = 0.002f;

    /// <summary>A contact normal closer than this (cosine) to a face's plane does not push through that face.</summary>
    private const float ThroughFace = 0.2f;

    /// <summary>Bumped whenever a static collider enters, leaves or moves; neighbour lists older than it are rebuilt.</summary>
    private int staticsVersion;

    /// <summary>
    /// True when a contact on a static box pushes out through a face that another static box
    /// covers at that point, so the contact is with a join, not with the surface.
    /// </summary>
    /// <param name="point">The contact point on the static box, in world space.</param>
    /// <param name="outward">The contact normal, pointing out of the static box.</param>
    private bool IsHiddenFaceContact(Collider stat, Vector3 point, Vector3 outward)
    {
        if (stat is not BoxCollider || stat.Owner is not null) return false;
        var neighbours = NeighboursOf(stat);
        if (neighbours.Count == 0) return false;

        ref readonly var box = ref stat.StaticBox;
        var inverse = Quaternion.Conjugate(box.Rotation);
        var p = Vector3.Transform(point - box.Center, inverse);
        var n = Vector3.Transform(outward, inverse);
        for (int axis = 0; axis < 3; axis++)
        {
            float along = n[axis];
            if (MathF.Abs(along) < ThroughFace) continue;
            float side = MathF.Sign(along);
            float half = box.Half[axis];
            if (MathF.Abs(p[axis] * side - half) > OnFaceTolerance) continue;

            // A point just beyond the face, moved a little into the face so an edge shared with
            // the neighbour's open face (the road's top) does not count.
            var probe = p;
            for (int other = 0; other < 3; other++)
            {
                if (other == axis) continue;
                float c = probe[other];
                probe[other] = c - MathF.Sign(c) * MathF.Min(MathF.Abs(c), MathF.Min(ProbeStep, box.Half[other]));
            }
            probe[axis] = side * (half + ProbeStep);
            var world = box.Center + Vector3.Transform(probe, box.Rotation);
            for (int i = 0; i < neighbours.Count; i++)
                if (neighbours[i].StaticBox.Contains(world, CoverMargin)) return true;
        }
        return false;
    }

    /// <summary>The static boxes touching or overlapping one, rebuilt when the statics changed.</summary>
    private List<Collider> NeighboursOf(Collider stat)
    {
        var list = stat.Neighbours ??= [];
        if (stat.NeighboursVersion == staticsVersion) return list;
        list.Clear();
        stat.StaticBox.Bounds(ProbeStep * 2f, out var min, out var max);
        for (int i = 0; i < statics.Count; i++)
        {
            var other = statics[i];
            if (ReferenceEquals(other, stat) || other is not BoxCollider || other.IsTrigger) continue;
            other.StaticBox.Bounds(0f, out var otherMin, out var otherMax);
            if (Overlap(min, max, otherMin, otherMax))
                list.Add(other);
        }
        stat.NeighboursVersion = staticsVersion;
        return list;
    }

    private static bool Overlap(Vector3 minA, Vector3 maxA, Vector3 minB, Vector3 maxB) =>
        minA.X <= maxB.X && minB.X <= maxA.X && minA.Y <= maxB.Y && minB.Y <= maxA.Y && minA.Z <= maxB.Z && minB.Z <= maxA.Z;

    /// <summary>Records where a static collider's box is, for the join checks.</summary>
    private void PlaceStaticBox(Collider c, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        staticsVersion++;
        if (c is not BoxCollider box) return;
        var half = new Vector3(Collider.Positive(box.Size.X * scale.X), Collider.Positive(box.Size.Y * scale.Y),
            Collider.Positive(box.Size.Z * scale.Z)) * 0.5f;
        c.StaticBox = new OrientedBox(position + Vector3.Transform(c.Center * scale, rotation), rotation, half);
    }
}

/// <summary>A box in world space: centre, rotation and half extents.</summary>
internal readonly record struct OrientedBox(Vector3 Center, Quaternion Rotation, Vector3 Half)
{
    /// <summary>True when the point is inside the box by at least the margin on every axis.</summary>
    public bool Contains(Vector3 point, float margin)
    {
        var p = Vector3.Abs(Vector3.Transform(point - Center, Quaternion.Conjugate(Rotation)));
        var limit = Half - new Vector3(margin);
        return p.X < limit.X && p.Y < limit.Y && p.Z < limit.Z;
    }

    /// <summary>The world-axis bounds, grown by a margin.</summary>
    public void Bounds(float grow, out Vector3 min, out Vector3 max)
    {
        var m = Matrix4x4.CreateFromQuaternion(Rotation);
        var extent = new Vector3(
            MathF.Abs(m.M11) * Half.X + MathF.Abs(m.M21) * Half.Y + MathF.Abs(m.M31) * Half.Z,
            MathF.Abs(m.M12) * Half.X + MathF.Abs(m.M22) * Half.Y + MathF.Abs(m.M32) * Half.Z,
            MathF.Abs(m.M13) * Half.X + MathF.Abs(m.M23) * Half.Y + MathF.Abs(m.M33) * Half.Z) + new Vector3(grow);
        min = Center - extent;
        max = Center + extent;
    }
}
