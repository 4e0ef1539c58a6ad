/*
 * Holds the musical recipe for each of seven genres: the percussion keys, programs, note ranges
 * and rhythms that a song is built from. For is the way in and hands back one of the private Style
 * tables, which are built once, when the class is initialised, and do not depend on each other.
 * Rhythms are step strings, one character to a step, with spaces only for the eye. Drum, bass and
 * chord patterns are keyed by a level from 0 to 3; a style may leave levels out, so a reader of
 * these tables has to cope with a missing key.
 */
namespace SongGen;

/// <summary>
/// With its spaces dropped, a pattern has 16 steps, or 12 in Waltz and Jig, so "....x.......x..."
/// lines up with "x... .... x... ....". A string of any other length would no longer line up with
/// the rest of its style. In bass and chord strings a dash comes only after a letter or another
/// dash, so it reads as a held note and a dot as a gap. Lead and end cells read as pairs of start
/// step and length: in (0, 6), (6, 2), (8, 4) each note starts where the last one stops. No cell
/// overlaps itself or runs past its last step.
/// </summary>
public static class Styles
{
    // General MIDI percussion keys.
    const int Kick = 36, Snare = 38, ESnare = 40, Clap = 39, Stick = 37, Hat = 42, OpenHat = 46,
        Ride = 51, Tamb = 54, Shaker = 82;

    /// <summary>
    /// The compiler does not insist on an arm for each Genre, so a new genre without one here still
    /// builds and only fails, with the exception, when it is asked for. No Style is built per call;
    /// the arms name the static tables below.
    /// </summary>
    public static Style For(Genre g) => g switch
    {
        Genre.Synthwave => Synthwave,
        Genre.Rock => Rock,
        Genre.Funk => Funk,
        Genre.Waltz => Waltz,
        Genre.DrumAndBass => DrumAndBass,
        Genre.Chiptune => Chiptune,
        Genre.Jig => Jig,
        _ => throw new ArgumentOutOfRangeException(nameof(g)),
    };

    /// <summary>
    /// Level 0 has an explicit empty drum list, which differs from having no key at all. At level 3
    /// the closed hat keeps steps 0, 4, 8 and 12 and leaves 2, 6, 10 and 14 to the open hat, while
    /// the clap doubles the snare on 4 and 12. The chords have one held pattern, under key 0, so
    /// the movement comes from the pad layer, which is the arpeggio here.
    /// </summary>
    static readonly Style Synthwave = new()
    {
        DrumKit = 24,
        Fill = FillKind.Snare,
        CountInKey = Hat,
        Drums = new()
        {
            [0] = [],
            [1] = [(Kick, "x... .... x... ...."), (ESnare, "....x.......x..."), (Hat, "..x. ..x. ..x. ..x.")],
            [2] = [(Kick, "x... .... x... ...."), (ESnare, "....X.......X..."), (Hat, "x.x. x.x. x.x. x.x.")],
            [3] = [(Kick, "x... x... x... x..."), (ESnare, "....X.......X..."), (Clap, "....x.......x..."),
                   (Hat, "x... x... x... x..."), (OpenHat, "..x. ..x. ..x. ..x.")],
        },
        BassProgram = 38,
        BassFloor = 33,
        Bass = new()
        {
            [0] = ["R--- ---- ---- ----"],
            [1] = ["R--- ---- R--- ----"],
            [2] = ["R.R. R.R. R.R. R.R."],
            [3] = ["R.O. R.O. R.O. R.OA"],
        },
        ChordProgram = 90,
        Comp = CompKind.Pad,
        ChordCenter = 62,
        CompPatterns = new() { [0] = ["C--- ---- ---- ----"] },
        PadProgram = 80,
        PadKind = CompKind.Arp,
        PadCenter = 72,
        PadFromEnergy = 1,
        PadPatterns = ["a.a. a.a. a.a. a.a."],
        LeadProgram = 81,
        LeadLo = 64,
        LeadHi = 84,
        LeadCells = [[(0, 4), (4, 2), (6, 2), (8, 6)], [(0, 2), (2, 2), (4, 4), (10, 2), (12, 4)],
                     [(0, 6), (6, 2), (8, 4), (12, 4)], [(2, 2), (4, 2), (6, 2), (8, 8)]],
        EndCells = [[(0, 4), (4, 4), (8, 8)], [(0, 2), (2, 2), (4, 12)]],
        Volumes = (108, 104, 70, 92, 52),
    };

