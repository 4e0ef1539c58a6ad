using Tovimo.Engine;
using Tovimo.Engine.Headless;
using Tovimo.Zentrik.Core;

namespace Tovimo.App;

/// <summary>
/// The game without a window or sound, on the headless backend's fast clock: every frame is the
/// game's own frame length, run as fast as the machine goes. Without --data-dir it plays on a
/// fresh folder that goes away afterwards, so a simulation never touches the player's saves.
/// </summary>
internal static class HeadlessMode
{
    public static int Run(CommandLine options, KitOptions kitOptions, SignalStop signals)
    {
        string? scratch = options.DataDir is null ? Directory.CreateTempSubdirectory("tovimo-headless-").FullName : null;
        try
        {
            var backend = new ScriptedBackend(new HeadlessBackend());
            using var host = new Host(backend, new HostOptions
            {
                Folders = DataFolders.Default(options.DataDir ?? scratch),
                LogToConsole = false,
            });
            var songServer = SongServerBoot.Prepare(host, options.SongServer, options.NoSongServer);
            using var stopServer = new ServerStop(songServer);
            if (options.OpenScreen is { } screen) UIManager.OpenAfterLoading(host, screen);
            GameBoot.Build(host, kitOptions, options.KitCommands, options.Endless, options.Developer, options.Tab);
            var mode = AutoplayMode.Attach(host, backend, options);
            while (!host.ShouldClose && !signals.Requested)
            {
                host.Frame();
                if (mode.Done)
                {
                    foreach (var report in mode.Reports) Console.WriteLine(report.Line);
                    return 0;
                }
                if (mode.Problem(host) is { } problem)
                {
                    Console.Error.WriteLine($"The run cannot start: {problem}");
                    return 1;
                }
                if (options.Frames is { } frames && host.Clock.FrameCount >= frames) break;
            }
            if (signals.Requested) signals.Log(host);
            return 0;
        }
        finally
        {
            if (scratch is not null)
            {
                try { Directory.Delete(scratch, recursive: true); }
                catch (IOException) { }
            }
        }
    }

    /// <summary>Stops the in-process song server when the run is over.</summary>
    private sealed class ServerStop(IAsyncDisposable? server) : IDisposable
    {
        public void Dispose() => server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
