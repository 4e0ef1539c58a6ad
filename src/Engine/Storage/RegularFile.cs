using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Tovimo.Engine.Storage;

/// <summary>
/// Tells ordinary files from the other things a path can name. Opening a FIFO for reading waits
/// for a writer that may never come, and a device such as /dev/zero never ends; .NET reports both
/// as plain existing files, so readers of outside paths ask here first.
/// </summary>
public static class RegularFile
{
    private const int TypeMask = 0xF000, Fifo = 0x1000, CharDevice = 0x2000, Folder = 0x4000,
        BlockDevice = 0x6000, Regular = 0x8000, Socket = 0xC000;

    /// <summary>True when <paramref name="path"/> (after symbolic links) is an existing regular file.</summary>
    public static bool Exists(string path) => Problem(path) is null;

    /// <summary>Null for an existing regular file; else what the path names instead, for an error message.</summary>
    public static string? Problem(string path)
    {
        if (string.IsNullOrEmpty(path)) return "no path given";
        if (Directory.Exists(path)) return "a folder, not a file";
        if (!File.Exists(path)) return "file not found";
        return StatType(path) switch
        {
            null or Regular => null,
            Fifo => "a pipe, not a regular file",
            CharDevice or BlockDevice => "a device, not a regular file",
            Socket => "a socket, not a regular file",
            _ => "not a regular file",
        };
    }

    // The runtime's own native shim: its status record starts with two 32-bit fields, flags and
    // the mode with the POSIX file type bits, on every Unix the runtime supports.
    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat")]
    private static extern int NativeStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] status);

    private static int? StatType(string path)
    {
        if (OperatingSystem.IsWindows()) return null;
        var status = new byte[256];
        try
        {
            if (NativeStat(path, status) != 0) return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        return BinaryPrimitives.ReadInt32LittleEndian(status.AsSpan(4)) & TypeMask;
    }
}
