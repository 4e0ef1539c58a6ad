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
        private const float SweepSeconds = 0.6f;

        /// <summary>The car's cruising speed; an oncoming car closes faster.</summary>
        private const float CarSpeed = 60f;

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

        /// <summary>
        /// What moving from <paramref name="from"/> to <paramref name="to"/> past an obstacle costs:
        /// all of its weight to cross it, a share of it to leave it the long way when the car is already beside it.
        /// </summary>
        private static float Crossing((float From, float To, float Weight, float Seconds) b, float from, float to)
        {
            if (from <= b.From || from >= b.To) return b.Weight;
            float inside = to > from ? Math.Min(to, b.To) - from : from - Math.Max(to, b.From);
            return b.Weight * inside / (b.To - b.From);
        }

        /// <summary>The sideways place nearest the car's own that no obstacle ahead covers.</summary>
        private static float Clearest(Vector3 car, float kept)
        {
            var blocked = new List<(float From, float To, float Weight, float Seconds)>();
            // The waves, and the cars the level parks on its road.
            var parked = GameManager.Instance!.levelController?.SceneObject.GetComponentsInChildren<CarObstacle>().Select(c => c.SceneObject) ?? [];
            foreach (var obj in ResourceManager.Instance!.spawnedObstacle.Concat(parked))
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
                    // Sooner obstacles matter more: the later ones can still be dodged later.
                    float oncoming = -(obj.GetComponent<RigidBody>()?.Velocity.Z ?? 0);
                    float seconds = Math.Max(0, centre.Z - half.Z - car.Z) / Math.Max(10f, CarSpeed + oncoming);
                    blocked.Add((centre.X - half.X - pad, centre.X + half.X + pad, 1000f / (1f + seconds / 0.25f), seconds));
                }
            }
            // A gap chosen earlier is kept while it stays open, so the car does not waver between two.
            if (!blocked.Any(b => kept > b.From && kept < b.To)) return kept;
            float best = car.X, bestCost = float.MaxValue;
            for (float x = -Reach; x <= Reach; x += 0.2f)
            {
                // Crossing an obstacle that is close ahead on the way there is as bad as stopping in front of it.
                float lo = MathF.Min(x, car.X), hi = MathF.Max(x, car.X);
                float crossing = blocked.Where(b => b.Seconds < SweepSeconds && b.To > lo && b.From < hi).Sum(b => Crossing(b, car.X, x));
                float cost = blocked.Where(b => x > b.From && x < b.To).Sum(b => b.Weight) + crossing + MathF.Abs(x - car.X);
                if (cost < bestCost) (best, bestCost) = (x, cost);
            }
            return best;
        }
    }

    /// <summary>Watches the rewarded video to its end and closes it, as a player buying the revive does.</summary>
    private static void WatchVideo(HeadlessHost host)
    {
        var ads = KitClients.For(host).Ads;
        Assert.True(host.RunUntil(() => ads.Overlay?.Finished == true, 40), "the video did not play to its end");
        Assert.True(ads.Overlay!.Close());
    }

    [Theory]
    [InlineData("lantern_waltz", 1)]
    [InlineData("neon_overpass", 2)]
    [InlineData("gravel_hearts", 3)]
    public void AShippedSong_RunsFromTheTapToTheFinishJump_AndRatesThreeStars(string song, int seed)
    {
        using var host = FlowFixture.Boot(dataDir, seed: seed, adFill: AdFill.Always);
        var game = FlowFixture.Game;
        game.selectedSong = song;
        // The catalog is read and the ad network comes up beside the game: the song list offers the
        // song once it is read, and a revive needs its video to have loaded.
        Assert.True(FlowFixture.RunUntilOffMainThread(host, () => TovimoManager.Instance!.songs.GetSongByID(song) is not null), "the catalog was never read");
        Assert.True(FlowFixture.RunUntilOffMainThread(host, () => AdsManager.Instance!.IsRewardedReady()), "no rewarded video loaded");
        // The services draw from the random source they were given while they start, on their own
        // clock; a source of the run's own makes its waves the same every time.
        host.Random = new Random(seed);

        game.StartTovimoGameplay();
        Assert.True(FlowFixture.RunUntilOffMainThread(host, () => game.IsGameplay), "the music was never ready");
        Assert.True(game.totalNotes > 10);
        float predicted = game.levelController!.finishLine!.Position.Z;

        var pilot = new Pilot(host);
        var registry = ResourceManager.Instance!;
        int waves = 0, revives = 0;
        while (true)
        {
            bool ended = host.RunUntil(() =>
            {
                pilot.Steer();
                waves = Math.Max(waves, registry.spawnedObstacle.Count);
                return game.IsFinish;
            }, 240);
            var car = game.levelController.playerMove!;
            Assert.True(ended, $"the run did not end; the car is at z {car.Transform.Position.Z:0}");
            if (!car.isCrash) break;

            // The pilot misjudged a wave: the crash ends the run after its delay, and the one revive
            // of the run puts the car back where it crashed, with the road ahead cleared.
            Assert.True(revives++ == 0, $"the car crashed again after its revive, at z {car.Transform.Position.Z:0}");
            host.RunFor(5);
            Assert.True(AdsManager.Instance!.IsRewardedReady());
            game.Revive();
            WatchVideo(host);
            Assert.True(host.RunUntil(() => game.IsGameplay, 5), "the revive did not go through");
        }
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
