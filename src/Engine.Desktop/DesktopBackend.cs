using Tovimo.Engine.Audio;

namespace Tovimo.Engine.Desktop;

public sealed class DesktopOptions
{
    public int Width { get; init; } = Screen.DefaultWidth;
    public int Height { get; init; } = Screen.DefaultHeight;
    public string Title { get; init; } = "Tovimo";
    public bool Resizable { get; init; } = true;
    public bool VSync { get; init; } = true;

    /// <summary>Frames are paced to the host's target frame rate; off draws as fast as it can (benchmarks).</summary>
    public bool Paced { get; init; } = true;

    /// <summary>
    /// Four samples a pixel against stair-stepped edges (not on a render-scaled 3D view). Null chooses:
    /// on, unless the window will be drawn by a CPU rasteriser, where it more than doubles a frame's cost.
    /// </summary>
    public bool? Msaa { get; init; }

    /// <summary>
    /// Shadows from the sun by a shadow map around the camera. Null chooses: on, unless the window
    /// is drawn by a CPU rasteriser, where contact shadows under objects stand in.
    /// </summary>
    public bool? ShadowMap { get; init; }

    /// <summary>Keep freed native memory in the C heap (Linux), which Mesa's software renderer churns every frame.</summary>
    public bool TuneNativeHeap { get; init; } = true;

    /// <summary>Open the sound device; without it (or when it fails) play positions follow the clock.</summary>
    public bool Audio { get; init; } = true;
}

/// <summary>
/// The desktop backend: a Raylib window with its renderer, keyboard and mouse, the sound device,
/// and a clock that measures real frame times.
/// </summary>
public sealed class DesktopBackend(DesktopOptions? options = null) : HostBackend
{
    private readonly DesktopOptions options = options ?? new DesktopOptions();
    private EngineLog? log;
    private bool closeRequested;
    private WindowPause? pause;

    public DesktopRenderer? Renderer { get; private set; }
    public string? DefaultFontFile { get; private set; }

    /// <summary>Ends the loop after the current frame.</summary>
    public void RequestClose() => closeRequested = true;

    public override bool CloseRequested => closeRequested || (Renderer is not null && Raylib_cs.Raylib.WindowShouldClose());

    public override IFrameClock CreateClock(Host host)
    {
        log = host.Log;
        RaylibLog.Attach(host.Log);
        return new RaylibClock();
    }

    public override IInputBackend CreateInput(Host host) => new RaylibInput();

    public override IAudioBackend CreateAudio(Host host) => new RaylibAudio(host.Log, options.Audio);

    public override IRenderer? CreateRenderer(Host host)
    {
        if (options.TuneNativeHeap) host.Log.Info($"Native heap: {NativeHeap.Tune()}");
        DefaultFontFile = FindDefaultFont(host);
        Renderer = new DesktopRenderer(host, options, DefaultFontFile);
        pause = new WindowPause(host.Device, host.Log, static () => (Raylib_cs.Raylib.IsWindowMinimized(), Raylib_cs.Raylib.IsWindowFocused()));
        return Renderer;
    }

    public override void BeginFrame() => pause?.Poll();

    public override void Dispose()
    {
        if (log is not null) RaylibLog.Detach(log);
        base.Dispose();
    }

    /// <summary>The shipped font, else any font in the resources' font folder, else the system's DejaVu Sans.</summary>
    public static string? FindDefaultFont(Host host)
    {
        string[] extensions = [".ttf", ".otf"];
        var shipped = host.Resources.FindFile(UI.Font.DefaultResourcePath, extensions);
        if (shipped is not null) return shipped;
        var folder = Path.Combine(host.Folders.Resources, "Fonts");
        if (Directory.Exists(folder))
        {
            var any = Directory.EnumerateFiles(folder)
                .Where(f => extensions.Contains(Path.GetExtension(f).ToLowerInvariant()))
                .Order(StringComparer.Ordinal)
                .FirstOrDefault();
            if (any is not null) return any;
        }
        if (File.Exists(FontLibrary.SystemFallback)) return FontLibrary.SystemFallback;
        host.Log.Warning("No TrueType font found; text uses Raylib's built-in font");
        return null;
    }
}
