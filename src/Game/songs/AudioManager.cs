using Tovimo.Engine.Audio;

/// <summary>The audio manager. Only the sources and calls the game flow uses are declared here so far.</summary>
public sealed class AudioManager : SingletonComponent<AudioManager>
{
    /// <summary>The beat-layer sources.</summary>
    public AudioSource?[] audioSource = new AudioSource?[4];

    /// <summary>The song of the run.</summary>
    public AudioSource? audioSourceTovimo;

    public void PlayLoop(SFX sfx, bool play) { }
}
