/*
 * Synthesises game sounds from oscillators and seeded noise and saves them as WAV files. Write
 * holds a table from file name to maker; each maker returns a float buffer at Rate samples a
 * second, which Level scales and WriteWav stores. Most makers start from a zeroed buffer and let
 * Tone add notes into it, so layers sum and may pass full scale until Level brings them down.
 * One-shots finish with Edges, while the loops from Heli and Engine skip it, because a fade would
 * be heard at each repeat.
 */
namespace SongGen;

/// Synthesised sound effects: 16-bit mono WAV at 44.1 kHz, one file per effect, levelled to the
/// same loudness (RMS of the loudest 100 ms) with peaks under -1 dBFS. The three loops are one
/// second long and built from whole periods (and periodic noise), so they repeat without a seam.
public static class Sfx
{
    public const int Rate = 44100;
    /// <summary>
    /// As linear factors these are about 0.251 for the loudness target and 0.891 for the peak
    /// ceiling.
    /// </summary>
    const double TargetDb = -12, PeakDb = -1;

    /// <summary>
    /// Spelled as in the table in Write, where these entries use the makers that return exactly
    /// Rate samples.
    /// </summary>
    public static readonly string[] LoopNames = ["Heli_Car", "Monster_Truck", "Car_Engine"];

    /// <summary>
    /// Makers run one at a time inside the loop, and an existing file of the same name is
    /// overwritten. The result serves as the exit code.
    /// </summary>
    public static int Write(string dir)
    {
        Directory.CreateDirectory(dir);
        var sounds = new (string Name, Func<float[]> Make)[]
        {
            ("Accept", () => Blips([(880, 0.06), (1320, 0.09)], Tri)),
            ("Decline", () => Blips([(440, 0.09), (311, 0.16)], Square, 0.5)),
            ("Win", Win),
            ("Lose", Lose),
            ("BuyButton", Buy),
            ("Car_Crash", Crash),
            ("Star_001", () => Chime(1318.5, 0.7, 1)),
            ("Star_002", () => Chime(1568.0, 0.75, 2)),
            ("Star_003", () => Chime(1975.5, 0.9, 3)),
            ("Car_Transform", Transform),
            ("Explode_01", Explode),
            ("Glass_Break", Glass),
            ("Heli_Car", Heli),
            ("GetSkin", GetSkin),
            ("Random", RandomRoll),
            ("Monster_Truck", () => Engine(33, 11, 0.55, 520, 9)),
            ("Police_Sound", Siren),
            ("Coin", () => Blips([(987.8, 0.07), (1318.5, 0.28)], Square, 0.35)),
            ("Car_Engine", () => Engine(55, 18, 0.3, 880, 5)),
            ("Item_Pickup", Pickup),
        };
        foreach (var (name, make) in sounds)
        {
            var s = Level(make());
            WriteWav(Path.Combine(dir, name + ".wav"), s);
            Console.WriteLine($"{name + ".wav",-20} {s.Length / (double)Rate,5:F2} s");
        }
        return 0;
    }

    // ---- building blocks -------------------------------------------------------------------

    /// An oscillator: phase in cycles and the frequency it runs at now, so the classic shapes can
    /// be summed from their harmonics below a limit and never fold back as aliases.
    delegate double Wave(double phase, double hz);

    /// No partial above this: well under the Nyquist frequency, so nothing aliases.
    const double PartialLimitHz = 12000;

    /// <summary>
    /// A single partial, so hz is ignored and PartialLimitHz does not apply; the caller keeps the
    /// frequency below half of Rate.
    /// </summary>
    static double Sine(double ph, double hz) => Math.Sin(2 * Math.PI * ph);

    /// <summary>
    /// Odd harmonics with alternating signs and 1/k² amplitudes; 8/π² scales the full sum to a peak
    /// of 1. At 880 Hz, k runs from 1 to 13, which gives seven partials. Here and in Square and
    /// Saw, hz must be above zero, since at zero the loop would never reach the limit.
    /// </summary>
    static double Tri(double ph, double hz)
    {
        double sum = 0;
        for (var k = 1; k * hz < PartialLimitHz; k += 2)
            sum += ((k - 1) / 2 % 2 == 0 ? 1 : -1) * Math.Sin(2 * Math.PI * k * ph) / (k * k);
        return 8 / (Math.PI * Math.PI) * sum;
    }

