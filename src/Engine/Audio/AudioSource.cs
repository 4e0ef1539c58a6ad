namespace Tovimo.Engine.Audio;

/// <summary>
/// Plays clips on its object: one clip with play, pause, resume, stop, loop and a play position,
/// plus one-shots that overlap it and each other. Volume and mute cover all of them; a muted
/// source keeps its volume. Disabling the source stops everything it plays.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>One-shots beyond this many at once cut the oldest.</summary>
    public const int MaxOneShots = 16;

    private readonly List<OneShot> oneShots = [];
    private AudioClip? clip;
    private IVoice? voice;
    private float volume = 1f;
    private bool mute, loop, paused, clipPaused;

    /// <summary>Started and neither stopped nor sought since: a voice no longer playing has played out.</summary>
    private bool started;
    private double startAt;
    private double seekOnResume = double.NaN;

    private readonly record struct OneShot(IVoice Voice, float Scale, bool Paused = false);

    /// <summary>The clip <see cref="Play"/> plays. Changing it stops the old clip.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            ReleaseVoice();
            clip = value;
            startAt = 0;
        }
    }

    /// <summary>Plays the clip over and over; may change while it plays.</summary>
    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (voice is not null) voice.Loop = value;
        }
    }

    /// <summary>0 to 1, for the clip and (times their own scale) the one-shots.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : volume;
            ApplyVolumes();
        }
    }

    /// <summary>Silences the source without touching <see cref="Volume"/>.</summary>
    public bool Mute
    {
        get => mute;
        set
        {
            mute = value;
            ApplyVolumes();
        }
    }

    /// <summary>Plays the clip from the start whenever the source becomes enabled on an active object.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>The clip is playing: started, not paused, not played out.</summary>
    public bool IsPlaying => voice is { IsPlaying: true };

    /// <summary>Paused by <see cref="Pause"/> and waiting for <see cref="UnPause"/>.</summary>
    public bool IsPaused => paused;

    /// <summary>Length of the clip in seconds; 0 without one.</summary>
    public double Length => clip?.Length ?? 0;

    /// <summary>One-shots still sounding.</summary>
    public int OneShotCount => oneShots.Count;

    /// <summary>
    /// Play position of the clip in seconds. While it plays or is paused this is where it is;
    /// otherwise it is where the next <see cref="Play"/> starts (0 unless set). Setting it while
    /// playing seeks. Read in a physics step, a playing clip's position is where it is at that
    /// step's moment: the device moves it once a frame, while a frame may run several steps.
    /// A clip that has played out rests at its end (its length) until it is stopped or started again.
    /// </summary>
    public double Time
    {
        get
        {
            if (clipPaused) return double.IsNaN(seekOnResume) ? voice?.Position ?? 0 : seekOnResume;
            if (voice is not null && voice.IsPlaying) return AtThisStep(voice.Position);
            if (started && voice is not null) return voice.Position;
            return startAt;
        }
        set
        {
            if (!double.IsFinite(value)) return;
            double t = Math.Clamp(value, 0, clip?.Length ?? 0);
            if (clipPaused) seekOnResume = t;
            else if (voice is not null && voice.IsPlaying) voice.Play(t);
            else
            {
                started = false;
                startAt = t;
            }
        }
    }

    private double AtThisStep(double position)
    {
        var clock = Host.Clock;
        if (!clock.InPhysicsStep || clock.TimeScale <= 0f || clip is null) return position;
        // The song plays in real time; the step's lead is in game time.
        double at = position + clock.PhysicsStepLead / clock.TimeScale;
        double length = clip.Length;
        if (Loop && length > 0) return (at % length + length) % length;
        return Math.Clamp(at, 0, length);
    }

    /// <summary>Starts the clip from <see cref="Time"/> (0 unless set); a playing clip restarts.</summary>
    public void Play()
    {
        if (clip is null) return;
        if (!CanPlay(clip)) return;
        voice ??= Host.Audio.Backend.CreateVoice(clip);
        voice.Loop = loop;
        voice.Volume = EffectiveVolume * clip.Gain;
        double from = startAt;
        startAt = 0;
        started = true;
        clipPaused = false;
        paused = HasPausedOneShots();
        seekOnResume = double.NaN;
        voice.Play(from);
    }

    /// <summary>Plays a clip once over whatever else this source plays, at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShotClip, float volumeScale = 1f)
    {
        if (oneShotClip is null || !CanPlay(oneShotClip)) return;
        if (oneShots.Count >= MaxOneShots)
        {
            oneShots[0].Voice.Dispose();
            oneShots.RemoveAt(0);
        }
        float scale = float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 1f;
        var shot = Host.Audio.Backend.CreateVoice(oneShotClip);
        shot.Loop = false;
        shot.Volume = EffectiveVolume * scale;
        shot.Play(0);
        oneShots.Add(new OneShot(shot, scale));
    }

    /// <summary>Holds the clip and the one-shots where they are.</summary>
    public void Pause()
    {
        if (IsPlaying)
        {
            voice!.Pause();
            clipPaused = true;
            paused = true;
        }
        for (int i = 0; i < oneShots.Count; i++)
        {
            var shot = oneShots[i];
            if (!shot.Voice.IsPlaying) continue;
            shot.Voice.Pause();
            oneShots[i] = shot with { Paused = true };
            paused = true;
        }
    }

    /// <summary>Goes on from where <see cref="Pause"/> held (or from a position set meanwhile).</summary>
    public void UnPause()
    {
        if (!paused) return;
        paused = false;
        if (clipPaused && voice is not null)
        {
            if (!double.IsNaN(seekOnResume)) voice.Play(seekOnResume);
            else voice.Resume();
        }
        clipPaused = false;
        seekOnResume = double.NaN;
        for (int i = 0; i < oneShots.Count; i++)
        {
            var shot = oneShots[i];
            if (!shot.Paused) continue;
            shot.Voice.Resume();
            oneShots[i] = shot with { Paused = false };
        }
    }

    /// <summary>The same as <see cref="UnPause"/>.</summary>
    public void Resume() => UnPause();

    /// <summary>Stops the clip and the one-shots; the next <see cref="Play"/> starts from 0.</summary>
    public void Stop()
    {
        voice?.Stop();
        foreach (var shot in oneShots) shot.Voice.Dispose();
        oneShots.Clear();
        paused = false;
        clipPaused = false;
        started = false;
        startAt = 0;
        seekOnResume = double.NaN;
    }

    private float EffectiveVolume => mute ? 0f : volume * Host.Audio.Volume;

    internal void ApplyVolumes()
    {
        if (SceneObject is null) return;
        float v = EffectiveVolume;
        if (voice is not null) voice.Volume = v * (clip?.Gain ?? 1f);
        foreach (var shot in oneShots) shot.Voice.Volume = Math.Min(1f, v * shot.Scale);
    }

    /// <summary>Called once a frame after the backend: one-shots that played out let go of their voices.</summary>
    internal void RetireFinished()
    {
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            if (oneShots[i].Voice.IsPlaying || oneShots[i].Paused) continue;
            oneShots[i].Voice.Dispose();
            oneShots.RemoveAt(i);
        }
    }

    private bool CanPlay(AudioClip what)
    {
        if (IsActiveAndEnabled) return true;
        Host.Log.Warning($"{this} cannot play {what.Name}: the source is disabled or its object is inactive");
        return false;
    }

    private bool HasPausedOneShots()
    {
        foreach (var shot in oneShots) if (shot.Paused) return true;
        return false;
    }

    private void ReleaseVoice()
    {
        voice?.Dispose();
        voice = null;
        started = false;
        clipPaused = false;
        paused = HasPausedOneShots();
        seekOnResume = double.NaN;
    }

    protected internal override void OnEnable()
    {
        Host.Audio.Register(this);
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        Host.Audio.Unregister(this);
    }

    protected internal override void OnDestroyed()
    {
        Stop();
        ReleaseVoice();
        Host.Audio.Unregister(this);
    }
}
