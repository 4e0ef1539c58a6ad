using System.Numerics;
using Game.Tests.Flow;
using Tovimo.Engine;
using Tovimo.Engine.Headless;
using Tovimo.Engine.Physics;

namespace Game.Tests.World;

/// <summary>The world's objects in a designed level of scene 1, with the player's real car.</summary>
public sealed class RunWorldTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("tovimo-world-").FullName;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    private static GameManager Game => FlowFixture.Game;

    private static PlayerMovement Car => Game.levelController!.playerMove!;

    /// <summary>An obstacle of the family, placed on the road as the spawner places a wave.</summary>
    private static Obstacle Place(HeadlessHost host, string name, Vector3 at)
    {
        var spec = Obstacles.All.Single(s => s.Name == name);
        var placed = host.Instantiate(host.Templates.Find(Obstacles.PathOf(spec)), ResourceManager.Instance!.enemyParent!.Transform)!;
        placed.Transform.Position = at;
        return placed.GetComponent<Obstacle>()!;
    }

    /// <summary>The car stands still at the start: the run's clock is on, but nothing drives into what a test places.</summary>
    private static void InRunWithTheCarParked(HeadlessHost host)
    {
        Game.IsGameplay = true;
        Car.rb!.Constraints = RigidbodyConstraints.FreezeAll;
        host.Step();
    }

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

    [Theory]
    [InlineData("monster car")]
    [InlineData("missile")]
    public void AnObstacleKnockedAway_ScoresFinishPointsOnce_TurnsGrey_AndBlowsUp(string by)
    {
        using var host = FlowFixture.Boot(dataDir);
        var start = Car.Transform.Position;
        var barrier = Place(host, "Barrier", start + new Vector3(0, 0, 25));
        int blasts = host.FindAll<AutoDestroyTimer>().Length;
        Game.totalNotes = 40;
        if (by == "monster car")
        {
            Car.GetItem(ITEMS.MONSTERCAR);
            Car.rb!.Velocity = new Vector3(0, 0, 25);
        }
        else
        {
            var missile = host.Instantiate<Missiles>(host.Templates.Find(Launcher.MISSILE_PATH), start + new Vector3(0, 1, 15), Quaternion.Identity)!;
            missile.SetData();
        }

        Assert.True(host.RunUntil(() => barrier.mesh!.Material.Color == Obstacle.Knocked, 3), "the barrier was not knocked");
        host.RunFor(1); // the car pushes on through what is left of it
        Assert.Equal(GameManager.FINISH_POINT_STEP, Game.gamePoint);
        Assert.Equal(GameManager.FinishBarFill(GameManager.FINISH_POINT_STEP, 40), Game.finishPoint);
        Assert.Equal(RigidbodyConstraints.None, barrier.rb!.Constraints);
        Assert.Equal(0.5f, barrier.rb.Mass);
        Assert.True(host.FindAll<AutoDestroyTimer>().Length > blasts, "no explosion");
        Assert.False(Car.isCrash);
    }

    [Fact]
    public void ADrivingCar_TurnsAsideAtItsTurnZone_AndStopsDriving()
    {
        using var host = FlowFixture.Boot(dataDir);
        InRunWithTheCarParked(host);
        var car = Place(host, "Turning Sedan", Car.Transform.Position + new Vector3(6, 0, 120));
        Assert.True(car.isRun);
        Assert.True(host.RunUntil(() => car.isTurn, 6), "the car never reached its turn zone");
        Assert.False(car.isRun);
        host.RunFor(4);
        Assert.InRange(car.Transform.EulerAngles.Y, 40f, 51f);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(30)]
    public void ADrivingCar_KeepsItsPace_WhateverTheFrameRate(int fps)
    {
        using var host = FlowFixture.Boot(dataDir);
        InRunWithTheCarParked(host);
        var sedan = Place(host, "Sedan", Car.Transform.Position + new Vector3(6, 0.05f, 100));
        host.Clock.TargetFrameRate = fps;
        host.RunFor(0.5);
        float z = sedan.Transform.Position.Z;
        host.RunFor(2);
        Assert.InRange((z - sedan.Transform.Position.Z) / 2f, Obstacle.DRIVE_SPEED * 0.9f, Obstacle.DRIVE_SPEED * 1.1f);
    }
}
