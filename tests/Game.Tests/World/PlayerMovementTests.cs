/*
 * Drives the player's car along a test road and checks speed, steering, triggers, crashes, flight,
 * trails, developer keys and transformation animations. Each test owns a CarFixture that holds the
 * car, its body, the joystick, the camera rig and the game. The usual path is to let the car roll,
 * put a trigger or block ahead or set a car flag by hand, run simulated time, and read the car's
 * fields. Setting a flag directly, such as isUp or heliCar, skips the pad or pick-up, so the
 * movement's reaction is tested by itself.
 */
using System.Numerics;
using Tovimo.Engine;
using Tovimo.Engine.Physics;

namespace Game.Tests.World;

public class PlayerMovementTests
{
    public static TheoryData<int> SkinIds => [.. Enumerable.Range(0, CarTemplates.Skins.Length)];

    [Theory]
    [MemberData(nameof(SkinIds))]
    public void EverySkin_DrivesTheStraightRoad_AcrossTenJoins_AtFullSpeed_WithoutLeavingTheGround(int skin)
    {
        using var f = new CarFixture(skin, pieces: 14);
        float lowest = float.MaxValue, highest = float.MinValue;
        float topSpeed = 0f;
        bool leftGround = false;
        // The condition doubles as the sampler: while waiting it records height, ground contact
        // and speed, then ends the run past eleven pieces. The road has 14, so the car does not
        // reach its end.
        Assert.True(f.RunUntil(() =>
        {
            var p = f.Car.Transform.Position;
            // Height and contact count only beyond z = 30, which leaves the car time to settle
            // after the start.
            if (p.Z > 30f)
            {
                lowest = MathF.Min(lowest, p.Y);
                highest = MathF.Max(highest, p.Y);
                leftGround |= f.Car.collide <= 0;
            }
            topSpeed = MathF.Max(topSpeed, f.Body.Velocity.Z);
            return p.Z > 11 * CarFixture.PIECE;
        }, 40), $"the car stopped at z = {f.Car.Transform.Position.Z}");

        // The cap acts on the velocity the step starts from; the step's own push comes on top.
        float push = PlayerMovement.NORMAL_SPEED * 0.02f * 0.02f / PlayerMovement.NORMAL_MASS;
        // The push is the speed gained in one step: the drive scaled by 0.02, applied for 0.02 s
        // and divided by the mass. A drive of 800 on a mass of 1 would give 0.32.
        Assert.InRange(topSpeed, PlayerMovement.MAX_SPEED - 0.5f, PlayerMovement.MAX_SPEED + push + 0.01f);
        Assert.True(highest - lowest < 0.05f, $"height varied from {lowest} to {highest}");
        Assert.False(leftGround, "the car lost the ground at a join");
        Assert.InRange(f.Car.Transform.Position.X, -0.01f, 0.01f);
    }

    [Fact]
    public void BeforeTheRun_NoForceIsApplied_AndSteeringStillPlacesTheCar()
    {
        using var f = new CarFixture(run: false);
        // Thirty units of stick travel move the car one unit sideways, so 60 asks for x = 2.
        f.Joystick.ChangeXPos(60f);
        f.Host.RunFor(1);
        Assert.True(MathF.Abs(f.Body.Velocity.Z) < 0.01f);
        Assert.Equal(2f, f.Car.Transform.Position.X, 1);
    }

    [Fact]
    public void SpeedCap_BringsAFastCarBackTo60_ButNotACrashedOne()
    {
        using var f = new CarFixture();
        f.Body.Velocity = new Vector3(0f, 0f, 80f);
        f.Host.Step(2);
        // Capped to 60 as the step begins, then pushed on by that step's force alone.
        Assert.InRange(f.Body.Velocity.Length(), PlayerMovement.MAX_SPEED, PlayerMovement.MAX_SPEED + 0.33f);

        // The flag is set by hand, so no crash sequence runs and locks the body; a speed still
        // above 70 then shows that the cap was left out.
        f.Car.isCrash = true;
        f.Body.Velocity = new Vector3(0f, 0f, 80f);
        f.Host.Step(2);
        Assert.True(f.Body.Velocity.Length() > 70f);
    }

