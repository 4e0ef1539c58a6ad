using System.Numerics;
using Game.Tests.Flow;
using Tovimo.Engine;
using Tovimo.Engine.Headless;

namespace Game.Tests.World;

/// <summary>The world's objects in a designed level of scene 1, with the player's real car.</summary>
public sealed class RunWorldTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("tovimo-world-").FullName;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    private static GameManager Game => FlowFixture.Game;

    private static PlayerMovement Car => Game.levelController!.playerMove!;

    [Fact]
    public void TheMissilesOfTheRealCar_FlyAheadOfIt()
    {
        using var host = FlowFixture.Boot(dataDir);
        Game.IsGameplay = true;
        Car.GetItem(ITEMS.MISSILES);
        host.RunFor(0.5);
        var missile = host.FindAll<Missiles>().FirstOrDefault();
        Assert.NotNull(missile);
        float z = missile.Transform.Position.Z;
        host.RunFor(0.2);
        Assert.InRange(missile.Transform.Position.Z - z, 15f, 25f);
    }
}
