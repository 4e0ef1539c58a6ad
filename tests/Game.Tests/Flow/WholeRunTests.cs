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
        private const float LookAhead = 90f, Behind = 4f, CarHalfWidth = 1.3f, Margin = 0.8f, Reach = 6.4f;
        private Key? held;

        public int Dodges { get; private set; }

        public void Steer()
        {
            var game = GameManager.Instance!;
            var car = game.levelController?.playerMove;
            var stick = game.joystick;
            if (!car.Exists() || stick is null) return;
            var at = car!.Transform.Position;
            float target = Clearest(at);
            float want = target * 30f, now = stick.StickX;
            Key? key = MathF.Abs(want - now) < 4f ? null : want > now ? Key.Right : Key.Left;
            if (key != held)
            {
                if (held is { } up) host.Keys.Release(up);
                if (key is { } down) host.Keys.Hold(down);
                if (key is not null && held is null) Dodges++;
                held = key;
            }
        }

        /// <summary>The sideways place nearest the car's own that no obstacle ahead covers.</summary>
        private static float Clearest(Vector3 car)
        {
            var blocked = new List<(float From, float To)>();
            foreach (var obj in ResourceManager.Instance!.spawnedObstacle)
            {
                if (!obj.Exists() || !obj.ActiveInHierarchy) continue;
                foreach (var box in obj.GetComponentsInChildren<BoxCollider>())
                {
                    if (box.IsTrigger || !box.SceneObject.CompareTag("Obstacles")) continue;
                    var centre = box.Transform.TransformPoint(box.Center);
                    var half = box.Size * box.Transform.LossyScale / 2;
                    if (centre.Z + half.Z < car.Z - Behind || centre.Z - half.Z > car.Z + LookAhead) continue;
                    float pad = CarHalfWidth + Margin;
                    blocked.Add((centre.X - half.X - pad, centre.X + half.X + pad));
                }
            }
            float best = car.X, bestCost = float.MaxValue;
            for (float x = -Reach; x <= Reach; x += 0.2f)
            {
                float cover = blocked.Count(b => x > b.From && x < b.To);
                float cost = cover * 1000 + MathF.Abs(x - car.X);
                if (cost < bestCost) (best, bestCost) = (x, cost);
            }
            return best;
        }
    }

    [Fact]
    public void AShippedSong_RunsFromTheTapToTheFinishJump_AndRatesThreeStars()
    {
        using var host = FlowFixture.Boot(dataDir, adFill: AdFill.Never);
        var game = FlowFixture.Game;
        game.selectedSong = "lantern_waltz";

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
        Assert.True(host.RunUntil(() => !game.IsGameplay, 10));
        host.Step(2);

        Assert.Empty(FlowFixture.Events(host, GameManager.EVENT_LOSE_GAME));
        Assert.Single(FlowFixture.Events(host, GameManager.EVENT_FINISH_GAME));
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
