/*
 * Drives the game through what surrounds a run: fetching a missing song, pausing, changing
 * settings and meeting damaged files. Each test boots a Scenario on this class's temporary data
 * folder, acts through the autopilot or through direct pointer input, and reads the outcome from
 * the game's singletons or the run's report. The folder outlives a single Scenario, which lets one
 * test boot twice on the same saved data, and it is deleted only after the test has disposed its
 * hosts.
 */
using Tovimo.Engine;
using Tovimo.SongServer;
using Tovimo.Zentrik.Local;

namespace Game.Tests.Scenarios;

/// <summary>What a player does around the runs: downloads, pauses, settings, and songs that cannot play.</summary>
public sealed class SessionScenarioTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("tovimo-session-").FullName;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    [Fact]
    public async Task ASongNotOnTheDevice_IsDownloadedThroughTheSongList_FromTheSongServer_AndPlayed()
    {
        var assets = DataFolders.FindAssetsRoot();
        // Port 0 makes the system pick a free port, so the address is known only after the start
        // and is handed to the game from the server object.
        await using var server = await SongFileServer.StartAsync(new SongServerOptions { Root = Path.Combine(assets, "server"), Port = 0 });
        // The server's address is set in beforeBoot, ahead of the scene's load. The ad fill is
        // Always because the download is reached by watching a video.
        using var s = new Scenario(dataDir, song: "copper_switchback", adFill: AdFill.Always,
            beforeBoot: host => SongSource.Of(host).ServerUrl = server.Address.ToString());
        // Proves the song is missing at the start; otherwise the later check of its place on disk
        // could pass without any download.
        Assert.Equal(TovimoManager.FILE_POSITION.NOT_FOUND, TovimoManager.Instance!.IsMusicExist("copper_switchback"));

        // The autopilot taps the download, watches the video, waits for the files and taps play.
        var report = s.PlayRun();
        Assert.Equal("copper_switchback", report.Song);
        Assert.Equal(TovimoManager.FILE_POSITION.PERSISTENT_DATA_PATH, TovimoManager.Instance!.IsMusicExist("copper_switchback"));
        Assert.True(report.NotesTotal > 0 && report.Waves > 0, report.Line);
    }

    [Fact]
    public void APauseInTheMiddleOfARun_StopsSongAndScheduler_AndResumeKeepsThemInStep()
    {
        using var s = new Scenario(dataDir, song: "neon_overpass", adFill: AdFill.Never);
        var song = () => AudioManager.Instance!.audioSourceTovimo!.Time;
        // Waits until the song is past 40 s, so the pause falls on a moving car and a song under
        // way.
        Assert.True(s.Host.RunUntil(() => Scenario.Game.IsGameplay && song() > 40, Scenario.RunLimit));

        s.Host.Keys.Press(Key.Escape);
        Assert.True(s.Host.RunUntil(() => Scenario.Ui.activeMenu == MENU.PAUSE, 5));
        // The three values are taken only once the pause menu is active, since song and car may
        // still move between the key press and that moment.
        double songAt = song();
        int waiting = TovimoManager.Instance!.qNotes.Count;
        float carZ = Scenario.Game.camMove!.player!.Transform.Position.Z;
        s.Host.RunFor(3);
        // Song time must match to three decimals and the car's position to two after three seconds
        // of host time, while the count of waiting notes must match exactly.
        Assert.Equal(songAt, song(), 3);
        Assert.Equal(waiting, TovimoManager.Instance.qNotes.Count);
        Assert.Equal(carZ, Scenario.Game.camMove!.player!.Transform.Position.Z, 2);

        // The autopilot is still enabled here, so it makes the tap itself and then drives the rest
        // of the run for PlayRun.
        Assert.True(s.Pilot.Tap(Scenario.Ui.menuPause.btnResume));
        var report = s.PlayRun();
        Assert.Equal(3, report.Stars);
        Assert.Equal(report.NotesTotal, report.NotesSounded);
        // Every wave reaches the car on its note, the pause included.
        Assert.True(report.ArrivalMaxMs <= 40, report.Line);
    }

    [Fact]
    public void SettingsChangedOnTheSettingsScreen_AreThereAfterTheHostRestarts()
    {
        // The braces dispose the first host before the second boots on the same folder, so the
        // values read later must come from disk. The static Game and Ui then refer to the second
        // host's instances.
        using (var s = new Scenario(dataDir))
        {
            s.Pilot.Enabled = false;
            Assert.True(Scenario.Game.Sound);
            TapAndWait(s, Scenario.Ui.menuMain.btnSettings, () => Scenario.Ui.activeMenu == MENU.SETTINGS);
            TapAndWait(s, Scenario.Ui.menuSettings.togSFX!.myButton, () => !Scenario.Ui.menuSettings.togSFX!.IsOn);
            TapAndWait(s, Scenario.Ui.menuSettings.togVibrate!.myButton, () => !Scenario.Ui.menuSettings.togVibrate!.IsOn);
            TapAndWait(s, Scenario.Ui.menuSettings.btnConfirm, () => Scenario.Ui.activeMenu == MENU.MAIN);
        }
        using var again = new Scenario(dataDir);
        again.Pilot.Enabled = false;
        Assert.False(Scenario.Game.Sound);
        Assert.False(Scenario.Game.Vibrate);
        // Music was never touched, so it must still be on: this tells two saved switches from a
        // general reset to off.
        Assert.True(Scenario.Game.BGM);
        TapAndWait(again, Scenario.Ui.menuMain.btnSettings, () => Scenario.Ui.activeMenu == MENU.SETTINGS);
        Assert.False(Scenario.Ui.menuSettings.togSFX!.IsOn);
        Assert.True(Scenario.Ui.menuSettings.togBGM!.IsOn);
    }

    [Fact]
    public void ASongWhoseFilesAreDamaged_SaysSoInTheSongList_AndTheGameGoesOnWithAnother()
    {
        // A downloaded song whose files were damaged on the disk.
        using var s = new Scenario(dataDir, song: "neon_overpass", adFill: AdFill.Never);
        var catalog = TovimoManager.Instance!.songs.GetSongByID("copper_switchback")!;
        string folder = s.Host.Folders.PersistentData;
        // Both files exist under the names the catalog gives, but hold only four bytes each, so
        // the song is present and yet cannot be played.
        File.WriteAllBytes(Path.Combine(folder, catalog.file + ".bin"), [1, 2, 3, 4]);
        File.WriteAllBytes(Path.Combine(folder, catalog.file + ".mp3"), [0xFF, 0xFB, 0, 0]);

        s.Pilot.song = "copper_switchback";
        // A failure is the expected result, so this waits on it directly; PlayRun would assert
        // that there is none.
        Assert.True(s.Host.RunUntil(() => s.Pilot.Failure is not null, 60), "the damaged song was not refused");
        Assert.Contains("copper_switchback", s.Pilot.Failure);
        var row = Scenario.Ui.menuSongSelect.selectSongs.Single(r => r.song_data.id == "copper_switchback");
        Assert.True(row.problem!.SceneObject.ActiveInHierarchy);
        Assert.StartsWith("Can't play:", row.problem.Text);
        Assert.False(row.playGame!.SceneObject.ActiveInHierarchy);

        // The game goes on: another song plays.
        s.Pilot.song = "neon_overpass";
        // PlayRun stops at once and fails on any failure still set, so the old one must be cleared
        // before the next run.
        s.Pilot.ClearFailure();
        var report = s.PlayRun();
        Assert.Equal("neon_overpass", report.Song);
    }

    /// <summary>
    /// Presses the centre of the target, lets go one step later, then waits up to 5 s for the given
    /// condition. Press and release each get their own step, so the game sees them in separate
    /// frames. The settle time at the end lets the next call tap a screen that has come to rest.
    /// </summary>
    private static void TapAndWait(Scenario s, Tovimo.Engine.UI.Selectable? target, Func<bool> done)
    {
        // The player's own finger: the autopilot is off here.
        Assert.True(target is not null && target.SceneObject.ActiveInHierarchy && target.IsInteractable(), $"cannot tap {target?.SceneObject.Name}");
        var at = Tovimo.Engine.UI.RectUtility.ScreenRect(target!.RectTransform)!.Value.Center;
        s.Host.Keys.PointerDown(at);
        s.Host.Step();
        s.Host.Keys.PointerUp();
        s.Host.Step();
        Assert.True(s.Host.RunUntil(done, 5), $"tapping {target?.SceneObject.Name} did nothing");
        s.Host.RunFor(Autopilot.SETTLE_SECONDS);
    }
}
