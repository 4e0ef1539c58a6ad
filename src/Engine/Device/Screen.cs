namespace Tovimo.Engine;

/// <summary>
/// The window the game draws into, in pixels. The backend keeps the size current; the game may
/// lower <see cref="RenderScale"/> to draw the 3D view into a smaller image that is then upscaled.
/// </summary>
public sealed class Screen
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const float MinRenderScale = 0.25f;

    private float renderScale = 1f;

    public int Width { get; private set; } = DefaultWidth;
    public int Height { get; private set; } = DefaultHeight;

    /// <summary>Share of the window size at which the 3D view is drawn, from 0.25 to 1.</summary>
    public float RenderScale
    {
        get => renderScale;
        set => renderScale = float.IsFinite(value) ? Math.Clamp(value, MinRenderScale, 1f) : 1f;
    }

    /// <summary>Size of the 3D image at the current render scale, never below one pixel.</summary>
    public int RenderWidth => Math.Max(1, (int)MathF.Ceiling(Width * renderScale));
    public int RenderHeight => Math.Max(1, (int)MathF.Ceiling(Height * renderScale));

    /// <summary>Asked for by the game or the F11 key; the desktop backend applies it.</summary>
    public bool FullScreen { get; set; }

    /// <summary>Set by the backend when the window opens or is resized.</summary>
    public void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        Width = width;
        Height = height;
    }
}
