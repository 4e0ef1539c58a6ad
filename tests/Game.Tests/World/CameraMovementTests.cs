/*
 * Checks how the camera rig follows the car, using a CarFixture with a straight road and either a
 * standing or a moving car. A pose is set with CamAnimation or through the active menu, time is
 * run past the two-second glide, and the rig is then compared with the car's position plus the
 * pose's offset. Some tests count physics steps and others count drawn frames, because the two do
 * not run at the same rate. Seen projects the car into the view, for the tests that care about
 * where it shows on the screen and whether it fits.
 */
using System.Numerics;
using Tovimo.Engine;
using Tovimo.Engine.Physics;
using static CameraMovement;

namespace Game.Tests.World;

public class CameraMovementTests
{
    /// <summary>
    /// Built from the enum itself, so a newly added pose is tested without a change here.
    /// </summary>
    public static TheoryData<CAMERA_POSITION> Poses => [.. Enum.GetValues<CAMERA_POSITION>()];

    [Theory]
    [MemberData(nameof(Poses))]
    public void EveryPose_IsReached_AtTheCarPlusItsOffset_WithItsRotation(CAMERA_POSITION pose)
    {
        using var f = new CarFixture(run: false);
        // Start from another pose, so each one is a real move.
        f.Rig.CamAnimation(pose == CAMERA_POSITION.LOSE ? CAMERA_POSITION.FINISH : CAMERA_POSITION.LOSE);
        f.Host.RunFor(2.5);
        f.Rig.CamAnimation(pose);
        var (offset, rotation) = f.Rig.Pose(pose);
        f.Host.RunFor(0.3);
        // After 0.3 seconds the offset must still be on its way, which shows that the pose is
        // glided to and not jumped to.
        Assert.NotEqual(offset, f.Rig.offset);
        f.Host.RunFor(2.5);

        Assert.Equal(pose, f.Rig.currentPosition);
        Assert.Equal(pose == CAMERA_POSITION.CUTSCENE, f.Rig.isFlipCamera);
        Assert.True(Vector3.Distance(f.Car.Transform.Position + offset, f.Rig.Transform.Position) < 0.01f,
            $"camera at {f.Rig.Transform.Position}, car at {f.Car.Transform.Position}");
        var drawn = EulerMath.FromEuler(rotation);
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // above 0.9999 allows a difference of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(drawn, f.Rig.Transform.Rotation)) > 0.9999f);
    }

    [Fact]
    public void CutsceneAndBackWithinTwoSeconds_EndsAtTheGameOffset()
    {
        using var f = new CarFixture(run: false);
        f.Rig.CamAnimation(CAMERA_POSITION.CUTSCENE);
        // The cutscene move is cut off at 0.8 seconds. The 4 seconds that follow outlast both
        // moves, so anything the first one still did late would show in the offset or the flip.
        f.Host.RunFor(0.8);
        f.Rig.CamAnimation(CAMERA_POSITION.GAME);
        f.Host.RunFor(4);
        Assert.Equal(f.Rig.offsetGame, f.Rig.offset);
        Assert.False(f.Rig.isFlipCamera);
    }

    [Theory]
    [InlineData(CAMERA_POSITION.LOSE)]
    [InlineData(CAMERA_POSITION.FINISH)]
    public void LockedPoses_SitExactlyAtCarPlusOffset_EveryStep_WhileTheCarMoves(CAMERA_POSITION pose)
    {
        using var f = new CarFixture();
        f.Rig.CamAnimation(pose);
        f.Host.RunFor(2.1);
        int checkedSteps = 0;
        for (int i = 0; i < 30; i++)
        {
            // The rig follows where the car stood as the step began, before the simulation moved it on.
            var car = f.Car.Transform.Position;
            long steps = f.Host.Clock.PhysicsStepCount;
            f.Host.Step();
            // A frame may run no physics step, and then there is nothing to compare. Thirty frames
            // at 60 a second hold about 25 steps at 50, so more than 15 must be checked.
            if (f.Host.Clock.PhysicsStepCount != steps + 1) continue;
            checkedSteps++;
            Assert.True(Vector3.Distance(car + f.Rig.offset, f.Rig.Transform.Position) < 1e-3f);
        }
        Assert.True(checkedSteps > 15);
        // A standing car would satisfy the distance check without proving anything.
        Assert.True(f.Body.Velocity.Z > 10f, "the car was moving");
    }

    [Fact]
    public void GamePose_ClosesATenthOfTheDistancePerStep()
    {
        using var f = new CarFixture(run: false);
        f.Rig.CamAnimation(CAMERA_POSITION.GAME);
        f.Host.RunFor(2.5);
        var target = f.Car.Transform.Position + f.Rig.offset;
        // The rig is put 10 units behind its target. One step closes a tenth, leaving 9; a second
        // step would leave 8.1, so the run stops at the first.
        f.Rig.Transform.Position = target + new Vector3(0f, 0f, -10f);
        long steps = f.Host.Clock.PhysicsStepCount;
        f.Host.RunUntil(() => f.Host.Clock.PhysicsStepCount > steps, 1);
        Assert.Equal(9f, Vector3.Distance(target, f.Rig.Transform.Position), 2);
    }

