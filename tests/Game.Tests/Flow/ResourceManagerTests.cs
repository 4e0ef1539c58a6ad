/*
 * Tests two duties of ResourceManager: keeping the spawn parent a fixed distance ahead of the car
 * along Z, and destroying the obstacles it has recorded. The car is reached through the camera's
 * player field on GameManager, so the first test wires up that chain before it steps the host.
 */
using System.Numerics;
using Tovimo.Engine;
using Tovimo.Engine.Headless;

namespace Game.Tests.Flow;

public class ResourceManagerTests
{
    [Fact]
    public void SpawnParent_StaysAheadOfTheCar_KeepingItsOwnSidewaysAndHeight()
    {
        using var host = HeadlessHost.ForTests();
        var gm = new SceneObject("GameManager").AddComponent<GameManager>();
        var car = new SceneObject("Car").AddComponent<PlayerMovement>();
        car.Transform.Position = new Vector3(3, 1, 100);
        gm.camMove = new SceneObject("Camera").AddComponent<CameraMovement>();
        gm.camMove.player = car;

        var registry = new SceneObject("Registry").AddComponent<ResourceManager>();
        var parent = new SceneObject("Spawns");
        parent.Transform.Position = new Vector3(-2, 5, 0);
        var point = new SceneObject("Spawn 0");
        point.Transform.SetParent(parent.Transform);
        point.Transform.LocalPosition = new Vector3(4, 0, 10);
        registry.parentSpawn = parent.Transform;
        registry.spwn = [point.Transform];

        host.Step();
        // The car's Z of 100 plus 217.6 gives 317.6, while x -2 and y 5 are the parent's own and
        // not the car's 3 and 1.
        Assert.Equal(new Vector3(-2, 5, 317.6f), parent.Transform.Position);
        Assert.Equal(327.6f, point.Transform.Position.Z, 3);

        car.Transform.Position = new Vector3(0, 0, 250);
        host.Step();
        Assert.Equal(467.6f, parent.Transform.Position.Z, 3);

        // With no player to follow, the parent stays at its last place although the car moves to
        // 900.
        gm.camMove.player = null;
        car.Transform.Position = new Vector3(0, 0, 900);
        host.Step();
        Assert.Equal(467.6f, parent.Transform.Position.Z, 3);
    }

    [Fact]
    public void Clear_DestroysWhatStillExists_SkipsTheDestroyed_AndEmptiesTheList()
    {
        using var host = HeadlessHost.ForTests();
        var registry = ResourceManager.Instance;
        Assert.NotNull(registry);
        var blownUp = new SceneObject("blown up");
        var standing = new SceneObject("standing");
        var other = new SceneObject("not placed");
        registry.spawnedObstacle.AddRange([blownUp, standing]);
        // Destroyed while still listed and stepped before Clear, so that Clear meets a dead entry.
        SceneObject.Destroy(blownUp);
        host.Step();

        registry.Clear();
        Assert.Empty(registry.spawnedObstacle);
        host.Step();
        Assert.False(standing.Exists());
        // Never added to the list, so Clear must leave it alone.
        Assert.True(other.Exists());

        registry.Clear(); // on an empty list
        Assert.Empty(registry.spawnedObstacle);
    }
}
