using System.Numerics;
using System.Runtime.InteropServices;

namespace Tovimo.Engine.UI;

/// <summary>A graphic in draw order with what its ancestors add: placement, alpha, clipping, pointer blocking.</summary>
public readonly record struct UINode(Graphic Graphic, Canvas Canvas, Placement Placement, float Alpha, bool BlocksRaycasts, Rect? Clip);

/// <summary>
/// The widget state of one host: its canvases, the font metrics that lay text out, the pointer
/// router, and the flattened draw order the renderer and the router share.
/// </summary>
public sealed class UIContext
{
    private readonly List<Canvas> canvases = [];
    private readonly List<UINode> nodes = [];
    private readonly UIDrawList drawList = new();
    private int routedFrame = -1;

    public UIContext() => Pointer = new PointerRouter(this);

    public static UIContext For(Host host) => host.Local<UIContext>();

    /// <summary>Measures text; the desktop backend sets its font's metrics, headless keeps a monospace estimate.</summary>
    public IFontMetrics FontMetrics { get; set; } = new MonospaceFontMetrics();

    public PointerRouter Pointer { get; }
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>Graphics in draw order as of the last layout, bottom first.</summary>
    public ReadOnlySpan<UINode> Nodes => CollectionsMarshal.AsSpan(nodes);

    internal void AddCanvas(Canvas canvas)
    {
        if (!canvases.Contains(canvas)) canvases.Add(canvas);
    }

    internal void RemoveCanvas(Canvas canvas) => canvases.Remove(canvas);

    /// <summary>Lays the canvases out and delivers this frame's pointer events, once per frame.</summary>
    public void Update()
    {
        var host = canvases.Count > 0 ? canvases[0].Host : null;
        if (host is null || routedFrame == host.Clock.FrameCount) return;
        routedFrame = host.Clock.FrameCount;
        Layout();
        Pointer.Process(host);
    }

    /// <summary>Recomputes every canvas's draw order and placements from the canvas down.</summary>
    public void Layout()
    {
        nodes.Clear();
        SortCanvases();
        foreach (var canvas in canvases)
        {
            if (!canvas.IsActiveAndEnabled) continue;
            Visit(canvas.SceneObject, canvas, canvas.RootPlacement(), isRoot: true, 1f, true, null);
        }
    }

    /// <summary>The topmost object under a window point whose graphic takes pointer input, or null.</summary>
    public SceneObject? Raycast(Vector2 screenPoint)
    {
        for (int i = nodes.Count - 1; i >= 0; i--)
        {
            var node = nodes[i];
            if (!node.BlocksRaycasts || !node.Graphic.RaycastTarget || !node.Graphic.IsActiveAndEnabled) continue;
            var canvasPoint = node.Canvas.ScreenToCanvas(screenPoint);
            if (node.Clip is { } clip && !clip.Contains(canvasPoint)) continue;
            if (node.Placement.TryToLocal(canvasPoint, out var local) && node.Placement.LocalRect.Contains(local))
                return node.Graphic.SceneObject;
        }
        return null;
    }

    /// <summary>Lays out and lists what to draw, in window pixels; the renderer calls this each frame.</summary>
    public UIDrawList BuildDrawList()
    {
        Layout();
        drawList.Clear();
        foreach (var node in nodes)
        {
            var canvas = node.Canvas;
            float scale = canvas.ScaleFactor;
            drawList.SetClip(node.Clip is { } clip ? canvas.CanvasToScreen(clip) : null);
            // Text and corners follow the widget's own scale, so a panel scaling in or a button pressing down shrinks as one.
            var widgetScale = node.Placement.Scale;
            float drawScale = scale * MathF.Min(MathF.Abs(widgetScale.X), MathF.Abs(widgetScale.Y));
            var frame = new UIDrawContext(canvas.CanvasToScreen(node.Placement.CanvasRect), drawScale, node.Alpha, FontMetrics);
            node.Graphic.Emit(drawList, frame);
        }
        drawList.SetClip(null);
        return drawList;
    }

    private void SortCanvases()
    {
        // Insertion sort keeps canvases of equal order in the order they were enabled.
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && canvases[j].SortOrder > c.SortOrder)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = c;
        }
    }

    private void Visit(SceneObject obj, Canvas canvas, Placement parent, bool isRoot, float alpha, bool raycasts, Rect? clip)
    {
        if (!obj.ActiveSelf) return;
        var components = obj.Components;
        RectTransform? rect = null;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is RectTransform r) rect ??= r;
            else if (c is VerticalLayout layout && layout.IsActiveAndEnabled) layout.Arrange();
            else if (c is CanvasGroup group && group.IsActiveAndEnabled)
            {
                alpha *= Math.Clamp(group.Alpha, 0f, 1f);
                raycasts &= group.BlocksRaycasts;
            }
        }
        // A nested canvas is one more tree of its own; it draws with its own order.
        if (!isRoot && obj.GetComponent<Canvas>() is { IsActiveAndEnabled: true }) return;

        var placement = isRoot || rect is null ? parent : rect.PlaceUnder(parent);
        if (rect is not null)
        {
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Graphic graphic && graphic.IsActiveAndEnabled)
                    nodes.Add(new UINode(graphic, canvas, placement, alpha, raycasts, clip));
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is IClipsChildren && components[i].IsActiveAndEnabled)
                {
                    var own = placement.CanvasRect;
                    clip = clip is { } outer ? outer.Intersect(own) : own;
                    break;
                }
            }
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            Visit(children[i].SceneObject, canvas, placement, isRoot: false, alpha, raycasts, clip);
    }
}
