/*
 * Checks that a fast sliding box does not catch on the seams between flush static boxes, yet is
 * still stopped by real faces near those seams. Road lays the pieces and Car builds a box whose
 * Drive component pushes it to 60 units per second. The first test records extremes of height and
 * speed over ten seams; the second puts an obstacle in the way and checks where the box ends up.
 */
using System.Numerics;
using Tovimo.Engine;
using Tovimo.Engine.Physics;

namespace Engine.Tests.Physics;

public class JoinTests
{
    /// <summary>Drives its body forward in every physics step up to a top speed.</summary>
    private sealed class Drive : Component
    {
        public float TopSpeed = 60f;

        protected internal override void OnPhysicsStep()
        {
            var body = GetComponent<RigidBody>()!;
            var v = body.Velocity;
            // With a delta of 0.02 the speed grows by 16 a step, so the limit of 60 is reached on
            // the fourth. Only Z is rewritten; X and Y stay as the simulation left them, so a bump
            // at a join still shows.
            v.Z = MathF.Min(v.Z + 800f * Host.Clock.DeltaTime, TopSpeed);
            body.Velocity = v;
        }
    }

    private const float PieceLength = 99f;

    /// <summary>A road of equal static boxes laid end to end (or overlapping), their tops flush at y = 0.</summary>
    private static void Road(int pieces, float overlap = 0f)
    {
        for (int i = 0; i < pieces; i++)
        {
            var piece = new SceneObject($"piece {i}") { Tag = "Ground" };
            // Piece i covers z from 99 * i to 99 * (i + 1), which puts the joins at multiples of
            // 99. Extra length is shared by both ends: an overlap of 1 makes the first two pieces
            // share 98.5 to 99.5.
            piece.Transform.Position = new Vector3(0, -0.5f, i * PieceLength + PieceLength / 2);
            piece.AddComponent<BoxCollider>().Size = new Vector3(20, 1, PieceLength + overlap);
        }
    }

    private static (SceneObject Car, RigidBody Body) Car(CollisionDetectionMode mode, bool rotationFrozen)
    {
        var car = new SceneObject("car");
        // The box is 1 high, so at y = 0.5 it starts resting on the road with no drop to disturb
        // the height readings.
        car.Transform.Position = new Vector3(0, 0.5f, 5);
        car.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 1, 3);
        var body = car.AddComponent<RigidBody>();
        body.CollisionDetection = mode;
        if (rotationFrozen) body.Constraints = RigidbodyConstraints.FreezeRotation;
        car.AddComponent<Drive>();
        return (car, body);
    }

    [Theory]
    [InlineData(CollisionDetectionMode.Continuous, true, 0f)]
    [InlineData(CollisionDetectionMode.Continuous, false, 0f)]
    [InlineData(CollisionDetectionMode.Discrete, true, 0f)]
    [InlineData(CollisionDetectionMode.Discrete, false, 0f)]
    [InlineData(CollisionDetectionMode.Continuous, true, 1f)]
    [InlineData(CollisionDetectionMode.Continuous, false, 1f)]
    public void BoxDrivenAcrossCoplanarJoins_KeepsItsHeightAndSpeed(CollisionDetectionMode mode, bool rotationFrozen, float overlap)
    {
        using var host = Scene.Host();
        const int joins = 10;
        Road(joins + 1, overlap);
        var (car, body) = Car(mode, rotationFrozen);

        // The run-up comes before any measuring, or the start from rest would count as the slowest
        // speed. It ends near z = 35, well before the first join at 99.
        host.RunFor(0.5f);
        float lowest = float.MaxValue, highest = float.MinValue, slowest = float.MaxValue;
        // This is z = 1000, ten units into the last piece. At 60 units per second it takes about
        // 17 s, inside the limit of 30.
        float end = joins * PieceLength + 10f;
        // The condition also does the measuring, so the extremes cover each point at which the
        // host evaluates it.
        host.RunUntil(() =>
        {
            var p = car.Transform.Position;
            lowest = MathF.Min(lowest, p.Y);
            highest = MathF.Max(highest, p.Y);
            slowest = MathF.Min(slowest, body.Velocity.Z);
            return p.Z > end;
        }, limitSeconds: 30);

        Assert.True(car.Transform.Position.Z > end, $"stopped at z = {car.Transform.Position.Z}");
        Assert.True(highest - 0.5f <= 0.05f && 0.5f - lowest <= 0.05f, $"height between {lowest} and {highest}");
        Assert.True(slowest >= 59f, $"slowed to {slowest}");
        // Upright: no pitch or roll from the joins (a sliding box may drift a little in yaw).
        Assert.True(Vector3.Transform(Vector3.UnitY, car.Transform.Rotation).Y > 0.9999f, $"tipped to {car.Transform.EulerAngles}");
    }

    [Theory]
    [InlineData(150f, false)]              // a wall on a piece
    [InlineData(2 * PieceLength, false)]   // a wall straddling a join
    [InlineData(3 * PieceLength, true)]    // a piece whose top is 0.3 higher: its edge is real
    public void RealFacesAtAndNearJoins_StillStopAContinuousBox(float faceZ, bool raisedPiece)
    {
        using var host = Scene.Host();
        // In the raised case the obstacle itself is the fourth piece, starting where the third
        // ends at 297, with its top at 0.3.
        Road(raisedPiece ? 3 : 4);
        var obstacle = new SceneObject("obstacle");
        obstacle.Transform.Position = raisedPiece ? new Vector3(0, -0.2f, faceZ + PieceLength / 2) : new Vector3(0, 1, faceZ);
        obstacle.AddComponent<BoxCollider>().Size = raisedPiece ? new Vector3(20, 1, PieceLength) : new Vector3(6, 2, 1);
        var (car, _) = Car(CollisionDetectionMode.Continuous, rotationFrozen: true);
        var log = car.AddComponent<ContactLog>();

        // The furthest face takes about 5 s to reach. Drive keeps pushing after that, so the box
        // has to be held there, not just slowed.
        host.RunFor(7);
        float front = faceZ - (raisedPiece ? 0f : 0.5f);
        // The box's half length is 1.5, so touching means front - 1.5. The range allows 0.05 of
        // overlap and one unit of rebound: for the wall at 150, front is 149.5 and the box must be
        // between 147 and 148.05.
        Assert.InRange(car.Transform.Position.Z, front - 2.5f, front - 1.45f);
        Assert.Contains("enter:obstacle", log.Events);
    }
}