    /// <summary>
    /// A fuller bar gets a smaller boostPoint, and the upper edge belongs to the lower band: 0.2
    /// still gives 1 and 0.8 still gives 0.8, while 0.81 drops to 0.75.
    /// </summary>
    public static TheoryData<float, float> BoostPoints => new()
    {
        { 0f, 1f }, { 0.19f, 1f }, { 0.2f, 1f }, { 0.3f, 0.9f }, { 0.4f, 0.9f }, { 0.5f, 0.85f }, { 0.8f, 0.8f }, { 0.81f, 0.75f }, { 1f, 0.75f },
    };

    [Theory]
    [MemberData(nameof(BoostPoints))]
    public void BoostFinish_SetsTheDrainOfTheFinishBar_ByItsFill(float finishPoint, float boostPoint)
    {
        using var f = new CarFixture();
        // The fill has to be set before the trigger is reached, because boostPoint is picked from
        // it on entry. With a fill of 0 the range checked last shrinks to exactly 0.
        f.Game.finishPoint = finishPoint;
        f.TriggerAhead("BoostFinish");
        Assert.True(f.RunUntil(() => f.Car.isUpFinish, 5));
        Assert.Equal(boostPoint, f.Game.boostPoint);
        // Taken from the finish points; the HUD starts draining it at once.
        Assert.InRange(f.Game.finalFinishPoint, finishPoint * 0.9f, finishPoint);
    }

    /// <summary>What each tag does to the car and the run, once the car has driven into a trigger of that tag.</summary>
    public static TheoryData<string> TriggerTags => ["Cliff", "Finish", "Boost", "BoostFinish", "Close", "NewRecord", "LandingFinish", "Spawn", "Unknown"];

    [Theory]
    [MemberData(nameof(TriggerTags))]
    public void DrivingIntoATrigger_ReactsByItsTag(string tag)
    {
        using var f = new CarFixture();
        f.Host.RunFor(1);
        var trigger = f.TriggerAhead(tag, ahead: 3f, depth: 6f);
        float speedBefore = f.Body.Velocity.Z;
        // Half the depth of 6 back from the trigger's centre gives the face the car meets first.
        float nearFace = trigger.Transform.Position.Z - 3f;
        // Inside the trigger (or stopped at its edge, as the finish line stops the car).
        Assert.True(f.RunUntil(() => f.Car.Transform.Position.Z > nearFace + 1f || f.Body.Velocity.Z < 0.01f, 5));

        switch (tag)
        {
            case "Cliff":
                Assert.False(f.Game.IsGameplay);
                Assert.True(f.Game.IsFinish);
                Assert.False(TovimoManager.Instance!.isPlay);
                // The rig is moved to LOSE first so that its return to GAME within 1.1 s is
                // visible as a change.
                f.Rig.CamAnimation(CameraMovement.CAMERA_POSITION.LOSE);
                f.Host.RunFor(1.1);
                Assert.Equal(CameraMovement.CAMERA_POSITION.GAME, f.Rig.currentPosition);
                break;
            case "Finish":
                Assert.Equal(PlayerMovement.STOP_LOCK, f.Body.Constraints);
                Assert.True(f.Body.Velocity.Z < 0.01f);
                Assert.Equal(CameraMovement.CAMERA_POSITION.GAME, f.Rig.currentPosition);
                Assert.Equal(PlayerMovement.NORMAL_SPEED, f.Car.rbSpeed);
                break;
            case "Boost":
                Assert.True(f.Car.isUp);
                Assert.False(f.Car.isUpFinish);
                Assert.True(f.RunUntil(() => !f.Car.isUp, 5), "leaving the pad ends the boost");
                break;
            case "BoostFinish":
                Assert.True(f.Car.isUp && f.Car.isUpFinish);
                Assert.True(f.Car.finishTrail!.ActiveSelf);
                Assert.True(f.RunUntil(() => !f.Car.isUp, 5));
                Assert.False(f.Car.finishTrail.ActiveSelf);
                Assert.True(f.Car.isUpFinish, "the final boost stays entered");
                break;
            // Close, NewRecord, LandingFinish, Spawn and the made-up tag end here; the speed must
            // not fall, so these triggers may not brake the car.
            default:
                // The rest talk to other parts of the game; the car itself drives on unchanged.
                Assert.True(f.Game.IsGameplay);
                Assert.False(f.Car.isUp || f.Car.isCrash);
                Assert.True(f.Body.Velocity.Z >= speedBefore);
                break;
        }
    }

