/*
 * Checks the parked cars and the finish sign of a level in a running game, and what happens to a
 * crashed parked car once the run continues. The level's own props are read through Screens, which
 * brings up the game with its level; the crash case uses a CarFixture and places one parked car
 * ahead on its road. Positions are compared before and after simulated time passes.
 */
using System.Numerics;
using Game.Tests.UI;
using Tovimo.Engine;

namespace Game.Tests.World;

/// <summary>What a designed level puts on its road besides the waves, seen in the scene the player gets.</summary>
public class LevelPropsTests
{
    [Fact]
    public void TheLevelsParkedCars_WaitUntilTheCarIsNear_ThenDriveAtIt()
    {
        using var s = new Screens();
        var level = s.Game.levelController!;
        var parked = level.SceneObject.GetComponentsInChildren<CarObstacle>();
        Assert.Equal(LevelTemplates.LevelCarPlaces.Length, parked.Length);
        Assert.All(parked, c => Assert.InRange(MathF.Abs(c.Transform.Position.X), 0f, 6.01f));

        s.StartRun();
        var car = s.Game.camMove!.player!;
        var first = parked.MinBy(c => c.Transform.Position.Z)!;
        float parkedAt = first.Transform.Position.Z;
        // The car is steered 3 units towards the middle from here: a car parked at −6 is passed at
        // −3, one at 3 is passed at 0.
        var lane = first.Transform.Position.X;
        // The car drives on beside it, in the next lane.
        s.Game.joystick!.ChangeXPos((lane + (lane < 0 ? 3f : -3f)) * PlayerMovement.KNOB_PER_UNIT);
        car.Transform.Position = new Vector3(car.Transform.Position.X, car.Transform.Position.Y, parkedAt - 400f);
        s.Host.Step(3);
        // With the gap down to 200 units the parked car must still stand where it was, before the
        // approach goes on.
        Assert.True(s.Until(() => car.Transform.Position.Z > parkedAt - 200f, 10));
        Assert.Equal(parkedAt, first.Transform.Position.Z, 1);

        // Stops on either outcome, setting off or being passed, and the next line tells which one
        // it was.
        Assert.True(s.Until(() => first.Transform.Position.Z < parkedAt - 5f || car.Transform.Position.Z > parkedAt, 10));
        Assert.True(first.Transform.Position.Z < parkedAt - 5f, "the parked car never set off");
        Assert.InRange(Vector3.Distance(first.Transform.Position, car.Transform.Position), 0f, first.distance + 10f);
    }

    [Fact]
    public void TheFinishSign_FloatsHighWhileTheCarIsFar_AndFacesTheCamera()
    {
        using var s = new Screens();
        var sign = s.Game.levelController!.finishLine!.SceneObject.GetComponentInChildren<MeterLookat>();
        Assert.NotNull(sign);
        s.Host.Step(2);
        Assert.Equal(MeterLookat.MAX_HEIGHT, sign!.Transform.Position.Y, 1);
        var camera = s.Game.camMove!.Transform.Position;
        // Both vectors have length one, so the dot product is the cosine of the angle between
        // them; above 0.99 means within about 8 degrees.
        Assert.True(Vector3.Dot(sign.Transform.Forward, Vector3.Normalize(camera - sign.Transform.Position)) > 0.99f);
    }
    [Fact]
    public void AParkedCarThePlayerCrashedInto_MakesWayWhenTheRunGoesOn()
    {
        using var f = new CarFixture();
        var wreck = f.Host.Instantiate(f.Host.Templates.Find(Obstacles.LEVEL_CAR_PATH)!, new Vector3(0f, 0f, f.Car.Transform.Position.Z + 30f), Quaternion.Identity)!
            .GetComponentInChildren<CarObstacle>()!.SceneObject;
        Assert.True(f.RunUntil(() => f.Car.isCrash, 5), "the car never reached the parked car");
        f.Host.RunFor(1);
        Assert.True(wreck.ActiveInHierarchy, "the wreck went at once, before the revive");

        // A revive puts the car back where it crashed and the run goes on.
        f.Game.IsGameplay = true;
        f.Game.IsFinish = false;
        f.Host.Step(2);
        Assert.False(wreck.ActiveInHierarchy, "the revived car would crash into the same wreck");
    }
}