    /// <summary>
    /// Odd harmonics at 1/k. The factor 4/π would put the flat parts near ±1, and 0.8 lowers them
    /// to about ±0.8.
    /// </summary>
    static double Square(double ph, double hz)
    {
        double sum = 0;
        for (var k = 1; k * hz < PartialLimitHz; k += 2) sum += Math.Sin(2 * Math.PI * k * ph) / k;
        return 0.8 * 4 / Math.PI * sum;
    }

    /// <summary>
    /// Uses even harmonics too, with alternating signs, so the wave rises through zero at phase 0:
    /// a phase of 0.25 gives about 0.5, and the jump falls at half a cycle.
    /// </summary>
    static double Saw(double ph, double hz)
    {
        double sum = 0;
        for (var k = 1; k * hz < PartialLimitHz; k++) sum += (k % 2 == 1 ? 1 : -1) * Math.Sin(2 * Math.PI * k * ph) / k;
        return 2 / Math.PI * sum;
    }

    /// <summary>
    /// The length is cut to whole samples, so 0.05 s gives 2205. The array starts at zero, which
    /// Tone relies on because it adds.
    /// </summary>
    static float[] Buffer(double seconds) => new float[(int)(seconds * Rate)];

    /// Short fades at both ends of one-shots, so they never start or stop with a click.
    static float[] Edges(float[] s, double inMs = 2, double outMs = 15)
    {
        // The defaults come to 88 and 661 samples. The first and last samples are multiplied by 0,
        // and the Min calls below keep the index in range for a sound shorter than its fade. The
        // array is changed in place and returned.
        var a = (int)(inMs * Rate / 1000); var b = (int)(outMs * Rate / 1000);
        for (var i = 0; i < Math.Min(a, s.Length); i++) s[i] *= (float)i / a;
        for (var i = 0; i < Math.Min(b, s.Length); i++) s[s.Length - 1 - i] *= (float)i / b;
        return s;
    }

    /// <summary>
    /// Adds one note to s and drops whatever runs past its end. The freq function gets the seconds
    /// since the note began, not the time in the buffer, and decay is a rate per second.
    /// </summary>
    static void Tone(float[] s, double start, double dur, Func<double, double> freq, Wave wave, double amp, double decay)
    {
        var ph = 0.0;
        var from = (int)(start * Rate);
        var n = (int)(dur * Rate);
        for (var i = 0; i < n && from + i < s.Length; i++)
        {
            var t = (double)i / Rate;
            var hz = freq(t);
            // Phase is summed from the current frequency. Computing it as hz * t would make the
            // pitch wrong during a glide.
            ph += hz / Rate;
            // A 3 ms attack, an exponential decay and a 10 ms release, multiplied together. With
            // decay 6, a note has fallen to about 0.19 after 0.28 s. Since t stays below dur, the
            // release factor does not go negative.
            var env = Math.Min(1, t / 0.003) * Math.Exp(-t * decay) * Math.Min(1, (dur - t) / 0.01);
            s[from + i] += (float)(amp * env * wave(ph, hz));
        }
    }

    /// <summary>
    /// Plays the notes back to back. The extra 0.05 s of silence takes the closing fade of Edges,
    /// so the last note is not cut by it.
    /// </summary>
    static float[] Blips((double Freq, double Dur)[] notes, Wave wave, double amp = 0.6)
    {
        var s = Buffer(notes.Sum(n => n.Dur) + 0.05);
        var t = 0.0;
        foreach (var (f, d) in notes) { Tone(s, t, d, _ => f, wave, amp, 6); t += d; }
        return Edges(s);
    }