    [Fact]
    public void Boost_AddsToTheDriveForce_WhileTheCarIsOnThePad()
    {
        // Measures the speed gained over 30 steps in a fresh fixture, after the same half second
        // of run-up, so the two results differ just by isUp.
        float Gain(bool onPad)
        {
            using var f = new CarFixture();
            f.Host.RunFor(0.5);
            if (onPad) f.Car.isUp = true;
            float before = f.Body.Velocity.Z;
            f.Host.Step(30);
            return f.Body.Velocity.Z - before;
        }
        // Drive alone gives 1200 / 800 = 1.5, and taking equal friction from both raises the
        // ratio, so 1.3 leaves room for error.
        float plain = Gain(false), boosted = Gain(true);
        // 800 against 1200 of drive, less the same road friction on both.
        Assert.True(boosted > plain * 1.3f, $"plain {plain}, boosted {boosted}");
    }

    [Fact]
    public void ObstacleHit_RunsTheCrashSequence_AndEndsTheRunOnce()
    {
        using var f = new CarFixture();
        f.Host.RunFor(1);
        f.BlockAhead("Obstacles");
        Assert.True(f.RunUntil(() => f.Car.isCrash, 5));
        // Both later windows are counted from this moment: the crash collider goes off after about
        // 0.2 s, and the full lock follows about 1 s after that.
        double hit = f.Host.Clock.Time;

        Assert.Equal(0f, f.Car.rbSpeed);
        Assert.True(f.Car.crashCollider!.SceneObject.ActiveSelf);
        Assert.False(f.Game.IsGameplay);
        Assert.True(f.Game.IsFinish);
        Assert.Equal(CameraMovement.CAMERA_POSITION.LOSE, f.Rig.currentPosition);

        Assert.True(f.RunUntil(() => !f.Car.crashCollider.SceneObject.ActiveSelf, 1));
        Assert.InRange(f.Host.Clock.Time - hit, 0.18, 0.26);
        Assert.NotEqual(PlayerMovement.FULL_LOCK, f.Body.Constraints);

        Assert.True(f.RunUntil(() => f.Body.Constraints == PlayerMovement.FULL_LOCK, 2));
        Assert.InRange(f.Host.Clock.Time - hit, 1.18, 1.26);

        // The body has been turning towards yaw −150.
        float yaw = f.Car.carBody[1].EulerAngles.Y;
        // DeltaAngle turns the 0 to 360 yaw into a signed turn: a yaw of 210 reads as −150. The
        // body may still be on its way there, hence the wide range.
        Assert.InRange(GameMath.DeltaAngle(0f, yaw), -150f, -60f);

        // A second hit after the run ended plays the sound only: no new sequence.
        var sequence = f.Car.iCrash;
        // Crash flag, body lock and drive are put back by hand so that a second crash could be
        // seen; the run alone stays over. The iCrash handle must then still point at the first
        // sequence.
        f.Car.isCrash = false;
        f.Body.Constraints = RigidbodyConstraints.FreezeRotation;
        f.Car.rbSpeed = PlayerMovement.NORMAL_SPEED;
        f.Game.IsGameplay = false;
        f.Body.Velocity = new Vector3(0f, 0f, 10f);
        f.BlockAhead("Obstacles", ahead: 1f);
        f.Host.RunFor(0.5);
        Assert.Same(sequence, f.Car.iCrash);
        Assert.False(f.Car.isCrash);
    }

