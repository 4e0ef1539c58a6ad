namespace Game.Tests.Songs;

public class BeatGridTests
{
    private static byte[] Chart(Action<MidiBytes.TrackBytes> conductor) => new MidiBytes().Track(conductor).ToArray();

    private static byte[] TimeSignature(int num, int den) => [(byte)num, (byte)Math.Log2(den), 24, 8];

    public static TheoryData<string, byte[], int, double, bool> Beats() => new()
    {
        // 4/4 at 120, 150 from bar 3: beats of 0.5 s, then 0.4 s.
        { "120 then 150", Chart(t => t.Tempo(0, 120).Tempo(3840, 150)), 7, 3.5, false },
        { "120 then 150", Chart(t => t.Tempo(0, 120).Tempo(3840, 150)), 8, 4.0, true },
        { "120 then 150", Chart(t => t.Tempo(0, 120).Tempo(3840, 150)), 10, 4.8, false },
        { "120 then 150", Chart(t => t.Tempo(0, 120).Tempo(3840, 150)), 12, 5.6, true },
        // 3/4 at 138: a bar every three beats.
        { "waltz", Chart(t => t.Meta(0, 0x58, TimeSignature(3, 4)).Tempo(0, 138)), 3, 3 * 60 / 138.0, true },
        { "waltz", Chart(t => t.Meta(0, 0x58, TimeSignature(3, 4)).Tempo(0, 138)), 4, 4 * 60 / 138.0, false },
        // 6/8 with the quarter at 90: the felt beat is a dotted quarter of 1 s, two to the bar.
        { "jig", Chart(t => t.Meta(0, 0x58, TimeSignature(6, 8)).Tempo(0, 90)), 1, 1.0, false },
        { "jig", Chart(t => t.Meta(0, 0x58, TimeSignature(6, 8)).Tempo(0, 90)), 2, 2.0, true },
        // A pickup: the bars start on tick 1160, its two beats before them count back from there.
        { "pickup", Chart(t => t.Meta(0, 0x58, TimeSignature(4, 4)).Tempo(0, 120).Meta(1160, 0x58, TimeSignature(4, 4))), 0, 200 / 960.0, false },
        { "pickup", Chart(t => t.Meta(0, 0x58, TimeSignature(4, 4)).Tempo(0, 120).Meta(1160, 0x58, TimeSignature(4, 4))), 2, 1160 / 960.0, true },
        { "pickup", Chart(t => t.Meta(0, 0x58, TimeSignature(4, 4)).Tempo(0, 120).Meta(1160, 0x58, TimeSignature(4, 4))), 6, 3080 / 960.0, true },
        // No tempo and no signature: the file format's 120 bpm in 4/4.
        { "bare", Chart(t => t.Name("Conductor")), 5, 2.5, false },
    };

    [Theory, MemberData(nameof(Beats))]
    public void Grid_FollowsTheChartsTempoMapAndMetre(string chart, byte[] bytes, int beat, double seconds, bool downbeat)
    {
        var grid = BeatGrid.FromChart(bytes, 30);
        Assert.True(grid.Count > beat, chart);
        Assert.Equal(seconds, grid.Time(beat), 5); // the file stores whole microseconds per quarter
        Assert.Equal(downbeat, grid.IsDownbeat(beat));
    }

    [Fact]
    public void Grid_EndsWithTheMusic_AndStepsFollowATempoChangeInsideTheBar()
    {
        var grid = BeatGrid.FromChart(Chart(t => t.Tempo(0, 120).Tempo(3840, 150)), 10);
        Assert.True(grid.Time(grid.Count - 1) <= 10 && grid.Time(grid.Count - 1) > 9.6);
        // Beat 9 at 4.4 s splits into sixteenths of 0.1 s.
        Assert.Equal(4.5, grid.StepTime(9, 1), 9);
        Assert.Equal(0.0, grid.DistanceToStep(4.5), 9);
        Assert.Equal(0.03, grid.DistanceToStep(4.53), 9);
        Assert.Equal(8, grid.BeatAtOrBefore(4.2));
        Assert.Equal(-1, grid.BeatAtOrBefore(-0.1));
    }

    [Fact]
    public void MadeLayers_StrikeOnEveryBeatOfTheTempoMap_NotOfTheFirstTempo()
    {
        // 100 bpm, 160 from bar 2: the layers must keep up with the change.
        var chart = new MidiBytes()
            .Track(t => t.Tempo(0, 100).Tempo(1920, 160))
            .Track(t => t.Note(0, 45, channel: 0, offTick: 480).Note(1920, 40, channel: 0, offTick: 2400))
            .ToArray();
        const double seconds = 12;
        var grid = BeatGrid.FromChart(chart, seconds);
        var layers = LayerSynth.FromChart(chart, seconds);
        Assert.Equal(LayerSynth.LAYERS, layers.Length);
        Assert.All(layers, l => Assert.InRange(l.Length, LayerSynth.SampleOf(seconds), LayerSynth.SampleOf(seconds) + 1));

        // Each beat's first 8 ms is loud and the 8 ms before it is not: drums and bass start on the beat.
        for (int k = 1; k < grid.Count - 1; k++)
        {
            int at = LayerSynth.SampleOf(grid.Time(k)), w = LayerSynth.SampleOf(0.008);
            foreach (var layer in layers[..2])
            {
                double before = Rms(layer, at - w, at), after = Rms(layer, at, at + w);
                Assert.True(after > 3 * before && after > 0.02, $"beat {k} at {grid.Time(k):F3} s: {before:F4} before, {after:F4} after");
            }
        }
    }

    [Theory]
    [InlineData(1.0 / 3, new[] { 0.0, 0.1, 0.2, 0.34, 0.5, 0.7, 0.71 }, new[] { 0.0, 0.34, 0.7 })]
    [InlineData(2.0 / 3, new[] { 0.0, 0.1, 0.2, 0.34, 0.5, 0.7, 0.71 }, new[] { 0.0, 0.7 })]
    [InlineData(1.0 / 3, new[] { 0.5, 0.0 }, new[] { 0.0, 0.5 })]
    public void Pulses_NeverComeFasterThanTheirRateAllows(double gap, double[] onsets, double[] kept) =>
        Assert.Equal(kept, BeatPulse.Thin(onsets, gap));

    private static double Rms(short[] s, int from, int to)
    {
        double sum = 0;
        for (int i = from; i < to; i++) sum += (double)s[i] * s[i];
        return Math.Sqrt(sum / Math.Max(1, to - from)) / 32767;
    }
}
