using Tovimo.Engine;

namespace Game.Tests.World;

/// <summary>Small helpers for the world's tests.</summary>
internal static class WorldFixture
{
    private static int built;

    /// <summary>Builds a tree the way a template does: its callbacks start once it is complete.</summary>
    public static SceneObject Build(this Host host, Func<SceneObject> build) =>
        host.Instantiate(host.Templates.Register("Tests/Built " + Interlocked.Increment(ref built), build))!;

    /// <summary>The game flow controller, started, so its saved settings are readable.</summary>
    public static GameManager Game(this Host host)
    {
        var game = GameManager.Instance!;
        host.Step();
        return game;
    }
}
