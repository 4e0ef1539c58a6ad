using Tovimo.Engine.Audio;
using Tovimo.Engine.Net;

/// <summary>
/// One download of a song's chart and music into the data folder. Nothing counts as downloaded
/// until both files are complete and checked: the chart must read as a chart with notes and the
/// music must decode. The music arrives into a partial file beside the song's files; a cut
/// transfer keeps what came, and the next try asks only for the rest where the server allows it.
/// </summary>
internal sealed class SongDownload(TovimoManager manager, Song song, string folder)
{
    public const string ERROR = "Error while downloading stage data";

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

        var chart = web.Get(song.url + SongFiles.CHART, new WebRequestOptions { Timeout = manager.downloadStallLimit, TotalTimeout = manager.chartDeadline });
        while (!chart.IsDone) yield return Wait.PhysicsStep;
        if (!chart.Succeeded)
        {
            Fail("the chart request failed: " + chart.Error);
            yield break;
        }
        if (!NoteGeneration.TryValidate(chart.Bytes, out var chartProblem))
        {
            Fail("the chart received is not a usable note chart: " + chartProblem);
            yield break;
        }

        var partPath = SongFiles.PartialPath(musicPath);
        long have = File.Exists(partPath) ? new FileInfo(partPath).Length : 0;
        var headers = have > 0 ? new Dictionary<string, string> { ["Range"] = $"bytes={have}-" } : null;
        var music = web.Get(song.url + SongFiles.MUSIC, new WebRequestOptions { Timeout = manager.downloadStallLimit, TotalTimeout = manager.musicDeadline, Headers = headers });
        while (!music.IsDone)
        {
            progress(Percent(music, have));
            yield return Wait.PhysicsStep;
        }

        if (!music.Succeeded)
        {
            // Keep what arrived for the next try, when it continues what is already there.
            if (music.PartialBytes.Length > 0) TryKeep(partPath, music.PartialBytes, append: music.StatusCode == 206 && have > 0);
            // The partial file no longer fits what the server has: start over next time.
            if (music.StatusCode == 416) TryDelete(partPath);
            Fail("the music request failed: " + music.Error);
            yield break;
        }

        try
        {
            if (music.StatusCode == 206 && have > 0) Append(partPath, music.Bytes);
            else AtomicFile.WriteAllBytes(partPath, music.Bytes); // the whole file: the server ignored the range
            if (!AudioFileInfo.TryReadLength(partPath, out _, out var musicProblem))
            {
                TryDelete(partPath);
                Fail("the music received does not decode: " + musicProblem);
                yield break;
            }
            // The chart last: a song counts as downloaded only once both files are in place.
            File.Move(partPath, musicPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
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

    private static void TryKeep(string path, byte[] bytes, bool append)
    {
        try
        {
            if (append) Append(path, bytes);
            else AtomicFile.WriteAllBytes(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { TryDelete(path); }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
