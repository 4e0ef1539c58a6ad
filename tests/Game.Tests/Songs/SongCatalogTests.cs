/*
 * Checks how songs are looked up, read, refused and previewed. Each test gives a SongHost its
 * catalog entries, puts files into the shipped folder (StreamingAssets) or the download folder
 * (Data), and steps the host until a callback or a state arrives. Read wraps the callbacks of
 * ReadMusic for most of them. A successful read also sets the manager's current song, clip and
 * note queue, which later reads and PlayMusic build on, so the order of calls within a test
 * matters.
 */
using Tovimo.Engine;
using Tovimo.Engine.Audio;

namespace Game.Tests.Songs;

public class SongCatalogTests
{
    /// <summary>
    /// Entries meant to be confused: two ids that differ only in case, a shipped song without
    /// files, and a file name that climbs out of the data folder. A preload of 1 marks a song as
    /// shipped, 0 as one to be downloaded.
    /// </summary>
    private static readonly Song[] Catalog =
    [
        SongHost.Entry("song1", "lower", preload: 1),
        SongHost.Entry("Song1", "upper", preload: 0),
        SongHost.Entry("shipped_missing", "nothing_here", preload: 1),
        SongHost.Entry("half", "half", preload: 0),
        SongHost.Entry("both", "both", preload: 0),
        SongHost.Entry("escape", "../outside", preload: 0),
    ];

    /// <summary>
    /// Steps the host until one of the two callbacks has run. The result of the wait is not
    /// checked: if neither callback comes in time, all three values are null, so a caller has to
    /// assert the one it expects.
    /// </summary>
    private static (List<NoteData>? Notes, AudioClip? Clip, string? Failure) Read(SongHost game, string id, TovimoManager.FILE_POSITION fp)
    {
        List<NoteData>? notes = null;
        AudioClip? clip = null;
        string? failure = null;
        game.Songs.ReadMusic(id, fp, (n, c) => { notes = n; clip = c; }, f => failure = f);
        game.Await(() => notes is not null || failure is not null);
        return (notes, clip, failure);
    }

    [Fact]
    public void ACatalogThatCannotBeReadYet_IsTriedAgainASecondLater_NotEveryFrame()
    {
        // Without entries the host has no catalog file, so the first attempt to read it fails.
        using var game = new SongHost();
        static bool Failure(string text) => text.Contains("song catalog") && text.Contains("cannot be read");
        Assert.True(game.Await(() => game.Logged.Any(l => Failure(l.Text))));
        double failedAt = game.Logged.First(l => Failure(l.Text)).RealTime;
        // Written straight after the failure, so a manager that tried on each frame would pick it
        // up almost at once.
        File.WriteAllText(Path.Combine(game.StreamingAssets, TovimoManager.CATALOG), SongHost.Catalog([SongHost.Entry("song1", "song1")]));
        while (game.Songs.songs.c is null && game.Host.Clock.RealTime - failedAt < 5) game.Host.Step();
        Assert.Equal("song1", Assert.Single(game.Songs.songs.c!).id);
        // Read on a retry: a whole number of retry periods after the first failure.
        double periods = (game.Host.Clock.RealTime - failedAt) / TovimoManager.CATALOG_RETRY_SECONDS;
        // With a period of one second, a read after 1.02 s gives 1.02 and passes, while 1.4 is too
        // far from a whole number. The lower bound is needed because an immediate read, say 0.02,
        // also rounds closely, to zero.
        Assert.True(periods > 0.9 && Math.Abs(periods - Math.Round(periods)) < 0.15, $"read {periods:0.00} retry periods after the first failure");
    }

