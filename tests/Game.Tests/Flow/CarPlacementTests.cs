using System.Numerics;
using Tovimo.Engine;
using Tovimo.Engine.Headless;

namespace Game.Tests.Flow;

/// <summary>Where each layout puts a new car: a skin change at the start, a revive where the old car last stood on the road.</summary>
public sealed class CarPlacementTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("tovimo-cars-").FullName;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    private static GameManager Game => FlowFixture.Game;

    private static PlayerMovement? Car => Game.isEndless ? Game.spawnManager!.playerMove : Game.levelController!.playerMove;

    /// <summary>Drives the car on the road for a while, then lifts it off the road as a jump over an edge would.</summary>
    private static Vector3 DriveThenLeaveTheRoad(HeadlessHost host)
    {
        Game.IsGameplay = true;
        host.RunFor(2);
        Assert.True(Car!.collide > 0, $"the car does not stand on the road at {Car.Transform.Position}; roads {string.Join(",", Game.spawnManager?.roads.Select(r => r.Transform.Position.Z) ?? [])}");
        var onRoad = Car.Transform.Position;
        Car.Transform.Position = onRoad + new Vector3(0, -15, 20);
        host.Step(3);
        Game.IsGameplay = false;
        return onRoad;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASkinChange_StartsOver_AndARevive_ComesBackOnTheRoad(bool endless)
    {
        using var host = FlowFixture.Boot(dataDir, endless: endless);
        var start = endless ? Game.spawnManager!.startPos : Game.levelController!.startPos;
        Assert.True(Vector3.Distance(LevelTemplates.CarStart, start) < 0.001f, $"the start is {start}");
        DriveThenLeaveTheRoad(host);

        // The shop's skin change, with the old car off the road: the new one starts over.
        if (endless) Game.spawnManager!.ChangeCharacter(2, revive: false);
        else Game.levelController!.ChangeCharacter(2);
        host.Step();
        Assert.True(Vector3.Distance(start, Car!.Transform.Position) < 0.001f, $"the new car stands at {Car.Transform.Position}");
        Assert.StartsWith("Car " + CarTemplates.Skins[2].Name, Car.SceneObject.Name);
        Assert.Same(Car, Game.camMove!.player);

        var before = Car!;
        var onRoad = DriveThenLeaveTheRoad(host);
        if (endless) Game.spawnManager!.ChangeCharacter(0, revive: true);
        else Game.levelController!.Revive(0);
        host.Step();

        Assert.False(before.Exists());
        var back = Car!.Transform.Position;
        Assert.InRange(back.Y, -0.5f, 1f);
        Assert.InRange(back.Z, onRoad.Z - 3, onRoad.Z + 0.5f);
    }

    [Fact]
    public void Score_IsTheShareOfTheWayToTheFinishLine()
    {
        using var host = FlowFixture.Boot(dataDir);
        var level = Game.levelController!;
        Car!.Transform.Position = new Vector3(0, 0.05f, level.finishLine!.Position.Z / 2);
        Assert.Equal(0.5f, level.Score(), 3);
    }
}
