/*
 * Follows a song from its row in the list to a run, against real files and local servers.
 * SongListTests covers the list in normal use: a download unlocked by a video, the heading, the
 * order of rows and the car arrows. SongProblemTests starts songs whose files are absent or
 * damaged and expects the list to come back with the reason on the row. Where the catalog or the
 * files on disk are changed, Init must run afterwards so that the rows match, and a server address
 * is set before Apply runs over the songs.
 */
using Tovimo.Engine;
using Tovimo.SongServer;
using Tovimo.Zentrik.Local;

namespace Game.Tests.UI;

public class SongListTests
{
    /// <summary>Opens the song list from the main menu's play button.</summary>
    private static UISongSelection OpenList(Screens s)
    {
        // The catalog has to be in before the list opens, because the tests look for their rows
        // among its songs.
        s.WaitForCatalog();
        s.ClickThrough(s.UI.menuMain.btnPlay!);
        Assert.Equal([MENU.SONGSELECT], s.Open());
        return s.UI.menuSongSelect;
    }

    /// <summary>
    /// Picks the first row whose song still has to be downloaded; First throws if the catalog has
    /// none.
    /// </summary>
    private static SongButton Missing(UISongSelection list) => list.selectSongs.First(r => !r.IsOnDevice);

    [Fact]
    public void ADownloadBehindAVideo_ShowsItsProgress_SurvivesReopening_AndEndsPlayable()
    {
        // The shipped server's files, with the music held half sent until the test lets it go on.
        var root = Path.Combine(DataFolders.FindAssetsRoot(), "server");
        // Acts as a gate: the music cannot finish until the test calls SetResult, so the checks in
        // between do not race the download.
        var musicHeld = new TaskCompletionSource();
        using var server = new Engine.Tests.Net.LoopbackServer(async exchange =>
        {
            // The leading slash must go, because Path.Combine drops the root when its second part
            // is rooted. "/a%20b.mp3" becomes "a b.mp3" under the root.
            var file = Path.Combine(root, Uri.UnescapeDataString(exchange.Path.TrimStart('/')));
            if (!File.Exists(file))
            {
                await exchange.Respond(404, "Not Found", []);
                return;
            }
            var body = await File.ReadAllBytesAsync(file);
            // Only the music is held back; other files go out whole at once.
            if (!file.EndsWith(SongFiles.MUSIC, StringComparison.Ordinal))
            {
                await exchange.Respond(200, "OK", body);
                return;
            }
            // The full length is announced but only half is sent, so the download stays
            // unfinished. For 5 bytes the slices are 0 to 2 and 2 to 5, so an odd length loses
            // nothing.
            await exchange.Head(200, "OK", body.Length);
            await exchange.Write(body.AsMemory(0, body.Length / 2));
            // The token lets a cancelled exchange leave this wait even if the test fails before it
            // opens the gate.
            await musicHeld.Task.WaitAsync(exchange.Token);
            await exchange.Write(body.AsMemory(body.Length / 2));
        });
        // Declared after the server, so it is disposed first and the game stops before the server
        // it downloads from.
        using var s = new Screens(AdFill.Always);
        SongSource.Of(s.Host).ServerUrl = server.Url("/");
        SongSource.Of(s.Host).Apply(TovimoManager.Instance!.songs);
        s.WaitForVideo();
        var list = OpenList(s);
        var row = Missing(list);
        Assert.True(row.downloadSong!.SceneObject.ActiveSelf);

        s.Click(row.downloadSong);
        s.Video(toTheEnd: true);
        Assert.True(row.downloadProgess!.ActiveSelf);
        Assert.EndsWith("%", row.progress!.Text);

        // Reopened while it downloads, the row still shows the download and asks for no second video.
        s.Press(Key.Escape);
        s.Wait(0.5);
        s.ClickThrough(s.UI.menuMain.btnPlay!);
        Assert.False(row.IsOnDevice);
        Assert.True(row.downloadProgess.ActiveSelf);
        Assert.False(row.downloadSong.SceneObject.ActiveSelf);
        // The count is taken just before the click, so an equal count afterwards proves that this
        // click asked for no video.
        int shows = s.Ads.RewardedShows;
        s.Click(row.playSong!);
        Assert.Equal(shows, s.Ads.RewardedShows);

        musicHeld.SetResult();
        // Both must hold: the files are on the device, and the row has swapped its progress for
        // the play button.
        Assert.True(s.UntilWall(() => row.IsOnDevice && row.playGame!.SceneObject.ActiveSelf, 60), "the song did not arrive");
        Assert.False(row.downloadProgess.ActiveSelf);
        s.Click(row.playGame!);
        s.Wait(0.5);
        Assert.Equal(row.song_data.id, s.Game.selectedSong);
        // The tutorial opens over the gameplay screen, so both are expected.
        Assert.Equal([MENU.GAMEPLAY, MENU.TUTORIAL], s.Open());
    }

