using System.Globalization;
using System.Net.Http.Headers;
using Tovimo.Engine.Audio;
using Tovimo.Engine.Net;

/// <summary>
/// One download of a song's chart and music into the data folder. Nothing counts as downloaded
/// until both files are complete and checked, on a worker thread: the music must be MP3 by its
/// content (it is stored and played as ".mp3") and decode, the chart must read as a chart with
/// notes, at most <see cref="MAX_NOTES_PER_SECOND"/> a second of music, and the music may end at
/// most <see cref="MUSIC_SHORTFALL_SECONDS"/> before the chart's last note. The music arrives into
/// a partial file beside the song's files; a cut transfer keeps what came with the server's
/// validator (ETag or date), and the next try asks for the rest only if the file is still the same
/// (If-Range), appending an answer only when its Content-Range starts where the kept bytes end.
/// </summary>
internal sealed class SongDownload(TovimoManager manager, Song song, string folder)
{
    public const string ERROR = "Error while downloading stage data";

    /// <summary>A chart with more notes than this per second of its music is refused (a run places far fewer).</summary>
    public const int MAX_NOTES_PER_SECOND = 100;

    /// <summary>Music may end this much before the chart's last note (a final note on the fade-out); more is a cut or wrong file.</summary>
    public const float MUSIC_SHORTFALL_SECONDS = 3f;

    /// <summary>Larger charts are refused as they arrive: a chart for a long song is well under a megabyte.</summary>
    public const long MAX_CHART_BYTES = 16L * 1024 * 1024;

    public bool Succeeded { get; private set; }

