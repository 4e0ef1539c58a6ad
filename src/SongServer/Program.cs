using System.Globalization;
using System.Net;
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
    string? Value() => i + 1 < args.Length ? args[++i] : null;
    switch (args[i])
    {
        case "--root" when Value() is { } r: root = r; break;
        case "--port" when Value() is { } p && int.TryParse(p, CultureInfo.InvariantCulture, out var n) && n is >= 0 and <= 65535: port = n; break;
        case "--address" when Value() is { } a && IPAddress.TryParse(a, out var ip): address = ip; break;
        case "--help" or "-h":
            Console.WriteLine(usage);
            return 0;
        default:
            Console.Error.WriteLine($"Cannot read the option '{args[i]}'.");
            Console.Error.WriteLine(usage);
            return 2;
    }
}

try
{
    await using var server = await SongFileServer.StartAsync(new SongServerOptions { Root = root, Port = port, Address = address, Log = Console.WriteLine });
    var stop = new TaskCompletionSource();
    Console.CancelKeyPress += (_, e) =>
    {
        e.Cancel = true;
        stop.TrySetResult();
    };
    AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.TrySetResult();
    await stop.Task;
    return 0;
}
catch (IOException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
