/*
 * Builds a whole song in memory: a bar plan, a tempo map, one conductor track and up to five
 * instrument tracks. Compose creates a Composer for one run; Run plans the bars, writes tempo,
 * markers and channel setup, plays the accompaniment bar by bar, and adds the lead section by
 * section. The parts share the hit list, the last voicings and one seeded random source for
 * velocities, so the order in which they run affects the result. Charts reads the finished hits
 * and bars, and Layers composes its loops here.
 */
namespace SongGen;

/// <summary>
/// Start and Len count grid steps from the beginning of the bar, not ticks.
/// </summary>
public sealed record ChordSpan(Chord Chord, int Start, int Len);

/// <summary>
/// Section is null for the count-in and the final hit. Index must equal the bar's place in the
/// list, because Run finds the next bar by it. SectionIndex numbers each playing of a section, so
/// repeats of the same Section stay distinct.
/// </summary>
public sealed record BarInfo(int Index, long Tick, Section? Section, int InSection, int SectionIndex, ChordSpan[] Chords)
{
    /// <summary>
    /// The final-hit bar has no section either; only the index tells the two apart, which needs at
    /// least one bar before the final hit.
    /// </summary>
    public bool CountIn => Section is null && Index == 0;

    /// <summary>
    /// Needs spans in ascending order with the first at step 0. With chords at 0 and 8, step 7 gets
    /// the first and step 8 the second. Throws on the count-in bar, which has no chords.
    /// </summary>
    public Chord ChordAt(int step) => Chords.Last(c => c.Start <= step).Chord;
}

public sealed class Composition
{
    public required SongDef Song { get; init; }
    public required MidiTrack Conductor { get; init; }
    public required List<MidiTrack> Instruments { get; init; }
    public required List<Hit> Hits { get; init; }
    public required List<BarInfo> Bars { get; init; }
    public required TempoMap Tempo { get; init; }
    public required long EndTick { get; init; }
}

/// <summary>
/// CountIn and FinalHit each add a bar outside the form. With both off and Repeats at 3, EndTick is
/// exactly three forms, which is why Layers can divide it by 3 to get one loop.
/// </summary>
public sealed record ComposeOptions(bool CountIn = true, bool FinalHit = true, bool Crashes = true, int Repeats = 1);

/// Turns a song description into instrument tracks. Every note also goes into a list of hits
/// by role, which the charts are drawn from, so charts and audio come from the same ticks.
public sealed class Composer
{
    readonly SongDef song;
    readonly Style style;
    readonly Meter m;
    readonly ComposeOptions opt;
    /// <summary>
    /// Feeds Human only; the melody's rhythm and pitches come from generators of their own, seeded
    /// per phrase.
    /// </summary>
    readonly Random rng;
    readonly List<Hit> hits = [];
    readonly MidiTrack drums = new("Drums"), bass = new("Bass"), chords = new("Chords"), lead = new("Lead"), pad = new("Pad");
    /// <summary>
    /// The last voicing of each part, carried from bar to bar so that Voice can keep the movement
    /// small. While empty, only the distance to the center counts.
    /// </summary>
    int[] chordVoicing = [], padVoicing = [];

    /// <summary>
    /// Channels count from zero, so 9 is the General MIDI percussion channel. Charts writes on 15,
    /// which must stay unused here.
    /// </summary>
    const int DrumCh = 9, BassCh = 0, ChordCh = 1, LeadCh = 2, PadCh = 3;

    Composer(SongDef song, ComposeOptions opt)
    {
        this.song = song;
        this.opt = opt;
        style = Styles.For(song.Genre);
        m = song.Meter;
        style.Validate(m);
        rng = new Random(song.Seed);
    }

    public static Composition Compose(SongDef song, ComposeOptions? opt = null) => new Composer(song, opt ?? new()).Run();

