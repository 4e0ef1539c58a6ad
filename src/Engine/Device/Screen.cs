namespace Tovimo.Engine;

/// <summary>
/// The window the game draws into, in pixels. The backend keeps the size current; the game may
/// draw the 3D view into a smaller image that is then upscaled, by a share of the window
/// (<see cref="RenderScale"/>) or by a size in pixels (<see cref="SetRenderResolution"/>).
/// </summary>
public sealed class Screen
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const float MinRenderScale = 0.25f;

    private float renderScale = 1f;

    // A size asked for in pixels, with the window size it was asked for and its shares of it.
    private bool hasPixelSize;
    private int pixelWidth, pixelHeight, askedForWidth, askedForHeight;
    private double shareX, shareY;

    public int Width { get; private set; } = DefaultWidth;
    public int Height { get; private set; } = DefaultHeight;

    /// <summary>
    /// Share of the window size at which the 3D view is drawn, from 0.25 to 1. Setting it drops a
    /// size set in pixels; after <see cref="SetRenderResolution"/> it reads the smaller share.
    /// </summary>
    public float RenderScale
    {
        get => hasPixelSize ? (float)Math.Min(shareX, shareY) : renderScale;
        set
        {
            hasPixelSize = false;
            renderScale = float.IsFinite(value) ? Math.Clamp(value, MinRenderScale, 1f) : 1f;
        }
    }

    /// <summary>Width of the 3D image, never below one pixel.</summary>
    public int RenderWidth => hasPixelSize
        ? (Width == askedForWidth ? pixelWidth : Scaled(Width, shareX))
        : Math.Max(1, (int)MathF.Ceiling(Width * renderScale));

    /// <summary>Height of the 3D image, never below one pixel.</summary>
    public int RenderHeight => hasPixelSize
        ? (Height == askedForHeight ? pixelHeight : Scaled(Height, shareY))
        : Math.Max(1, (int)MathF.Ceiling(Height * renderScale));

    /// <summary>The 3D image is smaller than the window and is upscaled.</summary>
    public bool IsRenderScaled => RenderWidth < Width || RenderHeight < Height;

    /// <summary>
    /// Draws the 3D view at a size in pixels, each side kept between a quarter of the window's
    /// and the window's own. The size reads back exactly until the window changes size; then
    /// it keeps its share of the window.
    /// </summary>
    public void SetRenderResolution(int width, int height)
    {
        pixelWidth = Math.Clamp(width, Smallest(Width), Width);
        pixelHeight = Math.Clamp(height, Smallest(Height), Height);
        askedForWidth = Width;
        askedForHeight = Height;
        shareX = pixelWidth / (double)Width;
        shareY = pixelHeight / (double)Height;
        hasPixelSize = true;
    }

    /// <summary>Asked for by the game or the F11 key; the desktop backend applies it.</summary>
    public bool FullScreen { get; set; }

    /// <summary>Waits for the display's refresh before showing a frame; the desktop backend applies it.</summary>
    public bool VSync { get; set; } = true;

    /// <summary>
    /// Smooths the stair-stepped edges of the 3D view where the window does not do it itself; the
    /// desktop backend applies it. Asked for by the game, for example to save a slow frame's time.
    /// </summary>
    public bool EdgeSmoothing { get; set; } = true;

    /// <summary>
    /// Real seconds the last shown frame took to make (update, drawing and showing it) without the
    /// wait for the frame-rate cap; NaN where the backend does not measure it (headless).
    /// </summary>
    public double FrameWork { get; private set; } = double.NaN;

    /// <summary>Set by the backend that shows the frames, once a frame.</summary>
    public void ReportFrameWork(double seconds) => FrameWork = seconds;

    /// <summary>Set by the backend when the window opens or is resized.</summary>
    public void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        Width = width;
        Height = height;
    }

    private static int Smallest(int side) => Math.Max(1, (int)Math.Ceiling(side * (double)MinRenderScale));

    private static int Scaled(int side, double share) => Math.Clamp((int)Math.Round(side * share), Smallest(side), side);
}
