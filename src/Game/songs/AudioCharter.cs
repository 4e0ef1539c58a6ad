using System.Buffers.Binary;
using NAudio.Midi;
using NLayer;
using NVorbis;
using Tovimo.Engine.Audio;

/// <summary>
/// Makes a note chart from a song's audio: onsets by spectral flux with an adaptive threshold,
/// a steady tempo and beat phase from the onset envelope, and five tabs by density, written as a
/// Standard MIDI File in the shipped charts' form (one named track per tab, a tempo map).
/// </summary>
public static class AudioCharter
{
    /// <summary>The analysis runs at this rate: enough for onsets, a quarter of the work of 44.1 kHz.</summary>
    public const int RATE = 11025;
    private const int WINDOW = 512, HOP = 64;
    private const int DIVISION = 480;

    /// <summary>How far above its neighbourhood's mean, in the song's spreads, a peak must rise to be an onset.</summary>
    private const double THRESHOLD = 1.0;

    /// <summary>Bins up to about 200 Hz.</summary>
    private const int LOW_BINS = 200 * WINDOW / RATE;

    /// <summary>Bins up to about 110 Hz: the kick without the snare's body, which marks the bar's first beat.</summary>
    private const int DEEP_BINS = 110 * WINDOW / RATE;

    /// <summary>Where in the window an attack stands when the flux peaks (0 its oldest sample, 1 its newest); measured on drum hits.</summary>
    private const double ATTACK_LAG = 0.83;

    /// <summary>
    /// What the analysis found: onset times in seconds, ascending, and how strongly each marks a beat;
    /// the tempo; the first beat's time; the beats of a bar and the first downbeat's time.
    /// </summary>
    public sealed record Analysis(List<double> Onsets, List<double> Strengths, double Bpm, double FirstBeat,
        int BeatsPerBar, double FirstDownbeat, double Seconds)
    {
        public double Period => 60 / Bpm;
    }

    /// <summary>The file's sound as one channel at <see cref="RATE"/>; throws <see cref="InvalidDataException"/> when it is not sound.</summary>
    public static float[] DecodeMono(string path)
    {
        var format = AudioFileInfo.SniffFormat(path);
        using var stream = File.OpenRead(path);
        return format switch
        {
            AudioFormat.Mp3 => FromMpeg(stream, Gapless.Read(path).LeadSamples(Decoder.Managed)),
            AudioFormat.Ogg => FromVorbis(stream),
            AudioFormat.Wav => FromWav(stream),
            _ => throw new InvalidDataException("not an MP3, OGG or WAV file"),
        };
    }

    /// <summary><paramref name="lead"/>: samples before the file's first real one, which song time 0 skips.</summary>
    private static float[] FromMpeg(Stream stream, int lead)
    {
        using var m = new MpegFile(stream);
        // Mixed down inside the decoder: half the synthesis of decoding both channels.
        m.StereoMode = StereoMode.DownmixToMono;
        return FromReader((m.SampleRate, m.Channels, Gapless.SkipLead((b, n) => m.ReadSamples(b, 0, n), lead, m.Channels)));
    }

    private static float[] FromVorbis(Stream stream)
    {
        using var v = new VorbisReader(stream, closeOnDispose: false);
        return FromReader((v.SampleRate, v.Channels, (b, n) => v.ReadSamples(b, 0, n)));
    }

    /// <summary>Mixes to mono and takes the mean of each block of samples down to about <see cref="RATE"/>.</summary>
    private static float[] FromReader((int Rate, int Channels, Func<float[], int, int> Read) source)
    {
        var (rate, channels, read) = source;
        if (rate <= 0 || channels <= 0) throw new InvalidDataException("the file has no sound stream");
        double step = (double)rate / RATE;
        var output = new List<float>(1 << 20);
        var buffer = new float[4096 * channels];
        double acc = 0, pos = 0;
        int count = 0;
        long frame = 0;
        int got;
        while ((got = read(buffer, buffer.Length - buffer.Length % channels)) > 0)
        {
            for (int i = 0; i + channels <= got; i += channels)
            {
                float s = 0;
                for (int c = 0; c < channels; c++) s += buffer[i + c];
                acc += s / channels;
                count++;
                frame++;
                if (frame >= pos + step)
                {
                    output.Add((float)(acc / count));
                    acc = 0;
                    count = 0;
                    pos += step;
                }
            }
        }
        return [.. output];
    }

