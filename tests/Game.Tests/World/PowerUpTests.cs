/*
 * Checks the flying car, monster car and missile power-ups: how long each lasts, how it ends, what
 * a second pick-up or a boost pad does to it, and how items hand it over. Most tests build a bare
 * car with Car, which needs a booted host and hooks the car into the GameManager, then call
 * GetItem or place an item and let simulated time run. A power-up shows in its duration, a handle
 * that is null once its count has ended, and the visible model, so tests read these after chosen
 * waits. The last test drives the CarFixture car through real obstacles instead.
 */
using System.Numerics;
using Tovimo.Engine;
using Tovimo.Engine.Headless;
using Tovimo.Engine.Physics;

namespace Game.Tests.World;

public class PowerUpTests
{
    /// <summary>A car with the three models, the three transformation meshes and the real roof launcher.</summary>
    internal static PlayerMovement Car(HeadlessHost host, GameManager game)
    {
        // Renaming a group here breaks the Find calls below, which look the children up by name.
        // Gravity is off, so the car keeps its height with no road under it.
        var car = host.Build(() => Obj.Create("Car", Obj.Tag("Player"),
            Obj.Body(mass: 1f, gravity: false),
            Obj.Collider(Shapes.Box(2f, 1.5f, 4f)),
            Obj.Group("Normal"), Obj.Group("Monster").Inactive(), Obj.Group("Flying").Inactive(),
            Obj.Group("Mesh 0").Inactive(), Obj.Group("Mesh 1").Inactive(), Obj.Group("Mesh 2").Inactive(),
            Launcher.RoofLauncher(host, new Vector3(0, 1.6f, 0)),
            Obj.Add<Tovimo.Engine.Anim.Animator>(a => { foreach (var s in States) a.AddState(s).WithLength(0.5f); }),
            Obj.Add<PlayerMovement>()));
        var p = car.GetComponent<PlayerMovement>()!;
        var t = car.Transform;
        // Index 0 is the plain car, 1 the monster car and 2 the flying one; Shown reports in this
        // order, so [false, true, false] means the monster model alone.
        p.carType = [t.Find("Normal")!.SceneObject, t.Find("Monster")!.SceneObject, t.Find("Flying")!.SceneObject];
        p.skinnedMesh = [t.Find("Mesh 0")!.SceneObject, t.Find("Mesh 1")!.SceneObject, t.Find("Mesh 2")!.SceneObject];
        p.missiles = t.Find("Missiles")!.SceneObject.GetComponent<MissilesLauncher>();
        p.transformCar = car.GetComponent<Tovimo.Engine.Anim.Animator>();
        // Makes this car the game's player, which is reached through game.camMove.player.
        game.camMove = Obj.Create("Rig", Obj.Add<CameraMovement>()).GetComponent<CameraMovement>();
        game.camMove!.player = p;
        return p;
    }

    private static readonly string[] States = ["TransformMonster", "TransformCarMonster", "TransformCarHeli", "TransformMonsterHeli"];

    private static bool[] Shown(PlayerMovement car) => [.. car.carType.Select(c => c!.ActiveSelf)];

