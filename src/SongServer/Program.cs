/*
 * Turns the command line into a root folder, port and address, then runs a SongFileServer until a
 * signal arrives. Options are all checked before the server starts, so a bad one never opens a
 * port. The exit code is 0 after help or a signalled stop, 1 for an IOException and 2 for a bad
 * command line.
 */
using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using Tovimo.SongServer;

// Serves the songs the catalog downloads: dotnet run --project src/SongServer -- --root assets/server --port 47800
const string usage = """
    Usage: Tovimo.SongServer [--root FOLDER] [--port N] [--address IP]
      --root FOLDER   the folder served (default assets/server)
      --port N        the port (default 47800; 0 picks a free one)
      --address IP    the address to listen on (default 127.0.0.1)
    """;

string root = "assets/server";
int port = SongServerOptions.DefaultPort;
var address = IPAddress.Loopback;
for (int i = 0; i < args.Length; i++)
{
    string option = args[i];
    // The next argument is taken whatever it looks like: "--port --root" reads "--root" as the
    // port and is refused. An option that comes last gets null.
    string? value = option is "--root" or "--port" or "--address" && i + 1 < args.Length ? args[++i] : null;
    string? problem = null;
    switch (option)
    {
        case "--root" when value is not null: root = value; break;
        case "--port" when value is not null:
            if (int.TryParse(value, CultureInfo.InvariantCulture, out var n) && n is >= 0 and <= 65535) port = n;
            else problem = $"--port wants a port number from 0 to 65535, not '{value}'";
            break;
        case "--address" when value is not null:
            if (IPAddress.TryParse(value, out var ip)) address = ip;
            else problem = $"--address wants an IP address, not '{value}'";
            break;
        case "--help" or "-h":
            Console.WriteLine(usage);
            return 0;
        // Reached only with a null value, since the guarded cases above take the rest.
        case "--root" or "--port" or "--address": problem = $"{option} needs a value"; break;
        default: problem = $"Unknown option '{option}'"; break;
    }
    if (problem is null) continue;
    Console.Error.WriteLine(problem);
    Console.Error.WriteLine(usage);
    return 2;
}

try
{
    await using var server = await SongFileServer.StartAsync(new SongServerOptions { Root = root, Port = port, Address = address, Log = Console.WriteLine });
    var stop = new TaskCompletionSource();
    // SIGTERM (a service manager, kill) and Ctrl+C both stop the server; a second signal ends at once.
    using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
    using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
    void Stop(PosixSignalContext context)
    {
        // The first signal gets true, which suppresses the default termination so that the await
        // below can finish; later ones get false and end the process.
        context.Cancel = stop.TrySetResult();
    }
    await stop.Task;
    // Returning disposes the signal registrations first, then the server.
    return 0;
}
catch (IOException e)
{
    // A missing folder lands here too, as DirectoryNotFoundException is an IOException.
    Console.Error.WriteLine(e.Message);
    return 1;
}