    /// One-pole low-pass on white noise; seeded so the files are reproducible.
    static float[] Noise(int n, int seed, double cutoffHz)
    {
        var r = new Random(seed);
        // Share of the previous output kept at each sample: about 0.965 at 250 Hz and 0.49 at 5000
        // Hz. A lower cutoff therefore also gives quieter noise, which callers make up for with a
        // larger gain.
        var a = Math.Exp(-2 * Math.PI * cutoffHz / Rate);
        var y = 0.0;
        var s = new float[n];
        for (var i = 0; i < n; i++) { y = (1 - a) * (r.NextDouble() * 2 - 1) + a * y; s[i] = (float)y; }
        return s;
    }

    /// <summary>
    /// The result is as long as the longest part, and shorter ones simply stop adding. At least one
    /// part is required, since Max throws on an empty list.
    /// </summary>
    static float[] Mix(params (float[] S, double Gain)[] parts)
    {
        var s = new float[parts.Max(p => p.S.Length)];
        foreach (var (p, g) in parts) for (var i = 0; i < p.Length; i++) s[i] += (float)(p[i] * g);
        return s;
    }

    // ---- effects ---------------------------------------------------------------------------

    static float[] Win()
    {
        var s = Buffer(1.3);
        double[] arp = [523.25, 659.25, 783.99, 1046.5];
        for (var i = 0; i < arp.Length; i++)
        {
            var f = arp[i];
            var last = i == arp.Length - 1;
            // Notes start 0.11 s apart and overlap. The last starts at 0.33 s, is held until 1.15
            // s, and gets a 6 Hz vibrato of 0.6 percent, about 6 Hz either way at 1046.5 Hz.
            Tone(s, i * 0.11, last ? 1.15 - i * 0.11 : 0.3, t => f * (1 + (last ? 0.006 * Math.Sin(2 * Math.PI * 6 * t) : 0)), Tri, 0.5, last ? 2.5 : 5);
            Tone(s, i * 0.11, last ? 1.15 - i * 0.11 : 0.3, _ => f * 2, Sine, 0.12, 6);
        }
        return Edges(s);
    }

    static float[] Lose()
    {
        var s = Buffer(1.5);
        double[] notes = [392.0, 370.0, 349.2, 329.6];
        for (var i = 0; i < notes.Length; i++)
        {
            var f = notes[i];
            var last = i == notes.Length - 1;
            // A length of 0.26 s in steps of 0.28 s leaves a short gap between notes; the last one
            // ends at 1.44 s, inside the buffer.
            Tone(s, i * 0.28, last ? 0.6 : 0.26, t => f * (1 + (last ? 0.02 * Math.Sin(2 * Math.PI * 5 * t) : 0)), Saw, 0.3, 2);
        }
        // The filter runs before the fade, so the final samples still reach zero. Transform and
        // Siren keep the same order.
        return Edges(LowPass(s, 1800));
    }

    static float[] Buy()
    {
        var s = Buffer(0.7);
        var click = Noise(s.Length, 41, 6000);
        // The click falls by a factor of e every 10 ms, or 441 samples, so it has almost gone when
        // the first tone enters at 0.06 s.
        for (var i = 0; i < s.Length; i++) s[i] += click[i] * (float)Math.Exp(-i / (0.01 * Rate)) * 1.5f;
        Tone(s, 0.06, 0.6, _ => 2093, Sine, 0.35, 5);
        Tone(s, 0.06, 0.6, _ => 3136, Sine, 0.25, 7);
        Tone(s, 0.16, 0.5, _ => 2637, Sine, 0.3, 6);
        return Edges(s);
    }

