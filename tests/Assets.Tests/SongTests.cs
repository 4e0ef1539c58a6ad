/*
 * Checks the song catalog, the charts it names and how the music lines up with them. Most theories
 * take an id from Repo.SongIds, look the song up with Repo.ById and open its chart as a ChartFile.
 * Two views of a chart are used: its raw MIDI tracks, and the notes the game's reader returns
 * through Played. CheckTabs chooses between them by whether the chart has a track for each tab.
 * Times in ticks become seconds through the chart's tempo changes before they are compared with
 * audio.
 */
using System.Text.Json;
using NAudio.Midi;

namespace Assets.Tests;

public class CatalogTests
{
    [Fact]
    public void Catalog_HasEveryMemberOfEveryEntry_AndVariedSongs()
    {
        // Read as raw JSON because deserializing into Song would not show an extra key or a
        // changed key order.
        using var doc = JsonDocument.Parse(Repo.CatalogText);
        var entries = doc.RootElement.GetProperty("c").EnumerateArray().ToList();
        string[] members = ["id", "file", "artist", "title", "tab", "url", "preload"];
        foreach (var e in entries)
        {
            // Compares sequences, so the members must also stand in this order.
            Assert.Equal(members, e.EnumerateObject().Select(p => p.Name));
            Assert.Equal(JsonValueKind.Number, e.GetProperty("preload").ValueKind);
        }
        var songs = Repo.Songs();
        Assert.True(songs.Length >= 6, $"{songs.Length} songs");
        Assert.True(songs.Count(s => s.preload == 1) >= 3, "fewer than three shipped songs");
        Assert.True(songs.Count(s => s.preload != 1) >= 3, "fewer than three downloadable songs");
        // Repo.ById relies on unique ids, and the music and chart paths on unique file names.
        Assert.Equal(songs.Length, songs.Select(s => s.id).Distinct().Count());
        Assert.Equal(songs.Length, songs.Select(s => s.file).Distinct().Count());
        Assert.True(songs.Select(s => s.tab).Distinct().Count() >= 4, "tabs are not varied");
        foreach (var s in songs)
        {
            Assert.Equal(s.id.ToLowerInvariant(), s.id);
            Assert.Contains(s.tab, Repo.Tabs); // exact names, so the case-insensitive match is never needed
            Assert.False(string.IsNullOrWhiteSpace(s.title) || string.IsNullOrWhiteSpace(s.artist), s.id);
        }
    }

    [Theory, MemberData(nameof(Repo.SongIds), MemberType = typeof(Repo))]
    public void SongFiles_LieWherePreloadSays(string id)
    {
        var s = Repo.ById(id);
        Assert.True(File.Exists(s.Music), s.Music);
        Assert.True(File.Exists(s.Chart), s.Chart);
        // Any preload other than 1 means the server folder, as in Song.Folder.
        var other = s.preload == 1 ? Repo.ServerSongs : Repo.StreamingAssets;
        Assert.False(File.Exists(Path.Combine(other, s.file + ".mp3")), "music in both places");
        // The game requests url + ".mp3" and url + ".bin" from the local song server.
        Assert.Equal(Repo.ServerUrl + s.file, s.url);
    }
}

public class ChartTests
{
    [Theory, MemberData(nameof(Repo.SongIds), MemberType = typeof(Repo))]
    public void Chart_HasFiveTabs_AscendingAndEachDenserThanTheLast(string id) => CheckTabs(new ChartFile(Repo.ById(id).Chart));

