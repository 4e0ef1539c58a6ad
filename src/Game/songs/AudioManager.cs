using Tovimo.Engine.Anim;
using Tovimo.Engine.Audio;

/// <summary>
/// Every sound of the game: one-shot effects, the looping effect (motor, flying car, monster
/// car), the run's song with its intro, and the song's beat layers that the run's stars fade in
/// on a designed level. The player's sound and music settings apply as mutes.
/// </summary>
public sealed class AudioManager : SingletonComponent<AudioManager>
{
    public const int BEAT_LAYERS = 4;

    /// <summary>The intro before the song: the police scene, then the camera moves to the game view.</summary>
    public const float INTRO_POLICE_SECONDS = 5f, INTRO_CAMERA_SECONDS = 1.5f, INTRO_LAST_SECONDS = 3f;

    public const float FADE_SECONDS = 1f;

    /// <summary>Volume of the effects source until the first effect plays.</summary>
    public const float SFX_START_VOLUME = 0.75f;

    /// <summary>Where a shipped song's own layers lie: the song's file name, then _1 to _3.</summary>
    public const string LAYERS_PATH = "Audio/Layers/";

    /// <summary>A layer further than this from the song's play position is moved back onto it.</summary>
    public const double LAYER_RESYNC_SECONDS = 0.004;

    /// <summary>The beat-layer sources; the run's song uses 0 to 2 (one, two and three stars).</summary>
    public AudioSource?[] audioSource = new AudioSource?[BEAT_LAYERS];

    /// <summary>The effect clips by <see cref="SFX"/>; none where the resource is missing.</summary>
    public AudioClip?[] SFXClip = [];

    /// <summary>Plays the one-shot effects, overlapping.</summary>
    public AudioSource? audioSourceSFX;
    /// <summary>Plays the looping effect: motor, flying car or monster truck.</summary>
    public AudioSource? audioSourceLoop;

    /// <summary>The run's song and the song preview; the scheduler reads its play position.</summary>
    public AudioSource? audioSourceTovimo;

    /// <summary>The running intro-and-song routine.</summary>
    public Routine? IPlayTovimo;

    /// <summary>The song clip the layers on the sources belong to; they play only while it does.</summary>
    private AudioClip? layersSong;

    /// <summary>Layers made for songs without their own, by chart, so a retry does not make them again.</summary>
    private readonly Dictionary<string, AudioClip?[]> madeLayers = [];

    /// <summary>How often a layer had to be moved back onto the song since the run's song started.</summary>
    public int LayerResyncs { get; private set; }

    /// <summary>The furthest a playing layer was seen from the song since the song started, in seconds.</summary>
    public double LayerDriftMax { get; private set; }

    private bool layersPlayed;

    /// <summary>The made layers the run's song asked for, and the worker making them.</summary>
    private string? layersKey, makingKey;
    private Task<MadeLayerSet>? making;

