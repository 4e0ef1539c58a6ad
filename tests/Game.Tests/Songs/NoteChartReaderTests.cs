namespace Game.Tests.Songs;

public class NoteChartReaderTests
{
    private const int Q = 480; // ticks per quarter note

    /// <summary>What the reader hands back: the notes' times, or its error message; exactly one of them.</summary>
    private static (float[]? Times, float Bpm, string? Error) Read(byte[] data, NoteTab tab)
    {
        float[]? times = null;
        float bpm = 0;
        string? error = null;
        int calls = 0;
        NoteGeneration.GetNotes(data, tab, (notes, b) => { calls++; times = notes.Select(n => n.timeAppear).ToArray(); bpm = b; }, e => { calls++; error = e; });
        Assert.Equal(1, calls);
        return (times, bpm, error);
    }

    private static float[] Notes(byte[] data, NoteTab tab)
    {
        var (times, _, error) = Read(data, tab);
        Assert.True(error is null, error);
        Assert.Equal(times!.OrderBy(t => t), times);
        return times!;
    }

    /// <summary>The game's own chart: a tempo track and one track per tab, tab t holding t + 1 notes a beat apart.</summary>
    private static byte[] OwnChart(Func<NoteTab, int>? count = null) => Tabs(new MidiBytes(), count).ToArray();

    private static MidiBytes Tabs(MidiBytes midi, Func<NoteTab, int>? count = null)
    {
        midi.Track(t => t.Tempo(0, 120));
        foreach (var tab in Enum.GetValues<NoteTab>())
            midi.Track(t =>
            {
                t.Name(tab.ToString());
                for (int i = 0; i < (count?.Invoke(tab) ?? (int)tab + 1); i++) t.Note(Q * (i + 1), 60, channel: 15, offTick: Q * (i + 1) + 10);
            });
        return midi;
    }

    [Fact]
    public void OwnChart_EachTabReadsItsTrack_AtTheTempoMapsTimes()
    {
        foreach (var tab in Enum.GetValues<NoteTab>())
        {
            var times = Notes(OwnChart(), tab);
            // At 120 bpm a beat is 0.5 s; the note offs (velocity 0) are not notes.
            Assert.Equal(Enumerable.Range(1, (int)tab + 1).Select(i => i * 0.5f), times);
        }
        Assert.Equal(120f, Read(OwnChart(), NoteTab.Easy).Bpm, 3);
    }

    [Theory]
    [InlineData(NoteTab.Medium, "Medium", NoteTab.Easy)] // the nearest, the easier on a tie
    [InlineData(NoteTab.SupperEasy, "SupperEasy,Easy", NoteTab.Medium)]
    [InlineData(NoteTab.Expert, "Expert", NoteTab.Hard)]
    public void OwnChart_TabWithoutNotes_GivesTheNearestTabWithNotes(NoteTab wanted, string empty, NoteTab expected)
    {
        var emptyTabs = empty.Split(',').Select(Enum.Parse<NoteTab>).ToHashSet();
        var chart = OwnChart(tab => emptyTabs.Contains(tab) ? 0 : (int)tab + 1);
        Assert.Equal((int)expected + 1, Notes(chart, wanted).Length);
    }

    [Fact]
    public void OwnChart_NoTabHasNotes_IsAnError()
    {
        var (times, _, error) = Read(OwnChart(_ => 0), NoteTab.Easy);
        Assert.Null(times);
        Assert.Contains("no notes", error);
    }

    [Fact]
    public void ShippedCharts_ReadWithEveryTabDenserThanTheOneBefore()
    {
        var folder = Path.Combine(Tovimo.Engine.DataFolders.FindAssetsRoot(), "StreamingAssets");
        foreach (var file in Directory.GetFiles(folder, "*.bin"))
        {
            var data = File.ReadAllBytes(file);
            var counts = Enum.GetValues<NoteTab>().Select(tab => Notes(data, tab).Length).ToArray();
            Assert.True(counts.Zip(counts.Skip(1)).All(p => p.First < p.Second), $"{Path.GetFileName(file)}: {string.Join(", ", counts)}");
        }
    }

    [Fact]
    public void FiveLaneChart_DifficultiesAreKeyRanges_ChordsAreOneNote_EasiestUp()
    {
        // Difficulty d (easy 60, medium 72, hard 84, expert 96) has d + 2 onsets, each a two-lane chord.
        var midi = new MidiBytes()
            .Track(t => t.Tempo(0, 120))
            .Track(t => t.Name("PART DRUMS").Note(0, 110, offTick: 10)) // ignored: the guitar part is preferred
            .Track(t =>
            {
                t.Name("PART GUITAR");
                var events = new List<(long Tick, int Key)>();
                int[] lows = [60, 72, 84, 96];
                for (int d = 0; d < 4; d++)
                    for (int i = 0; i < d + 2; i++)
                    {
                        events.Add((Q * i, lows[d]));
                        events.Add((Q * i, lows[d] + 4));
                    }
                events.Add((Q * 9, 103)); // outside every range: an overdrive marker, not a note
                foreach (var (tick, key) in events.OrderBy(e => e.Tick)) t.Note(tick, key);
            }).ToArray();
        int[] expected = [2, 3, 4, 5, 5];
        foreach (var tab in Enum.GetValues<NoteTab>())
            Assert.Equal(Enumerable.Range(0, expected[(int)tab]).Select(i => i * 0.5f), Notes(midi, tab));
    }

