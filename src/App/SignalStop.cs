using System.Runtime.InteropServices;
using Tovimo.Engine;

namespace Tovimo.App;

/// <summary>
/// SIGTERM and Ctrl+C (SIGINT) end the app as closing its window does: the frame loop stops, the
/// host closes (the log, saves and analytics written out) and the song server stops. Should the
/// main thread not get there within <see cref="Grace"/>, or a second signal come, the process
/// exits at once. The exit code is 128 + the signal's number, as a shell reports it.
/// </summary>
internal sealed class SignalStop : IDisposable
{
    public static readonly TimeSpan Grace = TimeSpan.FromSeconds(0.9);

    private readonly List<PosixSignalRegistration> registrations = [];
    private int signal;
    private volatile bool finished;

    private SignalStop()
    {
        foreach (var (posix, number) in new[] { (PosixSignal.SIGTERM, 15), (PosixSignal.SIGINT, 2) })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(posix, context => Received(context, number)));
            }
            catch (PlatformNotSupportedException) { }
        }
    }

    public static SignalStop Listen() => new();

    /// <summary>True once a signal asked the app to end.</summary>
    public bool Requested => Volatile.Read(ref signal) != 0;

    /// <summary>The code the process ends with after a signal (128 + its number); null when none came.</summary>
    public int? ExitCode => Volatile.Read(ref signal) is var s and not 0 ? 128 + s : null;

    /// <summary>Writes why the loop stopped; call when the loop has ended on <see cref="Requested"/>.</summary>
    public void Log(Host host) => host.Log.Info($"Closing on {(Volatile.Read(ref signal) == 15 ? "SIGTERM" : "SIGINT")}");

    private void Received(PosixSignalContext context, int number)
    {
        context.Cancel = true;
        if (Interlocked.CompareExchange(ref signal, number, 0) != 0)
        {
            Environment.Exit(128 + number);
            return;
        }
        var watchdog = new Thread(() =>
        {
            Thread.Sleep(Grace);
            if (!finished) Environment.Exit(128 + number);
        })
        { IsBackground = true, Name = "signal stop" };
        watchdog.Start();
    }

    /// <summary>The app has closed: the watchdog has nothing left to do.</summary>
    public void Dispose()
    {
        finished = true;
        foreach (var registration in registrations) registration.Dispose();
    }
}
