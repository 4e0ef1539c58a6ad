namespace Tovimo.Engine.Audio;

/// <summary>A sound: a file on disk with its length known up front.</summary>
public sealed class AudioClip(string name, string filePath, double length, bool streamed)
{
    /// <summary>Clips longer than this stream by default (music); shorter ones are decoded once (effects).</summary>
    public const double StreamAboveSeconds = 10;

    public string Name { get; } = name;

    /// <summary>The MP3, OGG or WAV file the backend plays.</summary>
    public string FilePath { get; } = filePath;

    /// <summary>Length in seconds.</summary>
    public double Length { get; } = length;

    /// <summary>Played by decoding while it plays (songs) rather than decoded once (effects).</summary>
    public bool Streamed { get; } = streamed;

    /// <summary>Where the file's first real sample lies for each decoder; time 0 is that sample.</summary>
    public Gapless Gapless { get; init; } = Gapless.None;

    /// <summary>The loudest a song's own gain may make it: +24 dB.</summary>
    public const float MaxGain = 16f;

    /// <summary>
    /// A level of the clip's own, times the source's volume when it plays as a source's clip (a
    /// quiet song raised to the others' loudness); 1 leaves it as it is.
    /// </summary>
    public float Gain
    {
        get => gain;
        set => gain = float.IsFinite(value) ? Math.Clamp(value, 0f, MaxGain) : gain;
    }

    private float gain = 1f;

    /// <summary>
    /// A clip for a sound file anywhere on disk (songs in the streaming-assets or data folder),
    /// named after the file. Null, with the reason in <paramref name="error"/>, for a missing,
    /// corrupt or unknown file. <paramref name="streamed"/> null streams clips longer than
    /// <see cref="StreamAboveSeconds"/>.
    /// </summary>
    public static AudioClip? TryFromFile(string path, bool? streamed, out string error)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            error = "no path given";
            return null;
        }
        if (!File.Exists(path))
        {
            error = "file not found";
            return null;
        }
        if (!AudioFileInfo.TryReadLength(path, out double length, out error)) return null;
        return new AudioClip(Path.GetFileNameWithoutExtension(path), Path.GetFullPath(path), length, streamed ?? length > StreamAboveSeconds)
        {
            Gapless = AudioFileInfo.DetectFormat(path) == AudioFormat.Mp3 ? Gapless.Read(path) : Gapless.None,
        };
    }

    /// <summary>
    /// Like <see cref="TryFromFile"/>, writing the reason for a null result as an error line to
    /// the log of the host running on this thread.
    /// </summary>
    public static AudioClip? FromFile(string path, bool? streamed = null)
    {
        var clip = TryFromFile(path, streamed, out var error);
        if (clip is null) Host.CurrentOrNull?.Log.Error($"Audio clip {path} could not be loaded: {error}");
        return clip;
    }

    public override string ToString() => Name;
}