    private static float[] FromWav(Stream stream)
    {
        using var reader = new BinaryReader(stream);
        reader.ReadBytes(12);
        int rate = 0, channels = 0, bits = 0, tag = 0;
        while (stream.Position + 8 <= stream.Length)
        {
            string id = new(reader.ReadChars(4));
            int size = reader.ReadInt32();
            if (id == "fmt ")
            {
                tag = reader.ReadInt16();
                channels = reader.ReadInt16();
                rate = reader.ReadInt32();
                reader.ReadBytes(6);
                bits = reader.ReadInt16();
                reader.ReadBytes(size - 16);
            }
            else if (id == "data")
            {
                int bytes = bits / 8;
                if (bytes is not (1 or 2 or 3 or 4) || channels <= 0) throw new InvalidDataException($"WAV with {bits}-bit samples cannot be read");
                long end = Math.Min(stream.Length, stream.Position + (uint)size);
                bool isFloat = tag == 3 || (tag == -2 && bits == 32);
                int frameBytes = bytes * channels;
                var raw = new byte[4096 * frameBytes];
                return FromReader((rate, channels, (b, n) =>
                {
                    // In blocks of bytes: a sample at a time through the reader costs more than the analysis.
                    // Whole frames only: the mix takes a frame's channels together.
                    int want = (int)Math.Min(Math.Min(raw.Length, (long)n * bytes), end - stream.Position);
                    want -= want % frameBytes;
                    int got = want <= 0 ? 0 : stream.ReadAtLeast(raw.AsSpan(0, want), want, throwOnEndOfStream: false);
                    int count = got / bytes;
                    var span = raw.AsSpan();
                    for (int i = 0; i < count; i++)
                    {
                        var at = span.Slice(i * bytes, bytes);
                        b[i] = bytes switch
                        {
                            1 => (at[0] - 128) / 128f,
                            2 => BinaryPrimitives.ReadInt16LittleEndian(at) / 32768f,
                            3 => (at[0] | at[1] << 8 | (sbyte)at[2] << 16) / 8388608f,
                            _ => isFloat ? BinaryPrimitives.ReadSingleLittleEndian(at) : BinaryPrimitives.ReadInt32LittleEndian(at) / 2147483648f,
                        };
                    }
                    return count;
                }));
            }
            else stream.Seek(size + (size & 1), SeekOrigin.Current);
        }
        throw new InvalidDataException("WAV file has no sound data");
    }

    /// <summary>Onsets, tempo and beat phase of <paramref name="mono"/> (at <see cref="RATE"/>).</summary>
    public static Analysis Analyse(float[] mono)
    {
        int frames = Math.Max(0, (mono.Length - WINDOW) / HOP + 1);
        var flux = new double[frames];
        // The low band alone: kicks and bass mark the beat, where hats and noise fill the whole spectrum.
        var low = new double[frames];
        var deep = new double[frames];
        var window = NWaves.Windows.Window.Hann(WINDOW);
        // Blocks of frames in parallel: each block starts from the spectrum of the frame before it.
        int blocks = (frames + BLOCK - 1) / BLOCK;
        Parallel.For(0, blocks, b =>
        {
            var fft = new NWaves.Transforms.RealFft(WINDOW);
            var input = new float[WINDOW];
            var re = new float[WINDOW];
            var im = new float[WINDOW];
            var previous = new double[WINDOW / 2];
            int from = b * BLOCK, to = Math.Min(frames, from + BLOCK);
            if (from > 0) LogSpectrum(mono, from - 1, window, fft, input, re, im, previous, out _, out _, out _);
            for (int f = from; f < to; f++)
                LogSpectrum(mono, f, window, fft, input, re, im, previous, out flux[f], out low[f], out deep[f]);
        });
        double frameSeconds = (double)HOP / RATE;
        var onsets = PickPeaks(flux, frameSeconds, out var peakFrames);
        var strengths = peakFrames.Select(f => low[Math.Min(low.Length - 1, f + 1)] + low[f] + 0.1 * flux[f]).ToList();
        var (bpm, firstBeat) = Tempo(flux, frameSeconds, onsets, strengths);
        var kicks = peakFrames.Select(f => deep[Math.Min(deep.Length - 1, f + 1)] + deep[f]).ToList();
        var (beatsPerBar, firstDownbeat) = Bars(onsets, kicks, strengths, 60 / bpm, firstBeat);
        return new Analysis(onsets, strengths, bpm, firstBeat, beatsPerBar, firstDownbeat, (double)mono.Length / RATE);
    }

    /// <summary>Frames per parallel block: big enough that the one spectrum a block computes twice costs nothing.</summary>
    private const int BLOCK = 1024;