    /// <summary>The worker making layers for a song without its own, while it runs.</summary>
    public Task? LayersBeingMade => making;
    private (string Key, byte[] Chart, double Seconds)? nextMaking;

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
        // Only a designed level's stars fade layers in; the endless road has none.
        bool endless = GameManager.Instance is { isEndless: true };
        SetLayers(audioClip, audioClip is null || endless ? [] : SongLayers(audioClip));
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
        // In the same step as the song, from its first beat: their play positions start together.
        LayerResyncs = 0;
        LayerDriftMax = 0;
        SyncLayers();
    }

    /// <summary>
    /// The layers of the run's song for one, two and three stars: a shipped song's own stems, or
    /// layers made on its chart's beat grid; none (nulls) when the chart cannot be read.
    /// </summary>
    public AudioClip?[] SongLayers(AudioClip song)
    {
        var songs = TovimoManager.Instance;
        if (songs is null) return [];
        layersKey = null;
        var entry = songs.songs.GetSongByID(songs.currSongId);
        if (entry is { preload: 1 } && IsPlainName(entry.file))
        {
            var own = new AudioClip?[LayerSynth.LAYERS];
            for (int n = 0; n < own.Length; n++) own[n] = Host.Resources.Load<AudioClip>($"{LAYERS_PATH}{entry.file}_{n + 1}");
            if (own.All(c => c is not null)) return own;
        }
        return MadeLayers(songs.currChart, song.Length);
    }

    /// <summary>
    /// The made layers of a chart, once made; until then none, and they are made on a worker
    /// thread (a few hundred milliseconds) and join the song where it is when they are ready.
    /// </summary>
    private AudioClip?[] MadeLayers(byte[] chart, double seconds)
    {
        if (chart.Length == 0 || !(seconds > 0)) return [];
        var key = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(chart))[..24] + "_" + (long)(seconds * 1000);
        layersKey = key;
        if (madeLayers.TryGetValue(key, out var made)) return made;
        // One worker at a time (each clears the others' files); a request that comes meanwhile waits for it.
        if (making is null) StartMaking(key, chart, seconds);
        else if (makingKey != key) nextMaking = (key, chart, seconds);
        return [];
    }

    private void StartMaking(string key, byte[] chart, double seconds)
    {
        makingKey = key;
        var folder = Path.Combine(Host.Folders.PersistentData, "layers");
        making = Task.Run(() => MakeLayers(key, chart, seconds, folder));
    }

    private sealed record MadeLayerSet(string Key, AudioClip?[] Clips, List<string> Problems);

    /// <summary>Off the main thread: renders and writes the layers; touches nothing of the host.</summary>
    private static MadeLayerSet MakeLayers(string key, byte[] chart, double seconds, string folder)
    {
        var problems = new List<string>();
        short[][] pcm;
        try { pcm = LayerSynth.FromChart(chart, seconds); }
        catch (MidiFormatException e)
        {
            problems.Add("No beat layers: " + e.Message);
            return new(key, [], problems);
        }
        // Only the latest song's made layers stay on disk: each is a few megabytes.
        try
        {
            if (Directory.Exists(folder))
                foreach (var old in Directory.GetFiles(folder, "*.wav"))
                    if (!Path.GetFileName(old).StartsWith(key, StringComparison.Ordinal)) File.Delete(old);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add("Old beat layers could not be removed: " + e.Message);
        }
        var clips = new AudioClip?[pcm.Length];
        for (int n = 0; n < pcm.Length; n++)
        {
            clips[n] = PcmClip.Write(Path.Combine(folder, $"{key}_{n + 1}.wav"), pcm[n], LayerSynth.RATE, out var error);
            if (clips[n] is null) problems.Add($"Beat layer {n + 1} could not be written: {error}");
        }
        return new(key, clips, problems);
    }

    /// <summary>Takes in layers made on the worker; the run's song gets them if they are its own.</summary>
    private void AdoptMadeLayers()
    {
        if (making is not { IsCompleted: true } done) return;
        making = null;
        makingKey = null;
        if (nextMaking is { } next)
        {
            nextMaking = null;
            if (next.Key == layersKey) StartMaking(next.Key, next.Chart, next.Seconds);
        }
        if (!done.IsCompletedSuccessfully)
        {
            MDL.LogError("Beat layers could not be made: " + done.Exception?.GetBaseException().Message);
            return;
        }
        var set = done.Result;
        foreach (var problem in set.Problems) MDL.LogWarning(problem);
        // Each worker leaves only its own files on disk: keep the clips whose files are there.
        madeLayers.Clear();
        if (making is null) madeLayers[set.Key] = set.Clips;
        if (set.Key != layersKey || layersSong is null) return;
        for (int k = 0; k < audioSource.Length && k < set.Clips.Length; k++)
            if (audioSource[k] is { } source)
            {
                source.Stop();
                source.Loop = false;
                source.Clip = set.Clips[k];
            }
    }

    private static bool IsPlainName(string name) =>
        name.Length > 0 && name.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '_' or '-');

    /// <summary>Puts <paramref name="layers"/> on the layer sources, silent and stopped, to play with <paramref name="song"/>.</summary>
    private void SetLayers(AudioClip? song, AudioClip?[] layers)
    {
        layersSong = song;
        for (int k = 0; k < audioSource.Length; k++)
        {
            var source = audioSource[k];
            if (source is null) continue;
            source.KillFades();
            source.Stop();
            source.Volume = 0;
            source.Loop = false;
            source.Clip = k < layers.Length ? layers[k] : null;
        }
    }

    /// <summary>
    /// The layers follow the run's song: they play while it plays, hold while it is paused or
    /// stopped, and are moved back onto its play position when they drift from it.
    /// </summary>
    public void SyncLayers()
    {
        var song = audioSourceTovimo;
        bool playing = song is not null && layersSong is not null && song.Clip == layersSong && song.IsPlaying;
        double at = playing ? song!.Time : 0;
        // Once the song has stopped or played out (not when it is only paused), say how the layers kept up.
        bool held = song is not null && song.Clip == layersSong && song.IsPaused;
        if (!playing && !held && layersPlayed)
        {
            Host.Log.Info($"Beat layers: {LayerDriftMax * 1000:F1} ms from the song at most, {LayerResyncs} re-syncs");
            layersPlayed = false;
        }
        if (playing) layersPlayed = true;
        foreach (var layer in audioSource)
        {
            if (layer?.Clip is null) continue;
            if (!playing || at >= layer.Length)
            {
                if (layer.IsPlaying) layer.Pause();
                continue;
            }
            if (!layer.IsPlaying)
            {
                layer.Time = at;
                if (layer.IsPaused) layer.UnPause();
                else layer.Play();
            }
            else
            {
                double drift = Math.Abs(layer.Time - at);
                LayerDriftMax = Math.Max(LayerDriftMax, drift);
                if (drift <= LAYER_RESYNC_SECONDS) continue;
                layer.Time = at;
                LayerResyncs++;
            }
        }
    }

    // After every update and routine of the frame that may start or pause the song, before the sound moves on.
    protected override void OnLateUpdate()
    {
        AdoptMadeLayers();
        SyncLayers();
    }

    private AudioClip? Clip(SFX sfx) => (int)sfx >= 0 && (int)sfx < SFXClip.Length ? SFXClip[(int)sfx] : null;

    /// <summary>The saved settings, once the flow controller has loaded them.</summary>
    private static GameManager? Settings() => GameManager.Instance is { userdata: not null } game ? game : null;
}