    /// <summary>
    /// Four bars of 4/4 at 120 bpm: kick on every beat (drums, channel 10), bass on the offbeats,
    /// a melody note on every sixteenth, and a hi-hat 20 ms after each kick (merged with it).
    /// </summary>
    private static byte[] Band()
    {
        return new MidiBytes()
            .Track(t => t.Tempo(0, 120))
            .Track(t =>
            {
                var events = new List<(long Tick, int Key, int Channel)>();
                for (int beat = 0; beat < 16; beat++)
                {
                    events.Add((beat * Q, 36, 9));
                    events.Add((beat * Q + 19, 42, 9)); // 19 ticks at 120 bpm is 19.8 ms
                    events.Add((beat * Q + Q / 2, 40, 1));
                    for (int s = 0; s < 4; s++) events.Add((beat * Q + s * Q / 4 + 1, 72, 0));
                }
                foreach (var (tick, key, channel) in events.OrderBy(e => e.Tick)) t.Note(tick, key, channel);
            }).ToArray();
    }

    [Fact]
    public void AnyOtherFile_ChartIsDerivedFromTheMusic_DensityRisingFromTabToTab()
    {
        var band = Band();
        var counts = Enum.GetValues<NoteTab>().ToDictionary(tab => tab, tab => Notes(band, tab));
        // 16 beats: one note every two beats, every beat, every half beat, every quarter; Expert every onset
        // group (the kick, its hi-hat and the first sixteenth merge within 50 ms: 4 groups a beat).
        Assert.Equal(new[] { 8, 16, 32, 64, 64 }, counts.Values.Select(v => v.Length));
        // The easiest tab picks the drums: every note is a kick, on the beat.
        Assert.All(counts[NoteTab.SupperEasy], t => Assert.Equal(0, t % 1f, 3));
        Assert.Equal(counts[NoteTab.Hard].Length, counts[NoteTab.Expert].Distinct().Count());
    }

    [Fact]
    public void AnyOtherFile_OnsetsWithin50ms_MergeIntoOneNote()
    {
        // Three onsets 20 ms apart at 120 bpm (19 ticks), then one 60 ms later.
        var data = new MidiBytes().Track(t => t.Note(0, 60).Note(19, 64).Note(38, 67).Note(96, 72)).ToArray();
        Assert.Equal(2, Notes(data, NoteTab.Expert).Length);
    }

    public static TheoryData<string, byte[], float[]> Readable => new()
    {
        {
            "format 0",
            new MidiBytes { Format = 0 }.Track(t => t.Name("Expert").Tempo(0, 120).Note(Q, 60).Note(2 * Q, 60)).ToArray(),
            [0.5f, 1f]
        },
        {
            // 120 bpm for a beat, 60 for a beat, 240 after: a note on each beat.
            "tempo map",
            new MidiBytes()
                .Track(t => t.Tempo(0, 120).Tempo(Q, 60).Tempo(2 * Q, 240))
                .Track(t => t.Name("Expert").Note(Q, 60).Note(2 * Q, 60).Note(3 * Q, 60).Note(4 * Q, 60)).ToArray(),
            [0.5f, 1.5f, 1.75f, 2f]
        },
        {
            // A tempo change in a later track still applies to every track.
            "tempo in another track",
            new MidiBytes()
                .Track(t => t.Name("Expert").Note(Q, 60).Note(2 * Q, 60))
                .Track(t => t.Tempo(0, 60)).ToArray(),
            [1f, 2f]
        },
        {
            // Note on, note off as velocity 0 and the next note on, all under one running status.
            "running status",
            new MidiBytes().Track(t => t.Name("Expert").Raw(Q, 0x9F, 60, 100).Raw(Q + 10, 60, 0).Raw(2 * Q, 62, 90).Raw(2 * Q + 10, 62, 0)).ToArray(),
            [0.5f, 1f]
        },
        {
            // 25 frames a second, 40 ticks a frame: 1000 ticks a second; tempo does not apply.
            "SMPTE division",
            new MidiBytes { Division = (256 - 25) << 8 | 40 }.Track(t => t.Name("Expert").Tempo(0, 60).Note(500, 60).Note(2000, 60)).ToArray(),
            [0.5f, 2f]
        },
        {
            "meta and sysex skipped",
            new MidiBytes().Track(t => t.Name("Expert").Meta(0, 0x01, "a text"u8.ToArray()).SysEx(10, [0x43, 0x10, 0xF7])
                .Meta(Q - 1, 0x58, [4, 2, 24, 8]).Note(Q, 60).Raw(Q + 1, 0xB0, 7, 100).Raw(Q + 2, 0xC0, 5).Note(2 * Q, 60)).ToArray(),
            [0.5f, 1f]
        },
        {
            // An unknown chunk between tracks is skipped, as the format allows.
            "alien chunk",
            Splice(new MidiBytes().Track(t => t.Name("Expert").Note(Q, 60)).ToArray(), 14, [.. "XFIH"u8.ToArray(), 0, 0, 0, 2, 1, 2]),
            [0.5f]
        },
    };

