using Tovimo.Engine.Audio;

/// <summary>The game's sounds: one-shot effects, the looping effect and the song of the run.</summary>
public sealed class AudioManager : SingletonComponent<AudioManager>
{
    public AudioClip?[] SFXClip = [];
    public AudioSource? audioSourceSFX;
    public AudioSource? audioSourceLoop;
    public AudioSource? audioSourceTovimo;

    /// <summary>Plays an effect once at full volume, over whatever still plays on the effects source.</summary>
    public void PlaySFX(SFX sfx)
    {
        if (audioSourceSFX is null) return;
        audioSourceSFX.Volume = 1f;
        var clip = Clip(sfx);
        audioSourceSFX.Clip = clip;
        audioSourceSFX.PlayOneShot(clip);
    }

    /// <summary>Starts the looping effect, or stops whatever loops (the effect named is then ignored).</summary>
    public void PlayLoop(SFX sfx, bool play)
    {
        if (audioSourceLoop is null) return;
        if (!play)
        {
            audioSourceLoop.Stop();
            return;
        }
        audioSourceLoop.Clip = Clip(sfx);
        audioSourceLoop.Loop = true;
        audioSourceLoop.Play();
    }

    public AudioSource? GetBGM() => audioSourceTovimo;

    private AudioClip? Clip(SFX sfx) => (int)sfx >= 0 && (int)sfx < SFXClip.Length ? SFXClip[(int)sfx] : null;
}