    /// <summary>
    /// Upgrades 0, 1 and 3 give 4, 5 and 7 seconds. The state is read 0.1 s before the end and
    /// again 1.2 s after it.
    /// </summary>
    [Theory]
    [InlineData(ITEMS.HELICAR, 0)]
    [InlineData(ITEMS.MONSTERCAR, 1)]
    [InlineData(ITEMS.MISSILES, 3)]
    public void APowerUp_LastsItsUpgradePlusFourSeconds_ThenTurnsTheCarBack(ITEMS item, int upgrade)
    {
        using var host = TestGame.Boot();
        var game = host.Game();
        game.UpgradeHeli = game.UpgradeMonster = game.UpgradeMissiles = upgrade;
        var car = Car(host, game);

        car.GetItem(item);
        Assert.True(car.isSuperPower);
        Assert.Equal(0.95f, car.targetTimeScale);
        float duration = upgrade + 4;
        Assert.Equal(duration, item switch { ITEMS.HELICAR => car.heliDuration, ITEMS.MONSTERCAR => car.monsterDuration, _ => car.missilesDuration });
        if (item == ITEMS.MISSILES) Assert.True(car.missiles!.SceneObject.ActiveSelf);

        host.RunFor(duration - 0.1);
        Assert.True(item == ITEMS.MISSILES || car.isSuperPower);
        host.RunFor(1.3); // the count's end plus the turning back
        Assert.False(car.isSuperPower);
        Assert.False(car.heliCar || car.monsterCar);
        Assert.Equal([true, false, false], Shown(car));
        Assert.All(car.skinnedMesh, m => Assert.False(m!.ActiveSelf));
        Assert.Null(item switch { ITEMS.HELICAR => car.iGetItemHeliCar, ITEMS.MONSTERCAR => car.IGetItemMonster, _ => car.IGetItemMissiles });
        Assert.False(car.missiles!.SceneObject.ActiveSelf);
        Assert.Equal(1f, car.targetTimeScale); // the pick-up zoom ended after 1.5 s
    }

    /// <summary>
    /// The first count would end at 4 s. The second pick-up at 2.5 s moves the end to 6.5 s, so the
    /// power is still on at 6.3 s and gone at 6.7 s.
    /// </summary>
    [Fact]
    public void PickingTheSamePowerUpAgain_StartsItsTimeFromTheFullValue()
    {
        using var host = TestGame.Boot();
        var game = host.Game();
        game.UpgradeMissiles = 0;
        var car = Car(host, game);
        car.GetItem(ITEMS.MISSILES);
        host.RunFor(2.5);
        car.GetItem(ITEMS.MISSILES);
        Assert.Equal(4f, car.missilesDuration);
        host.RunFor(3.8);
        Assert.True(car.isSuperPower);
        host.RunFor(0.4);
        Assert.False(car.isSuperPower);
    }

    [Fact]
    public void TheMonsterCarWhileFlying_EndsTheFlightAtItsNextTick_WithTheMonsterModel()
    {
        using var host = TestGame.Boot();
        var car = Car(host, host.Game());
        car.GetItem(ITEMS.HELICAR);
        host.RunFor(0.5);
        car.GetItem(ITEMS.MONSTERCAR);
        // The new pick-up does not end the flight on the spot: it sets the remaining time to 0,
        // and the flight's own count ends it at its next tick.
        Assert.Equal(0f, car.heliDuration);
        host.RunFor(0.6); // the flight's tick: it turns back into the monster car
        Assert.False(car.heliCar);
        Assert.Equal("TransformMonsterHeli", car.transformCar!.CurrentState);
        host.RunFor(0.6);
        Assert.Equal([false, true, false], Shown(car));
        Assert.True(car.monsterCar);
    }

    [Fact]
    public void ABoostPad_EndsTheMonsterCar_ClearsItsHandle_AndItsDelayedModelSwapStaysUndone()
    {
        using var host = TestGame.Boot();
        var car = Car(host, host.Game());
        car.GetItem(ITEMS.MONSTERCAR);
        host.RunFor(0.4);
        car.TransformNormalCar(); // a boost pad before the monster model was due
        Assert.Null(car.IGetItemMonster);
        // Two seconds take in the moment when the monster model was due, so a swap that was not
        // cancelled would show.
        host.RunFor(2);
        Assert.Equal([true, false, false], Shown(car));
        Assert.False(car.isSuperPower);

        // The next pad finds nothing to turn back.
        car.TransformNormalCar();
        host.Step();
        // CurrentState is looked at only while something plays, so the name of a finished
        // animation cannot fail the check.
        Assert.NotEqual("TransformCarMonster", car.transformCar!.IsPlaying ? car.transformCar.CurrentState : null);
        Assert.Equal([true, false, false], Shown(car));
        Assert.False(car.skinnedMesh[1]!.ActiveSelf);
    }

