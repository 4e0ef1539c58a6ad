using System.Text;
using System.Text.Json;
using Tovimo.Engine.Audio;
using Tovimo.Engine.Net;
using Tovimo.Engine.Storage;

/// <summary>
/// Adds a player's own song: the file is checked, copied into the data folder, charted from its
/// audio and listed in the player's catalog there (the shipped catalog is never written). A song
/// counts once its catalog entry is stored; every file of a failed import is removed again.
/// </summary>
public static class SongImport
{
    /// <summary>The player's catalog, in the data folder.</summary>
    public const string CATALOG = "songs.imported.json";

    public const double MIN_SECONDS = 30, MAX_SECONDS = 15 * 60;

    /// <summary>Names of the files that can be added as songs.</summary>
    public static readonly string[] SoundExtensions = [".mp3", ".ogg", ".wav"];

    private static readonly object Gate = new();

    public sealed record Result(Song? Song, string? Error)
    {
        public bool Succeeded => Song is not null;
    }

    /// <summary>The imported songs listed in <paramref name="dataFolder"/>; none when there is no catalog or it is unreadable.</summary>
    public static Song[] Load(string dataFolder, Action<string>? logError = null)
    {
        var path = Path.Combine(dataFolder, CATALOG);
        if (!File.Exists(path)) return [];
        try
        {
            var songs = Songs.FromJson(File.ReadAllText(path)).c ?? [];
            foreach (var s in songs)
            {
                s.preload = 0;
                s.imported = true;
                s.url = string.Empty;
            }
            return songs;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            logError?.Invoke($"The imported songs' catalog {path} cannot be read: {e.Message}");
            return [];
        }
    }

    /// <summary>
    /// What a drop of files adds: each sound file or folder once; a chart dropped with its sound
    /// file (same name) goes with it rather than on its own.
    /// </summary>
    public static List<string> Sources(IEnumerable<string> dropped)
    {
        var paths = dropped.Where(p => !string.IsNullOrWhiteSpace(p)).Distinct(StringComparer.Ordinal).ToList();
        var sounds = paths.Where(p => !IsChart(p)).Select(p => Path.ChangeExtension(p, null)).ToHashSet(StringComparer.Ordinal);
        return [.. paths.Where(p => !(IsChart(p) && sounds.Contains(Path.ChangeExtension(p, null))))];
    }

    private static bool IsChart(string path) => Path.GetExtension(path).ToLowerInvariant() is ".mid" or ".midi";

    /// <summary>Imports on a worker thread: a frame never waits for the decoding and charting.</summary>
    public static Task<Result> ImportAsync(string source, string dataFolder, IEnumerable<string> takenIds, Action<int>? progress = null) =>
        Task.Run(() => Import(source, dataFolder, takenIds, progress));

