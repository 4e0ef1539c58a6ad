/*
 * Picks one of three generators from the command line and returns its result as the process exit
 * code, or 2 when no pattern fits. Songs runs each catalogue entry through Composer and Charts,
 * writes the MIDI bytes that Smf.Write builds, and gathers two indexes on the way. Those indexes
 * are written only after the loop, so an exception in one song leaves the previous songs.tsv and
 * songs.json in place.
 */
using System.Text.Json;
using SongGen;

// List patterns match the exact number of arguments, so a missing or an extra one ends in Usage.
return args switch
{
    ["songs", var repo, var work] => Songs(repo, work),
    ["stems", var repo, var work] => Stems.Write(repo, work),
    ["sfx", var repo] => Sfx.Write(Path.Combine(repo, "assets/Resources/Audio/SFX")),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("""
        usage: SongGen songs <repo> <workdir>    charts (.bin), audio-only MIDI and songs.json
               SongGen stems <repo> <workdir>    MIDI of each shipped song's beat layers
               SongGen sfx <repo>                synthesised sound effects
        """);
    return 2;
}

static int Songs(string repo, string work)
{
    Directory.CreateDirectory(work);
    var streaming = Path.Combine(repo, "assets/StreamingAssets");
    var server = Path.Combine(repo, "assets/server/songs");
    Directory.CreateDirectory(streaming);
    Directory.CreateDirectory(server);
    var manifest = new List<string>();
    var entries = new List<CatalogEntry>();
    foreach (var song in Catalog.Songs)
    {
        var c = Composer.Compose(song);
        var tabs = Charts.Derive(c);
        var chartTracks = Charts.Tabs.Select((name, i) => Charts.Track(name, tabs[i], c.EndTick)).ToList();
        var dest = song.Preload ? streaming : server;
        File.WriteAllBytes(Path.Combine(dest, song.File + ".bin"), Smf.Write([c.Conductor, .. c.Instruments, .. chartTracks], Meter.Ppq));
        // One file per instrument, so the renderer can fold a patch whose channels cancel to mono.
        for (var i = 0; i < c.Instruments.Count; i++)
            File.WriteAllBytes(Path.Combine(work, $"{song.File}.track{i}.mid"), Smf.Write([c.Conductor, c.Instruments[i]], Meter.Ppq));
        // Tempo can change within a song, so ticks become seconds through its tempo map and not by
        // a fixed ratio.
        var seconds = c.Tempo.Seconds(c.EndTick);
        // Reads the first tick of the first chart, which must therefore hold at least one note.
        var first = c.Tempo.Seconds(tabs[0][0]);
        manifest.Add(string.Join('\t', song.File, dest, seconds.ToString("F6"), first.ToString("F6")));
        entries.Add(new(song.Id, song.File, song.Artist, song.Title, song.Tab, Catalog.ServerUrl + song.File, song.Preload ? 1 : 0));
        Console.WriteLine($"{song.Id,-20} {song.Genre,-12} {song.Meter} {seconds,7:F2} s  first note {first:F3} s  " +
            string.Join(" ", Charts.Tabs.Select((t, i) => $"{t}={tabs[i].Count}")));
    }
    File.WriteAllLines(Path.Combine(work, "songs.tsv"), manifest);
    var json = JsonSerializer.Serialize(new CatalogFile([.. entries]), new JsonSerializerOptions { WriteIndented = true });
    File.WriteAllText(Path.Combine(streaming, "songs.json"), json + "\n");
    return 0;
}

/// <summary>
/// The serializer options set no naming policy, so these parameter names are the JSON keys as
/// spelled; renaming one changes songs.json.
/// </summary>
record CatalogEntry(string id, string file, string artist, string title, string tab, string url, int preload);
record CatalogFile(CatalogEntry[] c);
