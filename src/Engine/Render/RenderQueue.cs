using System.Numerics;
using System.Runtime.InteropServices;

namespace Tovimo.Engine.Render;

/// <summary>Renderers of the same mesh in the same look, drawn one after the other at each of their world matrices.</summary>
public readonly record struct DrawBatch(Mesh Mesh, Color Color, bool Unlit, int First, int Count);

/// <summary>
/// What one view draws this frame: the mesh renderers inside its frustum, grouped so that copies of
/// one mesh in one look (trees, cones, coins) go out together with the look set once. Opaque batches
/// come first; translucent renderers follow one by one, farthest first, so they blend over what is behind.
/// Built again every frame; the lists are kept to avoid garbage.
/// </summary>
public sealed class RenderQueue
{
    private readonly List<DrawBatch> opaque = [];
    private readonly List<DrawBatch> translucent = [];
    private readonly List<Matrix4x4> matrices = [];
    private readonly Dictionary<(Mesh, Color, bool), List<Matrix4x4>> groups = [];
    private readonly List<(Mesh, Color, bool)> groupOrder = [];
    private readonly List<(float Distance, Mesh Mesh, Color Color, bool Unlit, Matrix4x4 World)> blended = [];
    private readonly Stack<List<Matrix4x4>> spare = new();

    /// <summary>Renderers inside the view this frame.</summary>
    public int Drawn { get; private set; }

    /// <summary>Renderers left out because they were outside the view.</summary>
    public int Culled { get; private set; }

    /// <summary>Batches of the frame: looks the renderer sets.</summary>
    public int BatchCount => opaque.Count + translucent.Count;

    public ReadOnlySpan<DrawBatch> Opaque => CollectionsMarshal.AsSpan(opaque);
    public ReadOnlySpan<DrawBatch> Translucent => CollectionsMarshal.AsSpan(translucent);

    /// <summary>World matrices (row vectors) indexed by a batch's <see cref="DrawBatch.First"/> and <see cref="DrawBatch.Count"/>.</summary>
    public ReadOnlySpan<Matrix4x4> Matrices => CollectionsMarshal.AsSpan(matrices);

    /// <summary>
    /// Culls and groups the scene's renderers for a view. <paramref name="viewPosition"/> orders the
    /// translucent ones.
    /// </summary>
    public void Build(RenderScene scene, in Frustum frustum, Vector3 viewPosition)
    {
        Clear();
        var renderers = scene.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh is not { } mesh || r.SharedMaterial is not { } look || mesh.TriangleCount == 0) continue;
            var world = r.Transform.DrawnLocalToWorld;
            var (center, half) = Frustum.WorldBox(mesh.Bounds, world);
            if (!frustum.Intersects(center, half))
            {
                Culled++;
                continue;
            }
            Drawn++;
            if (look.Color.A < 1f)
            {
                blended.Add((Vector3.DistanceSquared(center, viewPosition), mesh, look.Color, look.Unlit, world));
                continue;
            }
            var key = (mesh, look.Color, look.Unlit);
            if (!groups.TryGetValue(key, out var list))
            {
                list = spare.Count > 0 ? spare.Pop() : [];
                groups[key] = list;
                groupOrder.Add(key);
            }
            list.Add(world);
        }
        foreach (var key in groupOrder)
        {
            var list = groups[key];
            opaque.Add(new DrawBatch(key.Item1, key.Item2, key.Item3, matrices.Count, list.Count));
            matrices.AddRange(list);
        }
        blended.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
        foreach (var (_, mesh, color, unlit, world) in blended)
        {
            translucent.Add(new DrawBatch(mesh, color, unlit, matrices.Count, 1));
            matrices.Add(world);
        }
    }

    private void Clear()
    {
        Drawn = Culled = 0;
        opaque.Clear();
        translucent.Clear();
        matrices.Clear();
        blended.Clear();
        foreach (var list in groups.Values)
        {
            list.Clear();
            spare.Push(list);
        }
        groups.Clear();
        groupOrder.Clear();
    }
}