    /// <summary>
    /// The log spectrum of frame <paramref name="f"/> into <paramref name="previous"/>, and how much it rose
    /// over the one there before: over all bins, the low bins and the deep bins.
    /// </summary>
    private static void LogSpectrum(float[] mono, int f, float[] window, NWaves.Transforms.RealFft fft,
        float[] input, float[] re, float[] im, double[] previous, out double flux, out double low, out double deep)
    {
        int start = f * HOP;
        for (int i = 0; i < WINDOW; i++) input[i] = mono[start + i] * window[i];
        fft.Direct(input, re, im);
        double sum = 0, lowSum = 0, deepSum = 0;
        for (int k = 1; k < WINDOW / 2; k++)
        {
            // Log magnitude: a quiet attack counts beside a loud one.
            double mag = Math.Log(1 + 100 * Math.Sqrt((double)re[k] * re[k] + (double)im[k] * im[k]));
            double rise = mag - previous[k];
            if (rise > 0)
            {
                sum += rise;
                if (k <= LOW_BINS) lowSum += rise;
                if (k <= DEEP_BINS) deepSum += rise;
            }
            previous[k] = mag;
        }
        flux = sum;
        low = lowSum;
        deep = deepSum;
    }

    /// <summary>Local maxima above the mean of their neighbourhood plus a share of the song's spread.</summary>
    private static List<double> PickPeaks(double[] flux, double frameSeconds, out List<int> peakFrames)
    {
        var onsets = new List<double>();
        peakFrames = [];
        if (flux.Length == 0) return onsets;
        double mean = flux.Average();
        double sd = Math.Sqrt(flux.Select(v => (v - mean) * (v - mean)).Average());
        int around = (int)Math.Round(0.03 / frameSeconds), meanSpan = (int)Math.Round(0.1 / frameSeconds);
        int gap = (int)Math.Round(NoteGeneration.MERGE_SECONDS / frameSeconds);
        int last = -gap;
        for (int f = 0; f < flux.Length; f++)
        {
            bool peak = true;
            for (int j = Math.Max(0, f - around); j <= Math.Min(flux.Length - 1, f + around) && peak; j++)
                if (flux[j] > flux[f]) peak = false;
            if (!peak) continue;
            double local = 0;
            int n = 0;
            for (int j = Math.Max(0, f - meanSpan); j <= Math.Min(flux.Length - 1, f + meanSpan); j++, n++) local += flux[j];
            if (flux[f] < local / n + THRESHOLD * sd || f - last < gap) continue;
            // Between frames: the vertex of the parabola through the peak and its neighbours.
            double shift = 0;
            if (f > 0 && f + 1 < flux.Length)
            {
                double curve = flux[f - 1] - 2 * flux[f] + flux[f + 1];
                if (curve < 0) shift = Math.Clamp(0.5 * (flux[f - 1] - flux[f + 1]) / curve, -0.5, 0.5);
            }
            // An attack shows first at the window's newest samples: the flux peaks as it enters.
            onsets.Add((f + shift) * frameSeconds + ATTACK_LAG * WINDOW / RATE);
            peakFrames.Add(f);
            last = f;
        }
        return onsets;
    }

    /// <summary>The tempi searched, in beats a minute.</summary>
    private const double MIN_BPM = 70, MAX_BPM = 180;

    /// <summary>The tempo most beats are felt at, and how widely, in octaves, felt tempi spread around it.</summary>
    private const double FELT_BPM = 120, FELT_OCTAVES = 1;

    /// <summary>How far from the comb's period the onsets' own alignment looks: the comb's error, with room.</summary>
    private const double ALIGN_RANGE = 0.008;

    /// <summary>
    /// The tempo whose comb over the flux lines up best (70 to 180 beats a minute), and its first beat.
    /// The comb finds the tempo to about half a percent, which drifts a beat's width over a song: the
    /// onsets' own times then pin it, first by how they line up around one beat, then by a fit.
    /// </summary>
    private static (double Bpm, double FirstBeat) Tempo(double[] flux, double frameSeconds, List<double> onsets, List<double> strengths)
    {
        if (onsets.Count < 4) return (120, onsets.Count > 0 ? onsets[0] : 0);
        // Coarse, then fine around the best.
        var acf = Autocorrelation(flux, (int)Math.Ceiling(2 * 60.0 / MIN_BPM / frameSeconds) + 2);
        double bpm = Search(acf, frameSeconds, MIN_BPM, MAX_BPM, 0.5);
        bpm = Search(acf, frameSeconds, bpm - 0.5, bpm + 0.5, 0.02);
        var (period, phase) = Align(onsets, strengths, 60 / bpm);
        (period, phase) = Fit(onsets, strengths, period, phase);
        phase -= Math.Floor(phase / period) * period;
        return (60 / period, phase);
    }

