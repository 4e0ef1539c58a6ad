/// <summary>
/// The note chart reader: turns a song's chart, a Standard MIDI File, into the notes of one
/// difficulty tab. It reads, in this order of preference:
/// the game's own charts (one track per tab, named as <see cref="NoteTab"/>);
/// five-lane rhythm-game charts (a "PART GUITAR" or "PART DRUMS" track whose difficulties are
/// key ranges, the easiest mapped to <see cref="NoteTab.SupperEasy"/>);
/// and any other file, whose notes are derived from the music's onsets, sparser for easier tabs.
/// A tab without notes gives the nearest tab that has some.
/// </summary>
public sealed class NoteGeneration : Component
{
    /// <summary>Onsets of the music closer than this merge into one note.</summary>
    public const float MERGE_SECONDS = 0.05f;

    private static readonly string[] LaneTracks = ["PART GUITAR", "PART DRUMS"];

    // Lowest key of each five-lane difficulty, easy to expert.
    private static readonly int[] LaneRangeStart = [60, 72, 84, 96];

    // Beats per note window of the derived tabs, SupperEasy to Hard; Expert keeps every onset.
    private static readonly double[] DerivedBeats = [2, 1, 0.5, 0.25];

    /// <summary>
    /// Reads <paramref name="data"/> and calls <paramref name="callbackNoteData"/> once with the notes
    /// of <paramref name="tab"/> in ascending time and the chart's opening tempo, or
    /// <paramref name="errorLog"/> once with what is wrong. Both run inside the call; nothing throws.
    /// </summary>
    public static void GetNotes(byte[]? data, NoteTab tab, Action<List<NoteData>, float> callbackNoteData, Action<string> errorLog)
    {
        ArgumentNullException.ThrowIfNull(callbackNoteData);
        ArgumentNullException.ThrowIfNull(errorLog);
        List<NoteData> notes;
        float bpm;
        try
        {
            (notes, bpm) = Read(data, tab);
        }
        catch (MidiFormatException e)
        {
            errorLog("Note chart unreadable: " + e.Message);
            return;
        }
        callbackNoteData(notes, bpm);
    }