    Composition Run()
    {
        var bars = PlanBars();
        var end = bars[^1].Tick + m.BarTicks;
        var tempo = new TempoMap();
        var conductor = new MidiTrack(song.Title);
        conductor.TimeSignature(0, m.Num, m.Den);
        foreach (var tc in song.Tempo)
        {
            // tc.Bar indexes the planned bars, count-in included, so switching the count-in off
            // moves a change one bar later in the music. Changes are placed once, not once per
            // repeat.
            var startTick = BarTick(bars, tc.Bar);
            if (tc.RampToBpm is { } to && tc.RampBars > 0)
            {
                // A ramp is a staircase with one tempo per beat, both ends included. From 120 to
                // 136 over two bars of 4/4 there are 8 beats, so each adds 2 BPM and the ninth
                // setting lands on 136.
                var beats = tc.RampBars * m.BeatsPerBar;
                for (var b = 0; b <= beats; b++)
                    tempo.Set(startTick + (long)b * m.BeatSteps * Meter.StepTicks, tc.Bpm + (to - tc.Bpm) * b / beats);
            }
            else tempo.Set(startTick, tc.Bpm);
        }
        // The map holds microseconds per beat: 500,000 becomes 120 BPM.
        foreach (var (t, us) in tempo.Changes) conductor.Tempo(t, 60_000_000.0 / us);
        // Meta type 0x06 is a MIDI marker. ASCII encoding turns any other character in a section
        // name into a question mark.
        foreach (var b in bars.Where(b => b.InSection == 0 && b.Section is not null))
            conductor.Meta(b.Tick, 0x06, System.Text.Encoding.ASCII.GetBytes(b.Section!.Name));

        Setup(drums, DrumCh, style.DrumKit, style.Volumes.Drums, 64, 30);
        Setup(bass, BassCh, style.BassProgram, style.Volumes.Bass, 64, 12);
        Setup(chords, ChordCh, style.ChordProgram, style.Volumes.Chords, 44, 50);
        Setup(lead, LeadCh, style.LeadProgram, style.Volumes.Lead, 70, 45);
        if (style.PadProgram is { } pp) Setup(pad, PadCh, pp, style.Volumes.Pad, 88, 60);

        // Drums, bass, chords and pad draw velocities from the same rng in this order. Adding,
        // removing or moving a humanized note shifts the velocities of what follows, the lead
        // included, but not the pitches.
        foreach (var bar in bars)
        {
            if (bar.CountIn) { CountIn(bar); continue; }
            // Past this point the bar has a section, which Drums, Bass and Comp rely on.
            if (bar.Section is null) { FinalHit(bar); continue; }
            var next = bars.ElementAtOrDefault(bar.Index + 1);
            Drums(bar, next);
            Bass(bar, next);
            Comp(bar, next, chords, style.Comp, Style.ByEnergy(style.CompPatterns, bar.Section.Energy), style.ChordCenter, style.ChordVoices, ChordCh, Role.Chord, ref chordVoicing);
            if (style.PadProgram is not null && bar.Section.Energy >= style.PadFromEnergy)
                Comp(bar, next, pad, style.PadKind, style.PadPatterns, style.PadCenter, style.PadKind == CompKind.Arp ? 3 : 4, PadCh, Role.Pad, ref padVoicing);
        }
        // Grouping by SectionIndex rather than by Section keeps a chorus played twice as two
        // groups, each with its own phrases and cadence.
        foreach (var group in bars.Where(b => b.Section is { Lead: true }).GroupBy(b => b.SectionIndex))
            Melody([.. group]);

        var instruments = new List<MidiTrack> { drums, bass, chords, lead };
        if (style.PadProgram is not null) instruments.Add(pad);
        foreach (var t in instruments.Append(conductor)) t.EndTick = end;
        // Parts were appended one after another, the lead last, so the list is not yet in time
        // order. The sort is not stable: hits on the same tick may come in any order.
        hits.Sort((a, b) => a.Tick.CompareTo(b.Tick));
        return new Composition { Song = song, Conductor = conductor, Instruments = instruments, Hits = hits, Bars = bars, Tempo = tempo, EndTick = end };
    }

    /// <summary>
    /// Beyond the last bar the tick is extrapolated from the spacing of the last two, so at least
    /// two bars must exist. With ten bars, bar 12 lies three bar lengths after bar 9.
    /// </summary>
    static long BarTick(List<BarInfo> bars, int bar) =>
        bar < bars.Count ? bars[bar].Tick : bars[^1].Tick + (bar - bars.Count + 1) * (bars[^1].Tick - bars[^2].Tick);

