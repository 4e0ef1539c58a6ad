/*
 * Turns synthesized music into files on disk, hands them to SongImport.Import, and checks the
 * song, chart and stored files that result, in some tests by driving a whole run or clicking
 * through the song list. Groove makes the samples, Wav wraps them in a header, and Make writes the
 * file, calling the external tools sox and lame for OGG and MP3, so both must be installed. Chart
 * builds MIDI note charts from times given by Every, and StoredNotes reads the imported chart back
 * for comparison. Sources lie under a temporary root and the data folder is its "data" subfolder,
 * so what an import leaves behind can be checked apart from its input.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Tovimo.Zentrik.Local;

namespace Game.Tests.Scenarios;

/// <summary>A player's own sound files imported into the data folder and driven to in the song list.</summary>
public sealed class ImportScenarioTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so cases never share this folder.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("tovimo-import-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// The import comes first and the game starts on the same data folder afterwards, so the song
    /// reaches the run by way of the stored files.
    /// </summary>
    [Theory]
    [InlineData(".wav")]
    [InlineData(".ogg")]
    [InlineData(".mp3")]
    public void AnImportedSong_IsListed_AndPlaysToThreeStars_WithWavesOnItsBeats(string ext)
    {
        string data = Path.Combine(root, "data");
        var music = Make(ext, Groove(40));
        var result = SongImport.Import(music, data, ["neon_overpass"]);
        Assert.True(result.Succeeded, result.Error);
        var id = result.Song!.id;
        Assert.Equal(id.ToLowerInvariant(), id);

        using var s = new Scenario(data, song: id, adFill: AdFill.Never);
        var report = s.PlayRun(Scenario.RunLimitFor(40));
        Assert.True(TovimoManager.Instance!.songs.GetSongByID(id) is { imported: true }, "the song list does not hold the imported song");
        // ArrivalMaxMs bounds the worst wave, not the median, and NotesSounded must equal
        // NotesTotal, so a single late or silent note fails the run.
        Assert.True(report is { Stars: 3, Screen: MENU.WIN, NotesAfterFinish: 0, ArrivalMaxMs: <= 40 } && report.NotesSounded == report.NotesTotal, report.Line);
        // A groove of 80 kicks at 120 beats a minute: the chart's notes are those kicks, not noise.
        Assert.InRange(report.NotesTotal, 20, 90);

        // Removal goes through the manager of the game still running, so it has to happen before
        // the scenario is disposed at the end of the test.
        Assert.True(TovimoManager.Instance.RemoveImportedSong(id));
        Assert.Null(TovimoManager.Instance.songs.GetSongByID(id));
        Assert.Empty(Directory.GetFiles(data, "imported_*"));
        // A shipped song is refused with false, so only imported songs can be removed this way.
        Assert.False(TovimoManager.Instance.RemoveImportedSong("neon_overpass"));
    }

    [Fact]
    public void AShippedSongsMusic_Imported_PlaysToThreeStars_AtItsOwnLoudness()
    {
        string data = Path.Combine(root, "data");
        string music = Path.Combine(root, "Lantern Waltz.mp3");
        File.Copy(Path.Combine(Game.Tests.Songs.SongHost.ShippedSongs, "lantern_waltz.mp3"), music);
        var result = SongImport.Import(music, data, ["lantern_waltz"]);
        Assert.True(result.Succeeded, result.Error);
        // Already at the shipped loudness: levelling leaves it nearly as it is.
        Assert.InRange(result.Song!.gain, -0.5f, 1f);

        using var s = new Scenario(data, song: result.Song.id, adFill: AdFill.Never);
        var report = s.PlayRun(Scenario.RunLimitFor(120));
        Assert.True(report is { Stars: 3, Screen: MENU.WIN, NotesAfterFinish: 0, ArrivalMaxMs: <= 40 } && report.NotesSounded == report.NotesTotal, report.Line);
    }

    [Fact]
    public void AnImportedSong_IsMarkedInTheSongList_AndItsRemoveButtonTakesItAndItsFilesAway()
    {
        string data = Path.Combine(root, "data");
        // Imported before the game starts, so the song is already in the data folder when the
        // catalog loads.
        var id = SongImport.Import(Make(".wav", Groove(32)), data, []).Song!.id;
        using var s = new Game.Tests.UI.Screens(AdFill.Never, data);
        s.WaitForCatalog();
        s.ClickThrough(s.UI.menuMain.btnPlay!);
        var list = s.UI.menuSongSelect;
        // Single also fails on a duplicate row for the same id.
        var row = list.selectSongs.Single(r => r.song_data.id == id);
        Assert.True(row.mine!.ActiveSelf && row.removeSong!.SceneObject.ActiveSelf);
        Assert.All(list.selectSongs.Where(r => r != row), r => Assert.False(r.mine!.ActiveSelf || r.removeSong!.SceneObject.ActiveSelf));

        s.Click(row.removeSong!);
        s.Wait(0.2);
        Assert.DoesNotContain(list.selectSongs, r => r.song_data.id == id);
        Assert.Null(TovimoManager.Instance!.songs.GetSongByID(id));
        Assert.Empty(Directory.GetFiles(data, "imported_*"));
        // Load reads the folder afresh, which shows the song is gone from disk and not just from
        // the running game's list.
        Assert.Empty(SongImport.Load(data));
    }

    /// <summary>
    /// The grid check measures how far a note lies from the nearest kick, in seconds. A note at
    /// 1.26 s is (1.26 - 0.25) / 0.5 = 2.02 beats in, 0.02 beats off, and 0.02 * 0.5 = 0.01 s is
    /// within the 0.02 s allowed.
    /// </summary>
    [Fact]
    public void TheChart_FindsTheGroovesTempo_AndPutsEasyNotesOnItsBeats()
    {
        var analysis = AudioCharter.Analyse(AudioCharter.DecodeMono(Make(".wav", Groove(40))));
        Assert.InRange(analysis.Bpm, 119, 121);
        var tabs = AudioCharter.Tabs(analysis);
        // Kicks every 0.5 s from 0.25 s; hats between them: Easy keeps every other kick (the bar's
        // strong beats), SupperEasy one a bar, Expert kicks and hats.
        Assert.All(tabs[(int)NoteTab.Easy], t => Assert.InRange(Math.Abs((t - 0.25) / 0.5 - Math.Round((t - 0.25) / 0.5)) * 0.5, 0, 0.02));
        // Pairs each note with the next one. Two beats at 120 a minute are 1 s, so a skipped or an
        // extra note shows as a gap far outside the range.
        Assert.All(tabs[(int)NoteTab.Easy].Zip(tabs[(int)NoteTab.Easy].Skip(1)), p => Assert.InRange(p.Second - p.First, 0.98, 1.02));
        // Groove(40) has 79 kicks and 79 hats: every other kick gives about 40 notes, one a bar
        // about 20, and kicks with hats 158. The ranges leave room for a few onsets missed at the
        // ends.
        Assert.InRange(tabs[(int)NoteTab.Easy].Count, 37, 41);
        Assert.InRange(tabs[(int)NoteTab.SupperEasy].Count, 18, 21);
        Assert.InRange(tabs[(int)NoteTab.Expert].Count, 150, 161);
    }

    [Fact]
    public void TagsNameTheSong_AndASecondImportGetsItsOwnId()
    {
        string data = Path.Combine(root, "data");
        // The options set lame's title and artist tags. The id is built from artist then title, in
        // lower case, with spaces as underscores and the accent dropped.
        var music = Make(".mp3", Groove(32), "--tt", "Night Ride", "--ta", "Ana Bé");
        var first = SongImport.Import(music, data, []);
        // The same file again, with an empty list as third argument: the suffix _2 can only come
        // from the song already in the data folder.
        var second = SongImport.Import(music, data, []);
        Assert.True(first is { Song: { title: "Night Ride", artist: "Ana Bé", id: "ana_be_night_ride" } }, first.Song?.id ?? first.Error);
        Assert.Equal("ana_be_night_ride_2", second.Song?.id);
        Assert.Equal(2, SongImport.Load(data).Length);
    }

    [Theory]
    [InlineData("text", "is not an MP3, OGG or WAV file")]
    [InlineData("short", "at least 30 s")]
    [InlineData("long", "at most 15 minutes")]
    [InlineData("broken", "cannot be played")]
    public void AFileThatIsNoSong_IsRefused_AndLeavesNothingBehind(string kind, string message)
    {
        string data = Path.Combine(root, "data");
        string path = Path.Combine(root, kind + (kind == "text" ? ".mp3" : ".wav"));
        switch (kind)
        {
            case "text": File.WriteAllText(path, "not a song at all"); break;
            case "short": File.WriteAllBytes(path, Wav(Groove(10))); break;
            // 16 minutes of silence, one over the limit. The rate of 8000 keeps it to 7,680,000
            // samples, about 15 MB.
            case "long": File.WriteAllBytes(path, Wav(new short[8000 * 60 * 16], 8000)); break;
            // Keeps the 44 header bytes alone, which still announce 40 s of sound that is not
            // there.
            case "broken": File.WriteAllBytes(path, Wav(Groove(40))[..44]); break;
        }
        var result = SongImport.Import(path, data, []);
        Assert.False(result.Succeeded);
        Assert.Contains(message, result.Error);
        // Both outcomes count as clean: the data folder was never created, or it is empty.
        Assert.True(!Directory.Exists(data) || Directory.GetFileSystemEntries(data).Length == 0, "the refused import left files");
    }

    /// <summary>A chart of one named track at 120 beats a minute, a note of <paramref name="key"/> at each time.</summary>
    internal static byte[] Chart(string trackName, int key, IEnumerable<double> seconds)
    {
        // A type 1 file with 480 ticks to the quarter note. The first track holds just the tempo,
        // 500,000 microseconds a quarter, which makes 960 ticks a second.
        var events = new NAudio.Midi.MidiEventCollection(1, 480);
        events.AddTrack([new NAudio.Midi.TempoEvent(500_000, 0), new NAudio.Midi.MetaEvent(NAudio.Midi.MetaEventType.EndTrack, 0, 0)]);
        var track = new List<NAudio.Midi.MidiEvent> { new NAudio.Midi.TextEvent(trackName, NAudio.Midi.MetaEventType.SequenceTrackName, 0) };
        foreach (var t in seconds)
        {
            // At 960 ticks a second, 1.5 s becomes tick 1440. The note-off follows 60 ticks later,
            // 62.5 ms.
            long tick = (long)Math.Round(t * 960);
            track.Add(new NAudio.Midi.NoteOnEvent(tick, 1, key, 100, 60));
            track.Add(new NAudio.Midi.NoteEvent(tick + 60, 1, NAudio.Midi.MidiCommandCode.NoteOff, key, 0));
        }
        // The end marker takes the time of the last event, so it cannot fall before a note. With
        // no times given, that is the track name at 0.
        track.Add(new NAudio.Midi.MetaEvent(NAudio.Midi.MetaEventType.EndTrack, 0, track[^1].AbsoluteTime));
        events.AddTrack(track);
        // Export writes to a path, so the bytes take a detour through a temporary file, deleted
        // even when the export throws.
        string temp = Path.GetTempFileName();
        try
        {
            NAudio.Midi.MidiFile.Export(temp, events);
            return File.ReadAllBytes(temp);
        }
        finally
        {
            File.Delete(temp);
        }
    }

    /// <summary>Times from <paramref name="from"/> every <paramref name="step"/> seconds up to <paramref name="to"/>.</summary>
    private static IEnumerable<double> Every(double step, double from, double to)
    {
        // The small tolerance keeps the last time when repeated addition drifts just above the
        // end. The step must be positive, or the sequence never ends.
        for (double t = from; t <= to + 1e-9; t += step) yield return t;
    }

    /// <summary>
    /// Reads the chart from the data folder with the song's own TAB. Rounding to milliseconds, as
    /// the expected times are rounded, keeps tick and float conversion from failing the comparison.
    /// </summary>
    private static List<double> StoredNotes(string data, Song song) =>
        [.. NoteGeneration.Read(File.ReadAllBytes(Path.Combine(data, song.file + SongFiles.CHART)), song.TAB).Notes.Select(n => Math.Round(n.timeAppear, 3))];

    [Fact]
    public void AChartBesideTheSoundFile_IsTheSongsChart_InsteadOfOneMadeFromTheAudio()
    {
        string data = Path.Combine(root, "data");
        string music = Make(".ogg", Groove(40));
        // Notes every 1.5 s, which the groove's kicks (every 0.5 s) would never give.
        File.WriteAllBytes(Path.ChangeExtension(music, ".MID"), Chart("Easy", 60, Every(1.5, 3, 36)));
        // The chart shares the sound file's name but ends in upper-case .MID, so on a
        // case-sensitive file system it is found only if case is ignored.
        var result = SongImport.Import(music, data, []);
        Assert.True(result.Succeeded, result.Error);
        Assert.Equal([.. Every(1.5, 3, 36).Select(t => Math.Round(t, 3))], StoredNotes(data, result.Song!));
    }

    [Fact]
    public void AFiveLaneSongFolder_IsImportedByItsPath_WithItsNamesAndLaneChart()
    {
        string data = Path.Combine(root, "data");
        string folder = Path.Combine(root, "Some Band - Folder Song");
        Directory.CreateDirectory(folder);
        File.Move(Make(".ogg", Groove(40)), Path.Combine(folder, "song.ogg"));
        // These names differ from the folder's own, so the check on title and artist shows that
        // song.ini decides.
        File.WriteAllText(Path.Combine(folder, "song.ini"), "[song]\nname = Lane Ride\nartist = The Frets\n");
        // Easy plays the lanes of the second range (72 to 76).
        File.WriteAllBytes(Path.Combine(folder, "notes.mid"), Chart("PART GUITAR", 73, Every(2, 2, 34)));
        var result = SongImport.Import(folder, data, []);
        Assert.True(result is { Song: { title: "Lane Ride", artist: "The Frets", id: "the_frets_lane_ride" } }, result.Song?.id ?? result.Error);
        Assert.Equal([.. Every(2, 2, 34).Select(t => Math.Round(t, 3))], StoredNotes(data, result.Song!));
        Assert.Equal(".ogg", result.Song!.music);
    }

    [Theory]
    [InlineData("broken", "song.mid beside it is not a usable note chart")]
    [InlineData("past the music", "song.mid beside it has notes up to 60.0 s, the music lasts 40.0 s")]
    [InlineData("no chart in folder", "is not a song folder")]
    [InlineData("chart alone", "is a chart: add the sound file beside it")]
    public void AChartThatWillNotDo_IsRefused_AndLeavesNothingBehind(string kind, string message)
    {
        string data = Path.Combine(root, "data");
        string folder = Path.Combine(root, "in");
        Directory.CreateDirectory(folder);
        string music = Path.Combine(folder, "song.wav");
        File.WriteAllBytes(music, Wav(Groove(40)));
        string chart = Path.Combine(folder, "song.mid");
        string source = music;
        // song.wav is there in each case. "past the music" puts notes up to 60 s on 40 s of sound,
        // "no chart in folder" passes a folder holding just the music, and "chart alone" passes
        // the chart itself as the source.
        switch (kind)
        {
            case "broken": File.WriteAllBytes(chart, "MThd not really"u8.ToArray()); break;
            case "past the music": File.WriteAllBytes(chart, Chart("Easy", 60, Every(1, 2, 60))); break;
            case "no chart in folder": source = folder; break;
            case "chart alone": File.WriteAllBytes(chart, Chart("Easy", 60, Every(1, 2, 30))); source = chart; break;
        }
        var result = SongImport.Import(source, data, []);
        Assert.False(result.Succeeded);
        Assert.Contains(message, result.Error);
        Assert.True(!Directory.Exists(data) || Directory.GetFileSystemEntries(data).Length == 0, "the refused import left files");
    }

    [Fact]
    public void ADropOfASoundFileWithItsChart_AddsOneSong()
    {
        // a.mid goes with a.mp3, and the repeated path and the blank one are dropped. c.mid stays
        // because the drop has no sound file of its name. Order is that of first appearance.
        Assert.Equal(["/m/a.mp3", "/m/c.mid", "/m/d"], SongImport.Sources(["/m/a.mp3", "/m/a.mid", "/m/a.mp3", "/m/c.mid", "/m/d", " "]));
    }

    /// <summary>Kicks (a falling low tone) on every beat at 120 beats a minute and a short noise hat between them.</summary>
    internal static short[] Groove(double seconds, int rate = 44100)
    {
        var samples = new short[(int)(seconds * rate)];
        // The fixed seed gives the same hats on each call, so results do not vary from run to run.
        var noise = new Random(7);
        // Stopping 0.5 s before the end leaves room for the last kick and its hat. For 40 s the
        // beats run from 0.25 to 39.25 s; 0.75 s or less gives silence.
        for (double beat = 0.25; beat < seconds - 0.5; beat += 0.5)
        {
            int at = (int)(beat * rate);
            for (int i = 0; i < rate / 5 && at + i < samples.Length; i++)
            {
                double t = (double)i / rate;
                // The tone falls from 150 Hz towards 60 Hz. Over its 0.2 s the level decays by a
                // factor of e^5, from 20000 to about 135, so the cut-off makes no onset of its
                // own.
                samples[at + i] = (short)(20000 * Math.Exp(-t * 25) * Math.Sin(2 * Math.PI * (60 + 90 * Math.Exp(-t * 30)) * t));
            }
            // The hat starts 0.25 s after the kick, which has ended by 0.2 s, so plain assignment
            // overwrites nothing. It lasts a thirtieth of a second.
            int hat = (int)((beat + 0.25) * rate);
            for (int i = 0; i < rate / 30 && hat + i < samples.Length; i++)
                samples[hat + i] = (short)(6000 * Math.Exp(-i * 150.0 / rate) * (noise.NextDouble() * 2 - 1));
        }
        return samples;
    }

    /// <summary>
    /// Writes a 44-byte header and then the samples as 16-bit mono PCM, little-endian. Sizes and
    /// rates in the header must agree with the samples: 40 s at 44100 is 1,764,000 samples and
    /// 3,528,000 data bytes.
    /// </summary>
    internal static byte[] Wav(short[] samples, int rate = 44100)
    {
        var bytes = new byte[44 + samples.Length * 2];
        "RIFF"u8.CopyTo(bytes);
        // The RIFF size leaves out its own 8 leading bytes.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(24), rate);
        // Bytes a second: one channel of 2 bytes a sample. The channel count, block size and bit
        // depth around it must change together with this.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(34), 16);
        "data"u8.CopyTo(bytes.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), samples.Length * 2);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(44 + 2 * i), samples[i]);
        return bytes;
    }

    /// <summary>The groove as a file of <paramref name="ext"/>: OGG by sox, MP3 by lame (with its tag options).</summary>
    private string Make(string ext, short[] samples, params string[] tags) => Make(root, ext, samples, tags);

    internal static string Make(string root, string ext, short[] samples, params string[] tags)
    {
        // A unique name lets one test make several files in the same root. The WAV stays there
        // beside the converted file.
        string wav = Path.Combine(root, $"groove-{Guid.NewGuid():N}.wav");
        File.WriteAllBytes(wav, Wav(samples));
        if (ext == ".wav") return wav;
        string output = Path.ChangeExtension(wav, ext);
        // Tags reach lame only; for WAV and OGG they are ignored.
        string[] args = ext == ".ogg" ? [wav, output] : ["--quiet", .. tags, wav, output];
        using var tool = Process.Start(ext == ".ogg" ? "sox" : "lame", args)!;
        // The exit code can be read only once the tool has ended, and the output file is complete
        // only then.
        tool.WaitForExit();
        Assert.Equal(0, tool.ExitCode);
        return output;
    }
}
