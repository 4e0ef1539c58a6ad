namespace SongGen;

/// Level music layers: per set, three loops of the same length and tempo that play together:
/// 1 drums and bass, 2 chords and pad, 3 lead. Each loop is composed three times over; the
/// renderer keeps the middle round, so notes ringing over the loop point are already in it.
public static class Layers
{
    public sealed record LayerSet(string Name, SongDef Def);

    static Key K(string tonic, int[] scale) => new(Chord.PitchClass(tonic), scale);

    // Tempos whose beat is a whole number of microseconds (as the file stores it) and of samples
    // at 44.1 kHz: 96, 100, 120, 125 or 150.
    public static readonly LayerSet[] Sets =
    [
        new("drive", new("drive", "", "", Genre.Synthwave, "", true, 9101, new(4, 4), K("A", Scales.Minor), [new(0, 120)],
            [new(Kind.Chorus, 8, "Am F C G", 3, true)])),
        new("groove", new("groove", "", "", Genre.Funk, "", true, 9202, new(4, 4), K("E", Scales.Dorian), [new(0, 100)],
            [new(Kind.Chorus, 4, "Em7 A7 Gmaj7 A7", 3, true)])),
        new("sprint", new("sprint", "", "", Genre.Chiptune, "", true, 9303, new(4, 4), K("C", Scales.Major), [new(0, 150)],
            [new(Kind.Chorus, 8, "C Am F G", 3, true)])),
    ];

    static readonly string[][] Parts = [["Drums", "Bass"], ["Chords", "Pad"], ["Lead"]];

    public static int Write(string repo, string work)
    {
        Directory.CreateDirectory(work);
        var manifest = new List<string>();
        foreach (var set in Sets)
        {
            var c = Composer.Compose(set.Def, new ComposeOptions(CountIn: false, FinalHit: false, Crashes: false, Repeats: 3));
            var loopTicks = c.EndTick / 3;
            var seconds = c.Tempo.Seconds(loopTicks);
            var samples = seconds * Sfx.Rate;
            if (Math.Abs(samples - Math.Round(samples)) > 1e-6) throw new InvalidOperationException($"{set.Name}: loop is not a whole number of samples");
            for (var n = 1; n <= 3; n++)
            {
                var tracks = c.Instruments.Where(t => Parts[n - 1].Contains(t.Name)).ToList();
                File.WriteAllBytes(Path.Combine(work, $"{set.Name}_{n}.mid"), Smf.Write([c.Conductor, .. tracks], Meter.Ppq));
                manifest.Add($"{set.Name}\t{n}\t{(long)Math.Round(samples)}");
            }
            Console.WriteLine($"{set.Name,-8} {set.Def.Genre,-10} {seconds:F3} s per loop");
        }
        File.WriteAllLines(Path.Combine(work, "layers.tsv"), manifest);
        _ = repo;
        return 0;
    }

    /// Keeps frames [loop, 2 loop) of a three-round render and blends its last frames towards the
    /// frames just before the loop, so the end leads into the start without a seam.
    public static int LoopCut(string input, string output, int loop)
    {
        var (frames, ch) = ReadWav16(input);
        var n = frames.Length / ch;
        if (n < 2 * loop) throw new InvalidDataException($"{input}: {n} frames, need {2 * loop}");
        const int fade = 2048;
        var s = new float[loop * ch];
        for (var i = 0; i < loop; i++)
        {
            var w = i < loop - fade ? 0f : (float)(i - (loop - fade) + 1) / fade;
            for (var c = 0; c < ch; c++)
                s[i * ch + c] = (1 - w) * frames[(loop + i) * ch + c] + w * frames[i * ch + c];
        }
        Sfx.WriteWav(output, s, ch);
        return 0;
    }

    static (float[] Samples, int Channels) ReadWav16(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        r.ReadBytes(12);
        int ch = 0, bits = 0;
        while (r.BaseStream.Position < r.BaseStream.Length)
        {
            var id = new string(r.ReadChars(4));
            var size = r.ReadInt32();
            if (id == "fmt ") { var f = r.ReadBytes(size); ch = BitConverter.ToInt16(f, 2); bits = BitConverter.ToInt16(f, 14); }
            else if (id == "data")
            {
                if (bits != 16) throw new InvalidDataException($"{path}: 16-bit PCM expected");
                var b = r.ReadBytes(size);
                var s = new float[b.Length / 2];
                for (var i = 0; i < s.Length; i++) s[i] = BitConverter.ToInt16(b, i * 2) / 32768f;
                return (s, ch);
            }
            else r.ReadBytes(size + (size & 1));
        }
        throw new InvalidDataException($"{path}: no data");
    }
}