    /// <summary>
    /// Levels 2 and 3 share the same kick and snare; the step up only moves the "x.x." pulse from
    /// hat to ride. Bass and chords stop at key 2 and nothing has a key 0. The two level 2 bass
    /// lines differ only in their last four steps. The chord centre, 47, is the lowest of all the
    /// styles, well under the lead's bottom note of 62.
    /// </summary>
    static readonly Style Rock = new()
    {
        DrumKit = 16,
        Fill = FillKind.Toms,
        CountInKey = Stick,
        Drums = new()
        {
            [1] = [(Kick, "x... .... x... ...."), (Snare, "....x.......x..."), (Hat, "x.x. x.x. x.x. x.x.")],
            [2] = [(Kick, "x... ...x x.x. ...."), (Snare, "....X.......X..."), (Hat, "x.x. x.x. x.x. x.x.")],
            [3] = [(Kick, "x... ...x x.x. ...."), (Snare, "....X.......X..."), (Ride, "x.x. x.x. x.x. x.x.")],
        },
        BassProgram = 34,
        BassFloor = 28,
        Bass = new()
        {
            [1] = ["R--- ---- R--- ----"],
            [2] = ["R-R- R-R- R-R- R-R-", "R-R- R-R- R-R- A-A-"],
        },
        ChordProgram = 30,
        Comp = CompKind.Power,
        ChordCenter = 47,
        CompPatterns = new() { [1] = ["C--- ---- ---- ----"], [2] = ["C-C- C-C- C-C- C-C-"] },
        PadProgram = 18,
        PadKind = CompKind.Pad,
        PadCenter = 64,
        PadFromEnergy = 3,
        PadPatterns = ["C--- ---- ---- ----"],
        LeadProgram = 29,
        LeadLo = 62,
        LeadHi = 81,
        LeadCells = [[(0, 2), (2, 2), (4, 4), (8, 2), (10, 2), (12, 4)], [(0, 4), (4, 2), (6, 6), (12, 4)],
                     [(0, 3), (3, 3), (6, 2), (8, 8)], [(0, 2), (2, 2), (4, 2), (6, 2), (8, 4), (12, 4)]],
        EndCells = [[(0, 4), (4, 12)], [(0, 2), (2, 2), (4, 4), (8, 8)]],
        Volumes = (112, 104, 74, 94, 56),
    };

    /// <summary>
    /// The parts interlock, so move a hit in one only with an eye on the others. From level 2 the
    /// kick falls on steps 0, 3, 6, 10 and 13, and both bass lines have notes on the first four of
    /// those. At level 3 the closed hat has a dot on step 14, exactly where the open hat plays. The
    /// small "o" snare hits on 7 and 9 sit between the main ones on 4 and 12.
    /// </summary>
    static readonly Style Funk = new()
    {
        DrumKit = 0,
        Fill = FillKind.Snare,
        CountInKey = Hat,
        Drums = new()
        {
            [1] = [(Kick, "x... .... x.x. ...."), (Snare, "....x.......x..."), (Hat, "x.x. x.x. x.x. x.x.")],
            [2] = [(Kick, "x..x ..x. ..x. .x.."), (Snare, "....x..o .o..x..."), (Hat, "xoxo xoxo xoxo xoxo")],
            [3] = [(Kick, "x..x ..x. ..x. .x.."), (Snare, "....X..o .o..X..."), (Hat, "xoxo xoxo xoxo xo.o"),
                   (OpenHat, ".... .... .... ..x."), (Tamb, "....x.......x...")],
        },
        BassProgram = 36,
        BassFloor = 28,
        Bass = new()
        {
            [1] = ["R-.. .... R-.. ...."],
            [2] = ["R..r .OR. ..R. 5.A.", "R..r .OR. ..5. O.A."],
        },
        ChordProgram = 7,
        Comp = CompKind.Stab,
        ChordCenter = 64,
        ChordVoices = 3,
        CompPatterns = new() { [1] = ["..c. ..c. ..c. ..c."], [2] = [".C.c ..C. .C.c ..C."] },
        PadProgram = 16,
        PadKind = CompKind.Pad,
        PadCenter = 62,
        PadFromEnergy = 3,
        PadPatterns = ["C--- ---- ---- ----"],
        LeadProgram = 61,
        LeadLo = 60,
        LeadHi = 79,
        LeadCells = [[(0, 2), (3, 1), (4, 2), (7, 1), (8, 4)], [(2, 2), (6, 1), (7, 3), (10, 2), (12, 2)],
                     [(0, 1), (1, 1), (2, 2), (6, 2), (8, 2), (11, 5)], [(0, 3), (3, 3), (6, 2), (10, 2), (12, 4)]],
        EndCells = [[(0, 2), (3, 1), (4, 8)], [(0, 4), (6, 2), (8, 8)]],
        Volumes = (108, 112, 72, 90, 48),
    };

