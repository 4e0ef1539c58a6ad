using NAudio.Midi;

namespace Assets.Tests;

/// A chart read with NAudio.Midi: tracks by name, and ticks turned into seconds through the
/// tempo changes of the file.
public sealed class ChartFile
{
    public MidiFile Midi { get; }
    readonly List<(long Tick, int Us)> tempos;
    readonly byte[] bytes;

    public ChartFile(string path)
    {
        bytes = File.ReadAllBytes(path);
        Midi = new MidiFile(path, strictChecking: true);
        tempos = [.. Midi.Events.SelectMany(t => t).OfType<TempoEvent>().OrderBy(e => e.AbsoluteTime)
            .Select(e => (e.AbsoluteTime, e.MicrosecondsPerQuarterNote))];
    }

    public static string? NameOf(IList<MidiEvent> track) =>
        track.OfType<TextEvent>().FirstOrDefault(e => e.MetaEventType == MetaEventType.SequenceTrackName)?.Text;

    public IList<MidiEvent>? Track(string name) =>
        Enumerable.Range(0, Midi.Tracks).Select(i => Midi.Events[i]).FirstOrDefault(t => NameOf(t) == name);

    public static List<NoteOnEvent> Notes(IList<MidiEvent> track) =>
        [.. track.OfType<NoteOnEvent>().Where(n => n.Velocity > 0)];

    public IReadOnlyList<(long Tick, int Us)> Tempos => tempos;

    /// <summary>The chart has a track of its own for every tab (as the generator writes them); others have theirs worked out by the game.</summary>
    public bool HasTabTracks => Repo.Tabs.All(t => Track(t) is not null);

    /// <summary>The times in seconds of the notes a run of <paramref name="tab"/> plays, read by the game's own chart reader.</summary>
    public List<double> Played(string tab)
    {
        List<double>? times = null;
        string? error = null;
        NoteGeneration.GetNotes(bytes, Enum.Parse<NoteTab>(tab), (notes, _) => times = [.. notes.Select(n => (double)n.timeAppear)], e => error = e);
        return times ?? throw new InvalidDataException(error ?? "the chart reader gave no notes");
    }

    public double FirstNoteSeconds => Repo.Tabs.Min(t => Played(t).DefaultIfEmpty(double.MaxValue).Min());
    public double LastNoteSeconds => Repo.Tabs.Max(t => Played(t).DefaultIfEmpty(0).Max());

    public double Seconds(long tick)
    {
        double s = 0;
        long at = 0;
        var us = 500_000;
        foreach (var (t, u) in tempos)
        {
            if (t >= tick) break;
            s += (t - at) * (double)us / Midi.DeltaTicksPerQuarterNote / 1e6;
            at = t;
            us = u;
        }
        return s + (tick - at) * (double)us / Midi.DeltaTicksPerQuarterNote / 1e6;
    }

    public long LastTick => Enumerable.Range(0, Midi.Tracks).Max(i => Midi.Events[i].Max(e => e.AbsoluteTime));
}
