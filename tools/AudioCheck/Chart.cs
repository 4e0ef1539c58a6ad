/*
 * Reads note times out of a MIDI chart and turns one chart track into a click file that a
 * synthesiser can render. NoteTimes gathers the tempo events of all tracks and converts each
 * note's tick to seconds; FirstNote only chooses which track to ask and leaves the timing to
 * NoteTimes. WriteClicks stays in ticks and copies tempo events across, so the conversion is left
 * to whatever renders the result. Each call parses its file afresh, and no state is kept between
 * calls.
 */
using NAudio.Midi;

namespace AudioCheck;

/// Note-on times (seconds) of one named track of a chart, through the file's tempo map.
public static class Chart
{
    public static double[] NoteTimes(string path, string track)
    {
        var midi = new MidiFile(path, true);
        // When two events share a tick the later one wins: the sort is stable, and the zero-length
        // span between them adds no time.
        var tempos = midi.Events.SelectMany(t => t).OfType<TempoEvent>().OrderBy(e => e.AbsoluteTime)
            .Select(e => (e.AbsoluteTime, e.MicrosecondsPerQuarterNote)).ToList();
        var ppq = midi.DeltaTicksPerQuarterNote;
        double Seconds(long tick)
        {
            // Until the first tempo event, MIDI's default of 500,000 µs a quarter holds. With 480
            // ticks a quarter and a change to 250,000 at tick 480, tick 960 gives 0.5 s + 0.25 s =
            // 0.75 s.
            double s = 0; long at = 0; var us = 500_000;
            foreach (var (t, u) in tempos)
            {
                if (t >= tick) break;
                s += (t - at) * (double)us / ppq / 1e6; at = t; us = u;
            }
            return s + (tick - at) * (double)us / ppq / 1e6;
        }
        foreach (var events in midi.Events)
        {
            var name = events.OfType<TextEvent>().FirstOrDefault(e => e.MetaEventType == MetaEventType.SequenceTrackName)?.Text;
            if (name == track)
                return [.. events.OfType<NoteOnEvent>().Where(n => n.Velocity > 0).Select(n => Seconds(n.AbsoluteTime))];
        }
        throw new InvalidDataException($"{path}: no track {track}");
    }

    /// The first note the game plays from a chart: its SupperEasy track's, else (a chart without
    /// tab tracks) the first note of any track.
    public static double FirstNote(string path)
    {
        var midi = new MidiFile(path, true);
        // Once this track exists there is no fallback: if it holds no notes, the result is NaN.
        if (midi.Events.Any(t => t.OfType<TextEvent>().Any(e => e.MetaEventType == MetaEventType.SequenceTrackName && e.Text == "SupperEasy")))
            return NoteTimes(path, "SupperEasy").DefaultIfEmpty(double.NaN).First();
        var names = midi.Events.Select(t => t.OfType<TextEvent>().FirstOrDefault(e => e.MetaEventType == MetaEventType.SequenceTrackName)?.Text)
            .Where(n => n is not null).Distinct().ToList();
        return names.Select(n => NoteTimes(path, n!).DefaultIfEmpty(double.MaxValue).Min()).DefaultIfEmpty(double.NaN).Min();
    }

    public static void WriteClicks(string chart, string track, string output)
    {
        var midi = new MidiFile(chart, true);
        var events = new MidiEventCollection(1, midi.DeltaTicksPerQuarterNote);
        var conductor = events.AddTrack();
        // Tempo and metre come from the first track only; they are cloned so that the chart's own
        // events stay untouched.
        foreach (var e in midi.Events[0].Where(e => e is TempoEvent or TimeSignatureEvent))
            conductor.Add(e.Clone());
        var clicks = events.AddTrack();
        // Dry clicks, so that each has died away before the next one.
        clicks.Add(new ControlChangeEvent(0, 10, MidiController.Expression, 127));
        clicks.Add(new ControlChangeEvent(0, 10, (MidiController)91, 0));
        clicks.Add(new ControlChangeEvent(0, 10, (MidiController)93, 0));
        long end = 0;
        foreach (var t in midi.Events)
        {
            var name = t.OfType<TextEvent>().FirstOrDefault(e => e.MetaEventType == MetaEventType.SequenceTrackName)?.Text;
            // Taken before the name test, so the click file lasts as long as the longest track,
            // not just the chosen one.
            end = Math.Max(end, t[^1].AbsoluteTime);
            if (name != track) continue;
            foreach (var n in t.OfType<NoteOnEvent>().Where(n => n.Velocity > 0))
            {
                clicks.Add(new NoteOnEvent(n.AbsoluteTime, 10, 37, 120, 60));
                clicks.Add(new NoteEvent(n.AbsoluteTime + 60, 10, MidiCommandCode.NoteOff, 37, 0));
            }
        }
        foreach (var list in events) list.Add(new MetaEvent(MetaEventType.EndTrack, 0, end));
        events.PrepareForExport();
        MidiFile.Export(output, events);
    }
}
