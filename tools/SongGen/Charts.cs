namespace SongGen;

/// The five difficulty charts, drawn from the composed hits. Each tab takes everything of the
/// tab before it and adds more: bar downbeats, then the half-bar pulse, then the kick and
/// snare backbone, then the melody, then bass and chord onsets, borrowing from the next
/// source until it has clearly more notes than the tab before. Only audible onsets on the
/// sixteenth grid count, so every chart note has a sound at its time.
public static class Charts
{
    public static readonly string[] Tabs = ["SupperEasy", "Easy", "Medium", "Hard", "Expert"];
    public const int Channel = 15;
    public const int Key = 60;
    public const int Velocity = 100;

    /// Tabs from Easy up grow by an even ratio of at least this much...
    public const double Step = 1.2;

    /// ...so that, rounded to whole notes, each has at least this many times the one before.
    public const double MinStep = 1.15;

    /// A note a tab adds keeps this far from every note already in the tab, so the densest
    /// tab stays something a player can follow.
    public const double MinGapSeconds = 0.12;

    public static List<long>[] Derive(Composition c)
    {
        var m = c.Song.Meter;
        int Step16(long tick) => (int)(tick % m.BarTicks / Meter.StepTicks);
        var onGrid = c.Hits.Where(h => h.Tick % Meter.StepTicks == 0 && h.Role != Role.Ghost).ToList();
        var sounding = onGrid.Select(h => h.Tick).ToHashSet();
        bool Backbone(Hit h) => h.Role is Role.Kick or Role.Snare && h.Velocity >= 80;
        List<long> Of(Func<Hit, bool> role) => onGrid.Where(role).Select(h => h.Tick).Distinct().Order().ToList();

        var super = onGrid.Where(h => h.Role == Role.CountIn).Select(h => h.Tick).ToHashSet();
        foreach (var bar in c.Bars.Where(b => !b.CountIn && sounding.Contains(b.Tick))) super.Add(bar.Tick);

        // The half-bar pulse: beat 3 of 4/4, the second dotted beat of 6/8, beat 3 of 3/4.
        var half = m.StepsPerBar / 2 % m.BeatSteps == 0 ? m.StepsPerBar / 2 : (m.BeatsPerBar - 1) * m.BeatSteps;
        // Sources in the order the tabs take them up: the pulse, the drums' backbone, the melody,
        // bass and chords, then the rest of the kit and the pad for the densest tabs.
        List<long>[] sources =
        [
            [.. sounding.Where(t => Step16(t) == half).Order()],
            Of(Backbone),
            Of(h => h.Role == Role.Lead),
            Of(h => h.Role is Role.Bass or Role.Chord),
            Of(h => h.Role is Role.Pad or Role.Cymbal or Role.Perc or Role.Kick or Role.Snare),
        ];

        var tabs = new List<long>[Tabs.Length];
        tabs[0] = [.. super.Order()];
        var easy = new SortedSet<long>(tabs[0]);
        AddSpaced(easy, sources[0], c.Tempo, int.MaxValue);
        tabs[1] = [.. easy];

        // The densest chart this music allows, then an even ratio from Easy up to it.
        var all = new SortedSet<long>(easy);
        foreach (var source in sources[1..]) AddSpaced(all, source, c.Tempo, int.MaxValue);
        var ratio = Math.Pow(all.Count / (double)easy.Count, 1.0 / (Tabs.Length - 2));
        if (ratio < Step)
            throw new InvalidOperationException($"{c.Song.Id}: the music allows {all.Count} notes, too few for {Tabs.Length} tabs");

        var tab = new SortedSet<long>(easy);
        var from = 1;
        for (var i = 2; i < tabs.Length; i++)
        {
            var target = i == tabs.Length - 1 ? all.Count : (int)Math.Round(easy.Count * Math.Pow(ratio, i - 1));
            while (tab.Count < target && from < sources.Length)
            {
                AddSpaced(tab, sources[from], c.Tempo, target - tab.Count);
                if (tab.Count < target) from++;
            }
            tabs[i] = [.. tab];
            if (tab.Count < tabs[i - 1].Count * MinStep)
                throw new InvalidOperationException($"{c.Song.Id}: {Tabs[i]} has {tab.Count} notes against {tabs[i - 1].Count}");
        }
        return tabs;
    }

    /// Adds up to `wanted` notes of a source, spread evenly over the song, each keeping the
    /// minimum gap to the notes already in the tab.
    static void AddSpaced(SortedSet<long> tab, List<long> source, TempoMap tempo, int wanted)
    {
        var open = source.Where(t => Fits(tab, t, tempo)).ToList();
        if (open.Count == 0 || wanted <= 0) return;
        var stride = Math.Max(1.0, open.Count / (double)wanted);
        var added = 0;
        for (var at = 0.0; at < open.Count && added < wanted; at += stride)
        {
            var t = open[(int)at];
            if (Fits(tab, t, tempo)) { tab.Add(t); added++; }
        }
    }

    static bool Fits(SortedSet<long> tab, long t, TempoMap tempo)
    {
        if (tab.Contains(t)) return false;
        var at = tempo.Seconds(t);
        var before = tab.GetViewBetween(long.MinValue, t - 1);
        var after = tab.GetViewBetween(t + 1, long.MaxValue);
        return (before.Count == 0 || at - tempo.Seconds(before.Max) >= MinGapSeconds)
            && (after.Count == 0 || tempo.Seconds(after.Min) - at >= MinGapSeconds);
    }

    public static MidiTrack Track(string name, List<long> ticks, long endTick)
    {
        var t = new MidiTrack(name);
        // Volume 0 on a channel no instrument uses: a player that sounds the file stays quiet.
        t.Control(0, Channel, 7, 0);
        for (var i = 0; i < ticks.Count; i++)
        {
            var next = i + 1 < ticks.Count ? ticks[i + 1] : endTick;
            t.Note(ticks[i], Math.Min(Meter.StepTicks, next - ticks[i]), Channel, Key, Velocity);
        }
        t.EndTick = endTick;
        return t;
    }
}
