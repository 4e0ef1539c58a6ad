using System.Numerics;

namespace Tovimo.Engine.UI;

/// <summary>Where a rectangle sits on the canvas: the canvas position of its pivot, its size and its scale.</summary>
public readonly record struct Placement(Vector2 Size, Vector2 Pivot, Vector2 Origin, Vector2 Scale)
{
    /// <summary>The rectangle relative to its pivot, in its own units.</summary>
    public Rect LocalRect => new(-Pivot.X * Size.X, -Pivot.Y * Size.Y, Size.X, Size.Y);

    /// <summary>The rectangle in canvas units (y up, origin at the canvas's bottom-left corner).</summary>
    public Rect CanvasRect
    {
        get
        {
            var local = LocalRect;
            var a = Origin + Scale * local.Min;
            var b = Origin + Scale * local.Max;
            return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        }
    }

    /// <summary>A canvas point in the rectangle's own units, relative to its pivot; false for a zero scale.</summary>
    public bool TryToLocal(Vector2 canvasPoint, out Vector2 local)
    {
        if (MathF.Abs(Scale.X) < 1e-12f || MathF.Abs(Scale.Y) < 1e-12f)
        {
            local = default;
            return false;
        }
        local = (canvasPoint - Origin) / Scale;
        return true;
    }
}

/// <summary>
/// The rectangle of a widget, laid out against its parent's rectangle: anchors (fractions of the
/// parent's size, 0,0 at its bottom-left), a pivot (a fraction of its own size), the pivot's
/// offset from the anchors (<see cref="AnchoredPosition"/>) and a size added to the anchors'
/// span (<see cref="SizeDelta"/>; with both anchors equal it is the size). Units are canvas
/// units, y up. The object's transform scale (x, y) scales the rectangle about its pivot.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f), pivot = new(0.5f, 0.5f), anchoredPosition, sizeDelta = new(100f, 100f);

    public Vector2 AnchorMin { get => anchorMin; set => Change(ref anchorMin, value); }
    public Vector2 AnchorMax { get => anchorMax; set => Change(ref anchorMax, value); }
    public Vector2 Pivot { get => pivot; set => Change(ref pivot, value); }
    public Vector2 AnchoredPosition { get => anchoredPosition; set => Change(ref anchoredPosition, value); }
    public Vector2 SizeDelta { get => sizeDelta; set => Change(ref sizeDelta, value); }

    internal override bool ShapesLayout => true;

    private UIContext? ui;

    private void Change(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        // Set before the component is attached (an initialiser) there is no host to tell yet.
        if (SceneObject is not null) Moved();
    }

    /// <summary>Its placement changed, not what is shown: the layout places this subtree again.</summary>
    internal void Moved() => (ui ??= UIContext.For(Host)).Moved(this);

    // What the last layout passed in and where its graphics sit in the draw order, so that a
    // moved rectangle can be placed again alone.
    internal bool MovePending;
    internal int LaidPass = -1;
    internal Canvas? LaidCanvas;
    internal Placement LaidParent;
    internal bool LaidIsRoot, LaidRaycasts;
    internal float LaidAlpha;
    internal Rect? LaidClip;
    internal int NodeStart, NodeEnd;

    /// <summary>The object's rectangle, added if it has none yet.</summary>
    public static RectTransform Of(SceneObject obj) => obj.GetComponent<RectTransform>() ?? obj.AddComponent<RectTransform>();

    /// <summary>The nearest ancestor's rectangle, or null at the top of a widget tree.</summary>
    public RectTransform? ParentRect
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<RectTransform>() is { } parent) return parent;
            return null;
        }
    }

    /// <summary>The canvas this rectangle is drawn on, or null outside any canvas.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    /// <summary>True for the rectangle of a canvas at the top of its tree; the canvas sets its size.</summary>
    public bool IsCanvasRoot => ParentRect is null && SceneObject.GetComponent<Canvas>() is not null;

    public Vector2 Size
    {
        get => Place().Size;
        set => SizeDelta = value - ParentSize() * (AnchorMax - AnchorMin);
    }

    /// <summary>The rectangle relative to its pivot, in its own units.</summary>
    public Rect Rect => Place().LocalRect;

    /// <summary>The pivot's position relative to the parent's pivot, in the parent's units.</summary>
    public Vector2 LocalPosition
    {
        get => AnchorReference(ParentPlacement()) + AnchoredPosition;
        set => AnchoredPosition = value - AnchorReference(ParentPlacement());
    }

    /// <summary>
    /// Where the pivot sits on the canvas, in canvas units (y up, origin at the canvas's
    /// bottom-left corner): the widget's world position. Setting it moves the anchored position.
    /// </summary>
    public Vector2 CanvasPosition
    {
        get => Place().Origin;
        set
        {
            if (IsCanvasRoot || !float.IsFinite(value.X) || !float.IsFinite(value.Y)) return;
            var parent = ParentPlacement();
            if (MathF.Abs(parent.Scale.X) < 1e-12f || MathF.Abs(parent.Scale.Y) < 1e-12f) return;
            AnchoredPosition = (value - parent.Origin) / parent.Scale - AnchorReference(parent);
        }
    }

    /// <summary>Current placement on the canvas (computed from the canvas down).</summary>
    public Placement Place()
    {
        if (IsCanvasRoot && SceneObject.GetComponent<Canvas>() is { } canvas) return canvas.RootPlacement();
        return PlaceUnder(ParentPlacement());
    }

    public Rect CanvasRect => Place().CanvasRect;

    /// <summary>Anchors and size that fill the parent, less a margin on every side.</summary>
    public void Stretch(float margin = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2f * margin, -2f * margin);
    }

    /// <summary>Both anchors and the pivot at one point of the parent, with a size and an offset.</summary>
    public void Set(Vector2 anchor, Vector2 anchoredPosition, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = anchoredPosition;
        SizeDelta = size;
    }

    internal Placement PlaceUnder(in Placement parent)
    {
        var size = parent.Size * (AnchorMax - AnchorMin) + SizeDelta;
        var local = AnchorReference(parent) + AnchoredPosition;
        var scale = Transform.LocalScale;
        return new Placement(size, Pivot, parent.Origin + parent.Scale * local, parent.Scale * new Vector2(scale.X, scale.Y));
    }

    private Vector2 AnchorReference(in Placement parent)
    {
        var parentMin = -parent.Pivot * parent.Size;
        return parentMin + parent.Size * (AnchorMin + (AnchorMax - AnchorMin) * Pivot);
    }

    private Placement ParentPlacement() =>
        ParentRect?.Place() ?? new Placement(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);

    private Vector2 ParentSize() => ParentRect?.Place().Size ?? Vector2.Zero;
}
