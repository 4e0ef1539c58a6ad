using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tovimo.Engine.Render;
using Tovimo.Engine.UI;
using Camera = Tovimo.Engine.Render.Camera;
using RlColor = Raylib_cs.Color;

namespace Tovimo.Engine.Desktop;

/// <summary>
/// Draws a host's scene each frame: the 3D view from its cameras (at the screen's render scale,
/// upscaled), then the canvases' widgets over it. The world is left-handed and Raylib's is
/// right-handed, so every position goes through a mirror of the z axis; the view then shows world
/// +x on the right when the camera looks along +z.
/// </summary>
public sealed partial class DesktopRenderer : IRenderer
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    private readonly Host host;
    private readonly DesktopOptions options;
    private readonly GpuResources gpu;
    private readonly Stopwatch watch = new();
    private readonly List<Camera> cameras = [];
    private readonly CameraShake shake = new();
    private readonly FramePacer pacer = new();
    private readonly RenderQueue queue = new();
    private readonly RenderQueue casters = new();
    private string? screenshotRequest;
    private bool disposed;

    internal DesktopRenderer(Host host, DesktopOptions options, string? defaultFont)
    {
        this.host = host;
        this.options = options;
        host.Screen.VSync = options.VSync;
        vsync = options.VSync;
        var flags = (ConfigFlags)0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        Multisampled = options.Msaa ?? !GlInfo.ExpectSoftware();
        if (Multisampled) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        if (DisplayCheck.Problem(out var probe) is { } noDisplay) throw new InvalidOperationException(noDisplay);
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        DisplayCheck.Release(probe);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException($"The window could not be opened. {DisplayCheck.Advice}");
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        Raylib.SetWindowMinSize(180, 320);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        host.Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        GpuName = GlInfo.RendererName();
        if (Multisampled && options.Msaa is null && GlInfo.IsSoftware(GpuName))
            host.Log.Warning($"Multisampling on a CPU rasteriser ({GpuName}) costs more than the frame it smooths; switch it off in the options");

        // Sampling the map in every lit pixel costs a CPU rasteriser about half a frame more; there the
        // contact shadows stand in.
        ShadowMap = options.ShadowMap ?? !GlInfo.IsSoftware(GpuName);
        if (options.ShadowMap == true && GlInfo.IsSoftware(GpuName))
            host.Log.Warning($"The shadow map on a CPU rasteriser ({GpuName}) costs about half a frame more than contact shadows");
        gpu = new GpuResources(host.Log, defaultFont);
        UIContext.For(host).FontMetrics = gpu.Fonts;
        host.Device.Vibrated += shake.Vibrated;
        host.Log.Info($"Window {options.Width} × {options.Height}, GPU {GpuName ?? "(unknown)"}, {(Multisampled ? "4× multisampling" : "no multisampling")}, {(ShadowMap ? "shadow map" : "contact shadows")}, font {defaultFont ?? "(built-in)"}");
    }

    /// <summary>Whether the window was asked for four samples a pixel.</summary>
    public bool Multisampled { get; }

    /// <summary>The OpenGL renderer's name, when it could be read.</summary>
    public string? GpuName { get; }

    /// <summary>Seconds the last frame spent drawing, from the first draw call to the buffer swap, without the wait for the frame-rate cap.</summary>
    public double LastRenderSeconds { get; private set; }

    public int FramesDrawn { get; private set; }

    /// <summary>Mesh renderers drawn and left out as outside the view in the last frame, over all cameras.</summary>
    public int MeshesDrawn { get; private set; }
    public int MeshesCulled { get; private set; }

    /// <summary>
    /// Draw calls the last frame issued: one per mesh drawn (into the view or the shadow map), and
    /// one per run of immediate-mode quads or triangles on one texture (particles, trails, texts,
    /// contact shadows, widgets, the 3D image's copy), as the batcher splits them.
    /// </summary>
    public int DrawCalls { get; private set; }

    /// <summary>Of <see cref="DrawCalls"/>, those that drew a mesh.</summary>
    public int MeshDrawCalls { get; private set; }

    /// <summary>Contact shadows drawn in the last frame, over all cameras.</summary>
    public int ShadowsDrawn { get; private set; }

    /// <summary>Draws the scene's contact shadows.</summary>
    public bool ContactShadows { get; set; } = true;

    /// <summary>
    /// Smooths stair-stepped edges of the 3D view with one post pass where the window is not
    /// multisampled (a CPU rasteriser) and the view is drawn at the window's size.
    /// </summary>
    public bool EdgeSmoothing { get; set; } = true;

    /// <summary>Whether the last frame's 3D view went through the edge-smoothing pass.</summary>
    public bool EdgesSmoothed { get; private set; }

    /// <summary>
    /// Shadows from the main light in a square around the main camera, drawn from a depth map of
    /// that area; where it is off (or cannot be made) the contact shadows stand in.
    /// </summary>
    public bool ShadowMap { get; set; }

    /// <summary>Texels across the shadow map.</summary>
    public int ShadowMapSize { get; set; } = 1024;

    /// <summary>Whether the last frame drew the shadow map, and how many meshes it drew into it.</summary>
    public bool ShadowMapDrawn { get; private set; }
    public int ShadowCasters { get; private set; }

    /// <summary>Leaves out meshes outside each camera's view.</summary>
    public bool Culling { get; set; } = true;

    /// <summary>Raised after a screenshot was written (or failed), with the path and whether it worked.</summary>
    public event Action<string, bool>? ScreenshotTaken;

    /// <summary>
    /// Saves the next drawn frame as a PNG; with <paramref name="worldPath"/>, also the same frame's
    /// 3D view alone, before the widgets are drawn over it (to tell what the screens cover).
    /// </summary>
    public void RequestScreenshot(string path, string? worldPath = null)
    {
        screenshotRequest = path;
        worldShotRequest = worldPath;
    }

    private string? worldShotRequest;

    public void Render(Host host)
    {
        watch.Restart();
        meshDraws = batchDraws = 0;
        lastDraw = default;
        HandleWindowKeys();
        var screen = host.Screen;
        screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var drawList = UIContext.For(host).BuildDrawList();

        DrawShadowMap(RenderScene.Of(host));
        bool offscreen = BeginWorldTarget(screen);

        Raylib.BeginDrawing();
        if (offscreen) PresentWorldTarget(screen);
        else DrawWorld();
        if (worldShotRequest is { } worldPath)
        {
            worldShotRequest = null;
            if (!SaveScreen(worldPath)) host.Log.Error($"Screenshot {worldPath} could not be written");
        }
        DrawWidgets(drawList);
        DrawCanvasParticles(RenderScene.Of(host));
        if (screenshotRequest is { } path) TakeScreenshot(path);
        Rlgl.DrawRenderBatchActive();
        double drawn = watch.Elapsed.TotalSeconds;
        pacer.WaitBeforeShowing(options.Paced ? Math.Max(0, host.Clock.TargetFrameRate) : 0);
        double waitedFor = watch.Elapsed.TotalSeconds - drawn;
        Raylib.EndDrawing();
        pacer.Shown();
        screen.ReportFrameWork(pacer.Work);

        MeshDrawCalls = meshDraws;
        DrawCalls = meshDraws + batchDraws;
        FramesDrawn++;
        LastRenderSeconds = watch.Elapsed.TotalSeconds - waitedFor;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        host.Device.Vibrated -= shake.Vibrated;
        if (ReferenceEquals(UIContext.For(host).FontMetrics, gpu.Fonts)) UIContext.For(host).FontMetrics = new MonospaceFontMetrics();
        gpu.Dispose();
        Raylib.CloseWindow();
    }

    private void HandleWindowKeys()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F12))
            RequestScreenshot(Path.Combine(host.Folders.PersistentData, "screenshots", $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss}.png"));
        if (host.Screen.FullScreen != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
        if (host.Screen.VSync != vsync)
        {
            vsync = host.Screen.VSync;
            if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    /// <summary>Whether the window waits for the display's refresh, as last applied.</summary>
    private bool vsync;

    private int meshDraws, batchDraws;
    private (uint Texture, DrawMode Mode) lastDraw;

    /// <summary>Counts a run of immediate-mode geometry: the batcher starts a new draw when the texture or the mode changes.</summary>
    private void CountBatch(uint texture, DrawMode mode)
    {
        if (lastDraw == (texture, mode)) return;
        lastDraw = (texture, mode);
        batchDraws++;
    }

    /// <summary>After the batch was drawn out: the next geometry starts a draw of its own.</summary>
    private void CountFlush() => lastDraw = default;

    private static Vector3 ToRaylib(Vector3 v) => new(v.X, v.Y, -v.Z);

    private static RlColor ToRaylib(Color c) => new(c.RByte, c.GByte, c.BByte, c.AByte);

    private void TakeScreenshot(string path)
    {
        screenshotRequest = null;
        bool ok = SaveScreen(path);
        if (ok) host.Log.Info($"Screenshot written to {path}");
        else host.Log.Error($"Screenshot {path} could not be written");
        ScreenshotTaken?.Invoke(path, ok);
    }

    /// <summary>What is drawn so far into a PNG.</summary>
    private bool SaveScreen(string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            host.Log.Error($"Screenshot {path} could not be written: {e.Message}");
            return false;
        }
    }
}