    [Theory]
    [MemberData(nameof(Readable))]
    public void ReadsEveryFormOfStandardMidiFile(string form, byte[] data, float[] expected)
    {
        var times = Notes(data, NoteTab.Expert);
        Assert.True(expected.Length == times.Length, $"{form}: {string.Join(", ", times)}");
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], times[i], 3);
    }

    private static byte[] Good() => OwnChart();

    public static TheoryData<string, byte[], string> Broken => new()
    {
        { "empty", [], "empty" },
        { "not MIDI", "<html><body>Not found</body></html>"u8.ToArray(), "not a Standard MIDI File" },
        { "header only", Good()[..14], "cut short" },
        { "cut in a track", Good()[..(Good().Length - 7)], "claims" },
        { "cut in the header", Good()[..10], "cut short" },
        { "format 2", Patch(Good(), 9, 2), "format 2" },
        { "unknown format", Patch(Good(), 9, 7), "format 7" },
        { "no tracks", Patch(Patch(Good(), 10, 0), 11, 0), "no tracks" },
        { "zero division", Patch(Patch(Good(), 12, 0), 13, 0), "division" },
        { "track length past the end", Patch(Good(), 18, 0x7F), "claims" },
        // The first track announced a byte short: its end-of-track event runs over the chunk.
        { "chunk length too short", Patch(Good(), 21, (byte)(Good()[21] - 1)), "runs past the end" },
        // Announced too long: it swallows the next track's header and the file runs out of tracks.
        { "chunk length too long", Patch(Good(), 21, (byte)(Good()[21] + 3)), "track" },
        { "running status with nothing to run on", new MidiBytes().Track(t => t.Raw(0, 60, 100)).ToArray(), "running status" },
        { "status byte as data", new MidiBytes().Track(t => t.Raw(0, 0x90, 60, 0x90)).ToArray(), "status byte as data" },
        { "endless number", new MidiBytes().Track(t => t.Raw(0, 0xFF, 0x01, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F)).ToArray(), "longer than 4 bytes" },
        { "meta longer than its track", new MidiBytes().Track(t => t.Raw(0, 0xFF, 0x01, 0x7F)).ToArray(), "runs past the end" },
        { "real-time byte in a track", new MidiBytes().Track(t => t.Raw(0, 0xF8)).ToArray(), "0xF8" },
        { "invalid SMPTE rate", new MidiBytes { Division = (256 - 23) << 8 | 40 }.Track(t => t.Note(0, 60)).ToArray(), "SMPTE" },
        { "format 0 with two tracks", new MidiBytes { Format = 0 }.Track(t => t.Note(0, 60)).Track(t => t.Note(0, 60)).ToArray(), "format 0" },
        { "a file with no notes", new MidiBytes().Track(t => t.Tempo(0, 100)).ToArray(), "no notes" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void BrokenFile_CallsTheErrorCallbackWithAClearMessage(string what, byte[] data, string message)
    {
        var (times, _, error) = Read(data, NoteTab.Easy);
        Assert.Null(times);
        Assert.True(error is not null && error.Contains(message, StringComparison.OrdinalIgnoreCase), $"{what}: {error}");
    }

    [Fact]
    public void EveryCutOfAChart_ErrorsOrReadsFewerNotes_NeverThrows()
    {
        var data = OwnChart();
        int full = Notes(data, NoteTab.Expert).Length;
        for (int length = 0; length < data.Length; length++)
        {
            var (times, _, error) = Read(data[..length], NoteTab.Expert);
            Assert.True(error is not null || times!.Length <= full, $"cut at {length}");
        }
        // A cut file is never read as the whole chart: the header announces more than is there.
        Assert.All(Enumerable.Range(0, data.Length), n => Assert.NotNull(Read(data[..n], NoteTab.Expert).Error));
    }

    private static byte[] Patch(byte[] data, int index, byte value)
    {
        var copy = (byte[])data.Clone();
        copy[index] = value;
        return copy;
    }

    private static byte[] Splice(byte[] data, int at, byte[] insert) => [.. data[..at], .. insert, .. data[at..]];
}
