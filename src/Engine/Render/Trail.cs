using System.Numerics;

namespace Tovimo.Engine.Render;

public struct TrailPoint
{
    public Vector3 Position;
    public float Age;
}

/// <summary>
/// A ribbon left behind its object while <see cref="Emitting"/> is on. Points age with game time
/// and vanish after <see cref="Time"/> seconds; switching emission off lets the ribbon fade out.
/// </summary>
public sealed class Trail : Component
{
    private TrailPoint[] points = new TrailPoint[32];
    private int count;

    public bool Emitting { get; set; } = true;

    /// <summary>Seconds a point of the ribbon lives.</summary>
    public float Time { get; set; } = 0.5f;
    public float StartWidth { get; set; } = 0.3f;
    public float EndWidth { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>A new point is laid once the object has moved this far from the last one.</summary>
    public float MinVertexDistance { get; set; } = 0.1f;

    /// <summary>Points from the oldest to the newest.</summary>
    public ReadOnlySpan<TrailPoint> Points => points.AsSpan(0, count);
    public int PointCount => count;

    public void Clear() => count = 0;

    /// <summary>Ages the points and, while emitting, lays a new one at the current position.</summary>
    public void Advance(float dt)
    {
        if (dt > 0f && float.IsFinite(dt))
        {
            for (int i = 0; i < count; i++) points[i].Age += dt;
            int dead = 0;
            while (dead < count && points[dead].Age >= Time) dead++;
            if (dead > 0)
            {
                Array.Copy(points, dead, points, 0, count - dead);
                count -= dead;
            }
        }
        if (!Emitting) return;
        var position = Transform.Position;
        if (count > 0 && Vector3.DistanceSquared(points[count - 1].Position, position) < MinVertexDistance * MinVertexDistance) return;
        if (count == points.Length) Array.Resize(ref points, points.Length * 2);
        points[count++] = new TrailPoint { Position = position };
    }

    protected internal override void OnEnable() => RenderScene.Add(RenderScene.Of(Host).TrailList, this);

    protected internal override void OnDisable()
    {
        RenderScene.Of(Host).TrailList.Remove(this);
        Clear();
    }

    protected internal override void OnDestroyed() => RenderScene.Of(Host).TrailList.Remove(this);

    protected internal override void OnLateUpdate() => Advance(Clock.DeltaTime);
}
