using Tovimo.Engine.Audio;

/// <summary>
/// A steady click to tap along to: a short tone burst on every beat, the first of each bar
/// higher, each starting on its beat's exact sample so the clip's play position names the beat.
/// </summary>
public static class ClickTrack
{
    public const int TEMPO = 120;
    public const double BEAT_SECONDS = 60.0 / TEMPO;
    public const int BEATS_PER_BAR = 4;

    /// <summary>Bars in the clip, which loops; long enough that a wrap is rare.</summary>
    public const int BARS = 4;

    public const int RATE = 44100;
    public const string FILE = "calibration_click.wav";

    private const double CLICK_SECONDS = 0.03;

    private sealed class Made
    {
        public AudioClip? clip;
    }

    /// <summary>The clip, written into the data folder on first use; none (with a log line) when it cannot be written.</summary>
    public static AudioClip? For(Host host)
    {
        var made = host.Local<Made>();
        if (made.clip is not null) return made.clip;
        var path = Path.Combine(host.Folders.PersistentData, FILE);
        made.clip = PcmClip.Write(path, Samples(), RATE, out var error);
        if (made.clip is null) host.Log.Error($"The calibration click could not be written to {path}: {error}");
        return made.clip;
    }

    public static short[] Samples()
    {
        int beatSamples = (int)Math.Round(BEAT_SECONDS * RATE);
        int beats = BARS * BEATS_PER_BAR;
        var samples = new short[beats * beatSamples];
        int clickSamples = (int)(CLICK_SECONDS * RATE);
        for (int b = 0; b < beats; b++)
        {
            double pitch = b % BEATS_PER_BAR == 0 ? 1760 : 1320;
            int start = b * beatSamples;
            for (int i = 0; i < clickSamples; i++)
            {
                double t = (double)i / RATE;
                // Full at once, so the ear hears the click where its first sample lies.
                double envelope = Math.Exp(-t / 0.006);
                samples[start + i] = (short)(0.7 * short.MaxValue * envelope * Math.Sin(2 * Math.PI * pitch * t));
            }
        }
        return samples;
    }

    /// <summary>How far a play position lies after its nearest beat, in seconds (negative before it).</summary>
    public static double FromBeat(double position)
    {
        double phase = position % BEAT_SECONDS;
        if (phase < 0) phase += BEAT_SECONDS;
        return phase > BEAT_SECONDS / 2 ? phase - BEAT_SECONDS : phase;
    }
}