    /// <summary>
    /// The period near <paramref name="period"/> (within <see cref="ALIGN_RANGE"/>) at which the onsets, weighted by their
    /// strengths, fall at the most nearly equal place in the beat, and that place.
    /// </summary>
    private static (double Period, double Phase) Align(List<double> onsets, List<double> strengths, double period)
    {
        // Steps that keep the last onset's place within a hundredth of a beat from one to the next.
        double span = Math.Max(1, onsets[^1] - onsets[0]);
        double step = period * period / span / 100, from = period * (1 - ALIGN_RANGE);
        int candidates = (int)(2 * ALIGN_RANGE * period / step) + 1;
        var strength = new double[candidates];
        var place = new double[candidates];
        Parallel.For(0, candidates, c =>
        {
            double p = from + c * step, re = 0, im = 0;
            for (int o = 0; o < onsets.Count; o++)
            {
                var (sin, cos) = Math.SinCos(2 * Math.PI * onsets[o] / p);
                re += strengths[o] * cos;
                im += strengths[o] * sin;
            }
            strength[c] = re * re + im * im;
            place[c] = Math.Atan2(im, re) / (2 * Math.PI) * p;
        });
        int bestC = 0;
        for (int c = 1; c < candidates; c++) if (strength[c] > strength[bestC]) bestC = c;
        double bestPeriod = from + bestC * step, bestPhase = place[bestC];
        return (bestPeriod, bestPhase);
    }

    /// <summary>
    /// Least squares of the onsets near the grid against their beat numbers, weighted by strength:
    /// the period and phase of the line through them. The window narrows as the grid settles.
    /// </summary>
    private static (double Period, double Phase) Fit(List<double> onsets, List<double> strengths, double period, double phase)
    {
        foreach (double share in (double[])[0.2, 0.12, 0.08])
        {
            double sw = 0, sk = 0, st = 0, skk = 0, skt = 0;
            for (int o = 0; o < onsets.Count; o++)
            {
                double beat = (onsets[o] - phase) / period, k = Math.Round(beat);
                if (Math.Abs(beat - k) > share) continue;
                double w = strengths[o];
                sw += w; sk += w * k; st += w * onsets[o]; skk += w * k * k; skt += w * k * onsets[o];
            }
            double det = sw * skk - sk * sk;
            if (!(sw > 0) || !(det > 1e-9 * sw * sw)) break;
            double p = (sw * skt - sk * st) / det;
            if (!(Math.Abs(p / period - 1) < 0.01)) break;
            phase = (st - p * sk) / sw;
            period = p;
        }
        return (period, phase);
    }

    /// <summary>The tempo between <paramref name="from"/> and <paramref name="to"/> whose beat and two-beat lags the flux's autocorrelation favours.</summary>
    private static double Search(double[] acf, double frameSeconds, double from, double to, double step)
    {
        double best = double.NegativeInfinity, bestBpm = from;
        for (double bpm = from; bpm <= to; bpm += step)
        {
            double lag = 60 / bpm / frameSeconds;
            // The beat's own lag, its bar's and its halves': a lag of three eighths meets the eighths too, but not at its half.
            double score = Interp(acf, lag) + 0.5 * Interp(acf, 2 * lag) + 0.5 * Interp(acf, lag / 2);
            // Of a tempo and its half, which fit alike, the one nearer a walking pace is the beat felt.
            double octaves = Math.Log2(bpm / FELT_BPM);
            score *= Math.Exp(-0.5 * octaves * octaves / (FELT_OCTAVES * FELT_OCTAVES));
            if (score > best) { best = score; bestBpm = bpm; }
        }
        return bestBpm;
    }

    /// <summary>The flux's autocorrelation up to <paramref name="maxLag"/> frames, each lag's sum over the pairs it has.</summary>
    private static double[] Autocorrelation(double[] flux, int maxLag)
    {
        var acf = new double[maxLag + 1];
        Parallel.For(0, acf.Length, lag =>
        {
            double sum = 0;
            for (int i = lag; i < flux.Length; i++) sum += flux[i] * flux[i - lag];
            acf[lag] = flux.Length > lag ? sum / (flux.Length - lag) : 0;
        });
        return acf;
    }

