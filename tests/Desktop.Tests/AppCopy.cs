using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Desktop.Tests;

/// <summary>
/// The built app copied into a folder of its own, beside an assets folder whose catalog names a
/// loopback song server on a port of this copy's own, so that it serves its songs itself there
/// whatever else runs on the machine. Resources and song files are links to the shipped ones.
/// </summary>
public sealed class AppCopy : IDisposable
{
    public const int SIGINT = 2, SIGTERM = 15;

    private readonly string root = Directory.CreateTempSubdirectory("tovimo-app-").FullName;

    public AppCopy(int? port = null)
    {
        Port = port ?? FreePort();
        var built = Path.GetDirectoryName(AppProcess.AppAssembly())!;
        foreach (var file in Directory.GetFiles(built, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(root, "app", Path.GetRelativePath(built, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        var shipped = Tovimo.Engine.DataFolders.FindAssetsRoot();
        var assets = Path.Combine(root, "assets");
        var streaming = Path.Combine(assets, "StreamingAssets");
        Directory.CreateDirectory(streaming);
        Directory.CreateSymbolicLink(Path.Combine(assets, "Resources"), Path.Combine(shipped, "Resources"));
        Directory.CreateSymbolicLink(Path.Combine(assets, "server"), Path.Combine(shipped, "server"));
        foreach (var file in Directory.GetFiles(Path.Combine(shipped, "StreamingAssets")))
            if (Path.GetFileName(file) != "songs.json") File.CreateSymbolicLink(Path.Combine(streaming, Path.GetFileName(file)), file);
        var catalog = File.ReadAllText(Path.Combine(shipped, "StreamingAssets", "songs.json"));
        File.WriteAllText(Path.Combine(streaming, "songs.json"), catalog.Replace("127.0.0.1:47800", $"127.0.0.1:{Port}"));
        Directory.CreateDirectory(Data);
    }

    public int Port { get; }
    public string Data => Path.Combine(root, "data");
    public string Assembly => Path.Combine(root, "app", "Tovimo.dll");

    public string Log => File.Exists(Path.Combine(Data, "log.txt")) ? File.ReadAllText(Path.Combine(Data, "log.txt")) : "";

    /// <summary>
    /// Starts the copy with its output read in the background. A window without a display opens
    /// under xvfb-run; <see cref="AppProcessId"/> then finds the app under it.
    /// </summary>
    public Process Start(bool window, params string[] args)
    {
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, FileName = "dotnet" };
        if (window && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            start.FileName = "xvfb-run";
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet" }) start.ArgumentList.Add(a);
        }
        start.ArgumentList.Add(Assembly);
        foreach (var a in (string[])["--data-dir", Data, .. args]) start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>True once the copy's song server answers on its port.</summary>
    public async Task<bool> ServerAnswers(TimeSpan within)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var until = DateTime.UtcNow + within;
        while (DateTime.UtcNow < until)
        {
            try
            {
                using var response = await http.GetAsync($"http://127.0.0.1:{Port}/songs/pixel_harbor.bin");
                if (response.IsSuccessStatusCode) return true;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
            await Task.Delay(100);
        }
        return false;
    }

    /// <summary>The id of the process running this copy's assembly (the started one, or one under it).</summary>
    public int AppProcessId()
    {
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            string[] args;
            try { args = File.ReadAllText(Path.Combine(dir, "cmdline")).Split('\0'); }
            catch (IOException) { continue; }
            catch (UnauthorizedAccessException) { continue; }
            if (args.Length > 1 && Path.GetFileName(args[0]) == "dotnet" && args[1] == Assembly) return pid;
        }
        throw new InvalidOperationException("the app copy is not running");
    }

    public static void Signal(int pid, int signal) => Assert.Equal(0, kill(pid, signal));

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
    }
}
