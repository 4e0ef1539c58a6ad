/*
 * Plays parts of a run on a headless host and checks how obstacles, level cars, the finish and the
 * police react to the player's car. Each test boots the game on a temporary data folder, places
 * templates relative to the car through the Place helpers, then advances the clock and reads the
 * resulting state. Game and Car look up the booted game, so they can be used only after
 * FlowFixture.Boot. Tests that need exact distances freeze the car's rigidbody and move its
 * transform by hand.
 */
using System.Numerics;
using Game.Tests.Flow;
using Tovimo.Engine;
using Tovimo.Engine.Headless;
using Tovimo.Engine.Physics;
using Tovimo.Engine.Render;

namespace Game.Tests.World;

/// <summary>The world's objects in a designed level of scene 1, with the player's real car.</summary>
public sealed class RunWorldTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so saved records in this folder cannot leak
    /// from one case to the next.
    /// </summary>
    private readonly string dataDir = Directory.CreateTempSubdirectory("tovimo-world-").FullName;

    /// <summary>
    /// Runs after the test method has returned, when its "using" host has already been disposed, so
    /// the folder is deleted last.
    /// </summary>
    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    private static GameManager Game => FlowFixture.Game;

    /// <summary>
    /// Looked up on each use and not cached, because every boot brings its own level controller and
    /// car.
    /// </summary>
    private static PlayerMovement Car => Game.levelController!.playerMove!;

    /// <summary>An obstacle of the family, placed on the road as the spawner places a wave.</summary>
    private static Obstacle Place(HeadlessHost host, string name, Vector3 at)
    {
        // Single throws when the name is missing or listed twice, so a renamed obstacle fails here
        // and not in a later assertion.
        var obstacle = Obstacles.All.Single(s => s.Name == name);
        var placed = host.Instantiate(host.Templates.Find(Obstacles.PathOf(obstacle)), ResourceManager.Instance!.enemyParent!.Transform)!;
        placed.Transform.Position = at;
        return placed.GetComponent<Obstacle>()!;
    }

    /// <summary>The car stands still at the start: the run's clock is on, but nothing drives into what a test places.</summary>
    private static void InRunWithTheCarParked(HeadlessHost host)
    {
        // Must follow Boot and precede the placing of obstacles, since tests measure their offsets
        // from the car's resting position.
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
        // 15 to 25 units in 0.2 s means the missile flies at 75 to 125 units per second along
        // positive Z.
        Assert.InRange(missile.Transform.Position.Z - z, 15f, 25f);
    }

    /// <summary>
    /// Both ways of knocking the barrier away must end in the same score, colour, physics state and
    /// explosion, so the cases share all assertions and differ only in what hits it.
    /// </summary>
    [Theory]
    [InlineData("monster car")]
    [InlineData("missile")]
    public void AnObstacleKnockedAway_ScoresFinishPointsOnce_TurnsGrey_AndBlowsUp(string by)
    {
        using var host = FlowFixture.Boot(dataDir);
        var start = Car.Transform.Position;
        var barrier = Place(host, "Barrier", start + new Vector3(0, 0, 25));
        // Counted before the hit, so that only timers added since then can pass as the explosion.
        int blasts = host.FindAll<AutoDestroyTimer>().Length;
        Game.totalNotes = 40;
        if (by == "monster car")
        {
            Car.GetItem(ITEMS.MONSTERCAR);
            Car.rb!.Velocity = new Vector3(0, 0, 25);
        }
        else
        {
            // Starts 15 units ahead of the car, 10 short of the barrier, so it is the missile that
            // arrives first.
            var missile = host.Instantiate<Missiles>(host.Templates.Find(Launcher.MISSILE_PATH), start + new Vector3(0, 1, 15), Quaternion.Identity)!;
            missile.SetData();
        }

        Assert.True(host.RunUntil(() => barrier.mesh!.Material.Color == Obstacle.Knocked, 3), "the barrier was not knocked");
        // Grey as drawn: every vertex of every mesh, whatever colour its part had; a power-up it carries keeps its own.
        foreach (var r in barrier.SceneObject.GetComponentsInChildren<MeshRenderer>().Where(r => r.SceneObject.GetComponentInParent<Items>() is null))
            foreach (var c in r.Mesh!.HasColors ? r.Mesh.Colors.ToArray() : [Color.White])
                Assert.Equal(Obstacle.Knocked, c * r.Material.Color);
        host.RunFor(1); // the car pushes on through what is left of it
        // Checked only after the extra second of contact: scoring again on a later touch would
        // take the points past a single step.
        Assert.Equal(GameManager.FINISH_POINT_STEP, Game.gamePoint);
        Assert.Equal(GameManager.FinishBarFill(GameManager.FINISH_POINT_STEP, 40), Game.finishPoint);
        Assert.Equal(RigidbodyConstraints.None, barrier.rb!.Constraints);
        Assert.Equal(0.5f, barrier.rb.Mass);
        Assert.True(host.FindAll<AutoDestroyTimer>().Length > blasts, "no explosion");
        Assert.False(Car.isCrash);
    }

    /// <summary>
    /// The turn is checked in two stages: reaching the zone flips isTurn and clears isRun, then 4 s
    /// later the heading must have settled between 40 and 51 degrees.
    /// </summary>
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

    /// <summary>
    /// Covers both kinds of driving car at 60 and 30 frames a second; a distance moved per frame
    /// instead of per second would halve the pace at 30 and fail.
    /// </summary>
    [Theory]
    [InlineData(false, 60)]
    [InlineData(false, 30)]
    [InlineData(true, 60)]
    [InlineData(true, 30)]
    public void DrivingCars_KeepTheirPace_WhateverTheFrameRate(bool levelCar, int fps)
    {
        using var host = FlowFixture.Boot(dataDir);
        InRunWithTheCarParked(host);
        var at = Car.Transform.Position + new Vector3(6, 0.05f, 100);
        var driver = levelCar ? PlaceLevelCar(host, at).Transform : Place(host, "Sedan", at).Transform;
        float speed = levelCar ? CarObstacle.UNITS_PER_SECOND : Obstacle.DRIVE_SPEED;
        host.Clock.TargetFrameRate = fps;
        // Half a second of run-up, so the pace is measured on a car already under way.
        host.RunFor(0.5);
        float z = driver.Position.Z;
        host.RunFor(2);
        // These cars drive towards lower Z, so start minus end is positive; over 2 s it gives
        // units per second, with 10 % allowed either way.
        Assert.InRange((z - driver.Position.Z) / 2f, speed * 0.9f, speed * 1.1f);
    }

    [Fact]
    public void ADrivingCarThePlayerHasPassed_IsSwitchedOff_LikeABlock()
    {
        using var host = FlowFixture.Boot(dataDir);
        InRunWithTheCarParked(host);
        var at = Car.Transform.Position;
        // Five units beyond the BEHIND distance, so the car counts as passed from the start; the
        // block below gets the same Z to show that both kinds follow one rule.
        var passed = Place(host, "Sedan", at + new Vector3(6, 0.05f, -Obstacle.BEHIND - 5));
        var ahead = Place(host, "Sedan", at + new Vector3(-6, 0.05f, 60));
        var block = Place(host, "Crates", at + new Vector3(0, 0.05f, -Obstacle.BEHIND - 5));
        host.Step(2);
        Assert.Equal([false, true, false], new[] { passed, ahead, block }.Select(o => o.SceneObject.ActiveSelf));
    }

    /// <summary>
    /// Unlike Place, this parents to the environment and positions the template's root, while the
    /// returned CarObstacle sits on a child of it. The root carries the Animator, which is why a
    /// test reaches it through the parent.
    /// </summary>
    private static CarObstacle PlaceLevelCar(HeadlessHost host, Vector3 at)
    {
        var placed = host.Instantiate(host.Templates.Find(Obstacles.LEVEL_CAR_PATH), Game.environment!.Transform)!;
        placed.Transform.Position = at;
        return placed.GetComponentInChildren<CarObstacle>()!;
    }

    [Fact]
    public void ALevelCar_WaitsUntilThePlayerIsNear()
    {
        using var host = FlowFixture.Boot(dataDir);
        InRunWithTheCarParked(host);
        var start = Car.Transform.Position;
        var car = PlaceLevelCar(host, start + new Vector3(6, 0.05f, 160));
        host.RunFor(1);
        // At 160 units away it must hold its place to within half a unit, although gameplay is on.
        Assert.InRange(car.Transform.Position.Z, start.Z + 159.5f, start.Z + 160.5f);
        Car.Transform.Position = start + new Vector3(0, 0, 60); // 100 away
        host.RunFor(1);
        // Starting from 160, it must have covered at least 15 units in the second after the player
        // came near.
        Assert.True(car.Transform.Position.Z < start.Z + 145f, "the level car did not set off");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALevelCarHitByThePlayer_StopsDriving_AndOnlyTheMonsterCarThrowsIt(bool monster)
    {
        using var host = FlowFixture.Boot(dataDir);
        Game.IsGameplay = true;
        Game.Vibrate = true;
        var car = PlaceLevelCar(host, Car.Transform.Position + new Vector3(0, 0.05f, 30));
        if (monster) Car.GetItem(ITEMS.MONSTERCAR);
        // Taken after the power-up is picked up, so the check below skips any vibration from
        // before the collision.
        int vibrations = host.Device.Vibrations.Count;

        Assert.True(host.RunUntil(() => car.isCrash, 3), "the player never hit the level car");
        host.Step(2);
        Assert.Contains(25L, host.Device.Vibrations.Skip(vibrations));
        var anim = car.Transform.Parent!.SceneObject.GetComponent<Tovimo.Engine.Anim.Animator>()!;
        if (monster)
        {
            // The throw shows as upward speed, and the Animator must be off by then; an ordinary
            // hit leaves it on and the vertical speed within 5.
            Assert.True(car.rb!.Velocity.Y > 10f, "the monster car did not throw the level car");
            Assert.False(anim.Enabled);
        }
        else
        {
            Assert.InRange(car.rb!.Velocity.Y, -5f, 5f);
            Assert.True(anim.Enabled);
        }
        Assert.True(host.RunUntil(() => host.FindObject("Hit") is not null, 0.5), "no hit sparks");
    }

    /// <summary>The finish section placed ahead of the car at the height it settles at.</summary>
    private static Finish PlaceFinish(HeadlessHost host, float ahead = 40)
    {
        var placed = host.Instantiate(host.Templates.Find(FinishTemplate.PATH), ResourceManager.Instance!.enemyParent!.Transform)!;
        // The position is set after instantiation, and no step runs here, so callers can still
        // change state before the finish's first update.
        placed.Transform.Position = new Vector3(0, Finish.SETTLE_HEIGHT, Car.Transform.Position.Z + ahead);
        return placed.GetComponent<Finish>()!;
    }

    [Fact]
    public void TheFinish_ClearsTheWavesOnItsApproach_AndLeavesThoseBeforeIt()
    {
        using var host = FlowFixture.Boot(dataDir);
        float z = Car.Transform.Position.Z;
        // The finish stands at z + 40, so this barrier is 20 units before it and the next one 20
        // units past its origin.
        var before = Place(host, "Barrier", new Vector3(0, 0, z + 20));
        var onBoost = Place(host, "Barrier", new Vector3(0, 0, z + 60));
        var finish = PlaceFinish(host);
        // Placed after the finish, so clearing only the obstacles that existed when the finish
        // appeared would leave this one standing.
        var atRampFoot = Place(host, "Barrier", new Vector3(-4, 0, finish.startJump!.Position.Z - 25));
        host.RunFor(0.2);
        Assert.True(before.Exists(), "a wave before the finish was cleared");
        Assert.False(onBoost.Exists(), "a wave on the finish's boost was left");
        Assert.False(atRampFoot.Exists(), "a wave placed with the finish at the foot of its ramps was left");
    }

    /// <summary>
    /// The cases fit one ramp for each started fifth, with at least one shown: 0.2 gives 1, 0.21
    /// gives 2, and 0.75 * 5 = 3.75 gives 4.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.2f, 1)]
    [InlineData(0.21f, 2)]
    [InlineData(0.6f, 3)]
    [InlineData(0.75f, 4)]
    [InlineData(1f, 5)]
    public void TheFinishRamps_GrowWithTheFinishPoints(float finishPoint, int shown)
    {
        using var host = FlowFixture.Boot(dataDir);
        var finish = PlaceFinish(host);
        Game.finishPoint = finishPoint;
        host.Step();
        // Ramps fill from index 0 without gaps: for three shown, the expected sequence is true,
        // true, true, false, false.
        Assert.Equal(Enumerable.Range(0, 5).Select(i => i < shown), finish.ramps.Select(r => r!.ActiveSelf));
    }

    [Theory]
    [InlineData(99.9f, false)]
    [InlineData(100f, true)]
    public void TheFinish_ReadsTheSongsRecord_AndShowsItsGateFrom100On(float recordPosition, bool gate)
    {
        using var host = FlowFixture.Boot(dataDir);
        Game.selectedSong = "7";
        // The song's name ends both keys, and the values must be stored before PlaceFinish: no
        // step follows it, so the finish has to read them while it is instantiated.
        host.Prefs.SetFloat("SAVED_RECORD_NEW7", 2.4f);
        host.Prefs.SetFloat("SAVED_RECORD_DISTANCE7", recordPosition);
        var finish = PlaceFinish(host);
        Assert.Equal(2.4f, Game.currentRecord);
        Assert.Equal(recordPosition, Game.currentRecordPosition);
        Assert.Same(finish.newRecordGate, ResourceManager.Instance!.newRecord);
        Assert.Same(finish.newRecordGatePosition, ResourceManager.Instance.newRecordPosition);
        Assert.Equal(gate, finish.newRecordGate!.ActiveSelf);
        // The stored position is used as the gate's Z relative to the finish, not as a place in
        // the world.
        if (gate) Assert.Equal(new Vector3(0, Finish.GATE_HEIGHT, 100f), finish.newRecordGate.Transform.LocalPosition);
    }

    [Fact]
    public void TheJumpDistance_Is1Point1AtTheJumpStart_AndGrowsByOneEach100Units()
    {
        using var host = FlowFixture.Boot(dataDir);
        var finish = PlaceFinish(host);
        Car.rb!.Constraints = RigidbodyConstraints.FreezeAll;
        Car.Transform.Position = finish.startJump!.Position;
        host.Step();
        Assert.Equal(1.1f, Game.currentDistance, 3);
        Car.Transform.Position = finish.startJump.Position + new Vector3(0, 0, 250);
        host.Step();
        // 1.1 + 250 / 100 = 3.6, and the game and the finish must agree on it.
        Assert.Equal(3.6f, Game.currentDistance, 3);
        Assert.Equal(3.6f, finish.distance, 3);
    }

    [Fact]
    public void ALandingPastTheRecord_StoresTheDistanceAndTheGatesPlace_ForTheNextFinishOfTheSong()
    {
        using var host = FlowFixture.Boot(dataDir);
        Game.selectedSong = "9";
        // An old record of 1.5 that the landing beats: 200 units past the jump start gives 1.1 +
        // 2.0 = 3.1, inside the range asserted below.
        host.Prefs.SetFloat("SAVED_RECORD_NEW9", 1.5f);
        Game.IsGameplay = true;
        var finish = PlaceFinish(host);
        Car.rb!.Constraints = RigidbodyConstraints.FreezeAll;
        Car.Transform.Position = finish.startJump!.Position + new Vector3(0, 0.5f, 200); // landed on the landing zone
        host.RunFor(7); // the win sequence looks at the jump before it stores it

        float stored = host.Prefs.GetFloat("SAVED_RECORD_NEW9");
        Assert.Equal(Game.currentDistance, stored);
        Assert.InRange(stored, 3.0f, 3.2f);
        float gateAt = host.Prefs.GetFloat("SAVED_RECORD_DISTANCE9");
        // The gate's place is saved as the car's offset from the finish, so it still fits when a
        // later finish stands elsewhere.
        Assert.Equal(Car.Transform.Position.Z - finish.Transform.Position.Z, gateAt, 1);

        // The old finish goes first, so the next one must take its record and gate from what was
        // saved.
        SceneObject.Destroy(finish.SceneObject);
        var next = PlaceFinish(host);
        Assert.Equal(stored, Game.currentRecord);
        Assert.True(next.newRecordGate!.ActiveSelf);
        Assert.Equal(gateAt, next.newRecordGate.Transform.LocalPosition.Z);
    }

    [Fact]
    public void TheMultiplierGates_LightTheirFireworks_AndTheLastOnePassedSetsTheMultiplier()
    {
        using var host = FlowFixture.Boot(dataDir);
        var finish = PlaceFinish(host);
        var gates = finish.GetComponentsInChildren<Fireworks>();
        // Also fixes the order of the gates, which the steps below rely on when they take the
        // first two and index into the list.
        Assert.Equal(FinishTemplate.Gates.Select(g => g.Multiplier), gates.Select(g => g.multiplier));
        Assert.All(gates, g => Assert.False(g.fireworks!.ActiveSelf));
        Car.rb!.Constraints = RigidbodyConstraints.FreezeAll;
        // Visits the gates in order with a few steps at each, so the second gate's multiplier has
        // to replace the first one's.
        foreach (var gate in gates.Take(2))
        {
            Car.Transform.Position = gate.Transform.Position + new Vector3(0, 1, 0);
            host.Step(3);
        }
        Assert.Equal(gates[1].multiplier, Game.finishMultiplier);
        Assert.Equal([true, true, false, false], gates.Select(g => g.fireworks!.ActiveSelf));
    }

    [Fact]
    public void ThePolice_ChaseBehindTheCarOnTheRoadsMiddle_AndInTheLosingFormCloseInOnIt()
    {
        using var host = FlowFixture.Boot(dataDir);
        var police = ResourceManager.Instance!.policeCutscene!;
        Assert.False(police.SceneObject.ActiveSelf);
        var audio = AudioManager.Instance!;
        audio.StartRoutine(audio.Preload()); // the menus start it when they are there
        // Muted before the police start, so the check on their own audio shows that they take over
        // the music's mute state.
        audio.GetBGM()!.Mute = true;
        Car.rb!.Constraints = RigidbodyConstraints.FreezeAll;
        Car.Enabled = false; // crashed off the middle of the road: it steers no more
        Car.Transform.Position = new Vector3(4, 0.05f, 300);

        police.ActivatePolice(false);
        Assert.True(police.SceneObject.ActiveSelf);
        // Expected 10 units ahead of the car's Z of 300 but at X 0, although the car stands at X
        // 4.
        Assert.Equal(new Vector3(0, 0, 310), police.Transform.Position);
        Assert.Equal("PoliceCutscene", police.animator!.CurrentState);
        Assert.True(police.audio!.Mute);
        host.RunFor(2);
        Assert.Equal(0f, police.Transform.Position.X, 3);

        // Called while the police are already active, so it must switch the running animation to
        // the losing one.
        police.ActivatePolice(true);
        Assert.Equal("PoliceCutsceneLose", police.animator.CurrentState);
        host.RunFor(4);
        // In 4 s the police move sideways from X 0 almost to the car's X of 4, with hardly any
        // overshoot allowed, while Z stays at 310.
        Assert.InRange(police.Transform.Position.X, 3.8f, 4.01f);
        Assert.Equal(310f, police.Transform.Position.Z, 1);
    }

    [Fact]
    public void ThePolice_DoNotStartWithoutACar()
    {
        using var host = FlowFixture.Boot(dataDir);
        var police = ResourceManager.Instance!.policeCutscene!;
        // The car is withheld through the camera's player reference; activation must then leave
        // the police object switched off.
        Game.camMove!.player = null;
        police.ActivatePolice(false);
        Assert.False(police.SceneObject.ActiveSelf);
    }
}
