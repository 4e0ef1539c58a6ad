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
    private int laidVersion = -1;
    private (int Width, int Height) laidScreen;
    private int fullPasses;
    private readonly List<RectTransform> moved = [];
    // Where a pass that places a subtree again writes its graphics over the old ones; -1 appends.
    private int rewrite = -1;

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
        LayOutIfChanged();
        Pointer.Process(host);
    }

    /// <summary>Lays out again when a widget, a canvas or the window changed since the last layout.</summary>
    public void LayOutIfChanged()
    {
        var host = canvases.Count > 0 ? canvases[0].Host : null;
        if (host is null)
        {
            nodes.Clear();
            ClearMoved();
            return;
        }
        if (host.LayoutVersion != laidVersion || laidScreen != (host.Screen.Width, host.Screen.Height))
        {
            Layout();
            return;
        }
        if (moved.Count == 0) return;
        LayoutCount++;
        // Only placements changed, so each moved subtree gives as many graphics as before, in the same place of the order.
        for (int i = 0; i < moved.Count; i++)
        {
            var rect = ReplaceFrom(moved[i]);
            if (rect.LaidPass != fullPasses || rect.Destroyed) continue;
            rewrite = rect.NodeStart;
            Visit(rect.SceneObject, rect.LaidCanvas!, rect.LaidParent, rect.LaidIsRoot, rect.LaidAlpha, rect.LaidRaycasts, rect.LaidClip);
            bool same = rewrite == rect.NodeEnd;
            rewrite = -1;
            if (!same)
            {
                Layout();
                return;
            }
        }
        ClearMoved();
    }

    /// <summary>A rectangle whose placement changed since the last layout.</summary>
    internal void Moved(RectTransform rect)
    {
        if (rect.MovePending) return;
        rect.MovePending = true;
        moved.Add(rect);
    }

    // A child of a list that stacks its children moves its siblings too.
    private static RectTransform ReplaceFrom(RectTransform rect)
    {
        while (rect.Transform.Parent?.SceneObject is { } parent && parent.Rect is { } parentRect &&
               parent.GetComponent<VerticalLayout>() is { IsActiveAndEnabled: true })
            rect = parentRect;
        return rect;
    }

    private void ClearMoved()
    {
        foreach (var rect in moved) rect.MovePending = false;
        moved.Clear();
    }

    /// <summary>How many times the widgets were laid out: a frame where nothing changed adds none.</summary>
    public int LayoutCount { get; private set; }

    /// <summary>Recomputes every canvas's draw order and placements from the canvas down.</summary>
    public void Layout()
    {
        LayoutCount++;
        fullPasses++;
        rewrite = -1;
        nodes.Clear();
        SortCanvases();
        foreach (var canvas in canvases)
        {
            if (!canvas.IsActiveAndEnabled) continue;
            Visit(canvas.SceneObject, canvas, canvas.RootPlacement(), isRoot: true, 1f, true, null);
        }
        // Lists arranging their children during the pass have already placed them.
        if (canvases.Count > 0)
        {
            var host = canvases[0].Host;
            laidVersion = host.LayoutVersion;
            laidScreen = (host.Screen.Width, host.Screen.Height);
        }
        ClearMoved();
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
        LayOutIfChanged();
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

    private void Put(in UINode node)
    {
        if (rewrite < 0) nodes.Add(node);
        else if (rewrite < nodes.Count) nodes[rewrite++] = node;
        else rewrite = int.MaxValue; // more than before: the caller lays everything out
    }

    private int Cursor => rewrite < 0 ? nodes.Count : rewrite;

    private void Visit(SceneObject obj, Canvas canvas, Placement parent, bool isRoot, float alpha, bool raycasts, Rect? clip)
    {
        if (!obj.ActiveSelf) return;
        var entryAlpha = alpha;
        bool entryRaycasts = raycasts;
        var entryClip = clip;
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
        int start = Cursor;
        if (rect is not null)
        {
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Graphic graphic && graphic.IsActiveAndEnabled)
                    Put(new UINode(graphic, canvas, placement, alpha, raycasts, clip));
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
        if (rect is not null)
        {
            rect.LaidPass = fullPasses;
            rect.LaidCanvas = canvas;
            rect.LaidParent = parent;
            rect.LaidIsRoot = isRoot;
            rect.LaidAlpha = entryAlpha;
            rect.LaidRaycasts = entryRaycasts;
            rect.LaidClip = entryClip;
            rect.NodeStart = start;
            rect.NodeEnd = Cursor;
        }
    }
}
