/// <summary>
/// The game's families, one table each: the car skins, the obstacles, the designed levels (each
/// naming its theme) and the screens. Every count, range and grid the game has of a family is
/// read from its table here, so a member is added by adding its row. A host plays the shipped
/// tables unless it is given others before its content is registered: that is how a test adds a
/// member without touching the shipped rows, and without other hosts seeing it.
/// </summary>
public sealed class Families
{
    private IReadOnlyList<SkinStyle> skins = CarTemplates.Skins;
    private IReadOnlyList<ObstacleRow> obstacles = global::Obstacles.All;
    private IReadOnlyList<LevelRow> levels = global::Levels.All;
    private IReadOnlyList<(string Name, Func<SceneObject> Build)> screens = ScreenTemplates.Screens;
    private bool registered;

    /// <summary>The car skins in skin-index order: a saved skin index is a position here.</summary>
    public IReadOnlyList<SkinStyle> Skins { get => skins; set => skins = Unregistered(value); }

    /// <summary>The obstacles in the spawner's order; the first two stand in for a high-ground draw that is not allowed.</summary>
    public IReadOnlyList<ObstacleRow> Obstacles { get => obstacles; set => obstacles = Unregistered(value); }

    /// <summary>The designed levels, numbered 1 up without gaps.</summary>
    public IReadOnlyList<LevelRow> Levels { get => levels; set => levels = Unregistered(value); }

    /// <summary>The screens under <see cref="Const.UI_PATH"/>, by template name.</summary>
    public IReadOnlyList<(string Name, Func<SceneObject> Build)> Screens { get => screens; set => screens = Unregistered(value); }

    public static Families Of(Host host) => host.Local<Families>();

    /// <summary>
    /// Checks the tables before their templates are registered and keeps them from changing
    /// after: a row added later would have no template, and two rows of one name would share one.
    /// </summary>
    public void Seal()
    {
        if (skins.Count == 0) throw new InvalidOperationException("The skin table is empty: a run needs a car");
        Unique("skin", skins.Select(s => s.Name));
        Unique("obstacle", obstacles.Select(o => o.Name));
        Unique("screen", screens.Select(s => s.Name));
        if (obstacles.Count(o => !o.HighGround) < StageManager.FALLBACK_KINDS)
            throw new InvalidOperationException($"The obstacle table needs at least {StageManager.FALLBACK_KINDS} rows that are not high ground, first");
        for (int i = 0; i < StageManager.FALLBACK_KINDS; i++)
            if (obstacles[i].HighGround) throw new InvalidOperationException($"Obstacle row {i} ({obstacles[i].Name}) stands in for a refused high-ground draw and cannot be high ground itself");
        for (int i = 0; i < levels.Count; i++)
            if (levels[i].Number != i + 1) throw new InvalidOperationException($"Level row {i} is numbered {levels[i].Number}; the levels are numbered 1 to {levels.Count} in order");
        registered = true;
    }

    private static void Unique(string family, IEnumerable<string> names)
    {
        if (names.GroupBy(n => n, StringComparer.Ordinal).FirstOrDefault(g => g.Count() > 1) is { } twice)
            throw new InvalidOperationException($"Two {family} rows are named '{twice.Key}': each needs a template path of its own");
    }

    private T Unregistered<T>(T value) =>
        registered ? throw new InvalidOperationException("The families were registered already; set a table before the content is registered") : value;
}
