using System.Globalization;
using System.Text;
using System.Text.Json;
using Tovimo.Engine.Storage;

namespace Tovimo.Zentrik.Local;

public enum AnalyticsValueKind { Integer, Double, Text }

/// <summary>One typed event parameter: a 64-bit integer, a double or a text.</summary>
public sealed class AnalyticsParameter
{
    public AnalyticsParameter(string name, long value) : this(name, AnalyticsValueKind.Integer) => IntegerValue = value;
    public AnalyticsParameter(string name, double value) : this(name, AnalyticsValueKind.Double) => DoubleValue = value;
    public AnalyticsParameter(string name, string value) : this(name, AnalyticsValueKind.Text) => TextValue = value ?? string.Empty;

    private AnalyticsParameter(string name, AnalyticsValueKind kind)
    {
        Name = name;
        Kind = kind;
    }

    public string Name { get; }
    public AnalyticsValueKind Kind { get; }
    public long IntegerValue { get; }
    public double DoubleValue { get; }
    public string? TextValue { get; }

    /// <summary>The value, boxed as its kind.</summary>
    public object Value => Kind switch
    {
        AnalyticsValueKind.Integer => IntegerValue,
        AnalyticsValueKind.Double => DoubleValue,
        _ => TextValue!,
    };

    public override string ToString() => $"{Name}={Convert.ToString(Value, CultureInfo.InvariantCulture)}";
}

/// <summary>A line of the analytics file read back: an event with its parameters or a user property.</summary>
public sealed record AnalyticsRecord(string Kind, string Name, IReadOnlyList<AnalyticsParameter> Parameters, string? Value, DateTimeOffset Time)
{
    public const string EventKind = "event";
    public const string UserPropertyKind = "user_property";

    public bool IsEvent => Kind == EventKind;

    public AnalyticsParameter? Parameter(string name) => Parameters.FirstOrDefault(p => p.Name == name);
}

/// <summary>
/// The project's analytics client: events and user properties appended as JSON lines to a file.
/// Lines are buffered and written by <see cref="Flush"/>, which the kit calls at least once a
/// second, at app pause and at shutdown. Each record reaches the file once, on a line of its own;
/// the file is rotated past <see cref="MaxFileBytes"/>, and while it cannot be written at most
/// <see cref="MaxBuffered"/> records wait in memory. Thread-safe.
/// </summary>
public sealed class AnalyticsClient : IDisposable
{
    public const string FileName = "analytics.jsonl";
    public const int MaxNameLength = 40;
    public const int MaxUserPropertyNameLength = 24;

    private readonly object gate = new();
    private readonly Queue<string> buffer = [];
    private readonly Action<string> reportError;
    private double lastFlushAt;
    private bool disposed, failing, dropping;

    public AnalyticsClient(string filePath, Action<string>? reportError = null)
    {
        FilePath = filePath;
        this.reportError = reportError ?? (_ => { });
    }

    public string FilePath { get; }

    /// <summary>Past this size the file becomes the first of <see cref="KeptFiles"/> older ones.</summary>
    public long MaxFileBytes { get; init; } = 8L * 1024 * 1024;

    public int KeptFiles { get; init; } = 3;

    /// <summary>Records waiting for the file beyond this many push the oldest out.</summary>
    public int MaxBuffered { get; init; } = 10_000;