    /// <summary>
    /// Controllers 7, 10 and 91 are volume, pan (64 is the middle) and reverb send. They sit at
    /// tick 0, ahead of the notes.
    /// </summary>
    static void Setup(MidiTrack t, int ch, int program, int volume, int pan, int reverb)
    {
        t.Program(0, ch, program);
        t.Control(0, ch, 7, volume);
        t.Control(0, ch, 10, pan);
        t.Control(0, ch, 91, reverb);
    }

    List<BarInfo> PlanBars()
    {
        var bars = new List<BarInfo>();
        long tick = 0;
        if (opt.CountIn) { bars.Add(new(0, 0, null, 0, -1, [])); tick += m.BarTicks; }
        var si = 0;
        for (var rep = 0; rep < opt.Repeats; rep++)
            foreach (var sec in song.Form)
            {
                // Spaces separate bars and dots separate chords within a bar. The list wraps round
                // when the section is longer: "Am F C G" over 8 bars plays twice. A section with
                // bars needs at least one chord, or the modulo below divides by zero.
                var tokens = sec.Chords.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                for (var i = 0; i < sec.Bars; i++)
                {
                    var parts = tokens[i % tokens.Length].Split('.');
                    // The division is whole-numbered: three chords in 16 steps start at 0, 5 and
                    // 10, and ChordAt lets the last one cover the leftover step 15.
                    var spans = parts.Select((p, k) => new ChordSpan(Chord.Parse(p), k * m.StepsPerBar / parts.Length, m.StepsPerBar / parts.Length)).ToArray();
                    bars.Add(new(bars.Count, tick, sec, i, si, spans));
                    tick += m.BarTicks;
                }
                // Not reset between repeats, so section numbers keep rising through the song.
                si++;
            }
        if (opt.FinalHit)
        {
            // The third scale degree lies 3 semitones above the tonic in a minor key. The closing
            // chord is the key's tonic triad, whatever chord the form ended on.
            var minor = song.Key.Scale[2] == 3;
            var tonic = new Chord("tonic", song.Key.Tonic, minor ? [0, 3, 7] : [0, 4, 7]);
            bars.Add(new(bars.Count, tick, null, 0, si, [new(tonic, 0, m.StepsPerBar)]));
        }
        return bars;
    }

    long T(BarInfo bar, int step) => bar.Tick + (long)step * Meter.StepTicks;

    /// <summary>
    /// The upper bound of Next is exclusive, so the change is -6 to 6. The floor is 1 because a
    /// MIDI note-on with velocity 0 means note off.
    /// </summary>
    int Human(int v) => Math.Clamp(v + rng.Next(-6, 7), 1, 127);

    /// <summary>
    /// Writes the track and the hit list together. A note sent straight to a track would sound but
    /// be unknown to the charts.
    /// </summary>
    void Note(MidiTrack t, int ch, Role role, long tick, long len, int key, int vel)
    {
        t.Note(tick, len, ch, key, vel);
        hits.Add(new(tick, role, key, vel));
    }

    /// <summary>
    /// The 'o' symbol wins over the key: a soft snare becomes a Ghost, which Charts leaves out. The
    /// keys follow the General MIDI percussion map.
    /// </summary>
    static Role DrumRole(int key, char c) => c == 'o' ? Role.Ghost : key switch
    {
        35 or 36 => Role.Kick,
        37 or 38 or 39 or 40 => Role.Snare,
        42 or 44 or 46 or 49 or 51 or 57 => Role.Cymbal,
        _ => Role.Perc,
    };

    void CountIn(BarInfo bar)
    {
        // Beats after the first, so that the first instant of the song is silent: the encoder's
        // priming samples are cut there.
        IEnumerable<int> steps = m.Compound ? [6, 8, 10] : Enumerable.Range(1, m.BeatsPerBar - 1).Select(b => b * m.BeatSteps);
        // In 4/4 with four steps to the beat the clicks fall on steps 4, 8 and 12. Their velocity
        // is fixed, so the count-in takes nothing from rng.
        foreach (var s in steps) Note(drums, DrumCh, Role.CountIn, T(bar, s), 60, style.CountInKey, 96);
    }