    [Fact]
    public void IsMusicExist_ShippedWithoutLooking_DownloadedOnlyWithBothFiles_IdsExact()
    {
        using var game = new SongHost(Catalog);
        // This song gets its music but no chart, and half a pair must not count as downloaded.
        File.WriteAllText(Path.Combine(game.Data, "half.mp3"), "x");
        File.WriteAllText(Path.Combine(game.Data, "both.mp3"), "x");
        File.WriteAllText(Path.Combine(game.Data, "both.bin"), "x");
        File.WriteAllText(Path.Combine(game.Data, "upper.mp3"), "x");
        File.WriteAllText(Path.Combine(game.Data, "upper.bin"), "x");
        // Both files really exist one level above the data folder, so NOT_FOUND for this entry
        // comes from refusing the path and not from missing files.
        File.WriteAllText(Path.Combine(game.Data, "..", "outside.mp3"), "x");
        File.WriteAllText(Path.Combine(game.Data, "..", "outside.bin"), "x");

        // The dictionary compares keys by exact case, so the three spellings of song1 stay
        // separate entries. The third is in no catalog entry and must not fall back to either of
        // the others.
        var expected = new Dictionary<string, TovimoManager.FILE_POSITION>
        {
            ["song1"] = TovimoManager.FILE_POSITION.STREAMING_ASSETS,
            ["Song1"] = TovimoManager.FILE_POSITION.PERSISTENT_DATA_PATH,
            ["SONG1"] = TovimoManager.FILE_POSITION.NOT_FOUND,
            ["shipped_missing"] = TovimoManager.FILE_POSITION.STREAMING_ASSETS,
            ["half"] = TovimoManager.FILE_POSITION.NOT_FOUND,
            ["both"] = TovimoManager.FILE_POSITION.PERSISTENT_DATA_PATH,
            ["escape"] = TovimoManager.FILE_POSITION.NOT_FOUND,
            ["unknown"] = TovimoManager.FILE_POSITION.NOT_FOUND,
        };
        foreach (var (id, fp) in expected) Assert.True(fp == game.Songs.IsMusicExist(id), id);
        Assert.True(game.Host.Log.Contains(LogLevel.Error, "'../outside' is refused"));
    }

    /// <summary>
    /// The last two rows match no tab name and show the fallback.
    /// </summary>
    [Theory]
    [InlineData("EXPERT", NoteTab.Expert)]
    [InlineData("hard", NoteTab.Hard)]
    [InlineData("SupperEasy", NoteTab.SupperEasy)]
    [InlineData("normal", NoteTab.Easy)]
    [InlineData("", NoteTab.Easy)]
    public void Tab_MatchesTheNamesIgnoringCase_ElseEasy(string tab, NoteTab expected) =>
        Assert.Equal(expected, new Song { tab = tab }.TAB);

    [Fact]
    public void ReadMusic_LowerCasesTheId_AndTheSecondReadComesFromTheCacheWithoutFiles()
    {
        // Lower-casing "Song1" leads to the first entry and its file "waltz". The second entry
        // matches the id exactly, but its file "other" is never created, so an exact lookup would
        // fail here.
        using var game = new SongHost([SongHost.Entry("song1", "waltz", preload: 1), SongHost.Entry("Song1", "other", preload: 1)]);
        SongHost.CopySong("lantern_waltz", game.StreamingAssets, "waltz");
        var first = Read(game, "Song1", TovimoManager.FILE_POSITION.STREAMING_ASSETS);
        Assert.Null(first.Failure);
        // The clip carries the name of the file, not the id of the song.
        Assert.Equal("waltz", first.Clip!.Name);
        Assert.Equal("song1", game.Songs.currSongId);
        Assert.Equal(first.Notes, game.Songs.qNotes);

        // Files gone: the same song reads again at once, with the very same notes and clip.
        File.Delete(Path.Combine(game.StreamingAssets, "waltz.bin"));
        File.Delete(Path.Combine(game.StreamingAssets, "waltz.mp3"));
        List<NoteData>? again = null;
        game.Songs.ReadMusic("song1", TovimoManager.FILE_POSITION.STREAMING_ASSETS, (n, _) => again = n);
        // There is no wait before this check, so the callback must have run inside ReadMusic
        // itself. Same compares references: a fresh list with equal notes would not pass.
        Assert.Same(first.Notes, again);
    }

    [Fact]
    public void DownloadedSong_IsReadThroughAProperFileAddress()
    {
        // The data folder's full path starts with "/": a file address must not become "file:////...".
        using var game = new SongHost([SongHost.Entry("dl", "a song", preload: 0)]);
        // The space in the file name has to survive the trip through an address as well.
        SongHost.CopySong("neon_overpass", game.Data, "a song");
        var read = Read(game, "dl", TovimoManager.FILE_POSITION.PERSISTENT_DATA_PATH);
        Assert.Null(read.Failure);
        Assert.NotEmpty(read.Notes!);

        var address = SongFiles.FileUri(Path.Combine(game.Data, "a song.mp3"));
        var uri = new Uri(address);
        // An address with one slash too many would be parsed as a network share, and its local
        // path would no longer equal the path it was made from.
        Assert.False(uri.IsUnc);
        Assert.Equal(Path.Combine(game.Data, "a song.mp3"), uri.LocalPath);
    }