    /// <summary>
    /// Twelve steps in three groups of four, one group to a beat: the kick takes step 0 and the
    /// snare 4 and 8. From level 2 the chords rest on the first beat and answer on the other two,
    /// leaving it to the bass. Each level has two bass lines, one opening on R and one on 5. This
    /// is the only style that sets PhraseBars itself.
    /// </summary>
    static readonly Style Waltz = new()
    {
        DrumKit = 40,
        Fill = FillKind.Snare,
        CountInKey = Stick,
        Drums = new()
        {
            [1] = [(Kick, "x... .... ...."), (Snare, ".... o... o...")],
            [2] = [(Kick, "x... .... ...."), (Snare, ".... x... x...")],
            [3] = [(Kick, "x... .... x..."), (Snare, ".... x... x..."), (Ride, "x... x... x...")],
        },
        BassProgram = 32,
        BassFloor = 31,
        Bass = new()
        {
            [1] = ["R--- ---- ----", "5--- ---- ----"],
            [2] = ["R--- .... ....", "5--- .... ...."],
            [3] = ["R--- .... 5-..", "5--- .... R-.."],
        },
        ChordProgram = 21,
        Comp = CompKind.Stab,
        ChordCenter = 64,
        ChordVoices = 3,
        CompPatterns = new() { [1] = ["C--- ---- ----"], [2] = [".... C-.. C-.."] },
        PadProgram = 48,
        PadKind = CompKind.Pad,
        PadCenter = 62,
        PadFromEnergy = 2,
        PadPatterns = ["C--- ---- ----"],
        LeadProgram = 40,
        LeadLo = 62,
        LeadHi = 86,
        PhraseBars = 4,
        LeadCells = [[(0, 6), (6, 2), (8, 4)], [(0, 4), (4, 4), (8, 4)], [(0, 8), (8, 2), (10, 2)],
                     [(0, 4), (4, 2), (6, 2), (8, 4)]],
        EndCells = [[(0, 12)], [(0, 4), (4, 8)]],
        Volumes = (96, 100, 80, 96, 60),
    };

    /// <summary>
    /// Bass has keys 0 and 3 only, so levels 1 and 2 have no line of their own. At level 3 its
    /// second note falls on step 10, together with the second kick, and the other variant adds a
    /// note on step 14. Drums build up from hats alone at level 0, and the snare joins at level 2.
    /// </summary>
    static readonly Style DrumAndBass = new()
    {
        DrumKit = 8,
        Fill = FillKind.Snare,
        CountInKey = Hat,
        Drums = new()
        {
            [0] = [(Hat, "..x. ..x. ..x. ..x.")],
            [1] = [(Kick, "x... .... .... ...."), (Hat, "x.x. x.x. x.x. x.x.")],
            [2] = [(Kick, "x... .... ..x. ...."), (Snare, "....x.......x..."), (Hat, "x.x. x.x. x.x. x.x.")],
            [3] = [(Kick, "x... .... ..x. ...."), (Snare, "....X..o .o..X..."), (Hat, "x.xx x.xx x.xx x.xx"),
                   (Shaker, "oooo oooo oooo oooo")],
        },
        BassProgram = 39,
        BassFloor = 29,
        Bass = new()
        {
            [0] = ["R--- ---- ---- ----"],
            [3] = ["R--- ---- --R- ----", "R--- ---- --R- --A-"],
        },
        ChordProgram = 89,
        Comp = CompKind.Pad,
        ChordCenter = 63,
        CompPatterns = new() { [0] = ["C--- ---- ---- ----"] },
        PadProgram = 88,
        PadKind = CompKind.Arp,
        PadCenter = 75,
        PadFromEnergy = 1,
        PadPatterns = ["a.a. a.a. a.a. a.a."],
        LeadProgram = 85,
        LeadLo = 65,
        LeadHi = 84,
        LeadCells = [[(0, 8), (8, 4), (12, 4)], [(0, 12), (12, 4)], [(0, 4), (6, 2), (8, 8)], [(0, 6), (6, 6), (12, 4)]],
        EndCells = [[(0, 16)], [(0, 4), (4, 12)]],
        Volumes = (110, 112, 72, 88, 50),
    };

