/*
 * Times the waits around a run on the host's own clock. After a forced crash the autopilot is
 * switched off, so the revive offer runs out and the lose screen can be compared with the score
 * read at the crash. In the other test the autopilot takes the revive and later resumes from a
 * pause, and WatchCountIn follows the 3-2-1 both times. A full run afterwards shows that the waves
 * still meet the car on their notes.
 */
using Tovimo.Engine;
using Tovimo.Zentrik.Local;

namespace Game.Tests.Scenarios;

/// <summary>The seconds a player waits after a crash, a revive and a pause, and what the lose screen tells of the run.</summary>
public sealed class PaceScenarioTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("tovimo-pace-").FullName;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    private static PlayerMovement Car => Scenario.Game.camMove!.player!;
    private static double SongTime => AudioManager.Instance!.audioSourceTovimo!.Time;

    [Fact]
    public void ACrash_OffersTheReviveSoon_TheOfferEndsOnTheLoseScreen_WhichShowsHowFarTheRunGot()
    {
        using var s = new Scenario(dataDir, song: "neon_overpass", adFill: AdFill.Always);
        s.Pilot.seekCrash = true;
        Assert.True(s.Host.RunUntil(() => Scenario.Game.IsFinish && !Scenario.Game.IsGameplay, Scenario.RunLimit), "no crash");
        double crashedAt = s.Host.Clock.RealTime;
        // Read at the crash, before the lose screen is up, so the screen is compared with a value
        // it did not supply.
        float driven = Scenario.Game.LevelController!.Score();
        // The player watches and lets the offer run out.
        s.Pilot.Enabled = false;

        Assert.True(s.Host.RunUntil(() => Scenario.Ui.activeMenu == MENU.REVIVE, 10), $"no revive offered; on {Scenario.Ui.activeMenu}");
        double offered = s.Host.Clock.RealTime - crashedAt;
        Assert.InRange(offered, 1.2, 2.0);

        var lose = Scenario.Ui.menuLose;
        Assert.True(s.Host.RunUntil(() => lose.SceneObject.ActiveSelf, 10), $"the offer did not end; on {Scenario.Ui.activeMenu}");
        double ended = s.Host.Clock.RealTime - crashedAt;
        // Counted from the crash, not from the offer: with the offer up after 1.2 to 2.0 s, it
        // stays for roughly 4 to 6 s.
        Assert.InRange(ended, 6.0, 7.5);

        // The screen tells the share of the road the car drove, not a fixed "so close".
        Assert.InRange(driven, 0.01f, 0.99f);
        Assert.Equal(driven, lose.Progress, 3);
        // The share is rounded down, so 0.567 reads 56% and a run short of the end cannot read
        // 100%.
        Assert.Equal($"ROAD DRIVEN {(int)MathF.Floor(driven * 100)}%", lose.progressText!.Text);
        Assert.Equal(UILose.Hint(driven), lose.hintText!.Text);
        // The bar may take up to 2 s to reach the value, while the texts above must be right at
        // once.
        Assert.True(s.Host.RunUntil(() => Math.Abs(lose.progressBar!.Value - driven) < 0.01f, 2), $"bar at {lose.progressBar!.Value}, run at {driven}");
    }

    [Theory]
    [InlineData(0f, "Try that song again!")]
    [InlineData(0.004f, "Try that song again!")]
    [InlineData(0.08f, "Just warming up. Try that song again!")]
    [InlineData(0.5f, "Good run. Try that song again!")]
    [InlineData(0.9f, "So close. Try that song again!")]
    public void TheLoseScreensLine_FollowsHowFarTheRunGot(float progress, string line) => Assert.Equal(line, UILose.Hint(progress));

    [Fact]
    public void AfterARevive_AndAfterAPause_TheRoadWaitsForA321_ThenDrivesOnInTimeWithTheSong()
    {
        using var s = new Scenario(dataDir, song: "neon_overpass", adFill: AdFill.Always);
        var hud = Scenario.Ui.menuGameplay;
        s.Pilot.seekCrash = true;
        // The crash seeking is on only until the offer is up; left on, it would go on steering the
        // revived car into waves.
        Assert.True(s.Host.RunUntil(() => Scenario.Ui.activeMenu == MENU.REVIVE, Scenario.RunLimit), $"no revive offered; on {Scenario.Ui.activeMenu}");
        // The autopilot takes the revive and watches the video.
        s.Pilot.seekCrash = false;
        // Waits for the first number, so that WatchCountIn takes its start time and positions at
        // the beginning of the hold.
        Assert.True(s.Host.RunUntil(() => hud.Holding && hud.CountInShown == GameplayMenu.COUNT_IN, 60), $"no count-in after the revive; on {Scenario.Ui.activeMenu}");
        WatchCountIn(s, hud);

        Assert.True(s.Host.RunUntil(() => SongTime > 20, 60));
        s.Host.Keys.Press(Key.Escape);
        Assert.True(s.Host.RunUntil(() => Scenario.Ui.activeMenu == MENU.PAUSE, 5));
        s.Host.RunFor(1);
        Assert.True(s.Pilot.Tap(Scenario.Ui.menuPause.btnResume));
        Assert.True(s.Host.RunUntil(() => hud.Holding && hud.CountInShown == GameplayMenu.COUNT_IN, 5), "no count-in after the pause");
        WatchCountIn(s, hud);

        // The waves still reach the car on their notes after both waits.
        var report = s.PlayRun();
        Assert.True(report.ArrivalMaxMs <= 40, report.Line);
    }

    /// <summary>From the "3": the numbers shown, one a second, while car and song stand still; then both go on.</summary>
    private static void WatchCountIn(Scenario s, GameplayMenu hud)
    {
        double start = s.Host.Clock.RealTime;
        float z = Car.Transform.Position.Z;
        double song = SongTime;
        var shown = new List<int>();
        Assert.True(s.Host.RunUntil(() =>
        {
            // Checked first, so the step on which the hold ends is not held to the standstill
            // asserted below.
            if (!hud.Holding) return true;
            // A number is noted only when it changes, as each one is seen over many steps; 0 is
            // not a number shown.
            if (hud.CountInShown > 0 && (shown.Count == 0 || shown[^1] != hud.CountInShown)) shown.Add(hud.CountInShown);
            Assert.Equal(z, Car.Transform.Position.Z, 3);
            // Compared on every check to three decimals, so even a brief creep of the song during
            // the hold fails.
            Assert.Equal(song, SongTime, 3);
            return false;
        }, 6), "the count-in did not end");
        Assert.Equal([3, 2, 1], shown);
        // Three numbers of one second each, with a little room for the steps at either end.
        Assert.InRange(s.Host.Clock.RealTime - start, 2.9, 3.2);
        Assert.False(hud.countIn!.ActiveSelf);

        s.Host.RunFor(1);
        Assert.True(Car.Transform.Position.Z > z + 5, "the car does not drive on after the count-in");
        // After one second of running, the song has moved on by about one second: it neither
        // jumped nor stayed paused.
        Assert.InRange(SongTime - song, 0.8, 1.2);
    }
}