    /// <summary>
    /// Imports <paramref name="source"/>; the song, or why it was refused. <paramref name="progress"/>
    /// hears the percent done (0 to 99) as each stage ends, on the importing thread.
    /// </summary>
    public static Result Import(string source, string dataFolder, IEnumerable<string> takenIds, Action<int>? progress = null)
    {
        progress ??= _ => { };
        progress(0);
        string full;
        try
        {
            full = Path.GetFullPath(source);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return new(null, $"'{source}' is not a file path");
        }
        string? chartSource = null;
        (string Title, string Artist)? named = null;
        if (Directory.Exists(full))
        {
            // A five-lane game's song folder: its chart and music by their fixed names, its names in song.ini.
            string folder = full;
            chartSource = FindIn(folder, "notes", ".mid", ".midi");
            full = FindIn(folder, "song", SoundExtensions) ?? string.Empty;
            if (chartSource is null || full.Length == 0)
                return new(null, $"{Path.GetFileName(Path.TrimEndingDirectorySeparator(folder))} is not a song folder (it needs notes.mid and song.ogg)");
            named = FolderNames(folder);
        }
        else if (!File.Exists(full)) return new(null, $"{source}: no such file");
        else if (IsChart(full)) return new(null, $"{Path.GetFileName(full)} is a chart: add the sound file beside it, which takes it along");
        else chartSource = FindIn(Path.GetDirectoryName(full)!, Path.GetFileNameWithoutExtension(full), ".mid", ".midi");

        if (RegularFile.Problem(full) is { } special) return new(null, $"{Path.GetFileName(full)} is {special}, not a sound file");
        if (new FileInfo(full).Length > AudioFileInfo.MaxFileBytes)
            return new(null, $"{Path.GetFileName(full)} is larger than the {AudioFileInfo.MaxFileBytes / (1024 * 1024)} MB a song's file may have");
        var format = AudioFileInfo.SniffFormat(full);
        if (format == AudioFormat.Unknown) return new(null, $"{Path.GetFileName(full)} is not an MP3, OGG or WAV file");
        string ext = format switch { AudioFormat.Mp3 => ".mp3", AudioFormat.Ogg => ".ogg", _ => ".wav" };

        string dir = Path.Combine(Path.GetTempPath(), "tovimo-import-" + Guid.NewGuid().ToString("N"));
        Task<SongLoudness.Level>? measuring = null;
        try
        {
            Directory.CreateDirectory(dir);
            // Checked and charted on a copy named by its content: the player's file is only read once.
            string copy = Path.Combine(dir, "music" + ext);
            File.Copy(full, copy);
            progress(5);
            if (!AudioFileInfo.TryReadLength(copy, out double seconds, out string error))
                return new(null, $"{Path.GetFileName(full)} cannot be played: {error}");
            if (seconds < MIN_SECONDS) return new(null, $"{Path.GetFileName(full)} is {seconds:0.0} s long; a song must last at least {MIN_SECONDS:0} s");
            if (seconds > MAX_SECONDS) return new(null, $"{Path.GetFileName(full)} is {seconds / 60:0.0} minutes long; a song may last at most {MAX_SECONDS / 60:0} minutes");
            progress(15);

            // Measured beside the charting: levelling costs the import no time on a machine with a core to spare.
            measuring = Task.Run(() => SongLoudness.Measure(copy));
            byte[] chart;
            if (chartSource is not null)
            {
                // A chart of the player's own is used as it is, checked as a downloaded one is.
                if (ReadChart(chartSource, seconds, out chart) is { } chartProblem) return new(null, $"{Path.GetFileName(chartSource)} beside it {chartProblem}");
                progress(90);
            }
            else
            {
                var mono = AudioCharter.DecodeMono(copy);
                progress(60);
                var analysis = AudioCharter.Analyse(mono);
                progress(90);
                if (analysis.Onsets.Count == 0) return new(null, $"{Path.GetFileName(full)} has no beats to drive to");
                chart = AudioCharter.WriteMidi(analysis);
                if (!NoteGeneration.TryValidate(chart, out string chartError)) return new(null, "the chart made from the music is unusable: " + chartError);
            }

            double gain;
            try
            {
                gain = Math.Round(SongLoudness.GainDb(measuring.GetAwaiter().GetResult()), 2);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The decoder throws whatever a damaged file makes it meet.
                return new(null, $"{Path.GetFileName(full)} cannot be measured: {e.Message}");
            }
            var (title, artist) = ReadTags(copy, full);
            if (named is { } folderNames && (title.Length == 0 || title == Path.GetFileNameWithoutExtension(full)))
                (title, artist) = (folderNames.Title, artist.Length > 0 ? artist : folderNames.Artist);
            progress(95);
            lock (Gate)
            {
                Directory.CreateDirectory(dataFolder);
                var existing = Load(dataFolder).ToList();
                var taken = new HashSet<string>(takenIds.Concat(existing.Select(s => s.id)), StringComparer.Ordinal);
                string id = UniqueId(Slug(artist.Length > 0 ? $"{artist} {title}" : title), taken);
                var song = new Song
                {
                    id = id,
                    file = "imported_" + id,
                    title = title,
                    artist = artist,
                    tab = nameof(NoteTab.Easy),
                    music = ext,
                    imported = true,
                    gain = (float)gain,
                };
                string musicPath = Path.Combine(dataFolder, song.file + ext), chartPath = Path.Combine(dataFolder, song.file + SongFiles.CHART);
                try
                {
                    AtomicFile.WriteAllBytes(chartPath, chart);
                    File.Move(copy, musicPath, overwrite: true);
                    existing.Add(song);
                    WriteCatalog(dataFolder, existing);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    TryDelete(chartPath);
                    TryDelete(musicPath);
                    return new(null, $"{Path.GetFileName(full)} cannot be stored in {dataFolder}: {e.Message}");
                }
                return new(song, null);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return new(null, $"{Path.GetFileName(full)} cannot be imported: {e.Message}");
        }
        finally
        {
            // The copy is still being read when the import ended early.
            try { measuring?.Wait(); } catch (AggregateException) { }
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The file in <paramref name="folder"/> named <paramref name="name"/> with one of the extensions, letter case aside.</summary>
    private static string? FindIn(string folder, string name, params string[] extensions)
    {
        try
        {
            return Directory.EnumerateFiles(folder)
                .Where(f => string.Equals(Path.GetFileNameWithoutExtension(f), name, StringComparison.OrdinalIgnoreCase)
                    && extensions.Contains(Path.GetExtension(f).ToLowerInvariant()))
                .Order(StringComparer.Ordinal).FirstOrDefault();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Reads a chart of the player's and checks it as a download's is; why it will not do, or null.</summary>
    private static string? ReadChart(string path, double musicSeconds, out byte[] chart)
    {
        chart = [];
        if (RegularFile.Problem(path) is { } special) return "is " + special;
        if (new FileInfo(path).Length > SongDownload.MAX_CHART_BYTES) return $"is larger than the {SongDownload.MAX_CHART_BYTES / (1024 * 1024)} MB a chart may have";
        chart = File.ReadAllBytes(path);
        int maxNotes = (int)Math.Min(int.MaxValue, Math.Ceiling(musicSeconds) * SongDownload.MAX_NOTES_PER_SECOND);
        if (!NoteGeneration.TryValidate(chart, NoteTab.Easy, maxNotes, out var lastNote, out var problem)) return "is not a usable note chart: " + problem;
        if (lastNote > musicSeconds + SongDownload.MUSIC_SHORTFALL_SECONDS)
            return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"has notes up to {lastNote:0.0} s, the music lasts {musicSeconds:0.0} s");
        return null;
    }

    /// <summary>A song folder's title and artist: from its song.ini, else its name ("Artist - Title").</summary>
    private static (string Title, string Artist) FolderNames(string folder)
    {
        string title = string.Empty, artist = string.Empty;
        if (FindIn(folder, "song", ".ini") is { } ini && RegularFile.Problem(ini) is null && new FileInfo(ini).Length < 64 * 1024)
        {
            foreach (var line in File.ReadLines(ini))
            {
                int eq = line.IndexOf('=');
                if (eq <= 0) continue;
                string key = line[..eq].Trim().ToLowerInvariant(), value = Clean(line[(eq + 1)..]);
                if (key == "name" && title.Length == 0) title = value;
                else if (key == "artist" && artist.Length == 0) artist = value;
            }
        }
        if (title.Length == 0)
        {
            string name = Clean(Path.GetFileName(Path.TrimEndingDirectorySeparator(folder)));
            int dash = name.IndexOf(" - ", StringComparison.Ordinal);
            (artist, title) = dash > 0 && artist.Length == 0 ? (name[..dash].Trim(), name[(dash + 3)..].Trim()) : (artist, name);
        }
        return (title.Length > 0 ? title : "My song", artist);
    }

    /// <summary>Removes an imported song's entry, then its files; false when it is not an imported song.</summary>
    public static bool Remove(string dataFolder, string id)
    {
        lock (Gate)
        {
            var songs = Load(dataFolder).ToList();
            var song = songs.FirstOrDefault(s => s.id == id);
            if (song is null) return false;
            songs.Remove(song);
            WriteCatalog(dataFolder, songs);
            foreach (var ext in new[] { song.music, SongFiles.CHART })
                if (SongFiles.PathIn(dataFolder, song.file, ext, out _) is { } path) TryDelete(path);
            return true;
        }
    }

    private static void WriteCatalog(string dataFolder, List<Song> songs)
    {
        var text = JsonSerializer.Serialize(new Songs { c = [.. songs] }, new JsonSerializerOptions { IncludeFields = true, WriteIndented = true });
        AtomicFile.WriteAllBytes(Path.Combine(dataFolder, CATALOG), Encoding.UTF8.GetBytes(text));
    }

    /// <summary>Title and artist from the tags, else the file name (as "Artist - Title" when it reads so).</summary>
    private static (string Title, string Artist) ReadTags(string copy, string original)
    {
        string title = string.Empty, artist = string.Empty;
        try
        {
            using var tags = TagLib.File.Create(copy);
            title = Clean(tags.Tag.Title);
            artist = Clean(tags.Tag.FirstPerformer ?? tags.Tag.FirstAlbumArtist);
        }
        catch (Exception e) when (e is TagLib.CorruptFileException or TagLib.UnsupportedFormatException or IOException or NotImplementedException or ArgumentException)
        {
            // A broken tag leaves the file name to name the song.
        }
        if (title.Length == 0)
        {
            string name = Clean(Path.GetFileNameWithoutExtension(original));
            int dash = name.IndexOf(" - ", StringComparison.Ordinal);
            if (dash > 0 && artist.Length == 0)
            {
                artist = name[..dash].Trim();
                name = name[(dash + 3)..].Trim();
            }
            title = name.Length > 0 ? name : "My song";
        }
        return (title, artist);
    }

    private static string Clean(string? text) =>
        new string((text ?? string.Empty).Where(c => !char.IsControl(c)).ToArray()).Trim() is var s && s.Length > 80 ? s[..80] : s;

    /// <summary>Lower-case letters and digits joined by underscores: safe as a file name and an id.</summary>
    internal static string Slug(string text)
    {
        var sb = new StringBuilder();
        foreach (char raw in text.ToLowerInvariant())
        {
            // The app runs without culture data, where decomposing accents does nothing: a table folds the common ones.
            int folded = Accented.IndexOf(raw);
            char c = folded >= 0 ? Plain[folded] : raw;
            if (c is >= 'a' and <= 'z' or >= '0' and <= '9') sb.Append(c);
            else if (char.GetUnicodeCategory(c) != System.Globalization.UnicodeCategory.NonSpacingMark && sb.Length > 0 && sb[^1] != '_') sb.Append('_');
        }
        var slug = sb.ToString().Trim('_');
        if (slug.Length > 40) slug = slug[..40].TrimEnd('_');
        return slug.Length > 0 ? slug : "song";
    }

    private const string Accented = "àáâãäåāăąçćčďèéêëēęěìíîïīñńňòóôõöøōŕřśšşťùúûüūůýÿźžżß";
    private const string Plain = "aaaaaaaaacccdeeeeeeeiiiiinnnooooooorrssstuuuuuuyyzzzs";

    internal static string UniqueId(string slug, HashSet<string> taken)
    {
        if (!taken.Contains(slug)) return slug;
        for (int n = 2; ; n++)
            if (!taken.Contains($"{slug}_{n}")) return $"{slug}_{n}";
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
