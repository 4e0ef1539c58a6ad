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
// aweight <wav> : A-weighted level in dB, for levelling songs by how loud they sound.
if (args.Length == 2 && args[0] == "aweight")
{
    var s = Assets.Tests.Stereo.Wav(args[1]);
    Console.WriteLine(Assets.Tests.AudioFigures.AWeightedDb(s.Mono(), s.SampleRate).ToString("F2", System.Globalization.CultureInfo.InvariantCulture));
    return 0;
}
// figures <file>... : mono loss, DC offset, A-weighted loudness and energy above 300 Hz and 15 kHz.
if (args.Length >= 2 && args[0] == "figures")
{
    foreach (var path in args[1..])
    {
        var s = path.EndsWith(".mp3") ? Assets.Tests.Stereo.Mp3(path)
            : path.EndsWith(".ogg") ? Assets.Tests.Stereo.Ogg(path)
            : Assets.Tests.Stereo.Wav(path);
        var mono = s.Mono();
        Console.WriteLine($"{Path.GetFileName(path),-24} mono-loss {Assets.Tests.AudioFigures.MonoLossDb(s),6:F2} dB  dc {Assets.Tests.AudioFigures.DcOffset(mono),8:F5}  " +
            $"A {Assets.Tests.AudioFigures.AWeightedDb(mono, s.SampleRate),7:F2} dB  >300Hz {Assets.Tests.AudioFigures.ShareAbove(mono, s.SampleRate, 300) * 100,5:F1} %  " +
            $">15kHz {10 * Math.Log10(Math.Max(Assets.Tests.AudioFigures.ShareAbove(mono, s.SampleRate, 15000), 1e-12)),6:F1} dB  " +
            $"tonal tail {Assets.Tests.AudioFigures.TonalShare(mono, s.SampleRate, 0.15, 1.0) * 100,5:F1} %");
    }
    return 0;
}
Console.Error.WriteLine("usage: figures <file>... | first <chart.bin> <decoder> <file> | clickmid <chart.bin> <tab> <out.mid> | clicks <chart.bin> <tab> <decoder> <file> | lag <decoder> <file> <ref.wav> |  onsets <nlayer|raylib|nvorbis|wav> <file> [threshold]");
return 2;