    [Fact]
    public void ReadFailures_AreLoggedAndReported_AndTheCacheStays()
    {
        using var game = new SongHost([SongHost.Entry("good", "good"), SongHost.Entry("silent", "silent"), SongHost.Entry("broken", "broken"), SongHost.Entry("nomusic", "nomusic"), SongHost.Entry("hugetail", "hugetail")]);
        SongHost.CopySong("lantern_waltz", game.StreamingAssets, "good");
        SongHost.CopySong("lantern_waltz", game.StreamingAssets, "silent");
        SongHost.CopySong("lantern_waltz", game.StreamingAssets, "broken");
        // Only the chart is copied, so the chart reads well and the failure comes from the music.
        File.Copy(Path.Combine(SongHost.ShippedSongs, "lantern_waltz.bin"), Path.Combine(game.StreamingAssets, "nomusic.bin"));
        // A chart with a tempo and no notes at all, and one that is not MIDI.
        File.WriteAllBytes(Path.Combine(game.StreamingAssets, "silent.bin"), new MidiBytes().Track(t => t.Tempo(0, 100)).ToArray());
        File.WriteAllText(Path.Combine(game.StreamingAssets, "broken.bin"), "<html>404</html>");
        // Music followed by three gigabytes of nothing (a sparse file: no disk is used).
        SongHost.CopySong("lantern_waltz", game.StreamingAssets, "hugetail");
        // The long literal matters: 3 × 2^30 is 3,221,225,472, which does not fit an int.
        using (var tail = new FileStream(Path.Combine(game.StreamingAssets, "hugetail.mp3"), FileMode.Open)) tail.SetLength(tail.Length + (3L << 30));
        // Read first, so that each failure below has a loaded song it could spoil.
        var good = Read(game, "good", TovimoManager.FILE_POSITION.STREAMING_ASSETS);

        // Each case names a part of the reported failure and, where not null, a part of the error
        // that must be logged. The last id has no catalog entry at all.
        var cases = new (string Id, string Failure, string? Logged)[]
        {
            ("silent", "no notes", null),
            ("broken", "not a Standard MIDI File", null),
            ("nomusic", "music", "Error while retrieving stage clip"),
            ("hugetail", "more than the 64 MB a sound file may have", "Error while retrieving stage clip"),
            ("missing", "Song not Found!", "Song not Found!"),
        };
        foreach (var (id, failure, logged) in cases)
        {
            var read = Read(game, id, TovimoManager.FILE_POSITION.STREAMING_ASSETS);
            Assert.Null(read.Notes);
            Assert.True(read.Failure?.Contains(failure) == true, $"{id}: {read.Failure}");
            if (logged is not null) Assert.True(game.Host.Log.Contains(LogLevel.Error, logged), id);
            // Checked after each case, so a failed read may not replace the current song even for
            // the read that follows it.
            Assert.Equal("good", game.Songs.currSongId);
            Assert.Same(good.Clip, game.Songs.currAudioClip);
        }
        // The song list can tell the player why a song does not start.
        Assert.Contains("no notes", game.Songs.ReadError("silent"));
        // A song that was read without trouble has no stored reason, though others failed after
        // it.
        Assert.Null(game.Songs.ReadError("good"));
    }

    [Fact]
    public void NotesAfterTheMusicEnds_AreLeftOutOfTheRun_WithOneLogLine()
    {
        // A chart longer than its music would keep a run waiting for notes that never sound.
        using var game = new SongHost([SongHost.Entry("long", "long"), SongHost.Entry("late", "late")]);
        double length = SongHost.Music("lantern_waltz").Length;
        // A note at 10 s lands on tick 10 × 2 × 480 = 9600.
        long Tick(double seconds) => (long)Math.Round(seconds * 2 * 480); // 120 bpm, 480 ticks a beat
        byte[] Chart(params double[] times) => new MidiBytes().Track(t =>
        {
            t.Tempo(0, 120);
            // Each note lasts 100 ticks, about a tenth of a second at 960 ticks a second.
            foreach (var time in times) t.Note(Tick(time), 60, offTick: Tick(time) + 100);
        }).ToArray();
        foreach (var id in (string[])["long", "late"])
            File.Copy(Path.Combine(SongHost.ShippedSongs, "lantern_waltz.mp3"), Path.Combine(game.StreamingAssets, id + ".mp3"));
        // Three notes start within the music and two after its end, which gives the count of 3 and
        // the "2 of 5 notes" below.
        File.WriteAllBytes(Path.Combine(game.StreamingAssets, "long.bin"), Chart(10, 20, length - 1, length + 5, length + 60));
        // Both notes lie beyond the end. With nothing left to play the read must fail, not hand
        // over an empty run.
        File.WriteAllBytes(Path.Combine(game.StreamingAssets, "late.bin"), Chart(length + 1, length + 2));

        var read = Read(game, "long", TovimoManager.FILE_POSITION.STREAMING_ASSETS);
        Assert.Null(read.Failure);
        Assert.Equal(3, read.Notes!.Count);
        Assert.All(read.Notes, n => Assert.True(n.timeAppear <= length, n.ToString()));
        Assert.Equal(3, game.Songs.qNotes.Count);
        // Fails on a second such line as well as on none.
        Assert.Single(game.Host.Log.Lines, l => l.Text.Contains("2 of 5 notes"));

        var late = Read(game, "late", TovimoManager.FILE_POSITION.STREAMING_ASSETS);
        Assert.Null(late.Notes);
        Assert.Contains("no notes within the music", late.Failure);
        Assert.Contains("no notes within the music", game.Songs.ReadError("late"));
    }

