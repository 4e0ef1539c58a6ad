/// <summary>The look of a level: ground, sky, fog and what stands beside the road.</summary>
public enum LevelTheme { City, Desert, Coast, Night, Snow, Forest, Canyon }

/// <summary>
/// One designed level: how much road it is built with, its look and the set of music layers that
/// the run's stars fade in ("Audio/Layers/{LayerSet}_1" to "_3"). The road then runs on ahead of
/// the car for as long as the song lasts.
/// </summary>
public sealed record LevelSpec(int Number, float Length, LevelTheme Theme, string LayerSet);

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
    public static readonly LevelSpec[] All =
    [
        new(1, LengthOf(1), LevelTheme.City, "drive"),
        new(2, LengthOf(2), LevelTheme.Desert, "groove"),
        new(3, LengthOf(3), LevelTheme.Coast, "drive"),
        new(4, LengthOf(4), LevelTheme.Forest, "groove"),
        new(5, LengthOf(5), LevelTheme.Night, "sprint"),
        new(6, LengthOf(6), LevelTheme.Snow, "drive"),
        new(7, LengthOf(7), LevelTheme.Canyon, "groove"),
        new(8, LengthOf(8), LevelTheme.City, "groove"),
        new(9, LengthOf(9), LevelTheme.Coast, "drive"),
        new(10, LengthOf(10), LevelTheme.Night, "sprint"),
        new(11, LengthOf(11), LevelTheme.Desert, "drive"),
        new(12, LengthOf(12), LevelTheme.Forest, "drive"),
        new(13, LengthOf(13), LevelTheme.Snow, "groove"),
        new(14, LengthOf(14), LevelTheme.Canyon, "drive"),
        new(15, LengthOf(15), LevelTheme.Night, "sprint"),
        new(16, LengthOf(16), LevelTheme.Coast, "groove"),
        new(17, LengthOf(17), LevelTheme.City, "drive"),
        new(18, LengthOf(18), LevelTheme.Desert, "groove"),
        new(19, LengthOf(19), LevelTheme.Snow, "drive"),
        new(20, LengthOf(20), LevelTheme.Night, "sprint"),
    ];

    /// <summary>The endless road's look; its pieces recycle, so it has no length.</summary>
    public const LevelTheme ENDLESS_THEME = LevelTheme.City;
}
