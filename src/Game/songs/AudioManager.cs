using Tovimo.Engine.Audio;

/// <summary>The audio manager: music layers, the song and the sound effects.</summary>
public sealed class AudioManager : SingletonComponent<AudioManager>
{
    /// <summary>The song of the run.</summary>
    public AudioSource? audioSourceTovimo;

    public void PlaySFX(SFX sfx) { }

    public void PlayLoop(SFX sfx, bool play) { }

    public void BeatVolume(int totalBeat, float volume) { }
}