    [Fact]
    public void AFlightEndedDuringItsLiftOff_LeavesOnlyTheCarModel()
    {
        // Before the first level is built: that level's own car would set the time scale beside this one.
        using var host = TestGame.Boot(toMenu: false);
        var game = host.Game();
        game.UpgradeHeli = 0;
        var car = Car(host, game);
        game.IsGameplay = true;
        car.GetItem(ITEMS.HELICAR);
        host.RunFor(0.7);
        car.Transform.Position = new Vector3(0, 3, car.Transform.Position.Z); // airborne: the flying car unfolds
        host.Step(2);
        // The flight has begun but the flying model is not out yet; picking the missiles right
        // here means that its delayed swap has to be dropped.
        Assert.True(car.isFly);
        car.GetItem(ITEMS.MISSILES); // the flight ends at its next tick, before its model was due
        host.RunFor(1.5);
        Assert.False(car.heliCar);
        Assert.Equal([true, false, false], Shown(car));
    }

    [Fact]
    public void ABoostPad_DuringTheMissiles_ClosesTheLauncherAndClearsThePower_WhileTheCountGoesOn()
    {
        using var host = TestGame.Boot();
        var game = host.Game();
        game.UpgradeMissiles = 0;
        var car = Car(host, game);
        car.GetItem(ITEMS.MISSILES);
        host.RunFor(1.2);
        car.TransformNormalCar();
        Assert.False(car.isSuperPower);
        host.RunFor(0.6);
        Assert.False(car.missiles!.SceneObject.ActiveSelf);
        // The count and the power are separate: at 1.8 s the launcher is shut but the 4 s count
        // still holds its handle, which is released by 4.3 s.
        Assert.NotNull(car.IGetItemMissiles);
        host.RunFor(2.5);
        Assert.Null(car.IGetItemMissiles);
    }

    [Fact]
    public void MissilesPickedWhileTheLauncherCloses_KeepItOpen_AndItFires()
    {
        using var host = TestGame.Boot();
        var game = host.Game();
        var car = Car(host, game);
        game.IsGameplay = true;
        car.GetItem(ITEMS.MISSILES);
        host.RunFor(1);
        car.missiles!.DisableMissiles();
        host.RunFor(0.2);
        car.GetItem(ITEMS.MISSILES);
        // The closing begun before the pick-up would be over after this wait, so an active
        // launcher shows that it was called off.
        host.RunFor(1.5);
        Assert.True(car.missiles.SceneObject.ActiveSelf);
        Assert.True(car.missiles.isOn);
        // Missiles already in the scene are counted first, so the check needs a new launch, not
        // one left in the air.
        int before = host.FindAll<Missiles>().Length;
        host.RunFor(0.85);
        Assert.True(host.FindAll<Missiles>().Length > before);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(144)]
    public void AMissile_FliesItsSpeedEachSecond_WhateverTheFrameRate(int framesPerSecond)
    {
        using var host = TestGame.Boot();
        host.Clock.TargetFrameRate = framesPerSecond;
        var game = host.Game();
        var car = Car(host, game);
        game.IsGameplay = true;
        car.GetItem(ITEMS.MISSILES);
        Assert.True(host.RunUntil(() => host.FindAll<Missiles>().Length > 0, 5), "no missile was fired");
        var missile = host.FindAll<Missiles>()[0];
        // The launch is left out: distance is measured over the 0.5 s after it, and 10 percent
        // either way absorbs frames that do not fit the interval.
        host.RunFor(0.1);
        var from = missile.Transform.Position;
        host.RunFor(0.5);
        Assert.False(missile.IsDestroyed);
        float flown = Vector3.Distance(missile.Transform.Position, from);
        Assert.InRange(flown, Missiles.SPEED * 0.5f * 0.9f, Missiles.SPEED * 0.5f * 1.1f);
    }

