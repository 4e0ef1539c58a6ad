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

    public Vector2 ReferenceResolution { get; set; } = DefaultReferenceResolution;
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.Expand;

    /// <summary>For <see cref="CanvasScaleMode.MatchWidthOrHeight"/>: 0 matches the width, 1 the height.</summary>
    public float MatchWidthOrHeight { get; set; }

    public int SortOrder { get; set; }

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
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>Marks a widget whose rectangle clips what its children draw and where they take the pointer.</summary>
public interface IClipsChildren;

/// <summary>Clips the children of its widget to its rectangle.</summary>
public sealed class RectMask : Component, IClipsChildren;
