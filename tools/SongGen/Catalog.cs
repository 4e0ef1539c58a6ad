/*
 * Holds the fixed table of songs that the generator works from, as data only: nothing here
 * composes or renders. Each row gives a song's names, genre, difficulty, metre, key and tempo
 * list, followed by its sections in playing order, each with a length in bars and a chord
 * progression written as text. The keys go through K, which turns a tonic name into a pitch class.
 * Tempo changes are placed by bar number, apart from the sections, so the two lists have to be
 * edited together.
 */
namespace SongGen;

/// <summary>
/// The table is built once, when the class is initialised. An exception from any row, such as one
/// raised for a tonic name, therefore reaches the caller as a TypeInitializationException, and
/// every later use of Songs fails the same way.
/// </summary>
public static class Catalog
{
    /// <summary>
    /// A loopback address, so it reaches only a server on the same machine. The closing slash
    /// matters: a file name can be appended directly, and Uri resolution would otherwise replace
    /// the last segment. As a const it is compiled into the assemblies that use it, which must be
    /// rebuilt after a change.
    /// </summary>
    public const string ServerUrl = "http://127.0.0.1:47800/songs/";

    /// <summary>
    /// Runs while Songs is being initialised, so it must not read Songs, which is still null then.
    /// The scale array is handed on without a copy.
    /// </summary>
    static Key K(string tonic, int[] scale) => new(Chord.PitchClass(tonic), scale);

