namespace SongGen;

public enum CompKind { Pad, Power, Stab, Strum, Arp }

public enum FillKind { Snare, Toms, None }

/// How a genre plays: GM programs, drum patterns by energy, bass and comping patterns, lead
/// rhythm cells. Pattern strings have one character per sixteenth (spaces are ignored):
/// drums X accent, x hit, o ghost; bass R root, O octave, 5 fifth, 3 third, 7 seventh,
/// A approach to the next chord, r dead note; comping C hit, c soft hit, a next arpeggio tone;
/// '-' holds the previous note, '.' rests.
public sealed class Style
{
    public int DrumKit { get; init; }
    public Dictionary<int, (int Key, string Pattern)[]> Drums { get; init; } = [];
    public FillKind Fill { get; init; } = FillKind.Snare;
    public int CountInKey { get; init; } = 37;
    public int CrashKey { get; init; } = 49;

    public int BassProgram { get; init; }
    public int BassFloor { get; init; } = 28; // lowest root: E1
    public Dictionary<int, string[]> Bass { get; init; } = [];

    public int ChordProgram { get; init; }
    public CompKind Comp { get; init; }
    public int ChordCenter { get; init; } = 62;
    public int ChordVoices { get; init; } = 4;
    public Dictionary<int, string[]> CompPatterns { get; init; } = [];

    public int? PadProgram { get; init; }
    public CompKind PadKind { get; init; } = CompKind.Pad;
    public int PadCenter { get; init; } = 67;
    public int PadFromEnergy { get; init; } = 2;
    public string[] PadPatterns { get; init; } = [];

    public int LeadProgram { get; init; }
    public int LeadLo { get; init; } = 64;
    public int LeadHi { get; init; } = 84;
    public int PhraseBars { get; init; } = 2;
    public (int Start, int Len)[][] LeadCells { get; init; } = [];
    public (int Start, int Len)[][] EndCells { get; init; } = [];

    public (int Drums, int Bass, int Chords, int Lead, int Pad) Volumes { get; init; } = (110, 100, 78, 96, 70);

    public static string Clean(string pattern) => pattern.Replace(" ", "");

    /// The entry for this energy, or the nearest lower one that exists.
    public static T? ByEnergy<T>(Dictionary<int, T> table, int energy) where T : class
    {
        for (var e = energy; e >= 0; e--)
            if (table.TryGetValue(e, out var v)) return v;
        return null;
    }

    public void Validate(Meter meter)
    {
        void Check(string p, string what)
        {
            if (Clean(p).Length != meter.StepsPerBar)
                throw new InvalidOperationException($"{what} pattern '{p}' is not {meter.StepsPerBar} steps");
        }
        foreach (var (_, lanes) in Drums) foreach (var (_, p) in lanes) Check(p, "drum");
        foreach (var (_, ps) in Bass) foreach (var p in ps) Check(p, "bass");
        foreach (var (_, ps) in CompPatterns) foreach (var p in ps) Check(p, "comp");
        foreach (var p in PadPatterns) Check(p, "pad");
        foreach (var cell in LeadCells.Concat(EndCells))
            if (cell.Any(n => n.Start + n.Len > meter.StepsPerBar))
                throw new InvalidOperationException("lead cell runs past the bar");
    }
}