    [Fact]
    public void MonsterCar_HittingAnObstacle_DoesNotCrash()
    {
        using var f = new CarFixture();
        f.Car.monsterCar = true;
        f.Host.RunFor(1);
        f.BlockAhead("Obstacles");
        f.Host.RunFor(1);
        Assert.False(f.Car.isCrash);
        Assert.True(f.Game.IsGameplay);
    }

    [Fact]
    public void TheMonsterCar_ThenTwoBoostPadsUnderASecondApart_TurnsBack_AndTheNextObstacleCrashesTheCar()
    {
        using var f = new CarFixture(pieces: 14);
        f.Host.RunFor(0.5);
        f.Car.GetItem(ITEMS.MONSTERCAR);
        f.Host.RunFor(1.2);
        Assert.True(f.Car.carType[1].ActiveSelf);

        // Pads 2 deep and 2 ahead are crossed fast enough for the second to begin within a second
        // of the first; the clock check below guards this setup.
        f.TriggerAhead("Boost", ahead: 2f, depth: 2f);
        Assert.True(f.RunUntil(() => f.Car.isUp, 3));
        double first = f.Host.Clock.Time;
        Assert.True(f.RunUntil(() => !f.Car.isUp, 3));
        f.TriggerAhead("Boost", ahead: 2f, depth: 2f);
        Assert.True(f.RunUntil(() => f.Car.isUp, 3));
        Assert.True(f.Host.Clock.Time - first < 1.0, "the pads were not under a second apart");

        f.Host.RunFor(2.5);
        Assert.False(f.Car.monsterCar || f.Car.isSuperPower, "the monster car stayed on");
        Assert.True(f.Car.carType[0].ActiveSelf && !f.Car.carType[1].ActiveSelf);
        // An obstacle is the final proof, because a car with monsterCar still set would not crash.
        f.BlockAhead("Obstacles");
        Assert.True(f.RunUntil(() => f.Car.isCrash, 3), "the car drove through an obstacle unharmed");
    }

    [Fact]
    public void FlyingCar_LiftsOffOnceFalling_ThenHoldsItsHeight_AndClimbsOnABoostPad()
    {
        using var f = new CarFixture(start: new Vector3(0f, 6f, 5f));
        f.Car.heliCar = true;
        Assert.True(f.RunUntil(() => f.Car.isFly, 2), "the flying car never lifted off");
        Assert.Equal(PlayerMovement.HOVER_LOCK, f.Body.Constraints);
        Assert.False(f.Car.carType[0].ActiveSelf);
        f.Host.RunFor(0.6);
        Assert.True(f.Car.carType[2].ActiveSelf, "the flying model shows 0.5 s after lift-off");
        Assert.True(f.Car.skinnedMesh.All(m => !m.ActiveSelf));

        float height = f.Car.Transform.Position.Y;
        Assert.True(height > 1f);
        f.Host.RunFor(3);
        // Equal to three decimals after 3 s: gravity must have no hold on the car once it hovers.
        Assert.Equal(height, f.Car.Transform.Position.Y, 3);

        f.Car.isUp = true;
        f.Host.RunFor(2);
        Assert.True(f.Car.Transform.Position.Y > height + 10f, "a boost pad lifts the flying car towards 45");
    }