    /// <summary>Opens the file for appending; tests put a failing stream here.</summary>
    internal Func<string, Stream> OpenFile { get; init; } =
        static path => new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, bufferSize: 1);

    /// <summary>While false, events and user properties are dropped.</summary>
    public bool CollectionEnabled { get; private set; } = true;

    public void SetAnalyticsCollectionEnabled(bool enabled) => CollectionEnabled = enabled;

    /// <summary>Logs an event; throws <see cref="ArgumentException"/> for a name the client does not accept.</summary>
    public void LogEvent(string name) => LogEvent(name, Array.Empty<AnalyticsParameter>());

    public void LogEvent(string name, string parameterName, string parameterValue) =>
        LogEvent(name, new AnalyticsParameter(parameterName, parameterValue));

    public void LogEvent(string name, string parameterName, long parameterValue) =>
        LogEvent(name, new AnalyticsParameter(parameterName, parameterValue));

    public void LogEvent(string name, string parameterName, double parameterValue) =>
        LogEvent(name, new AnalyticsParameter(parameterName, parameterValue));

    public void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        CheckName(name, MaxNameLength, "event");
        parameters ??= [];
        foreach (var parameter in parameters) CheckName(parameter.Name, MaxNameLength, "parameter");
        if (!CollectionEnabled) return;
        Append(writer =>
        {
            writer.WriteString("type", AnalyticsRecord.EventKind);
            writer.WriteString("name", name);
            writer.WriteStartArray("params");
            foreach (var p in parameters)
            {
                writer.WriteStartObject();
                writer.WriteString("name", p.Name);
                switch (p.Kind)
                {
                    case AnalyticsValueKind.Integer: writer.WriteNumber("int", p.IntegerValue); break;
                    case AnalyticsValueKind.Double when double.IsFinite(p.DoubleValue): writer.WriteNumber("double", p.DoubleValue); break;
                    case AnalyticsValueKind.Double: writer.WriteString("double", p.DoubleValue.ToString(CultureInfo.InvariantCulture)); break;
                    default: writer.WriteString("text", p.TextValue); break;
                }
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
        });
    }

    /// <summary>Sets a user property; a null value clears it.</summary>
    public void SetUserProperty(string name, string? value)
    {
        CheckName(name, MaxUserPropertyNameLength, "user property");
        if (!CollectionEnabled) return;
        Append(writer =>
        {
            writer.WriteString("type", AnalyticsRecord.UserPropertyKind);
            writer.WriteString("name", name);
            writer.WriteString("value", value);
        });
    }

    /// <summary>
    /// Writes the buffered lines. Each is written and taken out of the buffer on its own, so after a
    /// failure the next try goes on with the first line that did not arrive. A failure is reported
    /// once until a flush succeeds again.
    /// </summary>
    public void Flush()
    {
        lock (gate)
        {
            if (buffer.Count == 0) return;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                // A pipe or a device in the file's place cannot hold the records: they wait as for a full disk.
                if ((File.Exists(FilePath) || Directory.Exists(FilePath)) && RegularFile.Problem(FilePath) is { } problem)
                    throw new IOException($"it is {problem}");
                if (File.Exists(FilePath) && new FileInfo(FilePath).Length >= MaxFileBytes) FileRotation.Rotate(FilePath, KeptFiles);
                using var stream = OpenFile(FilePath);
                // A crash mid-write leaves a torn last line; the next record must not be glued onto it.
                if (stream.Length > 0)
                {
                    stream.Seek(-1, SeekOrigin.End);
                    if (stream.ReadByte() != '\n') stream.WriteByte((byte)'\n');
                }
                stream.Seek(0, SeekOrigin.End);
                while (buffer.TryPeek(out var line))
                {
                    long start = stream.Position;
                    try
                    {
                        stream.Write(Encoding.UTF8.GetBytes(line + "\n"));
                        stream.Flush();
                    }
                    catch (IOException)
                    {
                        // Take back a part of the line that may have arrived; it is written whole next time.
                        try { stream.SetLength(start); }
                        catch (IOException) { }
                        throw;
                    }
                    buffer.Dequeue();
                }
                failing = false;
                dropping = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                if (failing) return;
                failing = true;
                reportError($"Analytics file {FilePath} could not be written: {e.Message}; up to {MaxBuffered} records wait in memory, and this is not logged again until it works");
            }
        }
    }

    /// <summary>Flushes when a second of real time has passed since the last flush.</summary>
    public void FlushIfDue(double realTime)
    {
        if (realTime - lastFlushAt < 1.0) return;
        lastFlushAt = realTime;
        Flush();
    }

    public int BufferedCount
    {
        get { lock (gate) return buffer.Count; }
    }

    /// <summary>Every record written so far and still kept (the older files first), after a flush.</summary>
    public IReadOnlyList<AnalyticsRecord> ReadBack()
    {
        Flush();
        return [.. FileRotation.OlderGenerations(FilePath, KeptFiles).SelectMany(ReadFile), .. ReadFile(FilePath)];
    }

    /// <summary>Reads an analytics file; lines that cannot be read (a torn last line) are skipped.</summary>
    public static IReadOnlyList<AnalyticsRecord> ReadFile(string path)
    {
        var records = new List<AnalyticsRecord>();
        if (!RegularFile.Exists(path)) return records;
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        while (reader.ReadLine() is { } line)
        {
            if (string.IsNullOrWhiteSpace(line)) continue;
            try
            {
                records.Add(ParseLine(line));
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
            {
            }
        }
        return records;
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            Flush();
        }
    }

    private void Append(Action<Utf8JsonWriter> write)
    {
        var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream))
        {
            writer.WriteStartObject();
            writer.WriteString("time", DateTimeOffset.UtcNow);
            write(writer);
            writer.WriteEndObject();
        }
        var line = Encoding.UTF8.GetString(stream.GetBuffer(), 0, (int)stream.Length);
        lock (gate)
        {
            if (buffer.Count >= MaxBuffered)
            {
                buffer.Dequeue();
                if (!dropping) reportError($"Analytics holds {MaxBuffered} unsent records; the oldest are dropped until the file can be written");
                dropping = true;
            }
            buffer.Enqueue(line);
            // After shutdown nothing flushes on a timer any more.
            if (disposed) Flush();
        }
    }

    private static AnalyticsRecord ParseLine(string line)
    {
        using var doc = JsonDocument.Parse(line);
        var root = doc.RootElement;
        var kind = root.GetProperty("type").GetString()!;
        var name = root.GetProperty("name").GetString()!;
        var time = root.TryGetProperty("time", out var t) ? t.GetDateTimeOffset() : default;
        var parameters = new List<AnalyticsParameter>();
        if (root.TryGetProperty("params", out var list))
            foreach (var p in list.EnumerateArray())
            {
                var pname = p.GetProperty("name").GetString()!;
                if (p.TryGetProperty("int", out var i)) parameters.Add(new AnalyticsParameter(pname, i.GetInt64()));
                else if (p.TryGetProperty("double", out var d))
                    parameters.Add(new AnalyticsParameter(pname, d.ValueKind == JsonValueKind.String
                        ? double.Parse(d.GetString()!, CultureInfo.InvariantCulture)
                        : d.GetDouble()));
                else parameters.Add(new AnalyticsParameter(pname, p.GetProperty("text").GetString() ?? string.Empty));
            }
        string? value = root.TryGetProperty("value", out var v) ? v.GetString() : null;
        return new AnalyticsRecord(kind, name, parameters, value, time);
    }

    /// <summary>Names start with a letter and hold letters, digits and underscores only.</summary>
    private static void CheckName(string? name, int maxLength, string what)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException($"An analytics {what} name is empty");
        if (name.Length > maxLength) throw new ArgumentException($"Analytics {what} name \"{name}\" is longer than {maxLength} characters");
        if (!char.IsAsciiLetter(name[0])) throw new ArgumentException($"Analytics {what} name \"{name}\" does not start with a letter");
        foreach (var c in name)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_')
                throw new ArgumentException($"Analytics {what} name \"{name}\" holds the character '{c}'");
    }
}
