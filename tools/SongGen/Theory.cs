/*
 * Turns chord symbols and keys into pitch classes, 0 to 11 with C as 0, and answers which note
 * numbers belong to them. Parse builds a Chord from its text; Chord and Key then test or list
 * notes by folding them into one octave.
 */
namespace SongGen;

public static class Scales
{
    public static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];
    public static readonly int[] Minor = [0, 2, 3, 5, 7, 8, 10];
    public static readonly int[] Dorian = [0, 2, 3, 5, 7, 9, 10];
    public static readonly int[] Mixolydian = [0, 2, 4, 5, 7, 9, 10];
}

public sealed record Chord(string Symbol, int Root, int[] Intervals)
{
    static readonly Dictionary<string, int[]> Qualities = new()
    {
        [""] = [0, 4, 7],
        ["m"] = [0, 3, 7],
        ["7"] = [0, 4, 7, 10],
        ["m7"] = [0, 3, 7, 10],
        ["maj7"] = [0, 4, 7, 11],
        ["5"] = [0, 7],
        ["sus4"] = [0, 5, 7],
        ["sus2"] = [0, 2, 7],
        ["dim"] = [0, 3, 6],
        ["9"] = [0, 4, 7, 10, 14],
        ["m9"] = [0, 3, 7, 10, 14],
        ["7#9"] = [0, 4, 7, 10, 15],
        ["add9"] = [0, 4, 7, 14],
        ["6"] = [0, 4, 7, 9],
    };

    public static int PitchClass(string name)
    {
        // Each letter's position in the string is its semitone: C is 0, E 4, F 5, B 11.
        var pc = "C D EF G A B".IndexOf(char.ToUpperInvariant(name[0]));
        if (pc < 0) throw new FormatException($"bad note name {name}");
        foreach (var c in name[1..]) pc += c == '#' ? 1 : c == 'b' ? -1 : 0;
        // Adding 12 first keeps a flat from going negative: Cb is -1, then 11.
        return (pc + 12) % 12;
    }

    public static Chord Parse(string symbol)
    {
        // An accidental belongs to the root, so "Bb7" splits into "Bb" and "7", giving root 10.
        var n = symbol.Length > 1 && (symbol[1] == '#' || symbol[1] == 'b') ? 2 : 1;
        var quality = symbol[n..];
        if (!Qualities.TryGetValue(quality, out var iv)) throw new FormatException($"bad chord {symbol}");
        return new(symbol, PitchClass(symbol[..n]), iv);
    }

    /// <summary>
    /// Ninths fold back into the octave: 14 above C becomes 2.
    /// </summary>
    public IEnumerable<int> PitchClasses => Intervals.Select(i => (Root + i) % 12);

    public bool Contains(int key) => PitchClasses.Contains(((key % 12) + 12) % 12);

    /// The chord tones (all octaves) between lo and hi inclusive.
    public List<int> TonesIn(int lo, int hi) =>
        Enumerable.Range(lo, hi - lo + 1).Where(Contains).ToList();

    /// The lowest key with this chord's root at or above floor.
    public int RootAtOrAbove(int floor) => floor + ((Root - floor) % 12 + 12) % 12;
}

public sealed record Key(int Tonic, int[] Scale)
{
    /// <summary>
    /// The second remainder handles keys below the tonic, where C#'s % is negative.
    /// </summary>
    public bool InScale(int key) => Scale.Contains((((key - Tonic) % 12) + 12) % 12);

    public List<int> NotesIn(int lo, int hi) => Enumerable.Range(lo, hi - lo + 1).Where(InScale).ToList();
}
