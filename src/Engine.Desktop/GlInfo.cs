using System.Runtime.InteropServices;

namespace Tovimo.Engine.Desktop;

/// <summary>What the window's OpenGL context is, for choosing effects the frame budget allows.</summary>
internal static partial class GlInfo
{
    private const uint Renderer = 0x1F01;

    /// <summary>The renderer's name, or null when the GL library cannot be asked (not Linux, no libGL).</summary>
    public static string? RendererName()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            return Marshal.PtrToStringAnsi(glGetString(Renderer));
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Mesa's and others' CPU rasterisers, where each extra sample costs processor time.</summary>
    public static bool IsSoftware(string? renderer) =>
        renderer is not null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) ||
                                 renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
                                 renderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Whether the window will most likely get a CPU rasteriser, judged before it opens (multisampling
    /// is chosen then): Mesa told to use one, or a Linux without any GPU device node.
    /// </summary>
    public static bool ExpectSoftware()
    {
        if (!OperatingSystem.IsLinux()) return false;
        var forced = Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE");
        if (!string.IsNullOrEmpty(forced) && forced != "0" && !forced.Equals("false", StringComparison.OrdinalIgnoreCase)) return true;
        var driver = Environment.GetEnvironmentVariable("GALLIUM_DRIVER");
        if (IsSoftware(driver)) return true;
        return !Directory.Exists("/dev/dri") || Directory.GetFiles("/dev/dri").Length == 0;
    }

    [LibraryImport("libGL.so.1")]
    private static partial nint glGetString(uint name);
}
