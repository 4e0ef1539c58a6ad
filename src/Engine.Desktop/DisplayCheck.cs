using System.Runtime.InteropServices;

namespace Tovimo.Engine.Desktop;

/// <summary>
/// Asks whether a window can be opened before the window library tries: when its window system
/// fails to start it carries on and crashes in the first call that needs it.
/// </summary>
internal static partial class DisplayCheck
{
    public const string Advice =
        "The game needs a display to open its window. On a machine without one, run it under a virtual display " +
        "(xvfb-run -a dotnet run --project src/App), or use --headless for a run without a window.";

    /// <summary>
    /// Why no window can be opened here, or null when a display answers. The connection that asked
    /// is held in <paramref name="probe"/> until <see cref="Release"/>: closing the only client of
    /// a fresh virtual display resets its server, and the window library's own connection made
    /// during that reset fails.
    /// </summary>
    public static string? Problem(out IntPtr probe)
    {
        probe = IntPtr.Zero;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return $"No display: DISPLAY is not set. {Advice}";
        IntPtr connection;
        try
        {
            connection = XOpenDisplay(IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null; // no client library to ask with: let the window library try
        }
        if (connection == IntPtr.Zero) return $"No display: the display {display} does not answer. {Advice}";
        probe = connection;
        return null;
    }

    /// <summary>Closes the asking connection once the window has its own.</summary>
    public static void Release(IntPtr probe)
    {
        if (probe != IntPtr.Zero) XCloseDisplay(probe);
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