    /// <summary>
    /// Bars in the tempo lists count from 1 where a change is placed. In gravel_hearts the sections
    /// before the last chorus add up to 4 + 5 × 8 = 44 bars, so the change at 45 falls on that
    /// chorus's first bar; lantern_waltz has 88 bars, so 85 with a length of 4 covers the last
    /// four. Lengthening an earlier section means moving these numbers too. In each section the
    /// count of space-separated chord entries divides the bars evenly, with a dotted pair such as
    /// C.D counted as one entry.
    /// </summary>
    public static readonly SongDef[] Songs =
    [
        new("neon_overpass", "Neon Overpass", "Vela Crosswire", Genre.Synthwave, "Easy", true, 1101,
            new(4, 4), K("A", Scales.Minor), [new(0, 112)],
            [
                new(Kind.Intro, 4, "Am F C G", 1, false),
                new(Kind.Verse, 8, "Am F C G", 2, true),
                new(Kind.Chorus, 8, "F G Em Am", 3, true),
                new(Kind.Verse, 8, "Am F C G", 2, true),
                new(Kind.Chorus, 8, "F G Em Am", 3, true),
                new(Kind.Bridge, 8, "Dm Em F G", 1, true),
                new(Kind.Chorus, 8, "F G Em Am", 3, true),
                new(Kind.Outro, 4, "Am F C G", 1, false),
            ]),
        // Speeds up for the last chorus.
        new("gravel_hearts", "Gravel Hearts", "The Lamplight Ferals", Genre.Rock, "Medium", true, 2202,
            new(4, 4), K("E", Scales.Minor), [new(0, 132), new(45, 144)],
            [
                new(Kind.Intro, 4, "Em C G D", 1, false),
                new(Kind.Verse, 8, "Em C G D", 2, true),
                new(Kind.Chorus, 8, "C G D Em", 3, true),
                new(Kind.Verse, 8, "Em C G D", 2, true),
                new(Kind.Chorus, 8, "C G D Em", 3, true),
                new(Kind.Bridge, 8, "Am Em C D", 2, true),
                new(Kind.Chorus, 8, "C G D Em", 3, true),
                new(Kind.Outro, 4, "Em C G D", 2, false),
            ]),
        // Slows down over the last bars.
        new("lantern_waltz", "Lantern Waltz", "Marigold Ferry", Genre.Waltz, "SupperEasy", true, 3303,
            new(3, 4), K("D", Scales.Major), [new(0, 138), new(85, 138, 108, 4)],
            [
                new(Kind.Intro, 8, "D G A D", 1, false),
                new(Kind.Verse, 16, "D G A D Bm G A D", 2, true),
                new(Kind.Chorus, 16, "G A D Bm G A D D", 3, true),
                new(Kind.Verse, 16, "D G A D Bm G A D", 2, true),
                new(Kind.Bridge, 8, "Bm F#m G A", 2, true),
                new(Kind.Chorus, 16, "G A D Bm G A D D", 3, true),
                new(Kind.Outro, 8, "G A D D", 1, false),
            ]),
        new("copper_switchback", "Copper Switchback", "Dolores & the Brass Latches", Genre.Funk, "Hard", false, 4404,
            new(4, 4), K("E", Scales.Dorian), [new(0, 104)],
            [
                new(Kind.Intro, 4, "Em7 A7", 1, false),
                new(Kind.Verse, 8, "Em7 A7", 2, true),
                new(Kind.Chorus, 8, "Gmaj7 A7 Bm7 Em7", 3, true),
                new(Kind.Verse, 8, "Em7 A7", 2, true),
                new(Kind.Chorus, 8, "Gmaj7 A7 Bm7 Em7", 3, true),
                new(Kind.Bridge, 8, "F#m7 Bm7 Gmaj7 A7", 2, true),
                new(Kind.Chorus, 8, "Gmaj7 A7 Bm7 Em7", 3, true),
                new(Kind.Outro, 4, "Em7 A7", 1, false),
            ]),
        new("sublevel_nine", "Sublevel Nine", "Quiet Engine Collective", Genre.DrumAndBass, "Expert", false, 5505,
            new(4, 4), K("F", Scales.Minor), [new(0, 160)],
            [
                new(Kind.Intro, 8, "Fm Db Ab Eb", 0, false),
                new(Kind.Build, 8, "Fm Db Ab Eb", 1, true),
                new(Kind.Drop, 16, "Fm Db Ab Eb", 3, true),
                new(Kind.Breakdown, 8, "Db Eb Fm Fm", 0, true),
                new(Kind.Build, 8, "Db Eb Fm Fm", 2, false),
                new(Kind.Drop, 16, "Fm Db Ab Eb", 3, true),
                new(Kind.Outro, 8, "Fm Db Ab Eb", 1, false),
            ]),
        new("pixel_harbor", "Pixel Harbor", "Tinfoil Gull", Genre.Chiptune, "Medium", false, 6606,
            new(4, 4), K("C", Scales.Major), [new(0, 150)],
            [
                new(Kind.Intro, 4, "C Am F G", 1, false),
                new(Kind.Verse, 8, "C Am F G", 2, true),
                new(Kind.Chorus, 8, "F G Em Am", 3, true),
                new(Kind.Verse, 8, "C Am F G", 2, true),
                new(Kind.Chorus, 8, "F G Em Am", 3, true),
                new(Kind.Bridge, 8, "Dm G Em Am", 2, true),
                new(Kind.Chorus, 8, "F G Em Am", 3, true),
                new(Kind.Chorus, 8, "F G C C", 3, true),
                new(Kind.Outro, 4, "C Am F G", 1, false),
            ]),
        new("tidewater_jig", "Tidewater Jig", "The Saltmarsh Fiddlers", Genre.Jig, "Easy", false, 7707,
            new(6, 8), K("G", Scales.Major), [new(0, 156)],
            [
                new(Kind.Intro, 4, "G C.D G D", 1, false),
                new(Kind.Verse, 16, "G G C D G G C.D G", 2, true),
                new(Kind.Chorus, 16, "Em Em C D Em C D G", 3, true),
                new(Kind.Verse, 16, "G G C D G G C.D G", 2, true),
                new(Kind.Chorus, 16, "Em Em C D Em C D G", 3, true),
                new(Kind.Bridge, 8, "C D Em Em C D G G", 2, true),
                new(Kind.Chorus, 16, "Em Em C D Em C D G", 3, true),
                new(Kind.Outro, 4, "C.D G C.D G", 1, false),
            ]),
    ];
}