    void FinalHit(BarInfo bar)
    {
        var chord = bar.Chords[0].Chord;
        var len = (long)m.BarTicks - 60;
        Note(drums, DrumCh, Role.Kick, bar.Tick, 60, 36, 116);
        Note(drums, DrumCh, Role.Cymbal, bar.Tick, 60, style.CrashKey, 110);
        Note(bass, BassCh, Role.Bass, bar.Tick, len, chord.RootAtOrAbove(style.BassFloor), 108);
        foreach (var k in Voice(chord, style.Comp == CompKind.Power ? style.ChordCenter + 12 : style.ChordCenter, 4, chordVoicing))
            Note(chords, ChordCh, Role.Chord, bar.Tick, len, k, 96);
        // First throws if the range has no root of the chord; any range of twelve keys has one.
        var top = chord.TonesIn(style.LeadLo + 5, style.LeadHi).First(k => k % 12 == chord.Root);
        Note(lead, LeadCh, Role.Lead, bar.Tick, len, top, 100);
    }

    void Drums(BarInfo bar, BarInfo? next)
    {
        var sec = bar.Section!;
        var lanes = Style.ByEnergy(style.Drums, sec.Energy) ?? [];
        // The index comparison catches the same Section played twice in a row. With no next bar,
        // the first test is already true.
        var lastInSection = next?.Section != sec || next.SectionIndex != bar.SectionIndex;
        var fillFrom = m.StepsPerBar;
        // A fill leads only into the final hit or a section of equal or higher energy. In 4/4 with
        // 16 steps it starts at step 8 before energy 3 or more, otherwise at 12. In compound time
        // both cases give one beat. The very last bar has no next, so a loop ends without a fill.
        if (lastInSection && style.Fill != FillKind.None && sec.Energy >= 1 && next is not null
            && (next.Section is null || next.Section.Energy >= sec.Energy))
            fillFrom = m.StepsPerBar - (next.Section?.Energy >= 3 ? 2 * m.BeatSteps / (m.Compound ? 2 : 1) : m.BeatSteps);
        foreach (var (key, raw) in lanes)
        {
            var p = Style.Clean(raw);
            // The pattern stops where the fill begins, so the two never overlap.
            for (var s = 0; s < fillFrom; s++)
            {
                var c = p[s];
                if (c == '.') continue;
                var vel = c switch { 'X' => 118, 'x' => 98, _ => 52 };
                Note(drums, DrumCh, DrumRole(key, c), T(bar, s), 60, key, Human(vel));
            }
        }
        if (bar.InSection == 0 && sec.Energy >= 2 && opt.Crashes)
            Note(drums, DrumCh, Role.Cymbal, bar.Tick, 60, style.CrashKey, 104);
        int[] toms = [50, 48, 47, 45, 43, 41];
        for (var s = fillFrom; s < m.StepsPerBar; s++)
        {
            var k = s - fillFrom;
            // Velocity climbs from 70 to 115: a four-step fill gives 70, 85, 100, 115. Toms go
            // from high to low, here 50, 48, 45, 43. Max avoids dividing by zero in a one-step
            // fill.
            var vel = 70 + 45 * k / Math.Max(1, m.StepsPerBar - fillFrom - 1);
            var key = style.Fill == FillKind.Toms ? toms[Math.Min(toms.Length - 1, k * toms.Length / (m.StepsPerBar - fillFrom))] : 38;
            Note(drums, DrumCh, k == 0 ? Role.Snare : Role.Perc, T(bar, s), 60, key, vel);
        }
    }