    /// <summary>
    /// A chart with a track per tab holds them to the generator's form; any other chart (a MIDI
    /// file of the player's) is held to what its tabs play: notes in each, ascending, none sparser
    /// than the tab before.
    /// </summary>
    internal static void CheckTabs(ChartFile chart)
    {
        Assert.Equal(1, chart.Midi.FileFormat);
        Assert.NotEmpty(chart.Tempos);
        if (!chart.HasTabTracks)
        {
            // Each tab is compared with the one before it, the first with 0. Equal counts pass
            // here, unlike in the branch for charts with tab tracks.
            var before = 0;
            foreach (var tab in Repo.Tabs)
            {
                var played = chart.Played(tab);
                Assert.True(played.Count > 0, $"{tab}: no notes");
                Assert.True(played.Count >= before, $"{tab}: {played.Count} notes, fewer than the {before} of the tab before");
                // Strictly later: two notes at the same time fail, so a chord must reach the
                // player as one note.
                for (var i = 1; i < played.Count; i++) Assert.True(played[i] > played[i - 1], $"{tab}: note {i} not after note {i - 1}");
                before = played.Count;
            }
            return;
        }
        var previous = 0;
        foreach (var tab in Repo.Tabs)
        {
            // Cannot be null here, since HasTabTracks found a track for each tab.
            var track = chart.Track(tab)!;
            var notes = ChartFile.Notes(track);
            // Clearly denser than the tab before, so a harder tab is felt as harder.
            Assert.True(notes.Count >= previous * 1.15, $"{tab}: {notes.Count} notes against {previous} in the tab before");
            for (var i = 1; i < notes.Count; i++)
                Assert.True(notes[i].AbsoluteTime > notes[i - 1].AbsoluteTime, $"{tab}: note {i} not after note {i - 1}");
            // NAudio numbers channels from 1, so 16 is the last one.
            // ChartTracks_AreSilent_AndInstrumentsStayOffTheirChannel keeps instruments off it.
            Assert.All(notes, n => Assert.Equal(16, n.Channel));
            previous = notes.Count;
        }
    }

