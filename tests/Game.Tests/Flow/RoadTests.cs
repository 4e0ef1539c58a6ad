/*
 * Covers SpawnManager moving road pieces ahead of the car and StageManager placing obstacles and
 * the finish. Every test boots the game through FlowFixture on its own temporary folder. The
 * obstacle tests first swap in plain templates with FixtureTemplates, then replace the host's
 * Random with a ScriptedRandom that plays fixed draws and records each range asked. The outcome is
 * read from the list of spawned obstacles in ResourceManager.
 */
using System.Numerics;
using Tovimo.Engine;

namespace Game.Tests.Flow;

/// <summary>The endless road's recycling and the obstacle spawner's draws.</summary>
public sealed class RoadTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("tovimo-road-").FullName;

    /// <summary>
    /// Runs after the test method has returned, when its host is already disposed, so the folder is
    /// deleted last.
    /// </summary>
    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    private static GameManager Game => FlowFixture.Game;

    /// <summary>Gives the spawner's draws in a set order (each within the range asked).</summary>
    private sealed class ScriptedRandom(params int[] draws) : Random
    {
        private readonly Queue<int> queue = new(draws);
        public List<(int Min, int Max)> Asked { get; } = [];

        /// <summary>
        /// Only this overload is scripted and recorded; a draw through another method of Random
        /// would bypass the queue.
        /// </summary>
        public override int Next(int minValue, int maxValue)
        {
            Asked.Add((minValue, maxValue));
            // Throws on an empty queue, so one draw more than the script holds fails the test.
            int value = queue.Dequeue();
            // The upper bound is exclusive, as in Random.Next: for (0, 16) the highest valid draw
            // is 15.
            Assert.InRange(value, minValue, maxValue - 1);
            return value;
        }
    }

    [Fact]
    public void MoveRoad_PutsTheNearestPieceOneLengthBeyondTheLast_OnTheRoadAxis()
    {
        using var host = FlowFixture.Boot(dataDir);
        var obj = new SceneObject("Road fixture");
        var spawner = obj.AddComponent<SpawnManager>();
        // Listed out of order and off the axis: the spawner sorts them when it starts.
        foreach (var z in new[] { 198f, 0f, 99f })
        {
            var piece = new SceneObject("Piece " + z);
            piece.Transform.Position = new Vector3(z == 0 ? 4 : 0, z == 0 ? -2 : 0, z);
            spawner.roads.Add(piece);
        }
        // Lets the spawner start and sort; until then the list still reads 198, 0, 99.
        host.Step();

        spawner.MoveRoad();
        // The last piece stands at 198 and a length is 99, so the moved piece lands at 297. Its
        // old offset of x 4 and y -2 is gone.
        Assert.Equal(new Vector3(0, 0, 297), spawner.roads[^1].Transform.Position);
        Assert.Equal("Piece 0", spawner.roads[^1].Name);
        spawner.MoveRoad();
        Assert.Equal(new Vector3(0, 0, 396), spawner.roads[^1].Transform.Position);
        // The second call takes the piece at 99 to 396. The list stays in ascending Z (198, 297,
        // 396), which the next move relies on to find the nearest and the last piece.
        Assert.Equal(["Piece 198", "Piece 0", "Piece 99"], spawner.roads.Select(r => r.Name));
    }

    [Fact]
    public void EndlessRoad_LeapFrogsAheadOfTheCar_AsTheCarPassesEachSpawnTrigger()
    {
        using var host = FlowFixture.Boot(dataDir, endless: true);
        var spawner = Game.spawnManager!;
        var roads = spawner.roads;
        Assert.Equal(roads.Select(r => r.Transform.Position.Z).Order(), roads.Select(r => r.Transform.Position.Z));
        Assert.All(roads, r => Assert.NotNull(r.Transform.Find("Spawn")));

        Game.IsGameplay = true;
        var car = spawner.playerMove!;
        // Four checkpoints along one drive, far enough apart that a spawn trigger that stopped
        // working would leave the car without road.
        for (float goal = 500; goal <= 2000; goal += 500)
        {
            Assert.True(host.RunUntil(() => car.Transform.Position.Z > goal, 60), $"the car stopped at {car.Transform.Position}");
            float z = car.Transform.Position.Z;
            // Road under the car and ahead of the spawn points for the waves.
            Assert.True(car.collide > 0, $"the car fell at z {z:0}");
            // The first piece must begin more than 5 behind the car, so a piece is not taken away
            // while the car is still on it.
            Assert.True(roads[0].Transform.Position.Z < z - 5, $"no road under the car at z {z:0}");
            Assert.True(roads[^1].Transform.Position.Z + RoadPieces.LENGTH > z + ResourceManager.SPAWN_AHEAD + 50, $"too little road ahead at z {z:0}");
            // Neighbours lie exactly one length apart, so recycling leaves no gap or overlap.
            for (int i = 1; i < roads.Count; i++)
                Assert.Equal(roads[i - 1].Transform.Position.Z + RoadPieces.LENGTH, roads[i].Transform.Position.Z, 3);
        }
    }

    /// <summary>Sixteen plain obstacle kinds, the last two raised ground, and a finish with its trigger.</summary>
    private static void FixtureTemplates(Host host)
    {
        var registry = ResourceManager.Instance!;
        registry.obstacles = [.. Enumerable.Range(0, 16).Select(i =>
        {
            // Kinds 14 and 15 are high ground. The 16 entries also give the (0, 16) range that the
            // kind draw is checked against.
            var type = i >= 14 ? Obstacle.TYPE.HIGH_GROUND : Obstacle.TYPE.BLOCK;
            return Obstacles.RegisterKind(host, new ObstacleRow("Obstacle " + i, type, ObstacleShape.Barrier, Palette.Amber), () =>
            {
                var o = new SceneObject("Obstacle " + i);
                o.AddComponent<Obstacle>().type = type;
                return o;
            });
        })];
        registry.finish = host.Templates.Register("Test/Finish", () =>
        {
            var finish = new SceneObject("Finish");
            var line = new SceneObject("Line") { Tag = "Finish" };
            line.Transform.SetParent(finish.Transform, false);
            // Sets the trigger 350 away from the finish's own origin, so a finish line moved to
            // the origin instead would be noticed.
            line.Transform.LocalPosition = new Vector3(0, 0, 350);
            return finish;
        });
    }

    /// <summary>
    /// High ground needs both enough timer and enough notes: 700 passes where 650 does not, and 41
    /// notes pass where 40 do not. A refused draw of 14 or 15 is followed by a second draw for the
    /// kind, which is why those rows script four numbers and the others three.
    /// </summary>
    [Theory]
    // draws: pos, a, [a again], b
    [InlineData(new[] { 1, 15, 1, 4 }, 650f, 41, "Obstacle 1", 650f)]   // high ground too soon: template 0 or 1, timer kept
    [InlineData(new[] { 2, 15, 3 }, 700f, 41, "Obstacle 15", 0f)]      // allowed: placed and the timer restarts
    [InlineData(new[] { 0, 14, 0, 2 }, 900f, 40, "Obstacle 0", 900f)]  // too few notes left
    [InlineData(new[] { 0, 13, 2 }, 900f, 41, "Obstacle 13", 900f)]
    public void SpawnObstacle_DrawsInOrder_AndKeepsHighGroundForLongCharts(int[] draws, float timer, int notes, string placed, float timerAfter)
    {
        using var host = FlowFixture.Boot(dataDir);
        FixtureTemplates(host);
        var registry = ResourceManager.Instance!;
        var songs = TovimoManager.Instance!;
        songs.timerHighGround = timer;
        var random = new ScriptedRandom(draws);
        // Swapped in after the boot, so that draws made while booting cannot use up the script.
        host.Random = random;

        StageManager.Instance!.SpawnObstacle(false, notes);

        Assert.Equal(draws.Length, random.Asked.Count);
        Assert.Equal((0, 3), random.Asked[0]);
        Assert.Equal((0, 16), random.Asked[1]);
        Assert.Equal((0, 5), random.Asked[^1]);
        var wave = Assert.Single(registry.spawnedObstacle);
        Assert.Equal(placed, wave.Name);
        Assert.Same(registry.enemyParent!.Transform, wave.Transform.Parent);
        Assert.Equal(timerAfter, songs.timerHighGround);
        Assert.Equal(draws[0], registry.pos);

        // The last draw picks the spawn point that gives X; the first picks the one that gives Y
        // and Z.
        var lane = registry.spwn[draws[^1]].Position;
        var row = registry.spwn[draws[0]].Position;
        // High ground ignores the drawn lane and takes a fixed X. Adding the parent's position to
        // the local one gives the world place as long as the parent is neither turned nor scaled.
        if (wave.GetComponent<Obstacle>()!.type == Obstacle.TYPE.HIGH_GROUND)
            Assert.Equal(new Vector3(StageManager.HIGH_GROUND_SIDE, row.Y, row.Z), wave.Transform.LocalPosition + registry.enemyParent.Transform.Position);
        else Assert.Equal(new Vector3(lane.X, row.Y, row.Z), wave.Transform.Position);
    }

    [Fact]
    public void TheFinish_IsDrawnLikeAWave_AndTheFinishLineMovesOntoItsTrigger()
    {
        using var host = FlowFixture.Boot(dataDir);
        FixtureTemplates(host);
        // A finish uses up the kind draw (the 3) as well, although its template is fixed, so three
        // numbers are needed.
        var random = new ScriptedRandom(1, 3, 2);
        host.Random = random;

        StageManager.Instance!.SpawnObstacle(true, 0);

        var finish = Assert.Single(ResourceManager.Instance!.spawnedObstacle);
        Assert.Equal("Finish", finish.Name);
        Assert.Equal(3, random.Asked.Count);
        Assert.Equal(finish.Transform.Find("Line")!.Position.Z, Game.levelController!.finishLine!.Position.Z);
    }
}