    [Fact]
    public void Crash_InTheAir_KeepsTheCarLevel_InsteadOfTurningItIntoNaN()
    {
        // Frozen in the air after a crash, the car has no flight path to point its nose along.
        using var f = new CarFixture(start: new Vector3(0f, 8f, 5f));
        // With the speed at zero there is no direction to normalise; dividing by the zero length
        // would give NaN angles, which IsFinite catches.
        f.Body.Constraints = PlayerMovement.FULL_LOCK;
        f.Body.Velocity = Vector3.Zero;
        f.Host.Step(3);
        var euler = f.Car.Transform.EulerAngles;
        Assert.True(float.IsFinite(euler.X) && float.IsFinite(f.Car.Transform.Position.Y), $"{euler}");
        Assert.Equal(Vector3.Zero, euler);
    }

    [Fact]
    public void FlyingCar_BankingLeft_LeansLeft_AndNeverRollsOver()
    {
        using var f = new CarFixture();
        f.Car.heliCar = true;
        f.Body.Constraints = RigidbodyConstraints.FreezeRotation;
        float worst = 0f;
        // Steer hard left and back right, on the ground, where the roll is kept between steps.
        foreach (float x in new[] { -120f, 120f, -120f })
        {
            f.Joystick.ChangeXPos(x);
            for (int i = 0; i < 40; i++)
            {
                f.Host.Step();
                // The roll is read after each step, since a peak could pass between two rarer
                // readings. DeltaAngle makes 350 count as 10.
                worst = MathF.Max(worst, MathF.Abs(GameMath.DeltaAngle(0f, f.Car.Transform.EulerAngles.Z)));
            }
        }
        Assert.True(worst > 2f, "the car did not bank at all");
        Assert.True(worst < 60f, $"the car rolled {worst}° while banking");
    }

    [Fact]
    public void Trails_DrawOnlyWhileTheCarSlidesSideways()
    {
        using var f = new CarFixture();
        f.Host.RunFor(0.5);
        Assert.All(f.Car.trail, t => Assert.False(t.Emitting));
        f.Joystick.ChangeXPos(150f);
        // Three steps in, the car is still on its way across; 1.5 s later it has arrived and the
        // stored positions differ by 0.1 at most.
        f.Host.Step(3);
        Assert.All(f.Car.trail, t => Assert.True(t.Emitting));
        f.Host.RunFor(1.5);
        Assert.All(f.Car.trail, t => Assert.False(t.Emitting));
        float d = f.Car.previousLocations[2].X - f.Car.previousLocations[0].X;
        Assert.True(MathF.Abs(d) <= 0.1f);
    }

    [Fact]
    public void CutsceneCamera_InvertsSteering()
    {
        using var f = new CarFixture();
        f.Rig.CamAnimation(CameraMovement.CAMERA_POSITION.CUTSCENE);
        f.Joystick.ChangeXPos(90f);
        f.Host.RunFor(1.5);
        // Normal steering would take 90 to x = 3, so −3 shows the reversed sign.
        Assert.Equal(-3f, f.Car.Transform.Position.X, 1);
    }

    [Fact]
    public void ResetPlayer_PutsACrashedCarBackAtTheOriginInADrivingState()
    {
        using var f = new CarFixture();
        // Each flag is raised first, so ResetPlayer has to clear it rather than find it false.
        f.Car.isCrash = f.Car.isUp = f.Car.isUpFinish = f.Car.isWin = f.Car.isSuperPower = true;
        f.Car.crashCollider!.SceneObject.SetActive(true);
        f.Car.SetBodyWeight(false);
        f.Car.ResetPlayer();
        Assert.False(f.Car.isCrash || f.Car.isUp || f.Car.isUpFinish || f.Car.isWin || f.Car.isSuperPower);
        Assert.False(f.Car.crashCollider.SceneObject.ActiveSelf);
        Assert.Equal((PlayerMovement.NORMAL_MASS, PlayerMovement.NORMAL_SPEED), (f.Body.Mass, f.Car.rbSpeed));
        Assert.Equal(PlayerMovement.HOVER_LOCK, f.Body.Constraints);
        Assert.Equal(Vector3.Zero, f.Car.Transform.Position);
    }

