/*
 * Plays one whole run on the autopilot and checks where the near-miss praise labels appear on the
 * screen. At each poll the test takes the visible labels among the gameplay menu's children and
 * projects the obstacles ahead of the car through the main camera, counting every point that falls
 * inside a label's rectangle. The counts build up over the run and are judged only after it ends.
 */
using System.Numerics;
using Tovimo.Engine;
using Tovimo.Engine.UI;
using Tovimo.Zentrik.Local;

namespace Game.Tests.Scenarios;

/// <summary>The near-miss praise in a real run: where it shows against the waves the player is reading.</summary>
public sealed class PraiseScenarioTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("tovimo-praise-").FullName;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    [Fact]
    public void PraisePopUps_ShowInARun_AndNeverCoverAnObstacleStillAhead()
    {
        using var s = new Scenario(dataDir, song: "neon_overpass", adFill: AdFill.Never);
        var screen = Scenario.Ui.menuGameplay.Transform;
        var seen = new HashSet<SceneObject>();
        int covered = 0;
        string? first = null;
        // The predicate is also the sampler: it gathers its findings as a side effect and returns
        // true only once a report exists, so every other path must return false to keep the run
        // going.
        bool done = s.Host.RunUntil(() =>
        {
            if (s.Reports.Count > 0) return true;
            var game = Scenario.Game;
            if (!game.IsGameplay || game.camMove?.player is not { } car || game.mainCam is not { } cam) return false;
            foreach (var child in screen.Children)
            {
                var o = child.SceneObject;
                if (o.Name is not (Effects.AMAZING or Effects.FANTASTIC) || !o.ActiveInHierarchy) continue;
                // A label at alpha 0.3 or below is skipped before it is counted, so a faded one
                // adds neither to the seen total nor to the covered one.
                if (o.GetComponent<Label>() is not { Alpha: > 0.3f }) continue;
                seen.Add(o);
                if (RectUtility.ScreenRect(RectTransform.Of(o)) is not { } rect) continue;
                // The wave the player reads next: obstacles on the road ahead of the car, their foot and their top.
                foreach (var obstacle in s.Host.FindAll<Obstacle>())
                {
                    var at = obstacle.Transform.Position;
                    // Only obstacles more than 2 and at most 120 units ahead count: with the car
                    // at Z 100, those above 102 and up to 220.
                    if (at.Z <= car.Transform.Position.Z + 2f || at.Z > car.Transform.Position.Z + 120f) continue;
                    foreach (var point in new[] { at, at + new Vector3(0, 2f, 0) })
                    {
                        var p = cam.WorldToScreenPoint(point);
                        // A positive depth is needed because a point behind the camera can still
                        // project to coordinates inside the rectangle.
                        if (p.Z > 0 && rect.Contains(new Vector2(p.X, p.Y)))
                        {
                            covered++;
                            first ??= $"{o.Name} at {rect} covers an obstacle {at.Z - car.Transform.Position.Z:0} ahead at ({p.X:0}, {p.Y:0})";
                        }
                    }
                }
            }
            return false;
        }, Scenario.RunLimit);
        Assert.True(done, "the run did not end");
        Assert.True(seen.Count >= 3, $"only {seen.Count} praise pop-ups in the run");
        Assert.True(covered == 0, first);
    }
}