    [Fact]
    public void WithoutAVideo_TheRowStaysAsItWas_AndTheHeadingSaysWhy()
    {
        // No video can ever be filled here, which leaves the download button with nothing to show.
        using var s = new Screens(AdFill.Never);
        s.Wait(3);
        var list = OpenList(s);
        var row = Missing(list);
        s.Click(row.downloadSong!);
        s.Wait(1);
        Assert.Null(s.Ads.Overlay);
        // The row must still offer the download, with no progress shown, so the player can try
        // again later.
        Assert.True(row.downloadSong!.SceneObject.ActiveSelf);
        Assert.False(row.downloadProgess!.ActiveSelf);
        Assert.Equal(UISongSelection.NO_VIDEO_LABEL, list.labelSong!.Text);
    }

    [Fact]
    public void TappingASongOnTheDevice_PreviewsIt_AndNamesItInTheHeading()
    {
        using var s = new Screens();
        var list = OpenList(s);
        // Under the add row, songs on the device come first, the last of them in the catalog at the top.
        var row = list.selectSongs.Last(r => r.IsOnDevice);
        // Child 0 is the add row, so the first song sits at child 1.
        Assert.Same(list.addSong!.Transform, list.parentSongButton!.Children[0]);
        Assert.Same(row, list.parentSongButton.Children[1].SceneObject.GetComponent<SongButton>());
        s.Click(row.playSong!);
        Assert.Equal(row.song_data.artist + " - " + row.song_data.title, list.labelSong!.Text);
        Assert.Equal(row.song_data.id, s.Game.selectedSong);
    }

    [Fact]
    public void TheCarArrows_StepThroughOwnedSkins_ChangeTheCarOnTheRoad_AndTheShopGridFollows()
    {
        using var s = new Screens();
        var game = s.Game;
        // Skins 0 and 3 are owned. Next goes from 0 past the locked 1 and 2 to 3, then wraps round
        // to 0, and prev wraps back to 3.
        game.skinBought[3] = true;
        game.SkinUsed = 0;
        var list = OpenList(s);
        s.Click(list.next!);
        Assert.Equal(3, game.SkinUsed);
        s.Click(list.next!);
        Assert.Equal(0, game.SkinUsed);
        s.Click(list.prev!);
        Assert.Equal(3, game.SkinUsed);
        Assert.NotNull(s.UI.carPreview);
        Assert.Equal(3, s.UI.carPreview!.activeSkinIndex);
        // The car the run will drive is the one chosen, not only the turning preview.
        s.Host.Step(2);
        Assert.StartsWith("Car " + CarTemplates.Skins[3].Name, game.levelController!.playerMove!.SceneObject.Name);

        s.Press(Key.Escape);
        s.Wait(0.5);
        s.ClickThrough(s.UI.menuMain.btnShop!);
        var shop = s.UI.menuShop;
        // The shop must open on the skin chosen in the song list, with its grid button on and
        // marked as equipped.
        Assert.Equal(3, shop.tempID);
        Assert.True(shop.skinBtn[3].IsOn);
        Assert.True(shop.equippedSkin!.ActiveSelf);
    }
}

