using System.Text.Json;
using Tovimo.Engine;
using Tovimo.Engine.Headless;
using Tovimo.Engine.Storage;
using Tovimo.Engine.UI;
using Tovimo.Zentrik.Local;

namespace Game.Tests.Scenarios;

/// <summary>The audio offset: measured on the calibration screen, kept across launches, and kept to by the waves of a run.</summary>
public sealed class CalibrationScenarioTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("tovimo-calibration-").FullName;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    private void StorePrefs(object value) =>
        File.WriteAllText(Path.Combine(dataDir, PreferenceStore.FileName),
            JsonSerializer.Serialize(new Dictionary<string, object> { [AudioOffset.KEY] = value }));

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        Assert.NotEmpty(sorted);
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>
    /// Plays a run and checks its waves reach the car <paramref name="offsetMs"/> after their notes
    /// on the song's play position, which is on their notes as the player, that much later, hears them.
    /// </summary>
    private static void RunArrivesOffsetBy(Scenario s, int offsetMs)
    {
        var report = s.PlayRun();
        Assert.True(report is { Screen: MENU.WIN, Stars: 3 }, report.Line);
        Assert.True(s.Recorder.Arrivals.Count > 20, report.Line);
        double played = Median(s.Recorder.Arrivals) * 1000;
        Assert.InRange(played, offsetMs - 5, offsetMs + 5);
        Assert.True(report is { ArrivalMedianMs: <= 10, ArrivalP95Ms: <= 20, NotesAfterFinish: 0 }, report.Line);
        Assert.Equal(offsetMs, report.AudioOffsetMs);
        Assert.Contains($"audio-offset={offsetMs}", report.Line);
    }

    /// <summary>A frame of 5 ms, so a scripted tap lands within a few ms of where it is aimed.</summary>
    private const int FineFrameRate = 200;

    private static UIManager Ui => UIManager.Instance!;

    private static void Click(HeadlessHost host, Component widget)
    {
        Assert.True(widget.SceneObject.ActiveInHierarchy, $"{widget.SceneObject.Name} is not on screen");
        var rect = RectTransform.Of(widget.SceneObject);
        host.Keys.PointerDown(rect.Canvas!.CanvasToScreen(rect.CanvasRect.Center));
        host.Step();
        host.Keys.PointerUp();
        host.Step(2);
    }

    /// <summary>Waits for a screen to open and its entrance to end.</summary>
    private static void OpenWhenSettled(HeadlessHost host, MENU screen)
    {
        Assert.True(host.RunUntil(() => Ui.activeMenu == screen && !Ui.InTransition && Ui.ScreenObject(screen)!.GetComponent<MenuScreen>() is { IsLeaving: false }, 5),
            $"{screen} did not open; on {Ui.activeMenu}");
        host.RunFor(0.4);
    }

    /// <summary>From the main menu through Settings to the calibration, with the mouse, as a player goes.</summary>
    private static CalibrationMenu OpenCalibration(HeadlessHost host)
    {
        OpenWhenSettled(host, MENU.MAIN);
        Click(host, Ui.menuMain.btnSettings!);
        OpenWhenSettled(host, MENU.SETTINGS);
        Click(host, Ui.menuSettings.btnCalibrate!);
        OpenWhenSettled(host, MENU.CALIBRATION);
        var menu = Ui.menuCalibration;
        Assert.True(menu.clickSource is { IsPlaying: true }, "no click track plays");
        return menu;
    }

    /// <summary>
    /// Taps once, <paramref name="late"/> seconds after a click: Space, the gamepad's A or the
    /// pointer on the pad, pressed in the frame before the one that reads the click at that moment.
    /// </summary>
    private static void TapAt(HeadlessHost host, CalibrationMenu menu, double late, int way)
    {
        var click = menu.clickSource!;
        double frame = 1.0 / host.Clock.TargetFrameRate;
        // Past the beat of the last tap first, so each tap meets a click of its own.
        host.RunFor(ClickTrack.BEAT_SECONDS / 2);
        for (int i = 0; i < 2 * ClickTrack.BEAT_SECONDS / frame; i++)
        {
            if (Math.Abs(ClickTrack.FromBeat(click.Time) - late) < frame / 2)
            {
                int before = menu.Taps.Count;
                switch (way % 3)
                {
                    case 0: host.Keys.Press(Key.Space); break;
                    case 1: host.Keys.Press(Key.GamepadA); break;
                    default:
                        var rect = RectTransform.Of(menu.btnPad!.SceneObject);
                        host.Keys.PointerDown(rect.Canvas!.CanvasToScreen(rect.CanvasRect.Center));
                        break;
                }
                host.Step();
                if (way % 3 == 2) host.Keys.PointerUp();
                host.Step();
                return;
            }
            host.Step();
        }
        Assert.Fail("the click track did not come round to the tap's moment");
    }

    private bool OffsetOnDisk(out int milliseconds)
    {
        milliseconds = 0;
        var file = Path.Combine(dataDir, PreferenceStore.FileName);
        if (!File.Exists(file)) return false;
        using var disk = JsonDocument.Parse(File.ReadAllText(file));
        if (!disk.RootElement.TryGetProperty(AudioOffset.KEY, out var entry)) return false;
        milliseconds = entry.GetProperty("int").GetInt32();
        return true;
    }

    [Fact]
    public void TapsSixtyMillisecondsLate_KeepASixtyMillisecondOffset_AndTheRunsWavesMeetTheCarThatMuchLater()
    {
        using var s = new Scenario(dataDir, song: "neon_overpass", adFill: AdFill.Never);
        s.Pilot.Enabled = false;
        var menu = OpenCalibration(s.Host);
        s.Host.Clock.TargetFrameRate = FineFrameRate;

        for (int i = 0; i < CalibrationMenu.TAPS; i++)
        {
            Assert.False(OffsetOnDisk(out _), $"an offset was kept after {i} taps");
            TapAt(s.Host, menu, 0.060, i);
        }
        Assert.True(OffsetOnDisk(out int stored), "eight taps in time kept no offset");
        Assert.InRange(stored, 57, 63);
        Assert.Equal(stored, AudioOffset.For(s.Host).Milliseconds);
        Assert.Contains($"{stored} ms late", menu.tmpStatus!.Text);

        // The light flashes when the click reaches the player: the offset after each click.
        // (The update read the click where it will be as the frame shows, which is where it is between frames.)
        Assert.True(s.Host.RunUntil(() => menu.Flash == 0, 2) && s.Host.RunUntil(() => menu.Flash > 0, 2), "the light does not flash");
        Assert.InRange(ClickTrack.FromBeat(menu.clickSource!.Time) * 1000, stored - 1, stored + 1000.0 / FineFrameRate + 1);

        s.Host.Clock.TargetFrameRate = 60;
        Click(s.Host, menu.btnDone!);
        OpenWhenSettled(s.Host, MENU.SETTINGS);
        Assert.False(menu.clickSource.IsPlaying, "the click plays on after the calibration");
        Assert.Equal($"{stored} ms", Ui.menuSettings.tmpCalibrate!.Text);
        Click(s.Host, Ui.menuSettings.btnConfirm!);
        OpenWhenSettled(s.Host, MENU.MAIN);

        s.Pilot.Enabled = true;
        RunArrivesOffsetBy(s, stored);
    }

    [Fact]
    public void TapsThatNeverAgree_KeepNothing_ANudgeAndTheResetDo_AndTheBackKeyLeavesForSettings()
    {
        using var s = new Scenario(dataDir, song: "neon_overpass", adFill: AdFill.Never);
        s.Pilot.Enabled = false;
        var menu = OpenCalibration(s.Host);
        s.Host.Clock.TargetFrameRate = FineFrameRate;

        // 40 ms apart, one tap in two: every eight of them spread wider than the 20 ms allowed.
        for (int i = 0; i < 3 * CalibrationMenu.TAPS; i++) TapAt(s.Host, menu, i % 2 == 0 ? 0.030 : 0.070, i);
        Assert.False(OffsetOnDisk(out _), "taps that never agreed kept an offset");
        Assert.Equal(0, AudioOffset.For(s.Host).Milliseconds);
        Assert.Contains("40 ms apart", menu.tmpStatus!.Text);

        Click(s.Host, menu.btnLater!);
        Click(s.Host, menu.btnLater!);
        Assert.True(OffsetOnDisk(out int nudged) && nudged == 2 * CalibrationMenu.NUDGE_MS, "the nudges were not kept");
        Assert.Equal($"{nudged} ms", menu.tmpOffset!.Text);
        Click(s.Host, menu.btnReset!);
        Assert.False(OffsetOnDisk(out _), "the reset left an offset stored");
        Assert.Equal("0 ms", menu.tmpOffset.Text);

        s.Host.Keys.Press(Key.Escape);
        OpenWhenSettled(s.Host, MENU.SETTINGS);
        Assert.False(menu.clickSource!.IsPlaying, "the click plays on after the back key");
    }

    [Fact]
    public void AStoredOffset_DelaysEveryWave_OnTheSongAsPlayed()
    {
        StorePrefs(new { @int = 60 });
        using var s = new Scenario(dataDir, song: "neon_overpass", adFill: AdFill.Never);
        RunArrivesOffsetBy(s, 60);
    }

    [Theory]
    [InlineData("{\"int\":-120}", -120, null)]
    [InlineData("{\"int\":501}", 0, "beyond")]
    [InlineData("{\"int\":-9000}", 0, "beyond")]
    [InlineData("{\"float\":60.5}", 0, "not a whole number")]
    [InlineData("{\"text\":\"60\"}", 0, "not a whole number")]
    public void ASavedOffset_IsKeptWhenInRange_ElseNoneWithALogLine(string entry, int expected, string? logged)
    {
        File.WriteAllText(Path.Combine(dataDir, PreferenceStore.FileName), $"{{\"{AudioOffset.KEY}\":{entry}}}");
        using var host = TestGame.Boot(dataDir: dataDir, toMenu: false);
        Assert.Equal(expected, AudioOffset.For(host).Milliseconds);
        if (logged is null) Assert.DoesNotContain(host.Log.Lines, l => l.Text.Contains("audio offset"));
        else Assert.True(host.Log.Contains(LogLevel.Warning, logged), string.Join("\n", host.Log.Lines.Select(l => l.Text)));
    }
}
