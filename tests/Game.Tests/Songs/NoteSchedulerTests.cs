using Tovimo.Engine;

namespace Game.Tests.Songs;

public class NoteSchedulerTests
{
    private static List<NoteData> Notes(params float[] times) => [.. times.Select(t => new NoteData(t))];

    /// <summary>Queues the notes and runs the real intro until the scheduler starts with the song.</summary>
    private static void StartRun(SongHost game, List<NoteData> notes)
    {
        game.Songs.OnNotesReady(notes, SongHost.Music(), null);
        game.Songs.PlayMusic();
        Assert.True(game.Host.RunUntil(() => game.Songs.isPlay, 12));
    }

    private static float Counted(SongHost game) => GameManager.Instance!.totalNotesSpawn;

    /// <summary>Runs physics steps one frame at a time until <paramref name="done"/>; returns how many steps ran.</summary>
    private static long StepsUntil(SongHost game, Func<bool> done, double limit = 60)
    {
        long start = game.Host.Clock.PhysicsStepCount;
        Assert.True(game.Host.RunUntil(done, limit));
        return game.Host.Clock.PhysicsStepCount - start;
    }

    [Fact]
    public void Intro_LastsNineAndAHalfSeconds_ThenSongAndSchedulerStartTogether()
    {
        using var game = new SongHost();
        var start = game.Host.Clock.Time;
        StartRun(game, Notes(20f));
        Assert.InRange(game.Host.Clock.Time - start, 9.5, 9.6);
        var song = game.Audio.audioSourceTovimo!;
        Assert.True(song.IsPlaying);
        Assert.False(song.Loop);
        Assert.InRange(song.Time, 0, 0.05);
    }

    [Fact]
    public void FirstNoteAt3s_IsDueOnTheFirstStep_AndPlacesTheOnlyWaveOfTheNext50Steps()
    {
        using var game = new SongHost();
        // Four notes all due at once: one becomes due per step, only the first places a wave.
        // A last one far off keeps the chart from running out.
        StartRun(game, Notes(3f, 3.1f, 3.2f, 3.3f, 60f));
        long steps = StepsUntil(game, () => game.Songs.qNotes.Count == 1);
        Assert.InRange(steps, 1, 4);
        Assert.Equal(1, game.Waves);
        Assert.Equal(4, game.Songs.usedNotes.Count + (int)Counted(game));
        // They are counted as they sound, at 3 s and after.
        Assert.True(game.Host.RunUntil(() => Counted(game) >= 1, 5));
        Assert.InRange(game.Audio.audioSourceTovimo!.Time, 3, 3.1);
    }

    [Fact]
    public void NotesATenthApart_BothDueBy5point6_OnlyTheFirstPlacesAWave()
    {
        using var game = new SongHost();
        // A last note far off: the chart's last note brings the finish instead of a wave.
        StartRun(game, Notes(20.0f, 20.1f, 60f));
        Assert.True(game.Host.RunUntil(() => game.Songs.qNotes.Count == 1, 8));
        Assert.InRange(game.Audio.audioSourceTovimo!.Time, 5.6, 5.7);
        Assert.Equal(1, game.Waves);
    }

    [Fact]
    public void NoWaveArrivesInTheLastSecondBeforeTheFinish()
    {
        using var game = new SongHost();
        // 30.5 s is a second and more after the wave of 29 s, but the finish comes with 31 s.
        StartRun(game, Notes(29f, 30.5f, 31f));
        Assert.True(game.Host.RunUntil(() => game.Songs.qNotes.Count == 0, 20));
        Assert.Equal(1, game.Waves);
    }

    [Fact]
    public void NotesDueEveryStep_PlaceAWaveEvery50Steps_AndEveryNoteIsCounted()
    {
        using var game = new SongHost();
        // A note every physics step from 15 s to 25 s, so a wave is owed the moment the spacing allows.
        var notes = Notes([.. Enumerable.Range(0, 501).Select(i => 15f + i * TovimoManager.STEP_SECONDS), 40f]);
        StartRun(game, notes);
        var waveSteps = new List<long>();
        var waveNotes = new List<float>();
        game.Host.Log.LineWritten += line =>
        {
            if (!line.Text.StartsWith("timeAppear: ")) return;
            waveSteps.Add(game.Host.Clock.PhysicsStepCount);
            waveNotes.Add(float.Parse(line.Text.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture));
        };
        Assert.True(game.Host.RunUntil(() => game.Songs.qNotes.Count == 1, 30));
        Assert.Equal(11, waveSteps.Count);
        // Song time and steps run together, so each gap is the spacing: not more, and not less.
        Assert.All(waveNotes.Zip(waveNotes.Skip(1)), p => Assert.InRange(p.Second - p.First, 0.999f, 1.001f));
        Assert.All(waveSteps.Zip(waveSteps.Skip(1)), p => Assert.InRange(p.Second - p.First, 49, 51));
        Assert.True(game.Host.RunUntil(() => !game.Songs.isPlay, 30));
        Assert.Equal(notes.Count, Counted(game));
    }

    [Theory]
    [InlineData(49, 1)]
    [InlineData(50, 2)]
    public void TwoNotes_PlaceTwoWavesOnlyWhen50StepsApart(int stepsApart, int waves)
    {
        using var game = new SongHost();
        StartRun(game, Notes(15f, 15f + stepsApart * TovimoManager.STEP_SECONDS, 40f));
        Assert.True(game.Host.RunUntil(() => game.Songs.qNotes.Count == 1, 10));
        Assert.Equal(waves, game.Waves);
    }