    void Bass(BarInfo bar, BarInfo? next)
    {
        var patterns = Style.ByEnergy(style.Bass, bar.Section!.Energy);
        if (patterns is null) return;
        var p = Style.Clean(patterns[bar.InSection % patterns.Length]);
        for (var s = 0; s < p.Length; s++)
        {
            var c = p[s];
            // A '-' is consumed by the note before it; one with no note to extend is silent. Holds
            // stop at the bar line.
            if (c is '.' or '-') continue;
            var hold = 1;
            while (s + hold < p.Length && p[s + hold] == '-') hold++;
            var chord = bar.ChordAt(s);
            var root = chord.RootAtOrAbove(style.BassFloor);
            // The chord sounding when this note ends: later in this bar, else the first of the
            // next bar, else the current one. Only 'A' uses it.
            var nextChord = s + hold < p.Length ? bar.ChordAt(s + hold) : next?.Chords.FirstOrDefault()?.Chord ?? chord;
            // On a triad, '7' falls back to 10 semitones, a minor seventh.
            var key = c switch
            {
                'R' or 'r' => root,
                'O' => root + 12,
                '5' => root + 7,
                '3' => root + chord.Intervals[1],
                '7' => root + (chord.Intervals.Length > 3 ? chord.Intervals[3] : 10),
                'A' => Approach(root, nextChord),
                _ => throw new InvalidOperationException($"bass symbol {c}"),
            };
            var ghost = c == 'r';
            var len = ghost ? Meter.StepTicks / 2 : (long)hold * Meter.StepTicks - 12;
            var vel = ghost ? 50 : s == 0 ? 108 : 94;
            Note(bass, BassCh, ghost ? Role.Ghost : Role.Bass, T(bar, s), len, key, Human(vel));
        }
    }

    /// A scale step (or a half step) leading into the next chord's root.
    int Approach(int root, Chord next)
    {
        // Looks for the next root from six semitones below the current one, and steps in from the
        // current root's side. In A minor, from A (45) to F (41): 42 is outside the scale, so 43
        // is played. An unchanged root gives its fifth instead.
        var target = next.RootAtOrAbove(root - 6);
        if (target == root) return root + 7;
        var step = target > root ? -1 : 1;
        if (song.Key.InScale(target + step)) return target + step;
        return song.Key.InScale(target + 2 * step) ? target + 2 * step : target + step;
    }

    /// A close voicing of the chord near center, moving as little as possible from prev.
    static int[] Voice(Chord chord, int center, int voices, int[] prev)
    {
        var pcs = chord.Intervals.Select(i => (chord.Root + i) % 12).Distinct().ToList();
        if (pcs.Count > voices) pcs.RemoveAt(2); // drop the fifth first
        while (pcs.Count < voices) pcs.Add(pcs[0]);
        int[]? best = null;
        var bestScore = double.MaxValue;
        // Tries each rotation of the chord from two floors, center - 18 and center - 6.
        for (var inv = 0; inv < pcs.Count; inv++)
            for (var baseOct = center - 18; baseOct <= center; baseOct += 12)
            {
                var notes = new List<int>();
                var floor = baseOct;
                for (var v = 0; v < pcs.Count; v++)
                {
                    var pc = pcs[(inv + v) % pcs.Count];
                    // The nearest key at or above the floor with this pitch class. The double
                    // modulo is needed because C# remainders can be negative: floor 54 and pitch
                    // class 9 give -9, then 3, so key 57.
                    var k = floor + ((pc - floor) % 12 + 12) % 12;
                    // A doubled root would land on the key just used; moving it up an octave keeps
                    // the notes strictly rising.
                    if (notes.Count > 0 && k <= notes[^1]) k += 12;
                    while (notes.Count > 0 && k <= notes[^1]) k += 12;
                    notes.Add(k);
                    floor = k;
                }
                var mean = notes.Average();
                // Lower is better. With center 60, going from 55 60 64 to 57 60 64 costs 0.2 for
                // the mean and 0.8 for the movement, 1.0 in all. A previous voicing of another
                // size is ignored, and a tie keeps the earlier candidate.
                var score = Math.Abs(mean - center) * 0.6 + (prev.Length == notes.Count ? notes.Zip(prev, (a, b) => Math.Abs(a - b)).Sum() * 0.4 : 0);
                if (score < bestScore) { bestScore = score; best = [.. notes]; }
            }
        return best!;
    }

