using Raylib_cs;
using Tovimo.Engine.Audio;

namespace Tovimo.Engine.Desktop;

/// <summary>What the window's decoder makes of a sound file, from song time 0 on.</summary>
internal static class RaylibDecoding
{
    /// <summary>Seconds of raylib's stream before the file's first real sample, which song time skips.</summary>
    public static double LeadSeconds(Gapless gapless, int sampleRate) =>
        sampleRate > 0 ? gapless.LeadSamples(Decoder.Raylib) / (double)sampleRate : 0;

    /// <summary>
    /// The file decoded by raylib and summed to one channel, its lead dropped: sample i is what the
    /// window plays at song time i / rate. Null when raylib cannot decode it.
    /// </summary>
    public static unsafe (float[] Mono, int Rate)? SongSamples(string path)
    {
        var wave = Raylib.LoadWave(path);
        try
        {
            if (wave.SampleCount == 0 || wave.Channels == 0) return null;
            var samples = Raylib.LoadWaveSamples(wave);
            try
            {
                int channels = (int)wave.Channels, rate = (int)wave.SampleRate;
                var gapless = AudioFileInfo.DetectFormat(path) == AudioFormat.Mp3 ? Gapless.Read(path) : Gapless.None;
                int lead = gapless.LeadSamples(Decoder.Raylib);
                int frames = (int)wave.SampleCount;
                var mono = new float[Math.Max(0, frames - lead)];
                for (int i = 0; i < mono.Length; i++)
                {
                    float s = 0;
                    for (int c = 0; c < channels; c++) s += samples[(i + lead) * channels + c];
                    mono[i] = s / channels;
                }
                return (mono, rate);
            }
            finally
            {
                Raylib.UnloadWaveSamples(samples);
            }
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }
}