    [Fact]
    public void AnItem_GivesItsPowerUpToTheCarThatDroveThrough_AndLetsTheNextOneOut()
    {
        using var host = TestGame.Boot();
        var game = host.Game();
        var car = Car(host, game);
        var item = host.Build(() => Obstacles.Item("Item", ITEMS.MONSTERCAR).At(0, 0, 8));
        Assert.Same(item, game.currentActiveItem);
        var other = host.Build(() => Obstacles.Item("Other", ITEMS.HELICAR).At(5, 0, 40));
        Assert.False(other.ActiveSelf); // one item out at a time

        // At 20 units a second the item 8 ahead is met in about 0.4 s. The other item stands at x
        // = 5, out of the car's way.
        car.rb!.Velocity = new Vector3(0, 0, 20);
        Assert.True(host.RunUntil(() => item.IsDestroyed, 2));
        Assert.True(car.monsterCar);
        Assert.Equal(1, game.itemAppear);
        Assert.Null(game.currentActiveItem);
    }

    [Fact]
    public void AnItemLeftBehindTheCar_ReleasesItsPlace()
    {
        using var host = TestGame.Boot();
        var game = host.Game();
        var car = Car(host, game);
        var item = host.Build(() => Obstacles.Item("Item", ITEMS.MISSILES).At(4, 0, 2));
        Assert.Same(item, game.currentActiveItem);
        // The item stands 4 to the side and the car is now 38 beyond it, so its place must be
        // freed without it being taken.
        car.Transform.Position = new Vector3(0, 0, 40);
        host.Step(2);
        Assert.Null(game.currentActiveItem);
    }
    /// <summary>A power-up picked while another runs: the first one's zeroed ending must leave the second's state and body alone.</summary>
    public static TheoryData<ITEMS, ITEMS> Successions => new()
    {
        { ITEMS.MONSTERCAR, ITEMS.MISSILES }, { ITEMS.MONSTERCAR, ITEMS.HELICAR }, { ITEMS.HELICAR, ITEMS.MONSTERCAR },
        { ITEMS.HELICAR, ITEMS.MISSILES }, { ITEMS.MISSILES, ITEMS.HELICAR }, { ITEMS.MISSILES, ITEMS.MONSTERCAR },
    };

    [Theory]
    [MemberData(nameof(Successions))]
    public void ASecondPowerUp_KeepsItsState_WhenTheFirstOnesZeroedEndingRuns(ITEMS first, ITEMS second)
    {
        using var host = TestGame.Boot();
        var game = host.Game();
        game.UpgradeHeli = game.UpgradeMonster = game.UpgradeMissiles = 1;
        var car = Car(host, game);
        car.GetItem(first);
        // With an upgrade of 1 each power-up lasts 5 s, so the first is still running when the
        // second is picked at 1.5 s.
        host.RunFor(1.5);
        car.GetItem(second);
        host.RunFor(2); // the first one's ending, at its next tick, and its 1 s turning back
        Assert.True(car.isSuperPower, "the second power-up lost its state");
        // Of the three, the flying car keeps the normal mass and speed, while the monster car and
        // the missiles make it heavy. A late ending of the first power-up would overwrite these
        // values.
        bool heavy = second != ITEMS.HELICAR;
        Assert.Equal(heavy ? PlayerMovement.HEAVY_SPEED : PlayerMovement.NORMAL_SPEED, car.rbSpeed);
        Assert.Equal(heavy ? PlayerMovement.HEAVY_MASS : PlayerMovement.NORMAL_MASS, car.rb!.Mass);
        Assert.True(second switch { ITEMS.HELICAR => car.heliCar, ITEMS.MONSTERCAR => car.monsterCar, _ => car.missiles!.SceneObject.ActiveSelf });
        if (second == ITEMS.MONSTERCAR) Assert.Equal([false, true, false], Shown(car));

        // Two seconds of the second power-up's 5 have gone, so 4.5 more cover its remaining 3 and
        // the turning back.
        host.RunFor(4.5); // the second one's own end
        Assert.False(car.isSuperPower);
    }
    /// <summary>The obstacle templates of a run that carry pick-ups.</summary>
    public static TheoryData<string> Carriers => [.. Obstacles.All.Where(o => o.Items).Select(o => o.Name)];

