namespace SongGen;

public readonly record struct Meter(int Num, int Den)
{
    public const int Ppq = 480;
    public const int StepTicks = Ppq / 4; // one sixteenth
    public bool Compound => Den == 8 && Num % 3 == 0;
    public int StepsPerBar => Num * 16 / Den;
    public int BarTicks => StepsPerBar * StepTicks;
    /// Steps per felt beat: a dotted quarter in compound metres.
    public int BeatSteps => Compound ? 6 : 16 / Den;
    public int BeatsPerBar => StepsPerBar / BeatSteps;
    public override string ToString() => $"{Num}/{Den}";
}

public enum Kind { Intro, Verse, Chorus, Bridge, Build, Drop, Breakdown, Outro }

/// One section of a song. Chords: one symbol per bar, "X.Y" splits a bar in two halves; the
/// list repeats to fill the section.
public sealed record Section(Kind Kind, int Bars, string Chords, int Energy, bool Lead)
{
    public string Name => Kind.ToString();
}

/// A tempo from a bar on; with RampToBpm, the tempo glides beat by beat over RampBars.
public sealed record TempoChange(int Bar, double Bpm, double? RampToBpm = null, int RampBars = 0);

public enum Genre { Synthwave, Rock, Funk, Waltz, DrumAndBass, Chiptune, Jig }

public sealed record SongDef(
    string Id, string Title, string Artist, Genre Genre, string Tab, bool Preload, int Seed,
    Meter Meter, Key Key, TempoChange[] Tempo, Section[] Form)
{
    public string File => Id;
}

/// Roles of sounding notes; the charts are drawn from them.
public enum Role { CountIn, Kick, Snare, Cymbal, Ghost, Perc, Bass, Chord, Lead, Pad }

public readonly record struct Hit(long Tick, Role Role, int Key, int Velocity);
