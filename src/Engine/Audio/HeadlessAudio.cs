using Tovimo.Engine.Audio;

namespace Tovimo.Engine.Headless;

/// <summary>
/// Audio without a device. Like a sound card, a playing voice's position advances with the host's
/// real clock (the time scale does not touch it), wraps when looping and stops at the clip's end.
/// Every step is the frame's real delta, so runs are deterministic.
/// </summary>
public sealed class HeadlessAudio : IAudioBackend
{
    private readonly List<HeadlessVoice> voices = [];

    public bool HasDevice => false;

    /// <summary>Voices created and not yet disposed, oldest first.</summary>
    public IReadOnlyList<HeadlessVoice> Voices => voices;

    /// <summary>How many voices are audible now: playing, not paused.</summary>
    public int PlayingCount
    {
        get
        {
            int n = 0;
            foreach (var v in voices) if (v.IsPlaying) n++;
            return n;
        }
    }

    public IVoice CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var voice = new HeadlessVoice(this, clip);
        voices.Add(voice);
        return voice;
    }

    public void Update(double realDelta)
    {
        if (!(realDelta > 0)) return;
        for (int i = 0; i < voices.Count; i++) voices[i].Advance(realDelta);
    }

    internal void Remove(HeadlessVoice voice) => voices.Remove(voice);

    public void Dispose()
    {
        for (int i = voices.Count - 1; i >= 0; i--) voices[i].Dispose();
    }
}

/// <summary>A voice of the headless backend; tests read its state to see what would be heard.</summary>
public sealed class HeadlessVoice : IVoice
{
    private readonly HeadlessAudio owner;
    private float volume = 1f;

    internal HeadlessVoice(HeadlessAudio owner, AudioClip clip)
    {
        this.owner = owner;
        Clip = clip;
    }

    public AudioClip Clip { get; }
    public bool Loop { get; set; }

    public float Volume
    {
        get => volume;
        set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, AudioClip.MaxGain) : volume;
    }

    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }
    public double Position { get; private set; }
    public bool IsDisposed { get; private set; }

    /// <summary>How many times the voice has been started; a one-shot is started once.</summary>
    public int PlayCount { get; private set; }

    public void Play(double fromSeconds)
    {
        if (IsDisposed) return;
        Position = double.IsFinite(fromSeconds) ? Math.Clamp(fromSeconds, 0, Clip.Length) : 0;
        IsPlaying = true;
        IsPaused = false;
        PlayCount++;
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        IsPaused = true;
    }

    public void Resume()
    {
        if (!IsPaused || IsDisposed) return;
        IsPaused = false;
        IsPlaying = true;
    }

    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        Position = 0;
    }

    internal void Advance(double delta)
    {
        if (!IsPlaying) return;
        double length = Clip.Length;
        double next = Position + delta;
        if (next < length)
        {
            Position = next;
        }
        else if (Loop && length > 0)
        {
            Position = next % length;
        }
        else
        {
            // Played through: the position rests at the end until the voice is started again.
            Position = length;
            IsPlaying = false;
        }
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        IsPlaying = false;
        IsPaused = false;
        owner.Remove(this);
    }

    public override string ToString() => $"{Clip.Name} @ {Position:0.000}s{(IsPlaying ? " playing" : IsPaused ? " paused" : "")}";
}
