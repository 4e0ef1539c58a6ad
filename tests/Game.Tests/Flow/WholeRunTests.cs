using System.Numerics;
using Tovimo.Engine;
using Tovimo.Engine.Headless;
using Tovimo.Engine.Physics;
using Tovimo.Zentrik.Local;

namespace Game.Tests.Flow;

/// <summary>A whole run of a shipped song on a designed level, steered with the arrow keys.</summary>
public sealed class WholeRunTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("tovimo-wholerun-").FullName;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    /// <summary>
    /// Looks at the solid obstacles ahead and holds Left or Right until the joystick's stick puts
    /// the car in the nearest gap, the way a player would.
    /// </summary>
    private sealed class Pilot(HeadlessHost host)
    {
        private const float LookAhead = 160f, Behind = 6f, CarHalfWidth = 1.2f, Margin = 0.5f, Reach = 6.6f;
        /// <summary>Obstacles nearer than this cannot be crossed on the way to a gap.</summary>
        private const float SweepAhead = 35f;

        private Key? held;
        private float target;

        public int Dodges { get; private set; }

        public void Steer()
        {
            var game = GameManager.Instance!;
            var car = game.levelController?.playerMove;
            if (!car.Exists() || game.joystick is null) return;
            var at = car!.Transform.Position;
            target = Clearest(at, target);
            // While the cut-scene camera looks back at the car, the stick steers the other way.
            float mirror = game.camMove?.isFlipCamera == true ? -1 : 1;
            float error = (target - at.X) * mirror;
            Key? key = MathF.Abs(target - at.X) < 0.3f ? null : error > 0 ? Key.Right : Key.Left;
            if (key != held)
            {
                if (held is { } up) host.Keys.Release(up);
                if (key is { } down) host.Keys.Hold(down);
                if (key is not null && held is null) Dodges++;
                held = key;
            }
        }

        /// <summary>The sideways place nearest the car's own that no obstacle ahead covers.</summary>
        private static float Clearest(Vector3 car, float kept)
        {
            var blocked = new List<(float From, float To, float Weight, float Ahead)>();
            foreach (var obj in ResourceManager.Instance!.spawnedObstacle)
            {
                if (!obj.Exists() || !obj.ActiveInHierarchy) continue;
                foreach (var box in obj.GetComponentsInChildren<BoxCollider>())
                {
                    if (box.IsTrigger || !box.SceneObject.CompareTag("Obstacles")) continue;
                    var centre = box.Transform.TransformPoint(box.Center);
                    // The box's extent on the world axes, turned with a swerving car.
                    var r = Matrix4x4.CreateFromQuaternion(box.Transform.Rotation);
                    var h = box.Size * box.Transform.LossyScale / 2;
                    var half = new Vector3(
                        MathF.Abs(r.M11) * h.X + MathF.Abs(r.M21) * h.Y + MathF.Abs(r.M31) * h.Z,
                        0,
                        MathF.Abs(r.M13) * h.X + MathF.Abs(r.M23) * h.Y + MathF.Abs(r.M33) * h.Z);
                    if (centre.Z + half.Z < car.Z - Behind || centre.Z - half.Z > car.Z + LookAhead) continue;
                    float pad = CarHalfWidth + Margin;
                    // Nearer obstacles matter more: the far ones can still be dodged later.
                    float ahead = Math.Max(0, centre.Z - half.Z - car.Z);
                    blocked.Add((centre.X - half.X - pad, centre.X + half.X + pad, 1000f / (1f + ahead / 15f), ahead));
                }
            }
            // A gap chosen earlier is kept while it stays open, so the car does not waver between two.
            if (!blocked.Any(b => kept > b.From && kept < b.To)) return kept;
            float best = car.X, bestCost = float.MaxValue;
            for (float x = -Reach; x <= Reach; x += 0.2f)
            {
                // Crossing an obstacle that is close ahead on the way there is as bad as stopping in front of it.
                float lo = MathF.Min(x, car.X), hi = MathF.Max(x, car.X);
                float crossing = blocked.Where(b => b.Ahead < SweepAhead && b.To > lo && b.From < hi).Sum(b => b.Weight);
                float cost = blocked.Where(b => x > b.From && x < b.To).Sum(b => b.Weight) + crossing + MathF.Abs(x - car.X);
                if (cost < bestCost) (best, bestCost) = (x, cost);
            }
            return best;
        }
    }

    [Theory]
    [InlineData("lantern_waltz", 1)]
    [InlineData("neon_overpass", 2)]
    [InlineData("gravel_hearts", 3)]
    public void AShippedSong_RunsFromTheTapToTheFinishJump_AndRatesThreeStars(string song, int seed)
    {
        using var host = FlowFixture.Boot(dataDir, seed: seed, adFill: AdFill.Never);
        var game = FlowFixture.Game;
        game.selectedSong = song;

        game.StartTovimoGameplay();
        Assert.True(host.RunUntil(() => game.IsGameplay, 10), "the music was never ready");
        Assert.True(game.totalNotes > 10);
        float predicted = game.levelController!.finishLine!.Position.Z;

        var pilot = new Pilot(host);
        var registry = ResourceManager.Instance!;
        int waves = 0;
        bool ended = host.RunUntil(() =>
        {
            pilot.Steer();
            waves = Math.Max(waves, registry.spawnedObstacle.Count);
            return game.IsFinish;
        }, 240);

        var car = game.levelController.playerMove!;
        Assert.True(ended, $"the run did not end; the car is at z {car.Transform.Position.Z:0}");
        string near = string.Join("; ", registry.spawnedObstacle.Where(o => o.Exists() && MathF.Abs(o.Transform.Position.Z - car.Transform.Position.Z) < 30)
            .Select(o => $"{o.Name} at {o.Transform.Position}"));
        string state = $"dodges {pilot.Dodges}, stick {game.joystick!.StickX}, range {game.joystick.StickRange}, near: {near}. car at {car.Transform.Position}, crashed {car.isCrash}, {game.totalNotesSpawn} of {game.totalNotes} notes, {waves} waves, time {host.Clock.Time:0.0}";
        host.RunFor(6);
        Assert.True(host.RunUntil(() => !game.IsGameplay, 10));
        host.Step(2);

        Assert.True(FlowFixture.Events(host, GameManager.EVENT_LOSE_GAME).Count == 0,
            state);
        Assert.True(FlowFixture.Events(host, GameManager.EVENT_FINISH_GAME).Count == 1, state);
        Assert.Contains(registry.spawnedObstacle, o => o.Exists() && o.GetComponent<Finish>() is not null);
        Assert.True(waves > 10, $"only {waves} waves were placed");
        Assert.Equal(3, game.TempStar());
        Assert.Equal(2, game.LatestLevel);
        Assert.Equal(3, game.userdata.saveStar[0]);
        Assert.Equal(game.totalNotes, game.totalNotesSpawn);
        // The line placed at the tap was close to where the finish came.
        Assert.InRange(game.levelController.finishLine.Position.Z - predicted, -400, 400);
    }
}