    [Fact]
    public void AChartOfMoreNotesThanItsMusicCanHold_IsRefused()
    {
        using var game = new SongHost([SongHost.Entry("dense", "dense")]);
        double length = SongHost.Music("lantern_waltz").Length;
        File.Copy(Path.Combine(SongHost.ShippedSongs, "lantern_waltz.mp3"), Path.Combine(game.StreamingAssets, "dense.mp3"));
        // One more than the limit for this length, the smallest number that must be refused.
        int notes = TovimoManager.MaxNotesFor(length) + 1;
        File.WriteAllBytes(Path.Combine(game.StreamingAssets, "dense.bin"), new MidiBytes().Track(t =>
        {
            t.Tempo(0, 120);
            // The notes start one tick apart and go through pitches 60 to 71 in turn, so a pitch
            // comes back only after 12 ticks.
            for (int i = 0; i < notes; i++) t.Note(i, 60 + i % 12);
        }).ToArray());

        var read = Read(game, "dense", TovimoManager.FILE_POSITION.STREAMING_ASSETS);
        Assert.Null(read.Notes);
        Assert.Contains("more than", read.Failure);
        Assert.Contains("more than", game.Songs.ReadError("dense"));
    }

    [Fact]
    public void PreviewOfAnotherSong_ThenTheRun_PlaysTheRunsOwnSong()
    {
        using var game = new SongHost([SongHost.Entry("a", "a"), SongHost.Entry("b", "b")]);
        SongHost.CopySong("lantern_waltz", game.StreamingAssets, "a");
        SongHost.CopySong("neon_overpass", game.StreamingAssets, "b");
        // This read makes "a" the song of the run; the preview that follows must not change that.
        var a = Read(game, "a", TovimoManager.FILE_POSITION.STREAMING_ASSETS);
        // The upper-case id must still find the entry "b". The preview plays on the same audio
        // source the run uses later.
        game.Songs.PreviewSong("B");
        var source = game.Audio.audioSourceTovimo!;
        Assert.True(game.Await(() => source.IsPlaying));
        Assert.Equal("b", source.Clip!.Name);
        Assert.False(source.Loop);

        game.Songs.PlayMusic();
        Assert.True(game.Host.RunUntil(() => game.Songs.isPlay, 12));
        // The source must have gone back to the very clip that was read for the run.
        Assert.Same(a.Clip, source.Clip);
        // Some notes may have left the queue by the time the song plays, so queued and used notes
        // are added up. Together they must still be those of "a".
        Assert.Equal(a.Notes!.Count, game.Songs.qNotes.Count + game.Songs.usedNotes.Count);
    }

    [Fact]
    public void MissingCatalog_IsAskedForOnceASecond_WithOneLogLine_UntilItArrives()
    {
        using var game = new SongHost();
        int Lines() => game.Host.Log.Lines.Count(l => l.Level == LogLevel.Error && l.Text.Contains("song catalog"));
        Assert.True(game.Await(() => Lines() > 0));
        // Many tries later (headless frames take no time), still the one line.
        game.Await(() => false, 1.5);
        // The condition of the wait above can never be met, so it uses up its 1.5 s, long enough
        // for at least one more try.
        Assert.Equal(1, Lines());
        Assert.Null(game.Songs.songs.c);
        // Without a catalog no id is known. The same question gets another answer below, once the
        // file is there.
        Assert.Equal(TovimoManager.FILE_POSITION.NOT_FOUND, game.Songs.IsMusicExist("a"));

        File.WriteAllText(Path.Combine(game.StreamingAssets, TovimoManager.CATALOG), SongHost.Catalog([SongHost.Entry("a", "a")]));
        Assert.True(game.Await(() => game.Songs.songs.c is not null));
        Assert.Equal(TovimoManager.FILE_POSITION.STREAMING_ASSETS, game.Songs.IsMusicExist("a"));
    }
}