    private static double Interp(double[] v, double at)
    {
        if (at < 0) return 0;
        int i = (int)at;
        double f = at - i;
        return i + 1 < v.Length ? v[i] * (1 - f) + v[i + 1] * f : 0;
    }

    /// <summary>
    /// Bars of three or four beats, whichever makes one beat of the bar stand out more in the kicks'
    /// band (kicks fall on the strong beats, snares between), and the first downbeat's time. Of a
    /// four-beat bar's two strong beats the first is the one with more low end (the bass moves there).
    /// </summary>
    private static (int BeatsPerBar, double FirstDownbeat) Bars(List<double> onsets, List<double> kicks, List<double> lows, double period, double firstBeat)
    {
        var kick = Accents(onsets, kicks, period, firstBeat);
        var low = Accents(onsets, lows, period, firstBeat);
        int bestBar = 4, bestStart = 0;
        double bestContrast = double.NegativeInfinity;
        foreach (int bar in (int[])[4, 3])
            for (int start = 0; start < bar; start++)
            {
                // Three beats win only by a clear margin: a four-beat song's halves make weaker threes, not none.
                double contrast = Contrast(kick, bar, start) * (bar == 3 ? 1 / THREE_MARGIN : 1);
                if (contrast > bestContrast) { bestContrast = contrast; bestBar = bar; bestStart = start; }
            }
        if (bestBar == 4 && Contrast(low, 4, bestStart + 2) > Contrast(low, 4, bestStart)) bestStart = (bestStart + 2) % 4;
        return (bestBar, firstBeat + bestStart * period);
    }

    /// <summary>Each beat's strongest onset within <see cref="ON_GRID"/> of it.</summary>
    private static double[] Accents(List<double> onsets, List<double> strengths, double period, double firstBeat)
    {
        var accent = new double[Math.Max(1, (int)Math.Ceiling((onsets.Count > 0 ? onsets[^1] - firstBeat : 0) / period) + 1)];
        for (int o = 0; o < onsets.Count; o++)
        {
            double beat = (onsets[o] - firstBeat) / period;
            int k = (int)Math.Round(beat);
            if (k >= 0 && k < accent.Length && Math.Abs(beat - k) * period < ON_GRID) accent[k] = Math.Max(accent[k], strengths[o]);
        }
        return accent;
    }

    /// <summary>How much the beats <paramref name="start"/>, start + bar, … stand out: their mean over the mean of all.</summary>
    private static double Contrast(double[] accent, int bar, int start)
    {
        double sum = 0, all = accent.Sum();
        int n = 0;
        for (int k = start; k < accent.Length; k += bar, n++) sum += accent[k];
        return n == 0 || !(all > 0) ? 0 : sum / n / (all / accent.Length);
    }

    /// <summary>How much more a three-beat bar's downbeat must stand out than a four-beat one's.</summary>
    private const double THREE_MARGIN = 1.15;

    /// <summary>Seconds within which an onset counts as on a grid point.</summary>
    private const double ON_GRID = 0.05;

    /// <summary>
    /// Onset times of each tab, SupperEasy to Expert, as the shipped charts thin them: Expert keeps every
    /// onset; Hard the beats and the stronger eighths; Medium the bar's strong beats and the stronger
    /// other beats; Easy the strong beats (the first and third of four, the first and third of three);
    /// SupperEasy the downbeats. Each grid point keeps the onset nearest it.
    /// </summary>
    public static List<double>[] Tabs(Analysis a)
    {
        var tabs = new List<double>[Enum.GetValues<NoteTab>().Length];
        tabs[^1] = a.Onsets;
        // Each onset's place: the eighth it lies on (or none), and how strong that place is in the bar.
        var cell = new Dictionary<long, (int Onset, double Distance, int Level)>();
        double eighth = a.Period / 2, tolerance = Math.Min(ON_GRID, eighth / 3);
        for (int o = 0; o < a.Onsets.Count; o++)
        {
            double at = (a.Onsets[o] - a.FirstDownbeat) / eighth;
            long e = (long)Math.Round(at);
            double distance = Math.Abs(at - e) * eighth;
            if (distance > tolerance) continue;
            if (cell.TryGetValue(e, out var held) && held.Distance <= distance) continue;
            cell[e] = (o, distance, Level(e, a.BeatsPerBar));
        }
        // Where the weaker places come in: those of their level at least this strong (a share of them, strongest first).
        double beatBar = Quantile(cell.Values.Where(c => c.Level == OTHER_BEAT).Select(c => a.Strengths[c.Onset]), 1 - MEDIUM_BEATS);
        double eighthBar = Quantile(cell.Values.Where(c => c.Level == OFF_BEAT).Select(c => a.Strengths[c.Onset]), 1 - HARD_EIGHTHS);
        for (int t = 0; t < tabs.Length - 1; t++)
        {
            var kept = new List<double>();
            foreach (var c in cell.Values)
            {
                double strength = a.Strengths[c.Onset];
                bool keep = (NoteTab)t switch
                {
                    NoteTab.SupperEasy => c.Level == DOWNBEAT,
                    NoteTab.Easy => c.Level <= STRONG_BEAT,
                    NoteTab.Medium => c.Level <= STRONG_BEAT || (c.Level == OTHER_BEAT && strength >= beatBar),
                    _ => c.Level <= OTHER_BEAT || strength >= eighthBar,
                };
                if (keep) kept.Add(a.Onsets[c.Onset]);
            }
            kept.Sort();
            tabs[t] = kept;
        }
        return tabs;
    }

