using System.Globalization;
using System.Text.Json;
using Tovimo.Engine.Net;

namespace Tovimo.Engine.Storage;

/// <summary>
/// Typed keys (integer, float, text) kept in memory. <see cref="Save"/> writes the whole store at
/// once through a temporary file and a rename, so a crash leaves the old file or the new one.
/// A file that cannot be parsed is moved aside; one that exists but cannot be read is left alone,
/// and the session runs on defaults without writing over it. An entry whose value is not of a
/// kind the store knows reads as missing and is written back as it was, so one odd entry costs
/// nothing else. The file may be UTF-8 (with or without a byte order mark) or UTF-16.
/// </summary>
public sealed class PreferenceStore : HostSystem
{
    public const string FileName = "prefs.json";

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> unknown = new(StringComparer.Ordinal);
    private readonly string path;
    private bool dirty;
    private string? unreadable;

    private enum Kind { Int, Float, Text }

    private readonly record struct Entry(Kind Kind, long Int, double Float, string? Text);

    public PreferenceStore(Host host) : base(host)
    {
        path = Path.Combine(host.Folders.PersistentData, FileName);
        Load();
    }

    public string FilePath => path;

    /// <summary>Why the file on disk could not be read, when it could not: then nothing is saved over it.</summary>
    public string? ReadFailure => unreadable;

    public bool HasKey(string key) => entries.ContainsKey(key);

    /// <summary>The stored integer, or the default when there is none or the stored one does not fit 32 bits.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        entries.TryGetValue(key, out var e) && e.Kind == Kind.Int && e.Int is >= int.MinValue and <= int.MaxValue ? (int)e.Int : defaultValue;

    /// <summary>The stored float, or the default when there is none or the stored one lies beyond a float's range.</summary>
    public float GetFloat(string key, float defaultValue = 0f) =>
        entries.TryGetValue(key, out var e) && e.Kind == Kind.Float && FitsFloat(e.Float) ? (float)e.Float : defaultValue;

    private static bool FitsFloat(double d) => !double.IsFinite(d) || Math.Abs(d) <= float.MaxValue;

    public string GetString(string key, string defaultValue = "") =>
        entries.TryGetValue(key, out var e) && e.Kind == Kind.Text ? e.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));
    public void SetString(string key, string value) => Set(key, new Entry(Kind.Text, 0, 0, value ?? string.Empty));

    public void DeleteKey(string key) => dirty |= entries.Remove(key) | unknown.Remove(key);

    public void DeleteAll()
    {
        dirty |= entries.Count > 0 || unknown.Count > 0;
        entries.Clear();
        unknown.Clear();
    }

    public IReadOnlyCollection<string> Keys => entries.Keys;

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        entries[key] = entry;
        unknown.Remove(key);
        dirty = true;
    }

    /// <summary>
    /// Writes every key to disk at once. A failure is logged and the keys stay in memory. Nothing is
    /// written while the file on disk exists but could not be read (<see cref="ReadFailure"/>).
    /// </summary>
    public bool Save()
    {
        if (unreadable is not null) return false;
        try
        {
            var buffer = new MemoryStream();
            using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
                Write(writer);
            AtomicFile.WriteAllBytes(path, buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
            dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Host.Log.Error($"Preferences could not be saved to {path}: {e.Message}");
            return false;
        }
    }

    private void Write(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        foreach (var (key, e) in entries)
        {
            writer.WriteStartObject(key);
            switch (e.Kind)
            {
                case Kind.Int: writer.WriteNumber("int", e.Int); break;
                // JSON has no NaN or infinities; those go as their invariant text.
                case Kind.Float when !double.IsFinite(e.Float): writer.WriteString("float", e.Float.ToString(CultureInfo.InvariantCulture)); break;
                case Kind.Float: writer.WriteNumber("float", e.Float); break;
                default: writer.WriteString("text", e.Text); break;
            }
            writer.WriteEndObject();
        }
        foreach (var (key, raw) in unknown)
        {
            writer.WritePropertyName(key);
            writer.WriteRawValue(raw, skipInputValidation: true);
        }
        writer.WriteEndObject();
    }

    private void Load()
    {
        if (!File.Exists(path) && !Directory.Exists(path)) return;
        byte[] data;
        try
        {
            if (RegularFile.Problem(path) is { } problem) throw new IOException(problem);
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not a damaged file, one we may not or cannot read: replacing it would lose it.
            unreadable = e.Message;
            Host.Log.Error($"Preferences file {path} cannot be read ({e.Message}); it is left as it is, and this session runs on defaults and saves nothing");
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(AsUtf8(data));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the file holds no object of keys");
            var skipped = new List<string>();
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                if (ReadEntry(property.Value) is { } entry) entries[property.Name] = entry;
                else
                {
                    unknown[property.Name] = property.Value.GetRawText();
                    skipped.Add(property.Name);
                }
            }
            if (skipped.Count > 0)
                Host.Log.Error($"Preferences file {path}: {string.Join(", ", skipped.Take(10))}{(skipped.Count > 10 ? $" and {skipped.Count - 10} more" : "")} {(skipped.Count == 1 ? "holds a value" : "hold values")} of no known kind; read as missing and saved back as found");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or KeyNotFoundException)
        {
            entries.Clear();
            unknown.Clear();
            var aside = path + ".broken-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try
            {
                File.Move(path, aside, overwrite: true);
                Host.Log.Error($"Preferences file {path} is unreadable ({e.Message}); kept aside as {aside}, starting from defaults");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                Host.Log.Error($"Preferences file {path} is unreadable ({e.Message}) and could not be moved aside ({moveError.Message}); starting from defaults, and the next save replaces it");
            }
        }
    }

    /// <summary>The file's text as UTF-8: editors may save it with a byte order mark, or as UTF-16.</summary>
    private static ReadOnlyMemory<byte> AsUtf8(byte[] data)
    {
        if (data is [0xEF, 0xBB, 0xBF, ..]) return data.AsMemory(3);
        System.Text.Encoding? wide = null;
        if (data is [0xFF, 0xFE, ..] or [not 0, 0, ..]) wide = System.Text.Encoding.Unicode;
        else if (data is [0xFE, 0xFF, ..] or [0, not 0, ..]) wide = System.Text.Encoding.BigEndianUnicode;
        if (wide is null) return data;
        var text = wide.GetString(data).TrimStart('\uFEFF');
        return System.Text.Encoding.UTF8.GetBytes(text);
    }

    /// <summary>An entry of a known kind, or null for anything else.</summary>
    private static Entry? ReadEntry(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Object) return null;
        if (value.TryGetProperty("int", out var i))
            return i.ValueKind == JsonValueKind.Number && i.TryGetInt64(out long n) ? new Entry(Kind.Int, n, 0, null) : null;
        if (value.TryGetProperty("float", out var f))
            return TryReadFloat(f, out double d) ? new Entry(Kind.Float, 0, d, null) : null;
        if (value.TryGetProperty("text", out var t))
            return t.ValueKind == JsonValueKind.String ? new Entry(Kind.Text, 0, 0, t.GetString() ?? string.Empty) : null;
        return null;
    }

    private static bool TryReadFloat(JsonElement value, out double d)
    {
        d = 0;
        return value.ValueKind switch
        {
            JsonValueKind.String => double.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out d),
            JsonValueKind.Number => value.TryGetDouble(out d) && double.IsFinite(d),
            _ => false,
        };
    }

    /// <summary>Keys changed since the last save are written when the host closes.</summary>
    public override void Dispose()
    {
        if (dirty) Save();
        base.Dispose();
    }
}
