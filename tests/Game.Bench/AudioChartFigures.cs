using System.Diagnostics;

/// <summary>
/// Charts each shipped song from its MP3 as an import would, and prints how each tab matches the
/// song's own chart (a note matches when one of the other chart lies within 50 ms, each used once):
/// precision, recall and F; the tempo found beside the chart's; and how long the charting took.
/// </summary>
public static class AudioChartFigures
{
    public const double MATCH_SECONDS = 0.05;

    public static int Run(string assets)
    {
        var shipped = Path.Combine(assets, "StreamingAssets");
        var songs = Directory.GetFiles(shipped, "*.mp3").Order().ToArray();
        // The first charting in a process also compiles the charter: timed apart, then the songs warm.
        if (songs.Length > 0)
        {
            var cold = Stopwatch.StartNew();
            var first = AudioCharter.Analyse(AudioCharter.DecodeMono(songs[0]));
            AudioCharter.WriteMidi(first);
            Console.WriteLine($"first charting in this process: {cold.Elapsed.TotalSeconds:0.00} s for {first.Seconds:0} s of music");
        }
        Console.WriteLine($"{"song",-16} {"tab",-10} {"ours",5} {"chart",5} {"P",6} {"R",6} {"F",6}");
        foreach (var music in songs)
        {
            var name = Path.GetFileNameWithoutExtension(music);
            var chart = File.ReadAllBytes(Path.ChangeExtension(music, ".bin"));
            var clock = Stopwatch.StartNew();
            var mono = AudioCharter.DecodeMono(music);
            double decoded = clock.Elapsed.TotalSeconds;
            var analysis = AudioCharter.Analyse(mono);
            var made = AudioCharter.WriteMidi(analysis);
            double total = clock.Elapsed.TotalSeconds;
            foreach (var tab in Enum.GetValues<NoteTab>())
            {
                var ours = Notes(made, tab).Times;
                var theirs = Notes(chart, tab).Times;
                int hits = Matches(ours, theirs);
                double p = ours.Count == 0 ? 0 : (double)hits / ours.Count, r = theirs.Count == 0 ? 0 : (double)hits / theirs.Count;
                double f = p + r == 0 ? 0 : 2 * p * r / (p + r);
                Console.WriteLine($"{name,-16} {tab,-10} {ours.Count,5} {theirs.Count,5} {p,6:0.000} {r,6:0.000} {f,6:0.000}");
            }
            float chartBpm = Notes(chart, NoteTab.Easy).Bpm;
            Console.WriteLine($"{name,-16} tempo {analysis.Bpm:0.00} against the chart's {chartBpm:0.00} ({Math.Round(100 * (analysis.Bpm - chartBpm) / chartBpm, 2):+0.00;-0.00;0.00} %), {analysis.BeatsPerBar} beats a bar; " +
                $"charted {analysis.Seconds:0} s of music in {total:0.00} s (decoding {decoded:0.00} s), {total / analysis.Seconds * 240:0.00} s for four minutes");
        }
        return 0;
    }

    private static (List<double> Times, float Bpm) Notes(byte[] chart, NoteTab tab)
    {
        (List<double>, float) result = ([], 0);
        NoteGeneration.GetNotes(chart, tab, (notes, bpm) => result = (notes.Select(n => (double)n.timeAppear).ToList(), bpm), e => throw new InvalidDataException(e));
        return result;
    }

    /// <summary>Greedy one-to-one matching of two ascending lists within <see cref="MATCH_SECONDS"/>.</summary>
    private static int Matches(List<double> a, List<double> b)
    {
        int i = 0, j = 0, hits = 0;
        while (i < a.Count && j < b.Count)
        {
            double d = a[i] - b[j];
            if (Math.Abs(d) <= MATCH_SECONDS) { hits++; i++; j++; }
            else if (d < 0) i++;
            else j++;
        }
        return hits;
    }
}