    [Fact]
    public void Shake_MovesTheViewForAMoment_ThenTheFollowIsExactAgain()
    {
        using var f = new CarFixture(run: false);
        // A locked pose sits exactly on its offset, so any distance from rest comes from the shake
        // and not from easing.
        f.Rig.CamAnimation(CAMERA_POSITION.LOSE);
        f.Host.RunFor(2.5);
        var rest = f.Rig.Transform.Position;
        f.Rig.Shake();
        f.Host.Step(3);
        Assert.True(Vector3.Distance(rest, f.Rig.Transform.Position) > 0.01f);
        f.Host.RunFor(1);
        Assert.True(Vector3.Distance(rest, f.Rig.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void DeveloperKeys_SwitchPoses_FirstKeyWins()
    {
        using var f = new CarFixture(run: false);
        GameSettings.Of(f.Host).Developer = true;
        foreach (var (key, pose) in new[] { (Key.S, CAMERA_POSITION.CUTSCENE), (Key.F, CAMERA_POSITION.LOSE), (Key.G, CAMERA_POSITION.FINISH), (Key.A, CAMERA_POSITION.MENU), (Key.D, CAMERA_POSITION.GAME) })
        {
            f.Host.Keys.Press(key);
            f.Host.RunFor(0.1);
            Assert.Equal(pose, f.Rig.currentPosition);
        }
        // Both keys go down before a frame runs. The pose is GAME at this point, so MENU can only
        // come from A winning over S.
        f.Host.Keys.Press(Key.A);
        f.Host.Keys.Press(Key.S);
        f.Host.RunFor(0.1);
        Assert.Equal(CAMERA_POSITION.MENU, f.Rig.currentPosition);
    }

    [Fact]
    public void WithoutACar_TheCameraStaysWhereItIs()
    {
        using var f = new CarFixture(run: false);
        // The rig has nothing to follow, so even a new pose must not move it.
        f.Rig.player = null;
        var here = f.Rig.Transform.Position;
        f.Rig.CamAnimation(CAMERA_POSITION.FINISH);
        f.Host.RunFor(1);
        Assert.Equal(here, f.Rig.Transform.Position);
    }

    /// <summary>
    /// The expected heights fit 2 plus a tenth of the distance: 480 gives 50, 10 gives 3 and 0
    /// gives 2.
    /// </summary>
    [Theory]
    [InlineData(480f, 50f)]
    [InlineData(10f, 3f)]
    [InlineData(0f, 2f)]
    public void MeterSign_RisesWithTheCameraDistance_AndFacesTheCamera(float away, float height)
    {
        using var f = new CarFixture(run: false);
        f.Rig.player = null;
        var camera = f.Rig.Transform.Position;
        var sign = f.Host.Build(() => Obj.Create("Meter", Obj.Add<MeterLookat>()).At(camera + new Vector3(away, 0f, 0f)));
        f.Host.Step();
        // The sign rises first, so the distance it reads is taken from where it stood a frame before.
        f.Host.Step();
        var meter = sign.GetComponent<MeterLookat>()!;
        // Compared to the whole unit, because the height difference also adds a little to the
        // distance from the camera.
        Assert.Equal(height, sign.Transform.Position.Y, 0);
        Assert.Equal(camera.X + away, sign.Transform.Position.X, 3);
        // With no sideways distance the sign is level with the camera in plan, so its facing is
        // not checked.
        if (away > 0f)
        {
            var toCamera = Vector3.Normalize(camera - sign.Transform.Position);
            Assert.True(Vector3.Dot(sign.Transform.Forward, toCamera) > 0.999f);
            Assert.True(meter.distance > 0f);
        }
    }

    [Theory]
    [InlineData(CAMERA_POSITION.GAME)]
    [InlineData(CAMERA_POSITION.LOSE)]
    public void AtFullSpeed_CarAndCameraAreDrawnEvenlyFrameAfterFrame(CAMERA_POSITION pose)
    {
        // 60 frames a second over 50 physics steps: some frames run no step. Drawn between steps,
        // the car still advances the same distance every frame and the view keeps its distance.
        using var f = new CarFixture(pieces: 20);
        f.Rig.CamAnimation(pose);
        // Steady steps can be expected only once the car has stopped accelerating.
        Assert.True(f.RunUntil(() => f.Body.Velocity.Z >= PlayerMovement.MAX_SPEED - 0.01f, 10));
        f.Host.RunFor(2.5);
        var advances = new List<float>();
        var gaps = new List<float>();
        float last = f.Car.Transform.DrawnPosition.Z;
        for (int i = 0; i < 60; i++)
        {
            f.Host.Step();
            float z = f.Car.Transform.DrawnPosition.Z;
            advances.Add(z - last);
            gaps.Add(z - f.Rig.Transform.DrawnPosition.Z);
            last = z;
        }
        float perFrame = PlayerMovement.MAX_SPEED / 60f;
        // Each frame may differ by 3 percent from an even share of the top speed. A car drawn only
        // at its physics positions would stand still in frames without a step.
        Assert.All(advances, a => Assert.InRange(a, perFrame * 0.97f, perFrame * 1.03f));
        Assert.True(gaps.Max() - gaps.Min() < 0.05f, $"the view's distance to the car swung by {gaps.Max() - gaps.Min()}");
    }

    /// <summary>The car's bounding sphere as the camera draws it: its centre on the screen (-1 to 1, y up) and its rim's widest slope over the view's.</summary>
    private static (Vector2 Spot, float Fill) Seen(CarFixture f)
    {
        // The box starts inside out, so the first mesh sets both corners and later ones only widen
        // it.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in f.Car.SceneObject.GetComponentsInChildren<Tovimo.Engine.Render.MeshRenderer>())
        {
            var (c, half) = Tovimo.Engine.Render.Frustum.WorldBox(r.Mesh!.Bounds, r.Transform.LocalToWorld);
            min = Vector3.Min(min, c - half);
            max = Vector3.Max(max, c + half);
        }
        var centre = (min + max) * 0.5f;
        float radius = (max - min).Length() * 0.5f;
        // Moves the centre into the camera's own space, where z is the depth ahead.
        var v = Vector3.Transform(centre - f.Rig.Transform.Position, Quaternion.Inverse(f.Rig.Transform.Rotation));
        // The field of view is a full vertical angle in degrees, so dividing by 360 gives half of
        // it in radians: 60 becomes 30 degrees, a slope of 0.577.
        float tanY = MathF.Tan(f.Rig.cam!.FieldOfView * MathF.PI / 360f);
        float tanX = tanY * f.Host.Screen.Width / f.Host.Screen.Height;
        // A sphere that reaches the camera's plane has no usable projection; infinity makes every
        // check for a fitting car fail.
        if (v.Z <= radius) return (new Vector2(float.NaN), float.PositiveInfinity);
        // The slope of a line touching the sphere, seen from the camera: radius 3 at distance 5
        // gives 3 / 4 = 0.75.
        float rim = radius / MathF.Sqrt(v.LengthSquared() - radius * radius);
        var spot = new Vector2(v.X / v.Z / tanX, v.Y / v.Z / tanY);
        // Adds the rim to the centre's slope on each axis and keeps the worse one, so 1 means the
        // car touches the edge of the view.
        return (spot, MathF.Max((MathF.Abs(v.X) / v.Z + rim) / tanX, (MathF.Abs(v.Y) / v.Z + rim) / tanY));
    }

    [Theory]
    [InlineData(MENU.SONGSELECT, 540, 960)]
    [InlineData(MENU.TUTORIAL, 540, 960)]
    [InlineData(MENU.SHOP, 540, 960)]
    [InlineData(MENU.WIN, 540, 960)]
    [InlineData(MENU.SONGSELECT, 1920, 1080)]
    [InlineData(MENU.WIN, 1920, 1080)]
    public void AScreenThatShowsTheCar_PutsItOnItsSpot_AtEveryWindowShape(MENU screen, int width, int height)
    {
        using var f = new CarFixture(run: false);
        f.Host.Screen.SetSize(width, height);
        f.Rig.CamAnimation(CAMERA_POSITION.GAME);
        f.Host.RunFor(2.5);
        // Only the active menu is changed; the rig has to notice it and leave the GAME pose for
        // MENU by itself.
        UIManager.Instance!.activeMenu = screen;
        f.Host.RunFor(2.5);

        // The expected spot depends on the window's shape, so it is asked for with width over
        // height: 540 by 960 gives 0.5625.
        var (spot, _) = ScreenFraming(screen)!.Value.For(width / (float)height);
        var (seen, fill) = Seen(f);
        Assert.Equal(CAMERA_POSITION.MENU, f.Rig.currentPosition);
        Assert.True(Vector2.Distance(spot, seen) < 0.03f, $"the car shows at {seen}, not at {spot}");
        Assert.True(fill <= 1f, "the car runs off the screen");
    }

    [Theory]
    [InlineData(CAMERA_POSITION.FINISH, CAMERA_POSITION.LOSE)]
    [InlineData(CAMERA_POSITION.LOSE, CAMERA_POSITION.FINISH)]
    public void AGlideBetweenLockedPoses_KeepsTheMovingCarWholeInView(CAMERA_POSITION from, CAMERA_POSITION to)
    {
        using var f = new CarFixture();
        f.Rig.CamAnimation(from);
        f.Host.RunFor(2.5);
        // The angles turn within half a second, the offset takes two: unchecked, the camera looks away mid-glide.
        f.Rig.CamAnimation(to);
        float worst = 0f;
        // At 60 frames a second, 150 frames are 2.5 seconds, enough for the whole glide. The worst
        // frame counts, because both ends may look right while the middle does not.
        for (int i = 0; i < 150; i++)
        {
            f.Host.Step();
            worst = MathF.Max(worst, Seen(f).Fill);
        }
        Assert.True(f.Body.Velocity.Z > 10f, "the car was moving");
        Assert.True(worst <= 1f, $"the car's rim reached {worst:0.00} of the view's half-width");
    }
}