    [Fact]
    public void WinSpin_TurnsTheBodyTowardsYaw45_AndStopsSteering()
    {
        using var f = new CarFixture();
        f.Car.isWin = true;
        f.Joystick.ChangeXPos(150f);
        // Steering of 150 would put the car at x = 5; a won run ignores it. Six seconds bring the
        // yaw to between 35 and 45, without ending past 45.
        f.Host.RunFor(6);
        Assert.InRange(f.Car.carBody[1].EulerAngles.Y, 35f, 45.01f);
        Assert.InRange(f.Car.Transform.Position.X, -0.01f, 0.01f);
    }

    [Fact]
    public void DeveloperKeys_QAndWInOneStep_GiveOnlyTheMonsterCar_AndEOpensTheLauncher()
    {
        using var f = new CarFixture();
        GameSettings.Of(f.Host).Developer = true;
        // Both keys go down before any time passes, so the car sees them in the same step.
        f.Host.Keys.Press(Key.Q);
        f.Host.Keys.Press(Key.W);
        f.Host.RunFor(0.1);
        Assert.True(f.Car.monsterCar);
        Assert.False(f.Car.heliCar);

        f.Host.Keys.Press(Key.E);
        f.Host.RunFor(0.1);
        Assert.True(f.Car.missiles!.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void WithoutTheDeveloperFlag_TheDeveloperKeysDoNothing_AndAAndDSteer()
    {
        using var f = new CarFixture();
        f.Host.RunFor(0.5);
        // The keys are pressed one at a time with 0.1 s after each, so that no key can mask the
        // effect of another.
        foreach (var key in new[] { Key.Q, Key.W, Key.E, Key.R, Key.S, Key.F, Key.G })
        {
            f.Host.Keys.Press(key);
            f.Host.RunFor(0.1);
        }
        Assert.False(f.Car.isSuperPower || f.Car.finishTrail!.ActiveSelf);
        Assert.False(f.Rig.isFlipCamera);
        Assert.Equal(CameraMovement.CAMERA_POSITION.MENU, f.Rig.currentPosition);

        // D is held for 0.3 s; a further second after the release lets the car arrive and shows
        // that the steering does not spring back.
        f.Host.Keys.Hold(Key.D);
        f.Host.RunFor(0.3);
        f.Host.Keys.Release(Key.D);
        f.Host.RunFor(1);
        Assert.True(f.Car.Transform.Position.X > 1f, $"D left the car at x = {f.Car.Transform.Position.X}");
        // The camera stays where it was: S would have flipped it and inverted the steering.
        Assert.Equal(CameraMovement.CAMERA_POSITION.MENU, f.Rig.currentPosition);
    }

    /// <summary>The transformation states the power-ups play: which mesh shows them and the form it ends on.</summary>
    public static TheoryData<string, int, string> Transformations => new()
    {
        { "TransformHeli", 0, "Flying" },
        { "TransformCarHeli", 0, "Normal" },
        { "TransformMonster", 1, "Monster" },
        { "TransformCarMonster", 1, "Normal" },
        { "TransformHeliMonster", 2, "Flying" },
        { "TransformMonsterHeli", 2, "Monster" },
    };

    [Theory]
    [MemberData(nameof(Transformations))]
    public void EveryTransformation_PlaysOnItsMesh_AndEndsOnTheFormItNames(string state, int mesh, string form)
    {
        using var f = new CarFixture(run: false);
        var morph = f.Car.skinnedMesh[mesh];
        morph.SetActive(true);
        Assert.True(f.Car.transformCar!.Play(state));
        f.Host.RunFor(1.2);
        foreach (var child in morph.Transform.Children)
        {
            // Flash is not one of the forms, so its scale is left unchecked. The form to find at
            // full size comes from the table: TransformMonsterHeli ends on Monster, not on Flying.
            if (child.Name == "Flash") continue;
            Assert.Equal(child.Name == form ? Vector3.One : Vector3.Zero, child.LocalScale);
        }
        Assert.Equal(Vector3.Zero, morph.Transform.LocalPosition);
    }
}
