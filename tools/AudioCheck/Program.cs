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
// master-check <mp3> [chart.bin] : a mastered song against what the game needs: loudness, peaks,
// no gapless header (the delay is cut instead), both decoders starting alike, the first note on the sound.
if (args.Length is 2 or 3 && args[0] == "master-check")
{
    var path = args[1];
    var problems = new List<string>();
    var stereo = Assets.Tests.Stereo.Mp3(path);
    var level = Assets.Tests.AudioFigures.AWeightedDb(stereo.Mono(), stereo.SampleRate);
    var peak = 20 * Math.Log10(Math.Max(stereo.Samples.Max(x => Math.Abs(x)), 1e-10));
    if (Math.Abs(level - -26) > 1) problems.Add($"loudness {level:F1} dB(A), not -26 within 1 dB");
    // The master is held under -1 dBFS; decoded, an MP3 overshoots it a little, but must never clip.
    if (peak > -0.1) problems.Add($"peaks at {peak:F1} dBFS decoded: it clips");
    if (stereo.SampleRate != 44100) problems.Add($"{stereo.SampleRate} Hz, not 44100");
    var head = File.ReadAllBytes(path).AsSpan(0, (int)Math.Min(4096, new FileInfo(path).Length));
    if (head.IndexOf("Xing"u8) >= 0 || head.IndexOf("Info"u8) >= 0) problems.Add("it has a gapless header (encode with lame -t: the delay is cut from the front instead)");
    var nlayer = Onsets.First(Decoders.Decode("nlayer", path), 0.003f);
    var raylib = Onsets.First(Decoders.Decode("raylib", path), 0.003f);
    if (Math.Abs(nlayer - raylib) > 0.002) problems.Add($"decoders disagree on the first sound: {nlayer * 1000:F1} ms and {raylib * 1000:F1} ms");
    var line = $"{Path.GetFileName(path)}: {stereo.Samples.Length / stereo.Channels / (double)stereo.SampleRate:F2} s, {level:F1} dB(A), peak {peak:F1} dBFS, first sound {nlayer * 1000:F1} ms (raylib {raylib * 1000:F1} ms)";
    if (args.Length == 3)
    {
        var first = Chart.FirstNote(args[2]);
        line += $", first note {first * 1000:F1} ms";
        if (!(Math.Abs(nlayer - first) <= 0.010)) problems.Add($"the first note ({first * 1000:F1} ms) is not on the first sound ({nlayer * 1000:F1} ms)");
    }
    Console.WriteLine(line);
    foreach (var p in problems) Console.WriteLine("  " + p);
    Console.WriteLine(problems.Count == 0 ? "ok" : "NOT OK");
    return problems.Count == 0 ? 0 : 1;
}
Console.Error.WriteLine("usage: figures <file>... | master-check <mp3> [chart.bin] | first <chart.bin> <decoder> <file> | clickmid <chart.bin> <tab> <out.mid> | clicks <chart.bin> <tab> <decoder> <file> | lag <decoder> <file> <ref.wav> |  onsets <nlayer|raylib|nvorbis|wav> <file> [threshold]");
return 2;