    /// <summary>Runs the download, reporting music progress 0 to 99; check <see cref="Succeeded"/> after.</summary>
    public IEnumerator Run(Action<int> progress)
    {
        var chartPath = manager.SafePath(song, folder, SongFiles.CHART);
        var musicPath = manager.SafePath(song, folder, SongFiles.MUSIC);
        if (chartPath is null || musicPath is null) yield break;
        var source = SongSource.Of(manager.Host);
        if (source.EnsureServer is { } ensure)
        {
            var serving = ensure();
            while (!serving.IsCompleted) yield return Wait.PhysicsStep;
            source.Downloads = serving.IsCompletedSuccessfully;
            if (serving.Exception?.InnerException is { } e)
            {
                Fail("no song server answers, and the app cannot serve its songs: " + e.Message);
                yield break;
            }
        }
        var web = manager.Host.Web;

        var chart = web.Get(song.url + SongFiles.CHART, new WebRequestOptions { Timeout = manager.downloadStallLimit, TotalTimeout = manager.chartDeadline, MaxBytes = MAX_CHART_BYTES, ExactLength = true });
        while (!chart.IsDone) yield return Wait.PhysicsStep;
        if (!chart.Succeeded)
        {
            Fail("the chart request failed: " + chart.Error);
            yield break;
        }

        var partPath = SongFiles.PartialPath(musicPath);
        var kept = KeptPart.Read(partPath);
        if (kept is null) KeptPart.Delete(partPath); // nothing proves it is the start of this file
        long have = kept?.Length ?? 0;
        var headers = kept is null ? null : new Dictionary<string, string> { ["Range"] = $"bytes={have}-", ["If-Range"] = kept.Validator };
        var music = web.Get(song.url + SongFiles.MUSIC, new WebRequestOptions { Timeout = manager.downloadStallLimit, TotalTimeout = manager.musicDeadline, Headers = headers, ExactLength = true });
        while (!music.IsDone)
        {
            progress(Percent(music, have));
            yield return Wait.PhysicsStep;
        }

        if (!music.Succeeded && music.PartialBytes.Length == 0)
        {
            // The partial file no longer fits what the server has: start over next time.
            if (music.StatusCode == 416) KeptPart.Delete(partPath);
            Fail("the music request failed: " + music.Error);
            yield break;
        }
        if (Placement(music, kept) is not { } place)
        {
            KeptPart.Delete(partPath);
            Fail("the music received does not fit: " + PlacementProblem(music, kept));
            yield break;
        }
        var body = music.Succeeded ? music.Bytes : music.PartialBytes;
        long total = place.Offset + body.Length;
        try
        {
            if (place.Offset > 0) Append(partPath, body);
            else AtomicFile.WriteAllBytes(partPath, body);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A part that cannot be written is no base for a resume.
            KeptPart.Delete(partPath);
            Fail("the song cannot be stored: " + e.Message);
            yield break;
        }
        if (!music.Succeeded || total < place.Total)
        {
            if (place.Validator is null || !KeptPart.Write(partPath, place.Validator, place.Total)) KeptPart.Delete(partPath);
            Fail(music.Succeeded ? $"the server sent {total} of the music's {place.Total} bytes" : "the music request failed: " + music.Error);
            yield break;
        }

        var check = Task.Run(() =>
        {
            try { return Check(partPath, chart.Bytes, song.TAB); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "the music received cannot be read back: " + e.Message; }
        });
        while (!check.IsCompleted) yield return Wait.PhysicsStep;
        if (check.Result is { } problem)
        {
            KeptPart.Delete(partPath);
            Fail(problem);
            yield break;
        }
        try
        {
            // The chart last: a song counts as downloaded only once both files are in place.
            File.Move(partPath, musicPath, overwrite: true);
            KeptPart.Delete(partPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KeptPart.Delete(partPath);
            Fail("the song cannot be stored: " + e.Message);
            yield break;
        }
        if (!chart.SaveTo(folder, Path.GetFileName(chartPath)))
        {
            Fail("the chart cannot be stored");
            yield break;
        }
        Succeeded = true;
    }

    /// <summary>Where the answer's bytes go in the file: after the kept ones, or from its start.</summary>
    private sealed record Place(long Offset, long Total, string? Validator);

    /// <summary>
    /// Where the body belongs, or null when it belongs nowhere: a partial answer must say which
    /// bytes of which length it holds, and continue the kept bytes or start the file.
    /// </summary>
    private static Place? Placement(WebRequest music, KeptPart? kept)
    {
        var validator = Validator(music);
        long length = music.Succeeded ? music.Bytes.Length : -1;
        if (music.StatusCode != 206)
        {
            // The whole file (a server that ignores ranges, or a file changed since the kept part).
            long announced = ContentLength(music) ?? length;
            return announced >= 0 ? new Place(0, announced, validator) : null;
        }
        if (ContentRange(music) is not { } range) return null;
        if (music.Succeeded && range.Last - range.First + 1 != length) return null;
        if (range.First == 0) return new Place(0, range.Total, validator);
        // Only a continuation of the very file kept: same length, same validator, from where it ends.
        if (kept is null || range.First != kept.Length || (kept.Total > 0 && range.Total != kept.Total)) return null;
        return new Place(kept.Length, range.Total, kept.Validator);
    }

    private static string PlacementProblem(WebRequest music, KeptPart? kept) =>
        music.StatusCode != 206 ? "its length is not known"
        : ContentRange(music) is not { } range ? $"a partial answer without a usable Content-Range ('{music.ResponseHeaders.GetValueOrDefault("Content-Range")}')"
        : $"bytes {range.First}-{range.Last} of {range.Total} came where {kept?.Length ?? 0} of {(kept?.Total is > 0 ? kept.Total : "?")} were kept";

    private static (long First, long Last, long Total)? ContentRange(WebRequest music)
    {
        if (!music.ResponseHeaders.TryGetValue("Content-Range", out var text) || !ContentRangeHeaderValue.TryParse(text, out var range)) return null;
        if (range.Unit != "bytes" || range.From is not { } first || range.To is not { } last || range.Length is not { } total) return null;
        return first <= last && last < total ? (first, last, total) : null;
    }

    private static long? ContentLength(WebRequest music) =>
        music.ResponseHeaders.TryGetValue("Content-Length", out var text) && long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;

    /// <summary>What proves later that the file is still the same: a strong ETag, else its date; none when the server gives neither.</summary>
    private static string? Validator(WebRequest music)
    {
        var headers = music.ResponseHeaders;
        if (headers.TryGetValue("ETag", out var etag) && EntityTagHeaderValue.TryParse(etag, out var tag) && !tag.IsWeak) return tag.ToString();
        return headers.TryGetValue("Last-Modified", out var date) && DateTimeOffset.TryParse(date, CultureInfo.InvariantCulture, DateTimeStyles.None, out _) ? date : null;
    }

    /// <summary>Null when the music and the chart make a playable song; else why not. Runs on a worker thread.</summary>
    internal static string? Check(string musicFile, byte[] chart, NoteTab tab)
    {
        // Stored as ".mp3", it is played as MP3 whatever it holds.
        var format = AudioFileInfo.SniffFormat(musicFile);
        if (format != AudioFormat.Mp3) return $"the music received is {(format == AudioFormat.Unknown ? "not a sound file" : format + " data")}, not MP3";
        if (!AudioFileInfo.TryReadLength(musicFile, out var seconds, out var musicProblem)) return "the music received does not decode: " + musicProblem;
        int maxNotes = (int)Math.Min(int.MaxValue, Math.Ceiling(seconds) * MAX_NOTES_PER_SECOND);
        if (!NoteGeneration.TryValidate(chart, tab, maxNotes, out var lastNote, out var chartProblem))
            return "the chart received is not a usable note chart: " + chartProblem;
        if (lastNote > seconds + MUSIC_SHORTFALL_SECONDS)
            return string.Create(CultureInfo.InvariantCulture, $"the music received lasts {seconds:0.0} s, the chart's last note sounds at {lastNote:0.0} s (a cut or another song's music)");
        return null;
    }

    /// <summary>Music progress in whole percent, never 100 before the files are stored.</summary>
    private static int Percent(WebRequest music, long have)
    {
        double share = music.ExpectedBytes > 0
            ? (double)(have + music.BytesReceived) / (have + music.ExpectedBytes)
            : music.Progress;
        return Math.Clamp((int)Math.Floor(share * 100), 0, 99);
    }

    private void Fail(string reason) => MDL.LogError($"{ERROR}: {song.id}: {reason}");

    private static void Append(string path, byte[] bytes)
    {
        using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.None);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The partial music kept from a cut transfer and, beside it, what a resume needs: the
    /// server's validator and the file's whole length. A part without them is not resumed.
    /// </summary>
    private sealed record KeptPart(long Length, string Validator, long Total)
    {
        private static string InfoPath(string partPath) => partPath + ".info";

        public static KeptPart? Read(string partPath)
        {
            try
            {
                if (!File.Exists(partPath) || !File.Exists(InfoPath(partPath))) return null;
                long length = new FileInfo(partPath).Length;
                var lines = File.ReadAllLines(InfoPath(partPath));
                if (length == 0 || lines.Length < 2 || lines[0].Length == 0 ||
                    !long.TryParse(lines[1], NumberStyles.None, CultureInfo.InvariantCulture, out var total) || length >= total) return null;
                return new KeptPart(length, lines[0], total);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }

        public static bool Write(string partPath, string validator, long total)
        {
            if (validator.IndexOfAny(['\r', '\n']) >= 0) return false;
            try
            {
                AtomicFile.WriteAllBytes(InfoPath(partPath), System.Text.Encoding.UTF8.GetBytes($"{validator}\n{total.ToString(CultureInfo.InvariantCulture)}\n"));
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return false;
            }
        }

        public static void Delete(string partPath)
        {
            TryDelete(partPath);
            TryDelete(InfoPath(partPath));
        }
    }
}
