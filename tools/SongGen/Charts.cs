namespace SongGen;

/// The five difficulty charts, drawn from the composed hits. Each tab takes everything of the
/// tab before it and adds more: bar downbeats, then the half-bar pulse, then every kick and
/// snare, then the melody, then bass and chord onsets. Only audible onsets on the sixteenth
/// grid count, so every chart note has a sound at its time.
public static class Charts
{
    public static readonly string[] Tabs = ["SupperEasy", "Easy", "Medium", "Hard", "Expert"];
    public const int Channel = 15;
    public const int Key = 60;
    public const int Velocity = 100;

    public static List<long>[] Derive(Composition c)
    {
        var m = c.Song.Meter;
        int Step(long tick) => (int)(tick % m.BarTicks / Meter.StepTicks);
        var onGrid = c.Hits.Where(h => h.Tick % Meter.StepTicks == 0 && h.Role != Role.Ghost).ToList();
        var sounding = onGrid.Select(h => h.Tick).ToHashSet();
        bool Backbone(Hit h) => h.Role is Role.Kick or Role.Snare && h.Velocity >= 80;

        var super = onGrid.Where(h => h.Role == Role.CountIn).Select(h => h.Tick).ToHashSet();
        foreach (var bar in c.Bars.Where(b => !b.CountIn && sounding.Contains(b.Tick))) super.Add(bar.Tick);

        // The half-bar pulse: beat 3 of 4/4, the second dotted beat of 6/8, beat 3 of 3/4.
        var half = m.StepsPerBar / 2 % m.BeatSteps == 0 ? m.StepsPerBar / 2 : (m.BeatsPerBar - 1) * m.BeatSteps;
        var easy = new HashSet<long>(super);
        easy.UnionWith(sounding.Where(t => Step(t) == half));

        var medium = new HashSet<long>(easy);
        medium.UnionWith(onGrid.Where(Backbone).Select(h => h.Tick));

        var hard = new HashSet<long>(medium);
        hard.UnionWith(onGrid.Where(h => h.Role == Role.Lead).Select(h => h.Tick));

        var expert = new HashSet<long>(hard);
        expert.UnionWith(onGrid.Where(h => h.Role is Role.Bass or Role.Chord).Select(h => h.Tick));

        var tabs = new[] { super, easy, medium, hard, expert }.Select(s => s.Order().ToList()).ToArray();
        for (var i = 1; i < tabs.Length; i++)
            if (tabs[i].Count <= tabs[i - 1].Count)
                throw new InvalidOperationException($"{c.Song.Id}: {Tabs[i]} is not denser than {Tabs[i - 1]}");
        return tabs;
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