    void Comp(BarInfo bar, BarInfo? next, MidiTrack track, CompKind kind, string[]? patterns, int center, int voices, int ch, Role role, ref int[] voicing)
    {
        if (patterns is null || patterns.Length == 0) return;
        var p = Style.Clean(patterns[bar.InSection % patterns.Length]);
        var arpIndex = 0;
        Chord? arpChord = null;
        for (var s = 0; s < p.Length; s++)
        {
            var c = p[s];
            var chord = bar.ChordAt(s);
            // Step 0 is left out, so a '-' that opens a bar is not struck.
            var chordStart = bar.Chords.Any(x => x.Start == s && s > 0);
            // A held chord is struck again where the harmony changes inside the bar.
            if (c == '-' && chordStart && kind != CompKind.Arp) c = 'C';
            if (c is '.' or '-') continue;
            // A hold also ends at a chord change, because the loop strikes the new chord there; an
            // arpeggio stays silent until its next symbol.
            var hold = 1;
            while (s + hold < p.Length && p[s + hold] == '-' && !bar.Chords.Any(x => x.Start == s + hold)) hold++;
            var len = (long)hold * Meter.StepTicks;
            var vel = c == 'c' ? 68 : s == 0 ? 92 : 84;
            switch (kind)
            {
                case CompKind.Arp:
                    {
                        if (arpChord != chord) { arpChord = chord; arpIndex = 0; voicing = Voice(chord, center, voices, voicing); }
                        var seq = voicing.Concat([voicing[0] + 12]).ToArray();
                        // Up and back without repeating either end: voices a b c plus the octave d
                        // give a b c d c b, which then wraps to a.
                        var upDown = seq.Concat(seq.Skip(1).Reverse().Skip(1)).ToArray();
                        Note(track, ch, role, T(bar, s), Meter.StepTicks * Math.Min(hold, 2) - 10, upDown[arpIndex++ % upDown.Length], Human(vel - 6));
                        break;
                    }
                case CompKind.Power:
                    {
                        // Root, fifth and octave without a third, so major and minor chords sound
                        // alike. The stored voicing is left untouched.
                        var root = chord.RootAtOrAbove(style.ChordCenter - 7);
                        foreach (var k in new[] { root, root + 7, root + 12 })
                            Note(track, ch, role, T(bar, s), len - 15, k, Human(vel));
                        break;
                    }
                default:
                    {
                        voicing = Voice(chord, center, voices, voicing);
                        var gate = kind == CompKind.Stab ? 0.55 : 0.97;
                        var i = 0;
                        foreach (var k in voicing)
                        {
                            // Each strummed voice enters 6 ticks after the one before and is
                            // shortened by as much, so they end together unless the 30-tick
                            // minimum applies. Charts accepts only ticks on the step grid, so the
                            // first voice is the one that counts.
                            var offset = kind == CompKind.Strum ? 6 * i++ : 0;
                            Note(track, ch, role, T(bar, s) + offset, Math.Max(30, (long)(len * gate) - offset), k, Human(vel));
                        }
                        break;
                    }
            }
        }
        _ = next;
    }

    /// Phrases of the section: A A' A B (A' changes the last bar, B ends the section on a cadence).
    /// Seeds depend on the song and the kind of section, so each chorus sings the same tune.
    void Melody(List<BarInfo> secBars)
    {
        var sec = secBars[0].Section!;
        // Kinds mapped together share a seed and therefore a tune: a drop or outro reuses the
        // chorus, an intro or build the verse.
        var tuneKind = sec.Kind switch { Kind.Outro or Kind.Drop => Kind.Chorus, Kind.Build or Kind.Intro => Kind.Verse, Kind.Breakdown => Kind.Bridge, var k => k };
        var pb = Math.Min(style.PhraseBars, secBars.Count);
        // A section shorter than a phrase becomes one phrase. Bars left after the last whole
        // phrase get no lead.
        var phrases = secBars.Count / pb;
        string[] form = ["A", "A2", "A", "B"];
        for (var ph = 0; ph < phrases; ph++)
        {
            // The last phrase is a B whatever its position: three phrases give A, A2, B, and a
            // single one is just B.
            var letter = ph == phrases - 1 ? "B" : form[ph % 4];
            var phraseBars = secBars.GetRange(ph * pb, pb);
            var baseLetter = letter == "A2" ? "A" : letter;
            Phrase(phraseBars, Rand.Seed(song.Seed * 7 + (int)tuneKind, baseLetter), letter == "A2" ? Rand.Seed(song.Seed * 7 + (int)tuneKind, "A2") : (int?)null, letter == "B");
        }
    }

