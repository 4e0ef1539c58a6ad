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

    /// <summary>Where in the window an attack stands when the flux peaks (0 its oldest sample, 1 its newest); measured on drum hits.</summary>
    private const double ATTACK_LAG = 0.83;

    /// <summary>What the analysis found: onset times in seconds, ascending; the tempo; the first beat's time.</summary>
    public sealed record Analysis(List<double> Onsets, double Bpm, double FirstBeat, double Seconds);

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
                return FromReader((rate, channels, (b, n) =>
                {
                    int i = 0;
                    while (i < n && stream.Position + bytes <= end)
                    {
                        b[i++] = bytes switch
                        {
                            1 => (reader.ReadByte() - 128) / 128f,
                            2 => reader.ReadInt16() / 32768f,
                            3 => ((reader.ReadByte() | reader.ReadByte() << 8 | (sbyte)reader.ReadByte() << 16)) / 8388608f,
                            _ => isFloat ? reader.ReadSingle() : reader.ReadInt32() / 2147483648f,
                        };
                    }
                    return i;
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
            if (from > 0) LogSpectrum(mono, from - 1, window, fft, input, re, im, previous, out _, out _);
            for (int f = from; f < to; f++)
                LogSpectrum(mono, f, window, fft, input, re, im, previous, out flux[f], out low[f]);
        });
        double frameSeconds = (double)HOP / RATE;
        var onsets = PickPeaks(flux, frameSeconds, out var peakFrames);
        var strengths = peakFrames.Select(f => low[Math.Min(low.Length - 1, f + 1)] + low[f] + 0.1 * flux[f]).ToList();
        var (bpm, firstBeat) = Tempo(flux, frameSeconds, onsets, strengths);
        return new Analysis(onsets, bpm, firstBeat, (double)mono.Length / RATE);
    }

    /// <summary>Frames per parallel block: big enough that the one spectrum a block computes twice costs nothing.</summary>
    private const int BLOCK = 1024;

    /// <summary>
    /// The log spectrum of frame <paramref name="f"/> into <paramref name="previous"/>, and how much it rose
    /// over the one there before: over all bins, and over the low bins.
    /// </summary>
    private static void LogSpectrum(float[] mono, int f, float[] window, NWaves.Transforms.RealFft fft,
        float[] input, float[] re, float[] im, double[] previous, out double flux, out double low)
    {
        int start = f * HOP;
        for (int i = 0; i < WINDOW; i++) input[i] = mono[start + i] * window[i];
        fft.Direct(input, re, im);
        double sum = 0, lowSum = 0;
        for (int k = 1; k < WINDOW / 2; k++)
        {
            // Log magnitude: a quiet attack counts beside a loud one.
            double mag = Math.Log(1 + 100 * Math.Sqrt((double)re[k] * re[k] + (double)im[k] * im[k]));
            double rise = mag - previous[k];
            if (rise > 0)
            {
                sum += rise;
                if (k <= LOW_BINS) lowSum += rise;
            }
            previous[k] = mag;
        }
        flux = sum;
        low = lowSum;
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

    /// <summary>The tempo whose comb over the flux lines up best (70 to 180 beats a minute), and its phase.</summary>
    private static (double Bpm, double FirstBeat) Tempo(double[] flux, double frameSeconds, List<double> onsets, List<double> strengths)
    {
        if (onsets.Count < 4) return (120, onsets.Count > 0 ? onsets[0] : 0);
        // Coarse, then fine around the best: the fine steps alone would cost most of the charting.
        var acf = Autocorrelation(flux, (int)Math.Ceiling(2 * 60.0 / MIN_BPM / frameSeconds) + 2);
        double bestBpm = Search(acf, frameSeconds, MIN_BPM, MAX_BPM, 0.5);
        bestBpm = Search(acf, frameSeconds, bestBpm - 0.5, bestBpm + 0.5, 0.02);
        double period = 60 / bestBpm;
        // Phase: the offset in the first beat where the strongest onsets fall on the grid.
        double bestPhase = 0, bestWeight = -1;
        for (double phase = 0; phase < period; phase += frameSeconds)
        {
            double weight = 0;
            for (int o = 0; o < onsets.Count; o++)
            {
                double d = (onsets[o] - phase) / period;
                d -= Math.Round(d);
                if (Math.Abs(d * period) < 0.03) weight += strengths[o];
            }
            if (weight > bestWeight) { bestWeight = weight; bestPhase = phase; }
        }
        return (Math.Round(bestBpm, 2), bestPhase);
    }

    /// <summary>The tempo between <paramref name="from"/> and <paramref name="to"/> whose beat and two-beat lags the flux's autocorrelation favours.</summary>
    private static double Search(double[] acf, double frameSeconds, double from, double to, double step)
    {
        double best = double.NegativeInfinity, bestBpm = from;
        for (double bpm = from; bpm <= to; bpm += step)
        {
            double lag = 60 / bpm / frameSeconds;
            double score = Interp(acf, lag) + 0.5 * Interp(acf, 2 * lag);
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
    /// Onset times of each tab, SupperEasy to Expert: Expert keeps every onset; each easier tab keeps
    /// the onset nearest each grid point of 1/4, 1/2, 1 and 2 beats, so easier tabs sit on the stronger beats.
    /// </summary>
    public static List<double>[] Tabs(Analysis a)
    {
        double[] beats = [2, 1, 0.5, 0.25];
        var tabs = new List<double>[beats.Length + 1];
        tabs[^1] = a.Onsets;
        double period = 60 / a.Bpm;
        for (int t = 0; t < beats.Length; t++)
        {
            double step = period * beats[t], tolerance = Math.Min(0.07, step / 4);
            var kept = new List<double>();
            double start = a.FirstBeat - Math.Floor(a.FirstBeat / step) * step;
            int o = 0;
            for (double g = start; g <= a.Seconds; g += step)
            {
                while (o < a.Onsets.Count && a.Onsets[o] < g - tolerance) o++;
                double bestD = double.MaxValue, bestT = 0;
                for (int k = o; k < a.Onsets.Count && a.Onsets[k] <= g + tolerance; k++)
                    if (Math.Abs(a.Onsets[k] - g) < bestD) { bestD = Math.Abs(a.Onsets[k] - g); bestT = a.Onsets[k]; }
                if (bestD < double.MaxValue) kept.Add(bestT);
            }
            tabs[t] = kept;
        }
        return tabs;
    }

    /// <summary>The chart file: a tempo track, then one track per tab named as <see cref="NoteTab"/>.</summary>
    public static byte[] WriteMidi(Analysis a)
    {
        var tabs = Tabs(a);
        var events = new MidiEventCollection(1, DIVISION);
        // The tempo map starts on the first beat: ticks before it run at the same tempo.
        int microsPerBeat = (int)Math.Round(60_000_000 / a.Bpm);
        var tempo = new List<MidiEvent> { new TempoEvent(microsPerBeat, 0), new TimeSignatureEvent(0, 4, 2, 24, 8) };
        long endTick = Tick(a.Seconds, a.Bpm);
        tempo.Add(new MetaEvent(MetaEventType.EndTrack, 0, endTick));
        events.AddTrack(tempo);
        var names = Enum.GetNames<NoteTab>();
        for (int t = 0; t < names.Length; t++)
        {
            var track = new List<MidiEvent> { new TextEvent(names[t], MetaEventType.SequenceTrackName, 0) };
            foreach (var time in tabs[t])
            {
                long tick = Tick(time, a.Bpm);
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

    private static long Tick(double seconds, double bpm) => (long)Math.Round(seconds * bpm / 60 * DIVISION);
}
