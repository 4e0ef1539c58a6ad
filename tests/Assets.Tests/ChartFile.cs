using NAudio.Midi;

namespace Assets.Tests;

/// A chart read with NAudio.Midi: tracks by name, and ticks turned into seconds through the
/// tempo changes of the file.
public sealed class ChartFile
{
    public MidiFile Midi { get; }
    readonly List<(long Tick, int Us)> tempos;

    public ChartFile(string path)
    {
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
