using AudioCheck;

// onsets <decoder> <file> : first few onsets (silence-gated), for probing encoders and renderers.
if (args.Length >= 3 && args[0] == "onsets")
{
    var pcm = Decoders.Decode(args[1], args[2]);
    var thr = args.Length > 3 ? float.Parse(args[3]) : 0.01f;
    Console.WriteLine($"{pcm.Samples.Length} samples @ {pcm.SampleRate}");
    var last = -1_000_000;
    var shown = 0;
    for (var i = 0; i < pcm.Samples.Length && shown < 10; i++)
        if (Math.Abs(pcm.Samples[i]) > thr)
        {
            if (i - last > pcm.SampleRate / 20) { Console.WriteLine($"  onset {i} = {i * 1000.0 / pcm.SampleRate:F2} ms"); shown++; }
            last = i;
        }
    return 0;
}
// lag <decoder> <file> <reference.wav> : lag in samples of file against reference, by cross-correlation.
if (args.Length >= 4 && args[0] == "lag")
{
    var a = Decoders.Decode(args[1], args[2]).Samples;
    var r = Decoders.Wav(args[3]).Samples;
    Console.WriteLine($"lag {Sync.Lag(r, a, 3000)} samples");
    return 0;
}
// first <chart.bin> <decoder> <file> : first audible onset against the first chart note.
if (args.Length >= 4 && args[0] == "first")
{
    var note = Chart.NoteTimes(args[1], "SupperEasy")[0];
    var pcm = Decoders.Decode(args[2], args[3]);
    var onset = Onsets.First(pcm, 0.003f);
    Console.WriteLine($"{Path.GetFileNameWithoutExtension(args[3]),-18} {args[2],-7} first note {note * 1000,7:F1} ms  onset {onset * 1000,7:F1} ms  offset {(onset - note) * 1000,5:F1} ms");
    return 0;
}
// sync <chart.bin> <decoder> <file> : first onset and beat alignment of music against its chart.
if (args.Length >= 4 && args[0] == "sync")
{
    var first = Chart.NoteTimes(args[1], "SupperEasy")[0];
    var medium = Chart.NoteTimes(args[1], "Medium");
    var pcm = Decoders.Decode(args[2], args[3]);
    var onset = Onsets.First(pcm, 0.003f);
    var flux = Onsets.Flux(pcm);
    var lag = Onsets.GlobalLag(flux, medium, 60);
    var per = Onsets.PerNote(flux, medium, 30).Select(Math.Abs).Order().ToArray();
    var within = per.Count(d => d <= 10) * 100.0 / per.Length;
    Console.WriteLine($"{Path.GetFileNameWithoutExtension(args[3]),-18} {args[2],-7} duration {pcm.Samples.Length / (double)pcm.SampleRate,8:F3} s  " +
        $"first note {first * 1000,6:F1} ms  first onset {onset * 1000,6:F1} ms  offset {(onset - first) * 1000,5:F1} ms  " +
        $"beat lag {lag,3} ms  notes within 10 ms {within,5:F1} %  median |d| {per[per.Length / 2]} ms");
    var half = medium.Length / 2;
    Console.WriteLine($"  lag first half {Onsets.GlobalLag(flux, medium[..half], 60)} ms, second half {Onsets.GlobalLag(flux, medium[half..], 60)} ms");
    return 0;
}
// clickmid <chart.bin> <tab> <out.mid> : the chart's tempo map with an audible click per note of one tab.
if (args.Length >= 4 && args[0] == "clickmid")
{
    Chart.WriteClicks(args[1], args[2], args[3]);
    return 0;
}
// clicks <chart.bin> <tab> <decoder> <file> : every click onset against its chart note.
if (args.Length >= 5 && args[0] == "clicks")
{
    var notes = Chart.NoteTimes(args[1], args[2]);
    var found = Onsets.Gated(Decoders.Decode(args[3], args[4]), 0.15f, 0.05);
    var d = notes.Select(t => found.Count == 0 ? double.NaN : (found.MinBy(f => Math.Abs(f - t)) - t) * 1000).ToArray();
    Console.WriteLine($"{Path.GetFileNameWithoutExtension(args[4]),-18} {args[3],-7} {args[2]} notes {notes.Length} onsets {found.Count}  " +
        $"offset mean {d.Average(),5:F1} ms  min {d.Min(),5:F1}  max {d.Max(),5:F1} ms  over 10 ms: {d.Count(x => Math.Abs(x) > 10)}");
    foreach (var (t, x) in notes.Zip(d).Where(p => Math.Abs(p.Second) > 10)) Console.WriteLine($"  note at {t:F3} s: nearest onset {x:F1} ms away");
    return 0;
}
Console.Error.WriteLine("usage: first <chart.bin> <decoder> <file> | clickmid <chart.bin> <tab> <out.mid> | clicks <chart.bin> <tab> <decoder> <file> | sync <chart.bin> <decoder> <file> | lag <decoder> <file> <ref.wav> |  onsets <nlayer|raylib|nvorbis|wav> <file> [threshold]");
return 2;
