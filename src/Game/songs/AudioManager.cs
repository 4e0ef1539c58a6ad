using Tovimo.Engine.Audio;

/// <summary>The audio manager: music layers, the song and the sound effects.</summary>
public sealed class AudioManager : SingletonComponent<AudioManager>
{
    /// <summary>The song of the run and the song preview.</summary>
    public AudioSource? audioSourceTovimo;

    public void PlaySFX(SFX sfx) { }

    public void MuteSound(bool sound) { }

    public void MuteBGM(bool sound) { }

    public void BeatVolumeSilence() { }

    /// <summary>Creates the sources and loads the sound-effect clips.</summary>
    public IEnumerator Preload()
    {
        yield break;
    }
}
