using Tovimo.Engine.Storage;

namespace Tovimo.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The host's log: every line goes to the console, to an optional log file and to an in-memory
/// tail that tests read back. The file is rotated when it grows past <see cref="MaxFileBytes"/>,
/// keeping <see cref="KeptFiles"/> older ones (log.txt.1 the newest of them). Logging never
/// fails its caller: a file that cannot be opened or written (a full disk, a pipe, a device) is
/// given up with one notice on standard error, and the lines go on to the console.
/// </summary>
public sealed class EngineLog : IDisposable
{
    private const int TailLength = 2000;
    private readonly Queue<LogLine> tail = new();
    private readonly object gate = new();
    private StreamWriter? file;
    private string? filePath;
    private bool fileLost;

    public bool WriteToConsole { get; set; } = true;

    public long MaxFileBytes { get; init; } = 4L * 1024 * 1024;

    public int KeptFiles { get; init; } = 3;

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public event Action<LogLine>? LineWritten;

    public void Info(object? message) => Write(LogLevel.Info, message);
    public void Warning(object? message) => Write(LogLevel.Warning, message);
    public void Error(object? message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, object? message)
    {
        var line = new LogLine(level, message?.ToString() ?? "Null");
        lock (gate)
        {
            tail.Enqueue(line);
            if (tail.Count > TailLength) tail.Dequeue();
            if (WriteToConsole) ToConsole(level == LogLevel.Error ? Console.Error : Console.Out, Format(line));
            // Without its file, a log kept off the console still reaches standard error.
            else if (fileLost) ToConsole(Console.Error, Format(line));
            if (file is not null)
            {
                try
                {
                    file.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {Format(line)}");
                    if (file.BaseStream.Length >= MaxFileBytes) Reopen(rotate: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
                {
                    GiveUpFile($"cannot be written ({e.Message})");
                }
            }
        }
        LineWritten?.Invoke(line);
    }

    /// <summary>True once the log file was given up; lines then go to the console only.</summary>
    public bool FileLost
    {
        get { lock (gate) return fileLost; }
    }

    private static void ToConsole(TextWriter writer, string text)
    {
        try
        {
            writer.WriteLine(text);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }

    private void GiveUpFile(string why)
    {
        var lost = file;
        file = null;
        try
        {
            lost?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException) { }
        if (fileLost) return;
        fileLost = true;
        var notice = new LogLine(LogLevel.Error, $"log file {filePath} {why}; logging to the console only");
        tail.Enqueue(notice);
        if (tail.Count > TailLength) tail.Dequeue();
        ToConsole(Console.Error, Format(notice));
    }

    /// <summary>
    /// Starts appending to a file; a folder that cannot be written, or a path that names something
    /// other than a regular file (opening a pipe waits for a reader), leaves the console only.
    /// </summary>
    public void OpenFile(string path)
    {
        lock (gate)
        {
            filePath = path;
            Reopen(rotate: File.Exists(path) && new FileInfo(path).Length >= MaxFileBytes);
        }
    }

    private void Reopen(bool rotate)
    {
        var old = file;
        file = null;
        old?.Dispose();
        var path = filePath!;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (rotate) FileRotation.Rotate(path, KeptFiles);
            if ((File.Exists(path) || Directory.Exists(path)) && RegularFile.Problem(path) is { } problem)
            {
                GiveUpFile($"is {problem}");
                return;
            }
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            GiveUpFile($"cannot be opened ({e.Message})");
        }
    }

    public IReadOnlyList<LogLine> Lines
    {
        get { lock (gate) return tail.ToArray(); }
    }

    public bool Contains(LogLevel level, string text)
    {
        lock (gate)
        {
            foreach (var line in tail)
                if (line.Level == level && line.Text.Contains(text, StringComparison.Ordinal)) return true;
            return false;
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }

    private static string Format(LogLine line) => line.Level switch
    {
        LogLevel.Info => $"[info] {line.Text}",
        LogLevel.Warning => $"[warning] {line.Text}",
        _ => $"[error] {line.Text}",
    };
}
