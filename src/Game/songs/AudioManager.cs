using Tovimo.Engine.Anim;
using Tovimo.Engine.Audio;

/// <summary>
/// Every sound of the game: one-shot effects, the looping effect (motor, flying car, monster
/// car), the run's song with its intro, and the beat layers of a designed level that the run's
/// stars fade in. The player's sound and music settings apply as mutes.
/// </summary>
public sealed class AudioManager : SingletonComponent<AudioManager>
{
    public const int BEAT_LAYERS = 4;

    /// <summary>The intro before the song: the police scene, then the camera moves to the game view.</summary>
    public const float INTRO_POLICE_SECONDS = 5f, INTRO_CAMERA_SECONDS = 1.5f, INTRO_LAST_SECONDS = 3f;

    public const float FADE_SECONDS = 1f;

    /// <summary>Volume of the effects source until the first effect plays.</summary>
    public const float SFX_START_VOLUME = 0.75f;

    /// <summary>The beat-layer sources; designed levels use 0 to 2.</summary>
    public AudioSource?[] audioSource = new AudioSource?[BEAT_LAYERS];

    /// <summary>The effect clips by <see cref="SFX"/>; none where the resource is missing.</summary>
    public AudioClip?[] SFXClip = [];

    public AudioSource? audioSourceSFX;
    public AudioSource? audioSourceLoop;

    /// <summary>The run's song and the song preview; the scheduler reads its play position.</summary>
    public AudioSource? audioSourceTovimo;

    public Routine? IPlayTovimo;

    /// <summary>Creates the sources, then loads the effect clips one after another.</summary>
    public IEnumerator Preload()
    {
        // A second preload reloads the clips onto the same sources.
        audioSourceSFX ??= AddComponent<AudioSource>();
        audioSourceLoop ??= AddComponent<AudioSource>();
        audioSourceTovimo ??= AddComponent<AudioSource>();
        for (int i = 0; i < audioSource.Length; i++)
        {
            var layer = audioSource[i] ??= AddComponent<AudioSource>();
            layer.Loop = true;
        }
        SFXClip = new AudioClip?[Const.TOTAL_SFX];
        audioSourceSFX.Volume = SFX_START_VOLUME;
        yield return Wait.PhysicsStep;
        // All effects load side by side: one after another they held the loading screen up a step each.
        var loads = new Routine[Const.TOTAL_SFX];
        for (int i = 0; i < Const.TOTAL_SFX; i++)
        {
            int index = i;
            loads[i] = StartRoutine(PreLoader.LoadAudio(Const.SFX_PATH + Const.SfxFileName(i), clip => SFXClip[index] = clip));
        }
        foreach (var load in loads) yield return load;
    }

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

    /// <summary>Mutes or unmutes the effects and stores the setting (sound on = not muted).</summary>
    public void MuteSound(bool sound)
    {
        if (audioSourceSFX is not null) audioSourceSFX.Mute = sound;
        if (Settings() is { } game) game.Sound = !sound;
    }

    /// <summary>Mutes or unmutes the music (song, loop and beat layers) and stores the setting.</summary>
    public void MuteBGM(bool sound)
    {
        if (audioSourceLoop is not null) audioSourceLoop.Mute = sound;
        if (audioSourceTovimo is not null) audioSourceTovimo.Mute = sound;
        if (Settings() is { } game) game.BGM = !sound;
        BeatVolumeMute(sound);
    }

    public void BeatVolumeMute(bool active)
    {
        foreach (var layer in audioSource)
            if (layer is not null) layer.Mute = active;
    }

    /// <summary>Fades in the layer of <paramref name="totalBeat"/> stars once, when it is still silent.</summary>
    public void BeatVolume(int totalBeat, float volume)
    {
        if (totalBeat <= 0 || totalBeat > audioSource.Length) return;
        var layer = audioSource[totalBeat - 1];
        if (layer is null || layer.Volume > 0) return;
        layer.KillFades();
        layer.FadeVolume(volume, FADE_SECONDS).SetEase(Ease.Linear);
    }

    /// <summary>Fades every beat layer out.</summary>
    public void BeatVolumeSilence()
    {
        foreach (var layer in audioSource)
        {
            if (layer is null) continue;
            layer.KillFades();
            layer.FadeVolume(0f, FADE_SECONDS).SetEase(Ease.Linear);
        }
    }

    /// <summary>Plays the run's intro and then the song, replacing an intro still running.</summary>
    public void PlayTovimo(AudioClip? audioClip)
    {
        StopRoutine(IPlayTovimo);
        IPlayTovimo = StartRoutine(_PlayTovimo(audioClip));
    }

    /// <summary>Cancels a running intro: its camera move, its song start and its scheduler start do not happen.</summary>
    public void StopTovimo()
    {
        StopRoutine(IPlayTovimo);
        IPlayTovimo = null;
    }

    public AudioSource? GetBGM() => audioSourceTovimo;

    private IEnumerator _PlayTovimo(AudioClip? audioClip)
    {
        yield return Wait.Seconds(INTRO_POLICE_SECONDS);
        GameManager.Instance?.camMove?.CamAnimation(CameraMovement.CAMERA_POSITION.GAME);
        yield return Wait.Seconds(INTRO_CAMERA_SECONDS);
        var police = ResourceManager.Instance?.policeCutscene;
        if (police.Exists()) police!.SceneObject.SetActive(false);
        yield return Wait.Seconds(INTRO_LAST_SECONDS);
        if (TovimoManager.Instance is { } songs) songs.isPlay = true;
        if (audioClip is null || audioSourceTovimo is null) yield break;
        audioSourceTovimo.Clip = audioClip;
        audioSourceTovimo.Time = 0;
        audioSourceTovimo.Play();
        audioSourceTovimo.Loop = false;
    }

    private AudioClip? Clip(SFX sfx) => (int)sfx >= 0 && (int)sfx < SFXClip.Length ? SFXClip[(int)sfx] : null;

    /// <summary>The saved settings, once the flow controller has loaded them.</summary>
    private static GameManager? Settings() => GameManager.Instance is { userdata: not null } game ? game : null;
}