/// <summary>
/// Covers songs that are in the catalog but cannot be read when a run starts; the game has to leave
/// the run and explain itself on the song's row.
/// </summary>
public class SongProblemTests
{
    [Theory]
    [InlineData("broken", "broken_song", "")] // a shipped song whose files are not there
    [InlineData("Neon_Overpass_Live", "neon_overpass", "capital")] // the read looks songs up by their lower-cased id
    public void ASongThatCannotBeRead_LeadsBackToTheList_WhereItsRowSaysWhy(string id, string file, string why)
    {
        using var s = new Screens();
        s.WaitForCatalog();
        var songs = TovimoManager.Instance!.songs;
        var broken = new Song { id = id, file = file, artist = "Nobody", title = "Missing", tab = "Easy", preload = 1 };
        // The array is replaced by a longer one holding the extra song, and Init then gives that
        // song a row.
        songs.c = [.. songs.c!, broken];
        s.UI.menuSongSelect.Init();
        s.StartRunExpectingFailure(broken.id);
        Assert.True(s.UntilWall(() => s.IsOpen(s.UI.objSongSelect), 20), "the song list did not come back");
        s.Wait(0.5);
        Assert.Equal([MENU.SONGSELECT], s.Open());
        Assert.False(s.Game.IsGameplay);
        var row = s.UI.menuSongSelect.selectSongs.Single(r => r.song_data.id == broken.id);
        Assert.True(row.problem!.SceneObject.ActiveSelf);
        Assert.StartsWith("Can't play: ", row.problem.Text);
        Assert.Contains(why, row.problem.Text);
        // With a known problem the row offers no play button, and clicking the row itself must not
        // start a run either.
        Assert.False(row.playGame!.SceneObject.ActiveSelf);
        // Its play path asks for no second try.
        s.Click(row.playSong!);
        s.Wait(0.5);
        Assert.Equal([MENU.SONGSELECT], s.Open());
    }

    [Fact]
    public async Task ADamagedDownload_IsOfferedAgain_ItsFilesGoFirst_AndItThenPlays()
    {
        var root = Path.Combine(DataFolders.FindAssetsRoot(), "server");
        // Port 0 lets the system pick a free port, so the server cannot clash with one already
        // running; the address is read back below.
        await using var server = await SongFileServer.StartAsync(new SongServerOptions { Root = root, Port = 0 });
        // Videos are never available, so the download can only succeed if the row asks for none.
        using var s = new Screens(AdFill.Never);
        s.WaitForCatalog();
        var songs = TovimoManager.Instance!;
        SongSource.Of(s.Host).ServerUrl = server.Address.ToString();
        SongSource.Of(s.Host).Apply(songs.songs);
        var song = songs.songs.GetSongByID("copper_switchback")!;
        string chart = Path.Combine(s.Host.Folders.PersistentData, song.file + ".bin");
        string music = Path.Combine(s.Host.Folders.PersistentData, song.file + ".mp3");
        // Both files exist, so the song can be started, but four bytes are too few to be read as a
        // chart or music. The length of 4 also marks the damaged chart for the later check.
        File.WriteAllBytes(chart, [1, 2, 3, 4]);
        File.WriteAllBytes(music, [0xFF, 0xFB, 0, 0]);
        s.UI.menuSongSelect.Init();

        s.StartRunExpectingFailure(song.id);
        Assert.True(s.UntilWall(() => s.IsOpen(s.UI.objSongSelect), 20), "the song list did not come back");
        s.Wait(0.5);
        var row = s.UI.menuSongSelect.selectSongs.Single(r => r.song_data.id == song.id);
        Assert.Equal(SongButton.DAMAGED_TEXT, row.problem!.Text);
        Assert.True(row.downloadSong!.SceneObject.ActiveInHierarchy, "no way to download it again");

        // No video is needed (it was paid for); the damaged files are gone before the new ones come.
        s.Click(row.downloadSong);
        // Passes when the chart is gone, and also when a new one of another length has already
        // arrived, since the download may be quick.
        Assert.False(File.Exists(chart) && File.ReadAllBytes(chart).Length == 4, "the damaged chart is still there");
        Assert.True(s.UntilWall(() => row.playGame!.SceneObject.ActiveInHierarchy, 60), "the song did not come back playable");
        Assert.False(row.problem.SceneObject.ActiveSelf);
        Assert.Equal(0, s.Ads.RewardedShows);

        s.Click(row.playGame!);
        s.Wait(0.5);
        // The run begins only after the tutorial is closed.
        s.Click(s.UI.menuTutorial.btnClose!);
        Assert.True(s.UntilWall(() => s.Game.IsGameplay, 30), "the downloaded-again song did not start");
    }
}
