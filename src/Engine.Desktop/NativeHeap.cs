using System.Runtime.InteropServices;

namespace Tovimo.Engine.Desktop;

/// <summary>
/// glibc's allocator gives memory at the top of the C heap back to the system as soon as it is
/// freed and maps large blocks afresh each time. Mesa's software renderer frees and allocates its
/// per-frame buffers every frame, so each frame faults hundreds of pages back in. Raising both
/// thresholds keeps those buffers in the heap.
/// </summary>
internal static partial class NativeHeap
{
    private const int TrimThreshold = -1, MmapThreshold = -3; // M_TRIM_THRESHOLD, M_MMAP_THRESHOLD
    private const int KeepAtTop = 256 << 20;
    private const int MapAbove = 32 << 20; // glibc's largest mmap threshold on 64-bit

    /// <summary>Raises the thresholds on Linux with glibc; says why not otherwise.</summary>
    public static string Tune()
    {
        if (!OperatingSystem.IsLinux()) return "not Linux";
        try
        {
            bool ok = mallopt(TrimThreshold, KeepAtTop) == 1 & mallopt(MmapThreshold, MapAbove) == 1;
            return ok ? $"trim threshold {KeepAtTop >> 20} MB, mmap threshold {MapAbove >> 20} MB" : "refused by the C library";
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return "no mallopt in the C library";
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}