    /// <summary>Whether <paramref name="data"/> is a chart with notes in some tab; the reason when not.</summary>
    public static bool TryValidate(byte[]? data, out string error)
    {
        try
        {
            Read(data, NoteTab.Easy);
            error = string.Empty;
            return true;
        }
        catch (MidiFormatException e)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Whether <paramref name="data"/> is a chart with notes for <paramref name="tab"/> (or a tab
    /// near it) holding at most <paramref name="maxNotes"/> notes in all; with the time of the last
    /// note a run of that tab would play, or the reason when not.
    /// </summary>
    public static bool TryValidate(byte[]? data, NoteTab tab, int maxNotes, out float lastNoteSeconds, out string error)
    {
        lastNoteSeconds = 0;
        try
        {
            var (notes, _) = Read(data, tab, maxNotes);
            lastNoteSeconds = notes.Count > 0 ? notes[^1].timeAppear : 0;
            error = string.Empty;
            return true;
        }
        catch (MidiFormatException e)
        {
            error = e.Message;
            return false;
        }
    }

    internal static (List<NoteData> Notes, float Bpm) Read(byte[]? data, NoteTab tab, int maxNotes = int.MaxValue)
    {
        if (data is null || data.Length == 0) throw new MidiFormatException("the chart is empty");
        var midi = MidiFileReader.Read(data, maxNotes);
        Func<int, List<(long, int)>> tabs = OwnTabs(midi) is { } own ? t => own[t] : LaneTabs(midi) is { } lanes ? t => lanes[t] : DerivedTabs(midi);
        var chosen = Nearest(tabs, Enum.GetValues<NoteTab>().Length, (int)tab) ?? throw new MidiFormatException("the chart has no notes in any difficulty tab");
        var notes = new List<NoteData>(chosen.Count);
        foreach (var (tick, key) in chosen) notes.Add(new NoteData((float)midi.Seconds(tick), key));
        return (notes, midi.InitialBpm);
    }

    /// <summary>The tab with notes nearest to <paramref name="wanted"/>, the easier one on a tie; tabs are worked out only when looked at.</summary>
    private static List<(long Tick, int Key)>? Nearest(Func<int, List<(long, int)>> tab, int count, int wanted)
    {
        for (int distance = 0; distance < count; distance++)
        {
            foreach (int t in (int[])[wanted - distance, wanted + distance])
                if (t >= 0 && t < count && tab(t) is { Count: > 0 } notes) return notes;
        }
        return null;
    }

    private static List<(long, int)>[]? OwnTabs(MidiFileReader midi)
    {
        var names = Enum.GetNames<NoteTab>();
        var tabs = new List<(long, int)>[names.Length];
        bool any = false;
        for (int t = 0; t < names.Length; t++)
        {
            var track = midi.Tracks.FirstOrDefault(k => string.Equals(k.Name, names[t], StringComparison.OrdinalIgnoreCase));
            any |= track is not null;
            tabs[t] = track is null ? [] : Distinct(track.Onsets.Select(o => (o.Tick, (int)o.Key)));
        }
        return any ? tabs : null;
    }

    private static List<(long, int)>[]? LaneTabs(MidiFileReader midi)
    {
        var track = LaneTracks.Select(name => midi.Tracks.FirstOrDefault(k => string.Equals(k.Name, name, StringComparison.OrdinalIgnoreCase)))
            .FirstOrDefault(k => k is not null);
        if (track is null) return null;
        var levels = LaneRangeStart
            .Select(low => Distinct(track.Onsets.Where(o => o.Key >= low && o.Key <= low + 4).Select(o => (o.Tick, (int)o.Key))))
            .ToList();
        // Five tabs over four difficulties: the hardest serves the top two.
        return [levels[0], levels[1], levels[2], levels[3], levels[3]];
    }

    private static Func<int, List<(long, int)>> DerivedTabs(MidiFileReader midi)
    {
        var onsets = new List<MidiOnset>();
        foreach (var track in midi.Tracks) onsets.AddRange(track.Onsets);
        onsets.Sort((a, b) => a.Tick.CompareTo(b.Tick));
        // Merge onsets within 50 ms; a group sounds at its first onset and is as strong as its strongest part.
        var groups = new List<(long Tick, int Key, int Rank, double Seconds)>();
        foreach (var onset in onsets)
        {
            double seconds = midi.Seconds(onset.Tick);
            int rank = Rank(onset);
            if (groups.Count > 0 && seconds - groups[^1].Seconds < MERGE_SECONDS)
            {
                var g = groups[^1];
                if (rank > g.Rank) groups[^1] = (g.Tick, onset.Key, rank, g.Seconds);
                continue;
            }
            groups.Add((onset.Tick, onset.Key, rank, seconds));
        }

        var tabs = new List<(long, int)>?[DerivedBeats.Length + 1];
        return t => tabs[t] ??= t == DerivedBeats.Length ? groups.ConvertAll(g => (g.Tick, g.Key)) : Windows(midi, groups, DerivedBeats[t]);
    }

    /// <summary>One note per window of <paramref name="beats"/>: the strongest onset in it, the earliest on a tie.</summary>
    private static List<(long, int)> Windows(MidiFileReader midi, List<(long Tick, int Key, int Rank, double Seconds)> groups, double beats)
    {
        var picked = new List<(long, int)>();
        long window = -1;
        int best = -1;
        foreach (var g in groups)
        {
            long w = (long)Math.Floor(Beats(midi, g.Tick, g.Seconds) / beats);
            if (w != window)
            {
                window = w;
                best = -1;
            }
            if (g.Rank <= best) continue;
            if (best >= 0) picked.RemoveAt(picked.Count - 1);
            picked.Add((g.Tick, g.Key));
            best = g.Rank;
        }
        return picked;
    }

    private static double Beats(MidiFileReader midi, long tick, double seconds) =>
        midi.TicksPerQuarter > 0 ? (double)tick / midi.TicksPerQuarter : seconds * 2; // SMPTE: count 120 bpm

    /// <summary>Drums lead the chart, kick and snare most of all; then bass; then everything else.</summary>
    private static int Rank(MidiOnset o)
    {
        if (o.Channel == 9) return o.Key is 35 or 36 or 38 or 40 ? 5 : 4;
        bool bass = o.Program is >= 32 and <= 39 || o.Key < 48;
        return bass ? 3 : o.Velocity >= 100 ? 2 : 1;
    }

    private static List<(long, int)> Distinct(IEnumerable<(long Tick, int Key)> notes)
    {
        var list = new List<(long, int)>();
        long last = -1;
        foreach (var (tick, key) in notes.OrderBy(n => n.Tick))
        {
            if (tick == last) continue;
            list.Add((tick, key));
            last = tick;
        }
        return list;
    }
}
