namespace Tovimo.Engine.Audio;

/// <summary>
/// What a backend provides to play sound. The headless backend has no device and advances play
/// positions with the host's real clock; the desktop backend plays through the sound card.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>False when no sound device could be opened; voices then follow the clock.</summary>
    bool HasDevice { get; }

    /// <summary>
    /// A new playing instance of a clip. Streamed clips (songs) are decoded while they play;
    /// others are decoded once and may overlap as one-shots.
    /// </summary>
    IVoice CreateVoice(AudioClip clip);

    /// <summary>Once per frame, after the frame's updates: feed streams, retire finished voices.</summary>
    void Update(double realDelta);
}

/// <summary>One playing instance of a clip.</summary>
public interface IVoice : IDisposable
{
    /// <summary>Starts from a position in seconds.</summary>
    void Play(double fromSeconds);
    void Pause();
    void Resume();
    void Stop();

    bool Loop { get; set; }

    /// <summary>0 to 1 times the clip's <see cref="AudioClip.Gain"/> (at most <see cref="AudioClip.MaxGain"/>); a muted source sets 0 here and keeps its own volume.</summary>
    float Volume { get; set; }

    bool IsPlaying { get; }

    /// <summary>Play position in seconds; never runs backwards while playing, wraps on loop.</summary>
    double Position { get; }
}