    [Fact]
    public void ChartRunsOut_TheSchedulerCountsEveryNoteAsItSounds_ThenStops()
    {
        using var game = new SongHost();
        // 300 notes 0.1 s apart; the last 20 lie in the final 2 s, well inside the 14.5 s lead.
        StartRun(game, Notes([.. Enumerable.Range(0, 300).Select(i => 1f + i * 0.1f)]));
        Assert.True(game.Host.RunUntil(() => game.Songs.qNotes.Count == 0, 30));
        Assert.InRange(game.Audio.audioSourceTovimo!.Time, 30.9 - 14.5, 30.9 - 14.4);
        // The notes on their way still count only as they sound: the bar does not jump to the end.
        Assert.True(game.Songs.isPlay);
        Assert.InRange(Counted(game), 150, 170);
        Assert.True(game.Host.RunUntil(() => !game.Songs.isPlay, 16));
        Assert.InRange(game.Audio.audioSourceTovimo!.Time, 30.9, 30.95);
        Assert.Equal(300, Counted(game));
        Assert.Empty(game.Songs.usedNotes);
        // Steps after the last note only count time.
        float timer = game.Songs.timer;
        game.Host.Step(10);
        Assert.True(game.Songs.timer > timer);
        Assert.Equal(300, Counted(game));
    }

    [Fact]
    public void Timers_CountEveryStep_AlsoWhileTheSchedulerIsIdle()
    {
        using var game = new SongHost();
        game.Songs.timerHighGround = 0;
        long start = game.Host.Clock.PhysicsStepCount;
        game.Host.RunFor(2);
        Assert.Equal(game.Host.Clock.PhysicsStepCount - start, game.Songs.timerHighGround);
        Assert.False(game.Songs.isPlay);
    }

    [Fact]
    public void PauseAndResume_KeepSongTimeAndSchedulerTogether()
    {
        using var game = new SongHost();
        StartRun(game, Notes([.. Enumerable.Range(0, 20).Select(i => 16f + i)]));
        game.Host.RunFor(3);
        var song = game.Audio.audioSourceTovimo!;
        int due = game.Songs.usedNotes.Count + (int)Counted(game);

        // The pause screen: time scale 0 and the song paused, for a while.
        game.Host.Clock.TimeScale = 0;
        song.Pause();
        double pausedAt = song.Time;
        game.Host.RunFor(5);
        Assert.Equal(pausedAt, song.Time, 3);
        Assert.Equal(due, game.Songs.usedNotes.Count + (int)Counted(game));

        game.Host.Clock.TimeScale = 1;
        song.UnPause();
        // After the pause every note falls due exactly when the song reaches its due time.
        var seen = new List<(double SongTime, float Due)>();
        int before = game.Songs.qNotes.Count;
        while (game.Songs.qNotes.Count > 0 && song.Time < 10)
        {
            var head = game.Songs.qNotes.Peek();
            game.Host.Step();
            if (game.Songs.qNotes.Count < before) seen.Add((song.Time, head.timeAppear - game.Songs.delayAppear));
            before = game.Songs.qNotes.Count;
        }
        Assert.NotEmpty(seen);
        Assert.All(seen, s => Assert.InRange(s.SongTime - s.Due, 0, 0.05));
    }

    [Fact]
    public void EachHarderTab_ClosesAtLeastFifteenPercentMoreLanesAMinute_AndTheCatalogTabKeepsItsSpacing()
    {
        // Notes on a 0.6 s beat for two minutes on every tab, but Expert's half as dense: a spacing
        // between two beats places as many waves as the longer one, and Expert has too few notes.
        var beat = Notes([.. Enumerable.Range(0, 200).Select(i => 2f + i * 0.6f)]);
        var sparse = Notes([.. Enumerable.Range(0, 100).Select(i => 2f + i * 1.2f)]);
        IReadOnlyList<NoteData> NotesOf(NoteTab tab) => tab == NoteTab.Expert ? sparse : beat;
        const NoteTab catalog = NoteTab.Easy;

        Assert.Equal(WavePlan.Catalog, TovimoManager.PlanFor(NotesOf, catalog, catalog));
        var plans = Enum.GetValues<NoteTab>().Select(t => TovimoManager.PlanFor(NotesOf, t, catalog)).ToArray();
        var lanes = Enum.GetValues<NoteTab>().Select(t => plans[(int)t].LanesPerMinute(NotesOf(t))).ToArray();
        for (int t = 1; t < lanes.Length; t++)
            Assert.True(lanes[t] >= 1.15f * lanes[t - 1], $"tab {(NoteTab)t}: {lanes[t]:0.0} lanes a minute after {lanes[t - 1]:0.0}");
        Assert.All(plans, p => Assert.InRange(p.Spacing, TovimoManager.MIN_WAVE_SPACING, 10));
        Assert.All(plans, p => Assert.InRange(p.ExtraLanes, 0, TovimoManager.MAX_EXTRA_LANES));
        // Past the closest spacing only more lanes a wave add more.
        Assert.True(plans[(int)NoteTab.Expert].ExtraLanes > 0);
    }
}