    /// Bent sheet metal: a short noise burst for the impact, the ringing inharmonic modes of
    /// the panels, and two later clanks of a part falling loose. The explosion, by contrast, is
    /// a dark boom of noise.
    static float[] Crash()
    {
        var n = (int)(1.2 * Rate);
        var impact = Noise(n, 5, 5000);
        var thud = Noise(n, 6, 250);
        var s = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / Rate;
            // The bright impact fades with a time constant of about 45 ms and the dull thud with
            // about 83 ms, so the low part outlasts the high one.
            s[i] = (float)(impact[i] * 2.5 * Math.Exp(-t * 22) + thud[i] * 7 * Math.Exp(-t * 12));
        }
        // Plate modes: ratios of a struck panel, not a harmonic series.
        (double Hz, double Amp, double Decay)[] modes =
            [(437, 0.30, 5), (1013, 0.26, 6), (1571, 0.22, 7), (2297, 0.18, 8), (3119, 0.13, 10), (4241, 0.09, 12)];
        // Each mode starts 0.4 percent flat and settles upwards: 437 Hz begins near 435.3 Hz.
        foreach (var (hz, amp, decay) in modes) Tone(s, 0.002, 1.15, t => hz * (1 - 0.004 * Math.Exp(-t * 8)), Sine, amp, decay);
        // Each clank reuses the four lowest modes, shifted together by scale, so 437 Hz becomes
        // about 599 Hz and then 363 Hz, at 45 percent of the level and with a faster decay.
        foreach (var (at, scale) in new[] { (0.31, 1.37), (0.52, 0.83) })
            foreach (var (hz, amp, decay) in modes[..4]) Tone(s, at, 0.6, _ => hz * scale, Sine, amp * 0.45, decay * 2.5);
        return Edges(s, 1, 60);
    }

    static float[] Chime(double f, double dur, int sparkle)
    {
        var s = Buffer(dur);
        Tone(s, 0, dur, _ => f, Sine, 0.45, 4);
        Tone(s, 0, dur, _ => f * 2.76, Sine, 0.12, 9);
        Tone(s, 0, dur, _ => f * 5.4, Sine, 0.05, 14);
        // Adds sparkle - 1 extra tones: none for 1, and for 3 a tone at 1.5 f after 0.06 s and one
        // at 2 f after 0.12 s. Each is shortened by its delay so that it ends with the buffer.
        for (var k = 1; k < sparkle; k++) Tone(s, 0.06 * k, dur - 0.06 * k, _ => f * (1 + 0.5 * k), Sine, 0.18, 6);
        return Edges(s);
    }

    static float[] Transform()
    {
        var s = Buffer(0.85);
        // The pitch rises with the square of time, from 180 Hz to 756 Hz at 0.8 s.
        Tone(s, 0, 0.8, t => 180 + 900 * t * t, Saw, 0.25, 1);
        // The lambda reads k, a variable shared by all passes. That works because Tone calls it
        // before returning; storing the lambda for later would give it the final k.
        for (var k = 0; k < 6; k++) Tone(s, 0.05 + k * 0.12, 0.03, _ => 2400 - k * 150, Square, 0.2, 40);
        return Edges(LowPass(s, 4000));
    }

    static float[] Explode()
    {
        var n = (int)(1.4 * Rate);
        var s = new float[n];
        var r = new Random(10);
        var y = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / Rate;
            var cutoff = 3000 * Math.Exp(-t * 4) + 80; // the boom darkens as it dies
            var a = Math.Exp(-2 * Math.PI * cutoff / Rate);
            // The filter is written out here because its coefficient changes at each sample, while
            // Noise takes one fixed cutoff. The cutoff falls from 3080 Hz to about 135 Hz after
            // one second.
            y = (1 - a) * (r.NextDouble() * 2 - 1) + a * y;
            s[i] = (float)(y * 4 * Math.Exp(-t * 2.8));
        }
        Tone(s, 0, 1.0, t => 90 * Math.Exp(-t * 2), Sine, 0.7, 3.5);
        return Edges(s, 1, 80);
    }

    static float[] Glass()
    {
        var n = (int)(0.9 * Rate);
        // Noise limited at 16 kHz minus its part below about 3 kHz leaves a bright hiss.
        var hiss = HighPass(Noise(n, 11, 16000), 3000);
        var s = new float[n];
        for (var i = 0; i < n; i++) s[i] = hiss[i] * 2.2f * (float)Math.Exp(-(double)i / Rate * 9);
        var r = new Random(12);
        for (var k = 0; k < 14; k++)
            Tone(s, r.NextDouble() * 0.45, 0.25, _ => 2500 + r.Next(0, 4500), Sine, 0.12, 18);
        return Edges(s, 1, 40);
    }

    static float[] Heli()
    {
        // Rotor: periodic noise chopped 14 times a second; turbine whine at whole hertz.
        var n = Rate;
        var noise = Periodic(n, 21, 900);
        var s = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / Rate;
            // Cubing narrows the pulse: halfway between peak and trough the value is 0.125 instead
            // of 0.5.
            var chop = Math.Pow(0.5 + 0.5 * Math.Cos(2 * Math.PI * 14 * t), 3);
            s[i] = (float)(noise[i] * 6 * (0.25 + chop) + 0.06 * Math.Sin(2 * Math.PI * 1320 * t) + 0.05 * Math.Sin(2 * Math.PI * 660 * t) + 0.25 * Math.Sin(2 * Math.PI * 42 * t) * chop);
        }
        return s;
    }

    /// An engine loop: harmonics of a whole-hertz fundamental up to a few kilohertz, shaped by an
    /// exhaust resonance so a small speaker still hears the engine, pulsed at a whole-hertz
    /// firing rate, over periodic noise. Everything repeats exactly once a second.
    static float[] Engine(int fundamental, int firing, double rough, double resonanceHz, int seed)
    {
        var n = Rate;
        var noise = Periodic(n, seed, 1800);
        var partials = new List<(double Hz, double Amp, double Phase)>();
        // The number of partials depends on the fundamental: 121 at 33 Hz and 72 at 55 Hz.
        for (var k = 1; k * fundamental <= 4000; k++)
        {
            var hz = k * fundamental;
            // A bell curve over frequency: 3.5 times at resonanceHz, about 1.9 times at 60 percent
            // away from it, and close to 1 far off.
            var resonance = 1 + 2.5 * Math.Exp(-Math.Pow((hz - resonanceHz) / (0.6 * resonanceHz), 2));
            // Amplitude falls as k to the power 0.75, so partial 16 has an eighth of the first
            // before resonance. The phase offsets keep the partials from all lining up at one
            // instant as a sharp spike.
            partials.Add((hz, resonance / Math.Pow(k, 0.75), k * 0.7));
        }
        var s = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / Rate;
            // The level moves between 0.6 and 1, so the engine throbs without falling silent
            // between firings.
            var pulse = 0.6 + 0.4 * Math.Pow(0.5 + 0.5 * Math.Cos(2 * Math.PI * firing * t), 2);
            double h = 0;
            foreach (var (hz, amp, phase) in partials) h += amp * Math.Sin(2 * Math.PI * hz * t + phase);
            s[i] = (float)(pulse * (0.5 * h + rough * 5 * noise[i]));
        }
        return s;
    }

    /// Low-passed noise that repeats every n samples: the filter runs over three rounds of the
    /// same noise and the last round is kept, so its end leads straight into its start.
    static float[] Periodic(int n, int seed, double cutoffHz)
    {
        var r = new Random(seed);
        var white = new double[n];
        for (var i = 0; i < n; i++) white[i] = r.NextDouble() * 2 - 1;
        var a = Math.Exp(-2 * Math.PI * cutoffHz / Rate);
        double y = 0, y2 = 0;
        var s = new float[n];
        for (var round = 0; round < 3; round++)
            for (var i = 0; i < n; i++)
            {
                y = (1 - a) * white[i] + a * y;
                // A second pole makes the roll-off steeper and the noise quieter, hence the gains
                // of 5 and 6 in the callers. Both y and y2 must carry over between rounds;
                // resetting them would bring the start-up transient back into the kept round.
                y2 = (1 - a) * y + a * y2;
                if (round == 2) s[i] = (float)y2;
            }
        return s;
    }

    static float[] GetSkin()
    {
        var s = Buffer(1.1);
        double[] arp = [783.99, 987.77, 1174.66, 1567.98, 1975.53];
        for (var i = 0; i < arp.Length; i++)
        {
            var f = arp[i];
            // Each note is shortened by its own delay, so the whole arpeggio rings on and ends
            // together at 1.1 s.
            Tone(s, i * 0.08, 1.1 - i * 0.08, _ => f, Sine, 0.3, 4);
            Tone(s, i * 0.08, 1.1 - i * 0.08, _ => f * 3, Sine, 0.06, 8);
        }
        return Edges(s);
    }

    static float[] RandomRoll()
    {
        var s = Buffer(0.85);
        // The fixed seed gives the same run of notes each time the tool runs.
        var r = new Random(14);
        double[] scale = [523.25, 587.33, 659.25, 783.99, 880.0, 1046.5];
        for (var k = 0; k < 12; k++)
        {
            var f = scale[r.Next(scale.Length)];
            Tone(s, k * 0.06, 0.05, _ => f, Square, 0.3, 10);
        }
        return Edges(s);
    }

    static float[] Siren()
    {
        // The sine in the glide below starts at its lowest point, so the pitch goes from 600 Hz to
        // 1300 Hz at half a second and back by one second. A decay of 0 holds the level.
        var s = Buffer(2.0);
        // Two wails of a second each: pitch glides up and down.
        Tone(s, 0, 2.0, t => 950 + 350 * Math.Sin(2 * Math.PI * t - Math.PI / 2), Saw, 0.22, 0);
        return Edges(LowPass(s, 3500), 10, 40);
    }

    static float[] Pickup()
    {
        var s = Buffer(0.3);
        // An exponential glide from 600 to 1800 Hz covers equal musical intervals in equal times;
        // halfway it is at about 1039 Hz, not 1200.
        Tone(s, 0, 0.28, t => 600 * Math.Pow(3, t / 0.28), Square, 0.3, 4);
        return Edges(s);
    }

    /// <summary>
    /// Overwrites the input and returns the same array, so a caller that still needs the original
    /// must copy it first.
    /// </summary>
    static float[] LowPass(float[] s, double hz)
    {
        var a = Math.Exp(-2 * Math.PI * hz / Rate);
        double y = 0;
        for (var i = 0; i < s.Length; i++) { y = (1 - a) * s[i] + a * y; s[i] = (float)y; }
        return s;
    }

    static float[] HighPass(float[] s, double hz)
    {
        // The clone keeps s intact for the subtraction, which leaves what the low-pass removed.
        var lp = LowPass((float[])s.Clone(), hz);
        for (var i = 0; i < s.Length; i++) s[i] -= lp[i];
        return s;
    }

    // ---- level and file ---------------------------------------------------------------------

    static float[] Level(float[] s)
    {
        // A window of 4410 samples, moved on by 1102 at a time, so neighbouring windows overlap by
        // three quarters.
        var win = Rate / 10;
        // The floor avoids a division by zero on silence. A sound shorter than one window is not
        // measured and keeps this value, so the peak limit sets its gain.
        double loudest = 1e-9;
        for (var from = 0; from + win <= s.Length; from += win / 4)
        {
            double e = 0;
            for (var i = from; i < from + win; i++) e += s[i] * s[i];
            loudest = Math.Max(loudest, Math.Sqrt(e / win));
        }
        var peak = s.Max(Math.Abs);
        // The smaller gain wins. With a loudest window of 0.1 and a peak of 0.5 the choices are
        // 2.51 and 1.78, so 1.78 is used and the sound stays below the loudness target. One gain
        // for the whole sound also leaves a loop's seam intact.
        var gain = Math.Min(Math.Pow(10, TargetDb / 20) / loudest, Math.Pow(10, PeakDb / 20) / peak);
        return [.. s.Select(x => (float)(x * gain))];
    }

    /// <summary>
    /// For more than one channel, s must already be interleaved; its length counts the samples of
    /// all channels together.
    /// </summary>
    public static void WriteWav(string path, float[] s, int channels = 1)
    {
        using var w = new BinaryWriter(File.Create(path));
        var bytes = s.Length * 2;
        // The RIFF size leaves out its own first 8 bytes, so a 44-byte header counts as 36.
        // BinaryWriter writes little-endian, as the format needs, and the width of each field
        // follows from the argument type, so the short casts matter.
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(Rate);
        w.Write(Rate * 2 * channels); w.Write((short)(2 * channels)); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        // Clamping comes before the cast because a value beyond full scale would not fit a short.
        // Full scale maps to 32767 and -32767.
        foreach (var x in s) w.Write((short)Math.Round(Math.Clamp(x, -1f, 1f) * 32767));
    }
}
