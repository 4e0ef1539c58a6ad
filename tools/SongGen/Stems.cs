namespace SongGen;

/// The beat layers of each shipped song, drawn from its own arrangement and as long as its music,
/// so that started with the song they play in its tempo and phase, tempo changes included:
/// 1 claps on its snare and a tambourine on its cymbals, 2 a marimba arpeggio of its chords
/// in eighths, 3 its melody an octave up on a glockenspiel. Nothing sounds in the count-in.
public static class Stems
{
    const int DrumCh = 9, ArpCh = 4, BellCh = 5;
    const int Clap = 39, Tambourine = 54;
    const int Marimba = 12, Glockenspiel = 9;

    public static int Write(string repo, string work)
    {
        Directory.CreateDirectory(work);
        var manifest = new List<string>();
        foreach (var song in Catalog.Songs.Where(s => s.Preload))
        {
            var c = Composer.Compose(song);
            var seconds = c.Tempo.Seconds(c.EndTick);
            MidiTrack[] layers = [Percussion(c), Arpeggio(c), Bells(c)];
            for (var n = 1; n <= layers.Length; n++)
            {
                layers[n - 1].EndTick = c.EndTick;
                File.WriteAllBytes(Path.Combine(work, $"{song.File}_{n}.mid"), Smf.Write([c.Conductor, layers[n - 1]], Meter.Ppq));
                manifest.Add($"{song.File}\t{n}\t{seconds:F6}");
            }
            Console.WriteLine($"{song.Id,-20} {seconds,7:F2} s  " + string.Join(" ", layers.Select((l, i) => $"{i + 1}:{l.Events.Count / 2} notes")));
        }
        File.WriteAllLines(Path.Combine(work, "stems.tsv"), manifest);
        _ = repo;
        return 0;
    }

    static MidiTrack Track(string name, int ch, int program, int volume)
    {
        var t = new MidiTrack(name);
        t.Program(0, ch, program);
        t.Control(0, ch, 7, volume);
        t.Control(0, ch, 10, 64);
        t.Control(0, ch, 91, 20);
        return t;
    }

    static MidiTrack Percussion(Composition c)
    {
        var t = Track("Claps", DrumCh, 0, 110);
        foreach (var h in c.Hits)
        {
            if (h.Role == Role.Snare) t.Note(h.Tick, Meter.StepTicks, DrumCh, Clap, Math.Min(127, h.Velocity + 10));
            else if (h.Role == Role.Cymbal) t.Note(h.Tick, Meter.StepTicks, DrumCh, Tambourine, h.Velocity * 3 / 4);
        }
        return t;
    }

    static MidiTrack Arpeggio(Composition c)
    {
        var t = Track("Arpeggio", ArpCh, Marimba, 100);
        var meter = c.Song.Meter;
        foreach (var bar in c.Bars.Where(b => b.Section is not null))
        {
            int i = 0;
            for (var step = 0; step < meter.StepsPerBar; step += 2, i++)
            {
                var tones = bar.ChordAt(step).TonesIn(67, 86);
                if (tones.Count == 0) continue;
                // Up and down the chord: 0 1 2 3 2 1 ...
                int span = Math.Max(1, 2 * (tones.Count - 1));
                int at = i % span;
                var key = tones[at < tones.Count ? at : span - at];
                t.Note(bar.Tick + step * Meter.StepTicks, 2 * Meter.StepTicks - 20, ArpCh, key, i % 2 == 0 ? 92 : 76);
            }
        }
        return t;
    }

    static MidiTrack Bells(Composition c)
    {
        var t = Track("Bells", BellCh, Glockenspiel, 88);
        var lead = c.Hits.Where(h => h.Role == Role.Lead).OrderBy(h => h.Tick).ToList();
        for (var i = 0; i < lead.Count; i++)
        {
            long next = i + 1 < lead.Count ? lead[i + 1].Tick : lead[i].Tick + Meter.Ppq;
            long length = Math.Clamp(next - lead[i].Tick - 10, 40, Meter.Ppq);
            int key = lead[i].Key + 12;
            while (key > 96) key -= 12;
            t.Note(lead[i].Tick, length, BellCh, key, Math.Min(110, lead[i].Velocity));
        }
        return t;
    }
}