    void Phrase(List<BarInfo> pbars, int seed, int? lastBarSeed, bool cadence)
    {
        var notes = new List<(BarInfo Bar, int Start, int Len)>();
        for (var b = 0; b < pbars.Count; b++)
        {
            var last = b == pbars.Count - 1;
            // Each bar's rhythm depends only on the seed and its position, so A2 matches A up to
            // its last bar.
            var r = new Random(last && lastBarSeed is { } ls ? Rand.Seed(ls, b) : Rand.Seed(seed, b));
            var cell = last && (cadence || lastBarSeed is not null) ? r.Pick(style.EndCells) : r.Pick(style.LeadCells);
            notes.AddRange(cell.Select(n => (pbars[b], n.Start, n.Len)));
        }
        var pr = new Random(seed);
        var mid = (style.LeadLo + style.LeadHi) / 2;
        var firstChord = pbars[0].ChordAt(notes.Count > 0 ? notes[0].Start : 0);
        // Starts on the chord tone nearest the middle of the lead range, or 3 semitones above the
        // middle for the cadence phrase.
        var p = firstChord.TonesIn(style.LeadLo, style.LeadHi).OrderBy(k => Math.Abs(k - (mid + (cadence ? 3 : 0)))).First();
        var scale = song.Key.NotesIn(style.LeadLo, style.LeadHi);
        for (var i = 0; i < notes.Count; i++)
        {
            var (bar, start, len) = notes[i];
            if (lastBarSeed is { } ls2 && bar == pbars[^1] && (i == 0 || notes[i - 1].Bar != bar))
                pr = new Random(ls2); // the varied last bar takes its own choices
            var chord = bar.ChordAt(start);
            // Position in the phrase from 0 to 1: the line tends upward until 0.55 and then down,
            // with a one in four chance of going the other way. Max covers a phrase of one note.
            var x = (double)i / Math.Max(1, notes.Count - 1);
            var dir = x < 0.55 ? 1 : -1;
            if (pr.NextDouble() < 0.25) dir = -dir;
            // Notes on a beat, or at least a beat long, take chord tones; the others walk along
            // the scale.
            var strong = start % BeatSteps == 0 || len >= BeatSteps;
            if (i == notes.Count - 1 && cadence)
            {
                // Distance plus a penalty: 0 for the key's tonic, 3 for the chord root, 6 for
                // other tones. In C over a C chord from 67, staying on G costs 6 and C at 72 costs
                // 5, so the phrase closes on 72.
                var tonicish = chord.TonesIn(style.LeadLo, style.LeadHi)
                    .OrderBy(k => (k % 12 == song.Key.Tonic ? 0 : k % 12 == chord.Root ? 3 : 6) + Math.Abs(k - p)).First();
                p = tonicish;
            }
            else if (strong || i == 0)
            {
                // Leaps stay within a fifth of the previous note unless no chord tone lies that
                // close.
                var cands = chord.TonesIn(Math.Max(style.LeadLo, p - 7), Math.Min(style.LeadHi, p + 7));
                if (cands.Count == 0) cands = chord.TonesIn(style.LeadLo, style.LeadHi);
                var ranked = cands.OrderBy(k => Math.Abs(k - (p + dir * 2))).Take(2).ToList();
                p = ranked[pr.NextDouble() < 0.7 ? 0 : ranked.Count - 1];
            }
            else
            {
                var idx = scale.IndexOf(scale.OrderBy(k => Math.Abs(k - p)).First());
                var move = pr.NextDouble() < 0.12 ? 0 : dir * (pr.NextDouble() < 0.75 ? 1 : 2);
                var ni = idx + move;
                // A step past the edge of the range is turned back the other way; the clamp covers
                // a scale too short even for that.
                if (ni < 0 || ni >= scale.Count) ni = idx - move;
                p = scale[Math.Clamp(ni, 0, scale.Count - 1)];
            }
            var vel = strong ? 104 : 90;
            var gate = song.Genre == Genre.Funk ? 0.7 : 0.92;
            Note(lead, LeadCh, Role.Lead, T(bar, start), Math.Max(40, (long)(len * Meter.StepTicks * gate)), p, Human(vel));
        }
    }

    int BeatSteps => m.BeatSteps;
}
