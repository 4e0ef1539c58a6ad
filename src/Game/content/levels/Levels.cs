/// <summary>
/// One designed level: how much road it is built with and its look. The road then runs on ahead
/// of the car for as long as the song lasts.
/// </summary>
public sealed record LevelRow(int Number, float Length, ThemeStyle Theme);

/// <summary>The twenty designed levels and the endless road, as data.</summary>
public static class Levels
{
    /// <summary>
    /// The road the shortest level is built with: more than any view reaches. As the car drives,
    /// the pieces it has left behind move on ahead, so no song is too long for a level.
    /// </summary>
    public const float SHORTEST = 9000;

    /// <summary>Each level's road is this much longer than the one before.</summary>
    public const float GROWTH = 150;

    private static float LengthOf(int number) => SHORTEST + GROWTH * (number - 1);

    // Every fifth level is a special one (the draw above the last level keeps to them).
    public static readonly LevelRow[] All =
    [
        new(1, LengthOf(1), LevelThemes.City),
        new(2, LengthOf(2), LevelThemes.Desert),
        new(3, LengthOf(3), LevelThemes.Coast),
        new(4, LengthOf(4), LevelThemes.Forest),
        new(5, LengthOf(5), LevelThemes.Night),
        new(6, LengthOf(6), LevelThemes.Snow),
        new(7, LengthOf(7), LevelThemes.Canyon),
        new(8, LengthOf(8), LevelThemes.City),
        new(9, LengthOf(9), LevelThemes.Coast),
        new(10, LengthOf(10), LevelThemes.Night),
        new(11, LengthOf(11), LevelThemes.Desert),
        new(12, LengthOf(12), LevelThemes.Forest),
        new(13, LengthOf(13), LevelThemes.Snow),
        new(14, LengthOf(14), LevelThemes.Canyon),
        new(15, LengthOf(15), LevelThemes.Night),
        new(16, LengthOf(16), LevelThemes.Coast),
        new(17, LengthOf(17), LevelThemes.City),
        new(18, LengthOf(18), LevelThemes.Desert),
        new(19, LengthOf(19), LevelThemes.Snow),
        new(20, LengthOf(20), LevelThemes.Night),
    ];

    /// <summary>The endless road's look; its pieces recycle, so it has no length.</summary>
    public static readonly ThemeStyle ENDLESS_THEME = LevelThemes.City;
}
