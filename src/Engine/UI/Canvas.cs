using System.Numerics;

namespace Tovimo.Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>The whole reference resolution fits; the window's extra width or height widens the canvas.</summary>
    Expand,
    /// <summary>The reference resolution covers the window; part of it may fall outside.</summary>
    Shrink,
    /// <summary>Blends between matching the width (0) and the height (1).</summary>
    MatchWidthOrHeight,
    /// <summary>One canvas unit is one window pixel.</summary>
    ConstantPixelSize,
}

/// <summary>
/// The root of a widget tree, drawn over the 3D view. Its rectangle covers the window in canvas
/// units scaled from a reference resolution (1080 × 1920, portrait). Widgets draw in hierarchy
/// order, later siblings on top; canvases draw in order of <see cref="SortOrder"/>.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DefaultReferenceResolution = new(1080f, 1920f);

    private Vector2 referenceResolution = DefaultReferenceResolution;
    private CanvasScaleMode scaleMode = CanvasScaleMode.Expand;
    private float matchWidthOrHeight;
    private int sortOrder;

    public Vector2 ReferenceResolution { get => referenceResolution; set => LayoutField.Set(this, ref referenceResolution, value); }
    public CanvasScaleMode ScaleMode { get => scaleMode; set => LayoutField.Set(this, ref scaleMode, value); }

    /// <summary>For <see cref="CanvasScaleMode.MatchWidthOrHeight"/>: 0 matches the width, 1 the height.</summary>
    public float MatchWidthOrHeight { get => matchWidthOrHeight; set => LayoutField.Set(this, ref matchWidthOrHeight, value); }

    public int SortOrder { get => sortOrder; set => LayoutField.Set(this, ref sortOrder, value); }

    internal override bool ShapesLayout => true;

    public RectTransform RectTransform => RectTransform.Of(SceneObject);

    /// <summary>Window pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var screen = Host.Screen;
            float sx = screen.Width / MathF.Max(1f, ReferenceResolution.X);
            float sy = screen.Height / MathF.Max(1f, ReferenceResolution.Y);
            return ScaleMode switch
            {
                CanvasScaleMode.Expand => MathF.Min(sx, sy),
                CanvasScaleMode.Shrink => MathF.Max(sx, sy),
                CanvasScaleMode.MatchWidthOrHeight => MathF.Pow(2f, float.Lerp(MathF.Log2(sx), MathF.Log2(sy), Math.Clamp(MatchWidthOrHeight, 0f, 1f))),
                _ => 1f,
            };
        }
    }

    /// <summary>The canvas's size in canvas units.</summary>
    public Vector2 Size => new Vector2(Host.Screen.Width, Host.Screen.Height) / ScaleFactor;

    /// <summary>Window pixels (y down) to canvas units (y up, origin bottom-left).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        float k = ScaleFactor;
        return new Vector2(screen.X / k, (Host.Screen.Height - screen.Y) / k);
    }

    public Vector2 CanvasToScreen(Vector2 canvas)
    {
        float k = ScaleFactor;
        return new Vector2(canvas.X * k, Host.Screen.Height - canvas.Y * k);
    }

    /// <summary>A canvas rectangle in window pixels, y down from the top-left corner.</summary>
    public Rect CanvasToScreen(Rect canvas)
    {
        float k = ScaleFactor;
        return new Rect(canvas.X * k, Host.Screen.Height - canvas.YMax * k, canvas.Width * k, canvas.Height * k);
    }

    internal Placement RootPlacement()
    {
        var size = Size;
        return new Placement(size, new Vector2(0.5f, 0.5f), size * 0.5f, Vector2.One);
    }

    protected internal override void OnCreate() => _ = RectTransform;
    protected internal override void OnEnable() => UIContext.For(Host).AddCanvas(this);
    protected internal override void OnDisable() => UIContext.For(Host).RemoveCanvas(this);
    protected internal override void OnDestroyed() => UIContext.For(Host).RemoveCanvas(this);

    /// <summary>The first canvas to update in a frame delivers the frame's pointer events for all.</summary>
    protected internal override void OnUpdate() => UIContext.For(Host).Update();
}

/// <summary>Multiplies the alpha of a widget subtree and can make it ignore the pointer.</summary>
public sealed class CanvasGroup : Component
{
    private float alpha = 1f;
    private bool blocksRaycasts = true;

    public float Alpha { get => alpha; set => Set(ref alpha, value); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get => blocksRaycasts; set => Set(ref blocksRaycasts, value); }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        if (SceneObject is null) return;
        // A fade changes only the group's own subtree.
        if (SceneObject.Rect is { } rect) rect.Moved();
        else Host.LayoutChanged();
    }

    internal override bool ShapesLayout => true;
}

/// <summary>Setters of the widget properties the layout reads: a changed value lays the widgets out again.</summary>
internal static class LayoutField
{
    public static void Set<T>(Component owner, ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        // Set before the component is attached (an initialiser) there is no host to tell yet.
        if (owner.SceneObject is not null) owner.Host.LayoutChanged();
    }
}

/// <summary>Marks a widget whose rectangle clips what its children draw and where they take the pointer.</summary>
public interface IClipsChildren;

/// <summary>Clips the children of its widget to its rectangle.</summary>
public sealed class RectMask : Component, IClipsChildren
{
    internal override bool ShapesLayout => true;
}