    [Fact]
    public void AChartWithoutTabTracks_IsCheckedByTheTabsItPlays()
    {
        // A plain MIDI file as a player renders one: drums and bass, no chart tracks.
        var events = new MidiEventCollection(1, 480);
        // At 500,000 microseconds and 480 ticks per quarter note, 960 ticks last one second; the
        // expected times below follow from that.
        events.AddTrack([new TempoEvent(500_000, 0), new MetaEvent(MetaEventType.EndTrack, 0, 0)]);
        // Drums strike every 0.5 s and the bass every 0.25 s.
        foreach (var (channel, key, step) in new[] { (10, 36, 480), (1, 40, 240) })
        {
            var track = new List<MidiEvent> { new TextEvent(channel == 10 ? "Drums" : "Bass", MetaEventType.SequenceTrackName, 0) };
            // Starts at 1.0 s. The last bass note falls on tick 57360, which is 59.75 s, inside
            // the 59 to 60 asserted below.
            for (long tick = 960; tick < 480 * 120; tick += step)
            {
                track.Add(new NoteOnEvent(tick, channel, key, 100, 60));
                // The track holds just the events added to it, so each note gets its own note-off,
                // 60 ticks later and before the next note starts.
                track.Add(new NoteEvent(tick + 60, channel, MidiCommandCode.NoteOff, key, 0));
            }
            // Tick 57600 is 60 s and becomes LastTick, the length that NotesPerSecond divides by.
            track.Add(new MetaEvent(MetaEventType.EndTrack, 0, 480 * 120));
            events.AddTrack(track);
        }
        // GetTempFileName creates the file, so it must be deleted even when an assertion throws.
        var path = Path.GetTempFileName();
        try
        {
            MidiFile.Export(path, events);
            var chart = new ChartFile(path);
            Assert.False(chart.HasTabTracks);
            CheckTabs(chart);
            Assert.Equal(1.0, chart.FirstNoteSeconds, 3);
            Assert.InRange(chart.LastNoteSeconds, 59, 60);
            // Over 60 s this allows 120 to 390 notes.
            Assert.InRange(NotesPerSecond(chart, "Expert"), 2, 6.5);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory, MemberData(nameof(Repo.SongIds), MemberType = typeof(Repo))]
    public void ChartTracks_AreSilent_AndInstrumentsStayOffTheirChannel(string id)
    {
        var chart = new ChartFile(Repo.ById(id).Chart);
        var instruments = 0;
        for (var i = 0; i < chart.Midi.Tracks; i++)
        {
            var track = chart.Midi.Events[i];
            // A track without a name gives null, matches no tab and is treated as an instrument.
            var isChart = Repo.Tabs.Contains(ChartFile.NameOf(track));
            var notes = ChartFile.Notes(track);
            // Volume 0 at tick 0 mutes the channel before any note can sound. Volume belongs to
            // the channel, not the track, so an instrument on channel 16 would be muted as well.
            if (isChart)
                Assert.Contains(track.OfType<ControlChangeEvent>(), c => c.Controller == MidiController.MainVolume && c.ControllerValue == 0 && c.AbsoluteTime == 0);
            else if (notes.Count > 0)
            {
                // Tracks without notes, such as one holding tempo changes, do not count towards
                // the four.
                instruments++;
                Assert.DoesNotContain(notes, n => n.Channel == 16);
            }
        }
        Assert.True(instruments >= 4, $"{instruments} instrument tracks");
    }

    [Theory, MemberData(nameof(Repo.SongIds), MemberType = typeof(Repo))]
    public void Music_LastsAsLongAsTheChart(string id)
    {
        var s = Repo.ById(id);
        var chart = new ChartFile(s.Chart);
        var (seconds, _, rate) = Mp3.Duration(File.ReadAllBytes(s.Music));
        Assert.Equal(44100, rate);
        Assert.InRange(seconds, 90, 150);
        var end = chart.Seconds(chart.LastTick);
        Assert.True(Math.Abs(seconds - end) < 1, $"music {seconds:F2} s, chart ends at {end:F2} s");
        // The last playable note must fall within the final 4 s, so the song has no long ending
        // with nothing to play.
        Assert.InRange(chart.LastNoteSeconds, end - 4, end);
    }

    [Theory, MemberData(nameof(Repo.SongIds), MemberType = typeof(Repo))]
    public void Music_IsSilentUntilTheFirstNote_ThenSounds(string id)
    {
        var s = Repo.ById(id);
        var chart = new ChartFile(s.Chart);
        var first = chart.FirstNoteSeconds;
        using var mp3 = new NLayer.MpegFile(s.Music);
        // Reaches half a second past the first note, so a late onset is still found and reported.
        // The cast comes before the channel factor to keep whole frames: 2 s in stereo at 44100 Hz
        // gives 110250 * 2 floats.
        var buf = new float[(int)((first + 0.5) * mp3.SampleRate) * mp3.Channels];
        var read = 0;
        int n;
        while (read < buf.Length && (n = mp3.ReadSamples(buf, read, buf.Length - read)) > 0) read += n;
        // Integer division turns the interleaved index into a frame: in stereo, index 176401 gives
        // frame 88200, or 2.0 s. If nothing exceeds the threshold, FindIndex returns -1 and the
        // onset comes out at about 0 s.
        var onset = Array.FindIndex(buf, 0, read, x => Math.Abs(x) > 0.003f) / mp3.Channels / (double)mp3.SampleRate;
        Assert.True(Math.Abs(onset - first) < 0.010, $"first note {first * 1000:F1} ms, sound from {onset * 1000:F1} ms");
    }

    /// <summary>
    /// Divides by the whole chart, including the count-in, so the figure is lower than the density
    /// while notes are running.
    /// </summary>
    static double NotesPerSecond(ChartFile chart, string tab) =>
        chart.Played(tab).Count / chart.Seconds(chart.LastTick);

    [Theory, MemberData(nameof(Repo.SongIds), MemberType = typeof(Repo))]
    public void DensestTab_StaysPlayable(string id)
    {
        var chart = new ChartFile(Repo.ById(id).Chart);
        Assert.InRange(NotesPerSecond(chart, "Expert"), 2, 6.5);
    }

    [Fact]
    public void CatalogLabels_FollowDensity()
    {
        // Every song labelled with a harder tab plays a denser chart than every song labelled easier.
        var byLabel = Repo.Songs()
            .Select(s => (Rank: Array.IndexOf(Repo.Tabs, s.tab), s.id, Density: NotesPerSecond(new ChartFile(s.Chart), s.tab)))
            .ToList();
        // Songs with the same label are not compared; between different labels an equal density
        // fails.
        foreach (var easier in byLabel)
            foreach (var harder in byLabel.Where(h => h.Rank > easier.Rank))
                Assert.True(harder.Density > easier.Density,
                    $"{harder.id} ({Repo.Tabs[harder.Rank]}, {harder.Density:F2}/s) is not denser than {easier.id} ({Repo.Tabs[easier.Rank]}, {easier.Density:F2}/s)");
    }

    [Fact]
    public void Songs_CoverTempoChangesAndOtherMetres()
    {
        var charts = Repo.Songs().Select(s => new ChartFile(s.Chart)).ToList();
        // Counts distinct values, so repeating one tempo is not a tempo change.
        Assert.Contains(charts, c => c.Tempos.Select(t => t.Us).Distinct().Count() > 1);
        // Time signatures are looked for in the first track only.
        Assert.Contains(charts, c => c.Midi.Events[0].OfType<TimeSignatureEvent>().Any(t => t.Numerator is 3 or 6));
        // 60,000,000 divided by microseconds per quarter note gives beats per minute: 500,000 is
        // 120.
        foreach (var c in charts)
            Assert.All(c.Tempos, t => Assert.InRange(60_000_000.0 / t.Us, 90, 160));
    }
}
