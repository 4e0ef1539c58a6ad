/*
 * Checks the end of a run, by winning or by leaving it, on a headless host whose simulated time
 * the tests advance. Boot builds the host and waits for the saved progress, OnARun sets the state
 * of a run under way, and a test then starts something and steps past the moment it would take
 * effect. The managers are reached through static instances, so Boot has to come first. The file
 * reading test polls by the wall clock instead.
 */
using Tovimo.Engine;

namespace Game.Tests.Songs;

/// <summary>The win sequence, and that nothing a run started outlives it.</summary>
public sealed class RunLifecycleTests
{
    private static GameManager Game => GameManager.Instance!;
    private static TovimoManager Songs => TovimoManager.Instance!;

    /// <summary>The song and audio managers with the game flow controller, its saved progress loaded.</summary>
    private static SongHost Boot()
    {
        var game = new SongHost([SongHost.Entry("lantern_waltz", "lantern_waltz"), SongHost.Entry("gravel_hearts", "gravel_hearts")]);
        SongHost.CopySong("lantern_waltz", game.StreamingAssets, "lantern_waltz");
        SongHost.CopySong("gravel_hearts", game.StreamingAssets, "gravel_hearts");
        // The progress is loaded while the host runs, so it is stepped for up to two simulated
        // seconds before a test may use it.
        Assert.True(game.Host.RunUntil(() => GameManager.Instance?.userdata is not null, 2));
        return game;
    }

    /// <summary>
    /// Sets the fields directly, without starting music or notes. With the defaults distance equals
    /// record, so winning would store no record.
    /// </summary>
    private static void OnARun(string song = "lantern_waltz", float distance = 0, float record = 0)
    {
        Game.selectedSong = song;
        Game.IsGameplay = true;
        Game.currentDistance = distance;
        Game.currentRecord = record;
    }

    [Theory]
    [InlineData(120f, 100f, true, true)]
    [InlineData(100f, 100f, true, false)] // equal to the record is not a new one
    [InlineData(80f, 100f, true, false)]
    [InlineData(120f, 100f, false, false)] // a new record, but no marker to store it by
    public void WinSequence_StoresANewRecordUnderTheSong_AndEndsTheRunOnce(float distance, float record, bool marker, bool stored)
    {
        using var game = Boot();
        var host = game.Host;
        var markerObj = marker ? new SceneObject("Record marker") : null;
        ResourceManager.Instance!.newRecordPosition = markerObj;
        OnARun(distance: distance, record: record);
        var key = Game.SAVED_RECORD + "lantern_waltz";

        Songs.WinGame();
        // The sequence ends the run six seconds after the call; looking at 5.9 s and again at 6.1
        // s brackets that moment.
        host.RunFor(5.9);
        Assert.True(Game.IsGameplay);
        host.RunFor(0.2);
        Assert.False(Game.IsGameplay);
        Assert.True(Game.IsFinish);
        Assert.Equal(stored, host.Prefs.HasKey(key));
        if (stored) Assert.Equal(distance, host.Prefs.GetFloat(key));
        Assert.Equal(stored, host.Prefs.HasKey(Game.SAVED_RECORD_DISTANCE + "lantern_waltz"));
    }

    [Fact]
    public void WinGameTwice_OneSequenceRunsFromItsStart()
    {
        using var game = Boot();
        var host = game.Host;
        OnARun();
        Songs.WinGame();
        host.RunFor(3);
        // The second call moves the end from 6 s to 3 + 6 = 9 s, so the checks at 8.9 s and 9.1 s
        // lie on either side of it.
        Songs.WinGame();
        host.RunFor(5.9); // 8.9 s after the first call: the first sequence would have ended the run
        Assert.True(Game.IsGameplay);
        host.RunFor(0.2);
        Assert.False(Game.IsGameplay);
    }

    [Fact]
    public void LeavingDuringTheIntro_TheSongAndTheSchedulerNeverStart()
    {
        using var game = Boot();
        var host = game.Host;
        OnARun();
        Songs.OnNotesReady([new NoteData(3f), new NoteData(20f)], SongHost.Music(), null);
        Songs.PlayMusic();
        host.RunFor(3);
        Songs.StopRun();
        host.RunFor(10);
        Assert.False(Songs.isPlay);
        Assert.False(AudioManager.Instance!.audioSourceTovimo!.IsPlaying);
        // Both notes still queued shows that the scheduler took none of them.
        Assert.Equal(2, Songs.qNotes.Count);
    }

    [Fact]
    public void LeavingDuringTheWinSequence_NothingOfItHappensAfterwards()
    {
        using var game = Boot();
        var host = game.Host;
        ResourceManager.Instance!.newRecordPosition = new SceneObject("Record marker");
        // With the marker set and 500 against 1, a finished sequence would store a record, so a
        // missing key is due to StopRun.
        OnARun(distance: 500, record: 1);
        Songs.WinGame();
        host.RunFor(2);
        Songs.StopRun();
        host.RunFor(6);
        Assert.True(Game.IsGameplay); // not ended by the old sequence
        Assert.False(host.Prefs.HasKey(Game.SAVED_RECORD + "lantern_waltz"));
    }

    [Fact]
    public void AReadThatEndsAfterTheRunWasLeft_StartsNothing()
    {
        using var game = Boot();
        var host = game.Host;
        bool ready = false;
        Songs.currSongId = string.Empty;
        Songs.ReadMusic("gravel_hearts", TovimoManager.FILE_POSITION.STREAMING_ASSETS, (_, _) => ready = true);
        Songs.StopRun();
        // A passing test waits these three seconds in full; a late callback ends the loop early
        // and fails the check below.
        var end = DateTime.UtcNow.AddSeconds(3);
        while (DateTime.UtcNow < end && !ready)
        {
            host.Step();
            Thread.Sleep(1);
        }
        Assert.False(ready);
        Assert.NotEqual("gravel_hearts", Songs.currSongId);

        // The next run reads it as usual.
        Songs.ReadMusic("gravel_hearts", TovimoManager.FILE_POSITION.STREAMING_ASSETS, (_, _) => ready = true);
        end = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < end && !ready)
        {
            host.Step();
            Thread.Sleep(1);
        }
        Assert.True(ready);
    }
}