    /// <summary>
    /// The only style that sets no pad members, so whatever Style gives by default applies to that
    /// layer. Chords and lead share program 80, and the chord centre of 70 lies inside the lead's
    /// range of 67 to 88. Between levels 1 and 2 the arpeggio doubles from 8 to 16 notes a bar.
    /// </summary>
    static readonly Style Chiptune = new()
    {
        DrumKit = 24,
        Fill = FillKind.Snare,
        CountInKey = Hat,
        Drums = new()
        {
            [1] = [(Kick, "x... .... x... ...."), (Snare, "....x.......x..."), (Hat, "x.x. x.x. x.x. x.x.")],
            [2] = [(Kick, "x... ..x. x... ...."), (Snare, "....x.......x..."), (Hat, "x.x. x.x. x.x. x.x.")],
            [3] = [(Kick, "x... ..x. x.x. ...."), (Snare, "....x.......x..x"), (Hat, "xoxo xoxo xoxo xoxo")],
        },
        BassProgram = 38,
        BassFloor = 33,
        Bass = new()
        {
            [1] = ["R-.. R-.. R-.. R-.."],
            [2] = ["R.O. R.O. R.O. R.O."],
        },
        ChordProgram = 80,
        Comp = CompKind.Arp,
        ChordCenter = 70,
        ChordVoices = 3,
        CompPatterns = new() { [1] = ["a.a. a.a. a.a. a.a."], [2] = ["aaaa aaaa aaaa aaaa"] },
        LeadProgram = 80,
        LeadLo = 67,
        LeadHi = 88,
        LeadCells = [[(0, 2), (2, 2), (4, 2), (6, 2), (8, 4), (12, 2), (14, 2)], [(0, 1), (1, 1), (2, 2), (4, 4), (8, 2), (10, 2), (12, 4)],
                     [(0, 4), (4, 2), (6, 2), (8, 2), (10, 2), (12, 4)], [(0, 2), (2, 1), (3, 1), (4, 4), (8, 8)]],
        EndCells = [[(0, 2), (2, 2), (4, 4), (8, 8)], [(0, 4), (4, 4), (8, 8)]],
        Volumes = (104, 106, 56, 90, 50),
    };

    /// <summary>
    /// Twelve steps like Waltz, but in two groups of six, so the strong steps are 0 and 6 instead
    /// of 0, 4 and 8. Patterns cannot be swapped between the two, though their lengths match. From
    /// level 2 the snare on 4 and 10 falls together with the second and fourth chord strokes of
    /// "C-..C- C-..C-".
    /// </summary>
    static readonly Style Jig = new()
    {
        DrumKit = 0,
        Fill = FillKind.Snare,
        CountInKey = Stick,
        Drums = new()
        {
            [1] = [(Kick, "x..... x....."), (Tamb, "..o.o. ..o.o.")],
            [2] = [(Kick, "x..... x....."), (Snare, "....x. ....x."), (Tamb, "x.x.x. x.x.x.")],
            [3] = [(Kick, "x..... x.x..."), (Snare, "....x. ....x."), (Tamb, "x.x.x. x.x.x.")],
        },
        BassProgram = 32,
        BassFloor = 31,
        Bass = new()
        {
            [1] = ["R----- ......", "5----- ......"],
            [2] = ["R----- 5-----", "R----- O-----"],
        },
        ChordProgram = 25,
        Comp = CompKind.Strum,
        ChordCenter = 60,
        ChordVoices = 4,
        CompPatterns = new() { [1] = ["C----- ------"], [2] = ["C-..C- C-..C-"] },
        PadProgram = 21,
        PadKind = CompKind.Pad,
        PadCenter = 64,
        PadFromEnergy = 3,
        PadPatterns = ["C----- C-----"],
        LeadProgram = 110,
        LeadLo = 62,
        LeadHi = 86,
        LeadCells = [[(0, 2), (2, 2), (4, 2), (6, 2), (8, 2), (10, 2)], [(0, 4), (4, 2), (6, 4), (10, 2)],
                     [(0, 2), (2, 2), (4, 2), (6, 6)], [(0, 2), (2, 1), (3, 1), (4, 2), (6, 2), (8, 2), (10, 2)]],
        EndCells = [[(0, 6), (6, 6)], [(0, 2), (2, 2), (4, 2), (6, 6)]],
        Volumes = (96, 100, 76, 100, 58),
    };
}