    private const int DOWNBEAT = 0, STRONG_BEAT = 1, OTHER_BEAT = 2, OFF_BEAT = 3;

    /// <summary>The shares of the weaker beats Medium keeps and of the eighths between beats Hard keeps.</summary>
    private const double MEDIUM_BEATS = 0.5, HARD_EIGHTHS = 0.4;

    /// <summary>The place of eighth <paramref name="e"/> (counted from a downbeat) in a bar of <paramref name="beatsPerBar"/>.</summary>
    private static int Level(long e, int beatsPerBar)
    {
        if (e % 2 != 0) return OFF_BEAT;
        long beat = ((e / 2) % beatsPerBar + beatsPerBar) % beatsPerBar;
        return beat == 0 ? DOWNBEAT : beat == 2 ? STRONG_BEAT : OTHER_BEAT;
    }

    /// <summary>The value below which a share <paramref name="q"/> of <paramref name="values"/> lie; infinity when there are none.</summary>
    private static double Quantile(IEnumerable<double> values, double q)
    {
        var sorted = values.Order().ToArray();
        if (sorted.Length == 0) return double.PositiveInfinity;
        return sorted[Math.Clamp((int)(q * sorted.Length), 0, sorted.Length - 1)];
    }

    /// <summary>The chart file: a tempo track, then one track per tab named as <see cref="NoteTab"/>.</summary>
    public static byte[] WriteMidi(Analysis a)
    {
        var tabs = Tabs(a);
        var events = new MidiEventCollection(1, DIVISION);
        int microsPerBeat = (int)Math.Round(60_000_000 / a.Bpm);
        double tickSeconds = microsPerBeat / 1e6 / DIVISION;
        long Tick(double seconds) => (long)Math.Round(seconds / tickSeconds);
        var tempo = new List<MidiEvent> { new TempoEvent(microsPerBeat, 0), new TimeSignatureEvent(0, a.BeatsPerBar, 2, 24, 8) };
        // The bars start on the first downbeat: the music before it is a pickup, shorter than a bar.
        long downbeat = Tick(a.FirstDownbeat) % (DIVISION * a.BeatsPerBar);
        if (downbeat > 0) tempo.Add(new TimeSignatureEvent(downbeat, a.BeatsPerBar, 2, 24, 8));
        long endTick = Tick(a.Seconds);
        tempo.Add(new MetaEvent(MetaEventType.EndTrack, 0, endTick));
        events.AddTrack(tempo);
        var names = Enum.GetNames<NoteTab>();
        for (int t = 0; t < names.Length; t++)
        {
            var track = new List<MidiEvent> { new TextEvent(names[t], MetaEventType.SequenceTrackName, 0) };
            foreach (var time in tabs[t])
            {
                long tick = Tick(time);
                track.Add(new NoteOnEvent(tick, 1, 60, 100, DIVISION / 8));
                track.Add(new NoteEvent(tick + DIVISION / 8, 1, MidiCommandCode.NoteOff, 60, 0));
            }
            track.Add(new MetaEvent(MetaEventType.EndTrack, 0, Math.Max(endTick, track.Count > 1 ? track.Max(e => e.AbsoluteTime) : 0)));
            events.AddTrack(track);
        }
        string temp = Path.GetTempFileName();
        try
        {
            MidiFile.Export(temp, events);
            return File.ReadAllBytes(temp);
        }
        finally
        {
            File.Delete(temp);
        }
    }
}