    [Theory]
    [MemberData(nameof(Carriers))]
    public void AnItemOnARealObstacle_InEveryLane_IsDrivenThroughByACarOnTheRoad_WithoutHittingTheObstacle(string name)
    {
        using var f = new CarFixture(pieces: 16);
        var kind = Obstacles.All.Single(o => o.Name == name);
        var template = f.Host.Templates.Find(Obstacles.PathOf(kind))!;
        int taken = 0;
        foreach (float lane in WorldTemplates.SpawnPoints.Select(p => p.X))
        {
            var placed = f.Host.Instantiate(template, ResourceManager.Instance!.enemyParent!.Transform)!;
            placed.Transform.Position = new Vector3(lane, 0f, f.Car.Transform.Position.Z + 80f);
            var obstacle = placed.GetComponent<Obstacle>()!;
            // The draw decides which pick-up shows; here one always does, the kinds in turn.
            obstacle.itemMissiles!.SetActive(false);
            obstacle.itemWheel!.SetActive(false);
            // The number of lanes done so far picks the kind: 0, 2 and 4 get the wheel, 1 and 3
            // the missiles.
            var item = taken % 2 == 0 ? obstacle.itemWheel : obstacle.itemMissiles;
            item.SetActive(true);
            // A step gives the item the chance to switch itself off, as it would if another item
            // held the place.
            f.Host.Step();
            Assert.True(item.ActiveSelf, $"{name} in lane {lane}: the pick-up did not show");
            float x = item.Transform.Position.X;
            // Full stick travel divided by the travel per unit is the furthest x the car can be
            // steered to.
            Assert.True(MathF.Abs(x) <= f.Joystick.StickRange / PlayerMovement.KNOB_PER_UNIT, $"{name} in lane {lane}: the pick-up at x = {x} is off the road");

            // A player steers onto the pick-up and holds the lane.
            f.Joystick.ChangeXPos(x * PlayerMovement.KNOB_PER_UNIT);
            // Ends on taking, crashing or passing by 10, so a miss fails with its own message
            // rather than by running out of time.
            Assert.True(f.RunUntil(() => item.IsDestroyed || f.Car.isCrash || f.Car.Transform.Position.Z > placed.Transform.Position.Z + 10f, 10));
            Assert.False(f.Car.isCrash, $"{name} in lane {lane}: the car hit the obstacle beside the pick-up");
            Assert.True(item.IsDestroyed, $"{name} in lane {lane}: the car drove past the pick-up at x = {x}, y = {item.Transform.Position.Y} without taking it");
            Assert.True(f.Car.isSuperPower);
            // The pick-up may be taken before the obstacle is behind the car, so it drives on to 8
            // beyond before the last crash check.
            Assert.True(f.RunUntil(() => f.Car.Transform.Position.Z > placed.Transform.Position.Z + 8f, 5));
            Assert.False(f.Car.isCrash);
            taken++;

            // Back to the plain car before the next lane, so the next pick-up may show and a hit would count.
            f.Car.TransformNormalCar();
            f.Host.RunFor(1.6);
            SceneObject.Destroy(placed);
            // Missiles still in the air would knock the next obstacle away before the car gets there.
            foreach (var missile in f.Host.FindAll<Missiles>()) SceneObject.Destroy(missile.SceneObject);
            f.Host.Step();
            Assert.False(f.Car.isSuperPower);
        }
        // Also guards against an empty list of lanes, with which the loop would check nothing.
        Assert.Equal(5, taken);
    }
}
