/*
 * Formats each Raylib trace message and hands it to the attached log, or to standard error while
 * none is attached; detaching clears only the sink, so the native callback stays registered.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tovimo.Engine.Desktop;

/// <summary>Routes Raylib's trace log into the host's log; one window per process, so one sink.</summary>
internal static unsafe class RaylibLog
{
    private static EngineLog? sink;

    public static void Attach(EngineLog log)
    {
        sink = log;
        Raylib.SetTraceLogCallback(&OnTrace);
    }

    public static void Detach(EngineLog log)
    {
        // After Attach(a) then Attach(b), a late Detach(a) leaves b in place.
        if (ReferenceEquals(sink, log)) sink = null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        string message;
        try
        {
            // The text is a printf-style format, so it must be merged with its native arguments
            // during this call.
            message = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
        }
        catch (Exception e)
        {
            message = $"(unreadable message: {e.Message})";
        }
        var line = "raylib: " + message;
        // Read once, so a Detach between the null test and the write can't cause a null call.
        var log = sink;
        var kind = (TraceLogLevel)level switch
        {
            TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
            TraceLogLevel.Warning => LogLevel.Warning,
            _ => LogLevel.Info,
        };
        // Nothing may escape into the native caller: that ends the process.
        try
        {
            if (log is not null) log.Write(kind, line);
            else Console.Error.WriteLine(line);
        }
        catch (Exception) { }
    }
}
