using System.Numerics;
using Tovimo.Engine.Physics;

namespace Tovimo.Engine.Render;

/// <summary>
/// Where a contact shadow lies this frame: the centre of the patch just above the ground, its
/// half-extents along the ground (across and along the object), and how dark it is (0 to 1).
/// </summary>
public readonly record struct ShadowPatch(Vector3 Center, Vector3 HalfRight, Vector3 HalfForward, float Alpha);

/// <summary>
/// A soft dark patch on the ground under its object, so that what stands on the road sits on it and
/// what jumps is seen to leave it. The ground is found by a ray cast straight down from the object's
/// drawn position (its own body's colliders are passed through); the patch turns with the object,
/// lies along the ground's slope, spreads and fades as the object rises, and is gone at
/// <see cref="FadeHeight"/>. Cheap on any renderer: one textured quad per object, drawn together.
/// </summary>
public sealed class ContactShadow : Component
{
    /// <summary>How far above the ground the patch is drawn, clear of road marks.</summary>
    public const float GroundOffset = 0.045f;

    /// <summary>The footprint on the ground at rest: width across the object (x) and length along it (z), before its scale.</summary>
    public Vector2 Size { get; set; } = new(2f, 4f);

    /// <summary>Darkness where the object touches the ground, from 0 to 1.</summary>
    public float Opacity { get; set; } = 0.7f;

    /// <summary>Height above the ground at which the shadow has faded away.</summary>
    public float FadeHeight { get; set; } = 5f;

    /// <summary>Where the ray starts above the origin, so that an origin sunk a little into the ground still finds it.</summary>
    public float Lift { get; set; } = 0.5f;

    /// <summary>
    /// A world box the patch lies in wherever the ground is: from the origin down to the fade
    /// height, as wide as the patch at its widest. Lets a renderer skip the ray for what is out of view.
    /// </summary>
    public (Vector3 Center, Vector3 HalfExtents) Reach()
    {
        var scale = Transform.LossyScale;
        // Half the diagonal: the patch turns with the object.
        float half = 0.5f * MaxSpread * MathF.Sqrt(Size.X * scale.X * Size.X * scale.X + Size.Y * scale.Z * Size.Y * scale.Z);
        float depth = (float.IsFinite(FadeHeight) ? Math.Max(0f, FadeHeight) : 0f) + (float.IsFinite(Lift) ? Math.Max(0f, Lift) : 0f);
        if (!float.IsFinite(half)) half = 0f;
        var origin = Transform.DrawnPosition;
        return (origin - new Vector3(0f, depth * 0.5f, 0f), new Vector3(half, depth * 0.5f + half, half));
    }

    /// <summary>How much wider than <see cref="Size"/> the patch grows as the object rises out of reach.</summary>
    private const float MaxSpread = 1.6f;

    /// <summary>The patch under the object this frame; false when there is no ground below within reach or it has faded out.</summary>
    public bool TryPlace(out ShadowPatch patch)
    {
        patch = default;
        float fadeHeight = float.IsFinite(FadeHeight) ? FadeHeight : 0f;
        float lift = float.IsFinite(Lift) ? Math.Max(0f, Lift) : 0f;
        float opacity = float.IsFinite(Opacity) ? Math.Clamp(Opacity, 0f, 1f) : 0f;
        if (fadeHeight <= 0f || opacity <= 0f) return false;

        var pose = Transform.DrawnLocalToWorld;
        var origin = pose.Translation;
        var ignore = GetComponentInParent<RigidBody>();
        if (!Host.Physics.Raycast(origin + Vector3.UnitY * lift, -Vector3.UnitY, out var hit, lift + fadeHeight, ignore: ignore))
            return false;
        var normal = hit.Normal;
        if (normal.Y < 0.2f) return false; // the edge of a wall, not ground
        float height = Math.Max(0f, hit.Distance - lift);
        float fade = 1f - height / fadeHeight;
        if (fade <= 0f) return false;

        // The object's forward laid on the ground; an object pointing straight down uses its up instead.
        var forward = Vector3.TransformNormal(Vector3.UnitZ, pose);
        forward -= normal * Vector3.Dot(forward, normal);
        if (forward.LengthSquared() < 1e-8f)
        {
            forward = Vector3.TransformNormal(Vector3.UnitY, pose);
            forward -= normal * Vector3.Dot(forward, normal);
            if (forward.LengthSquared() < 1e-8f) return false;
        }
        forward = Vector3.Normalize(forward);
        var right = Vector3.Normalize(Vector3.Cross(normal, forward));
        var scale = Transform.LossyScale;
        float spread = 1f + (MaxSpread - 1f) * (1f - fade);
        float halfWidth = MathF.Abs(Size.X * scale.X) * 0.5f * spread;
        float halfLength = MathF.Abs(Size.Y * scale.Z) * 0.5f * spread;
        if (!(halfWidth > 0f && halfLength > 0f) || !float.IsFinite(halfWidth + halfLength)) return false;
        patch = new ShadowPatch(hit.Point + normal * GroundOffset, right * halfWidth, forward * halfLength, opacity * fade * fade);
        return true;
    }

    protected internal override void OnEnable() => RenderScene.Add(RenderScene.Of(Host).ShadowList, this);
    protected internal override void OnDisable() => RenderScene.Of(Host).ShadowList.Remove(this);
    protected internal override void OnDestroyed() => RenderScene.Of(Host).ShadowList.Remove(this);
}
