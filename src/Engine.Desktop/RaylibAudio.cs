using Raylib_cs;
using Tovimo.Engine.Audio;

namespace Tovimo.Engine.Desktop;

/// <summary>
/// A voice's play position. With a device it is the device's coarse position smoothed by an
/// <see cref="InterpolatingClock"/>; without one, or once the device is caught running faster than
/// real time (a null sink swallowing samples), it follows the clock as the sound would play.
/// </summary>
internal sealed class VoicePosition
{
    public const double Tolerance = 0.010;
    private const double CheckAfter = 0.3, FastestRate = 1.5;

    private readonly InterpolatingClock smoothing = new(Tolerance) { MaxCatchUpRate = FastestRate };
    private double lastReading = double.NaN;
    private double windowDevice, windowReal;

    /// <summary>Where the sound is by the clock alone: taken over once the device is not believed.</summary>
    private double byClock;

    public VoicePosition() => Reset(0);

    public double Position { get; private set; }

    /// <summary>True once the device was caught running faster than real time.</summary>
    public bool DeviceUntrusted { get; private set; }

    public void Reset(double position)
    {
        Position = byClock = position;
        smoothing.Reset(position);
        smoothing.Start();
        lastReading = double.NaN;
        windowDevice = windowReal = 0;
    }

    /// <summary>Drops what the device said: the sound is where the clock puts it.</summary>
    public void FollowClock()
    {
        DeviceUntrusted = true;
        Position = byClock;
    }

    /// <summary>Moves on by a frame; <paramref name="device"/> is the device's position, if it has one.</summary>
    public void Advance(double dt, double? device, double length, bool loop)
    {
        byClock = Moved(byClock, dt, length, loop);
        if (device is { } reading && !DeviceUntrusted)
        {
            CheckRate(dt, reading, length, loop);
            if (!DeviceUntrusted)
            {
                // Only a loop wraps the device back; a song's device that falls behind is waited for.
                if (loop || reading >= Position - smoothing.JumpThreshold) Position = smoothing.Update(dt, reading);
                return;
            }
            // What the device said so far is worth nothing (it may have wrapped a loop many times
            // over, or waited while it started): the sound is where the clock puts it.
            Position = byClock;
            return;
        }
        Position = Moved(Position, dt, length, loop);
    }

    private static double Moved(double position, double dt, double length, bool loop)
    {
        double next = position + dt;
        if (length > 0 && next >= length) next = loop ? next % length : length;
        return next;
    }

    private void CheckRate(double dt, double reading, double length, bool loop)
    {
        if (!double.IsNaN(lastReading) && reading != lastReading)
        {
            double step = reading - lastReading;
            if (loop && step < -length * 0.5) step += length; // counted across the loop's end
            windowDevice += Math.Max(0, step);
        }
        lastReading = reading;
        windowReal += dt;
        if (windowReal < CheckAfter) return;
        DeviceUntrusted = windowDevice > FastestRate * windowReal;
        windowDevice = windowReal = 0;
    }
}

/// <summary>
/// Sound through Raylib: songs stream (Music), effects are decoded once and played through aliases
/// so one-shots overlap. Without a sound device every voice follows the clock instead; so it does
/// once the device turns out not to keep time (a null sink swallowing samples as fast as they
/// come, which also keeps its mixing thread spinning): the device is then closed.
/// </summary>
internal sealed class RaylibAudio : IAudioBackend
{
    /// <summary>Samples in each of a song stream's two buffers: about 93 ms at 44.1 kHz.</summary>
    private const int StreamBufferFrames = 4096;

    private readonly EngineLog log;
    private readonly Dictionary<string, Sound?> sounds = [];
    private readonly Dictionary<(string Path, long Length, DateTime Written), string?> verdicts = [];
    private readonly List<Voice> voices = [];
    private bool disposed, deviceOpen, dropDevice;

    public RaylibAudio(EngineLog log, bool openDevice)
    {
        this.log = log;
        if (openDevice)
        {
            Raylib.InitAudioDevice();
            deviceOpen = Raylib.IsAudioDeviceReady();
            // Songs are fed once a frame: their two buffers must outlast a slow frame (a busy
            // machine, a hitch), not just the device's short period, or the song starves and lags.
            Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
            if (deviceOpen) StartProbe();
        }
        if (!deviceOpen) log.Warning("No sound device: sounds are silent and play positions follow the clock");
    }

    /// <summary>Seconds of silence played at start-up to learn whether the device keeps time.</summary>
    private const double ProbeSeconds = 1.0;

    /// <summary>A device that plays the probe out in less than this share of its length swallows samples.</summary>
    private const double ProbeFastest = 0.8;

    private Sound? probe;
    private readonly System.Diagnostics.Stopwatch probeClock = new();

    /// <summary>
    /// Plays a second of silence: a sink that swallows samples (a null device) plays it out at once,
    /// and its mixing thread spins a core from the start, not only once a song would reveal it.
    /// </summary>
    private unsafe void StartProbe()
    {
        const int rate = 22050;
        int frames = (int)(rate * ProbeSeconds);
        var data = (short*)Raylib.MemAlloc((uint)(frames * sizeof(short)));
        new Span<short>(data, frames).Clear();
        var wave = new Wave { SampleCount = (uint)frames, SampleRate = rate, SampleSize = 16, Channels = 1, Data = data };
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(sound)) return;
        Raylib.SetSoundVolume(sound, 0f);
        Raylib.PlaySound(sound);
        probe = sound;
        probeClock.Restart();
    }

    private void WatchProbe()
    {
        if (probe is not { } sound) return;
        double probeAge = probeClock.Elapsed.TotalSeconds;
        if (Raylib.IsSoundPlaying(sound) && probeAge < ProbeSeconds * 2) return;
        Raylib.UnloadSound(sound);
        probe = null;
        if (probeAge < ProbeSeconds * ProbeFastest && !dropDevice)
        {
            dropDevice = true;
            log.Warning($"The sound device played {ProbeSeconds:0.#} s of silence in {probeAge * 1000:0} ms: it does not keep time and is closed; sounds are silent and play positions follow the clock");
        }
    }

    public bool HasDevice => deviceOpen;
    public int VoiceCount => voices.Count;

    public IVoice CreateVoice(AudioClip clip)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        Voice voice;
        if (!deviceOpen) voice = new ClockVoice(this, clip);
        else if (clip.Streamed) voice = MusicVoice.Open(this, clip) ?? (Voice)new ClockVoice(this, clip);
        else voice = SoundVoice.Open(this, clip) ?? (Voice)new ClockVoice(this, clip);
        voices.Add(voice);
        return voice;
    }

    /// <summary>Feeds streams and moves positions on, once a frame.</summary>
    public void Update(double realDelta)
    {
        WatchProbe();
        for (int i = 0; i < voices.Count; i++) voices[i].Update(realDelta);
        if (dropDevice) CloseDevice();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var voice in voices.ToArray()) voice.Dispose();
        voices.Clear();
        CloseDevice();
    }

    private void CloseDevice()
    {
        dropDevice = false;
        if (probe is { } left) Raylib.UnloadSound(left);
        probe = null;
        // A device that swallowed samples ran its voices ahead: from here on they are where the clock says.
        foreach (var voice in voices)
        {
            voice.FollowClock();
            voice.Detach();
        }
        foreach (var sound in sounds.Values)
            if (sound is { } s) Raylib.UnloadSound(s);
        sounds.Clear();
        if (deviceOpen) Raylib.CloseAudioDevice();
        deviceOpen = false;
    }

    private void DeviceKeepsNoTime(AudioClip clip)
    {
        if (dropDevice || !deviceOpen) return;
        dropDevice = true;
        log.Warning($"The sound device played {clip.Name} faster than real time: it is closed, sounds are silent and play positions follow the clock");
    }

    /// <summary>
    /// Null when the file may go to the native decoder, which crashes or stalls on damaged headers;
    /// else why not. Clips made by <see cref="AudioClip.TryFromFile"/> were checked already, but a
    /// clip can name any file, and the file can change after it was made.
    /// </summary>
    private string? Refusal(AudioClip clip)
    {
        var info = new FileInfo(clip.FilePath);
        var key = (clip.FilePath, info.Exists ? info.Length : -1, info.Exists ? info.LastWriteTimeUtc : default);
        if (verdicts.TryGetValue(key, out var verdict)) return verdict;
        verdict = AudioFileInfo.TryReadLength(clip.FilePath, out _, out var error) ? null : error;
        verdicts[key] = verdict;
        return verdict;
    }

    private Sound? BaseSound(AudioClip clip)
    {
        if (sounds.TryGetValue(clip.FilePath, out var found)) return found;
        if (Refusal(clip) is { } refused)
        {
            log.Error($"Sound {clip.FilePath} cannot be played ({refused}); it plays silently");
            sounds[clip.FilePath] = null;
            return null;
        }
        var sound = Raylib.LoadSound(clip.FilePath);
        Sound? result = Raylib.IsSoundValid(sound) ? sound : null;
        if (result is null) log.Error($"Sound {clip.FilePath} could not be loaded; it plays silently");
        sounds[clip.FilePath] = result;
        return result;
    }

    /// <summary>
    /// One playing instance. While attached to the device it drives a Raylib stream or sound;
    /// detached (or never attached) its position follows the clock, as the sound would play.
    /// </summary>
    private abstract class Voice(RaylibAudio owner, AudioClip clip, bool native) : IVoice
    {
        protected readonly RaylibAudio Owner = owner;
        protected readonly AudioClip Clip = clip;
        protected readonly VoicePosition Clock = new();
        protected bool Native = native;
        protected bool Playing, Paused;
        private bool disposed;
        private float volume = 1f;

        public bool Loop { get; set; }

        public float Volume
        {
            get => volume;
            set
            {
                volume = float.IsFinite(value) ? Math.Clamp(value, 0f, AudioClip.MaxGain) : volume;
                if (Native) NativeVolume(volume);
            }
        }

        public bool IsPlaying => Playing && !Paused;
        public double Position => Clock.Position;
        protected virtual double Length => Clip.Length;

        public void Play(double fromSeconds)
        {
            if (!Native || this is not SoundVoice) Clock.Reset(Math.Clamp(fromSeconds, 0, Math.Max(0, Length)));
            else Clock.Reset(0); // Raylib starts a sound only from its beginning
            Playing = true;
            Paused = false;
            if (Native) NativePlay(fromSeconds);
        }

        public void Pause()
        {
            Paused = Playing;
            if (Native) NativePause();
        }

        public void Resume()
        {
            Paused = false;
            if (Native && Playing) NativeResume();
        }

        public void Stop()
        {
            Playing = false;
            Paused = false;
            Clock.Reset(0);
            if (Native) NativeStop();
        }

        public void Update(double dt)
        {
            if (!IsPlaying) return;
            if (Native)
            {
                NativeUpdate(dt);
                return;
            }
            Clock.Advance(dt, null, Length, Loop);
            if (!Loop && Length > 0 && Clock.Position >= Length) Playing = false;
        }

        /// <summary>Takes the position the clock gives since the voice started, whatever the device said.</summary>
        public void FollowClock() => Clock.FollowClock();

        /// <summary>Lets go of the device; from here on the clock alone moves the position.</summary>
        public void Detach()
        {
            if (!Native) return;
            Native = false;
            Release();
        }

        protected virtual void NativePlay(double fromSeconds) { }
        protected virtual void NativePause() { }
        protected virtual void NativeResume() { }
        protected virtual void NativeStop() { }
        protected virtual void NativeUpdate(double dt) { }
        protected virtual void NativeVolume(float v) { }
        protected virtual void Release() { }

        public void Dispose()
        {
            if (disposed) return;
            disposed = true;
            Playing = false;
            Detach();
            Owner.voices.Remove(this);
        }
    }

    /// <summary>No device or an unreadable file: the position follows the clock, as it would play.</summary>
    private sealed class ClockVoice(RaylibAudio owner, AudioClip clip) : Voice(owner, clip, native: false);

    private sealed class MusicVoice : Voice
    {
        private Music music;

        /// <summary>Seconds of the stream before the file's first real sample (an MP3's header frame and delays), which song time skips.</summary>
        private readonly double lead;

        private MusicVoice(RaylibAudio owner, AudioClip clip, Music music) : base(owner, clip, native: true)
        {
            this.music = music;
            lead = RaylibDecoding.LeadSeconds(clip.Gapless, (int)music.Stream.SampleRate);
        }

        public static MusicVoice? Open(RaylibAudio owner, AudioClip clip)
        {
            if (owner.Refusal(clip) is { } refused)
            {
                owner.log.Error($"Song {clip.FilePath} cannot be played ({refused}); it plays silently");
                return null;
            }
            var music = Raylib.LoadMusicStream(clip.FilePath);
            if (Raylib.IsMusicValid(music)) return new MusicVoice(owner, clip, music);
            owner.log.Error($"Song {clip.FilePath} could not be opened; it plays silently");
            return null;
        }

        protected override double Length => Clip.Length > 0 ? Clip.Length : Native ? Raylib.GetMusicTimeLength(music) : 0;

        protected override void NativePlay(double fromSeconds)
        {
            music.Looping = Loop;
            Raylib.StopMusicStream(music);
            Raylib.PlayMusicStream(music);
            if (fromSeconds + lead > 0) Raylib.SeekMusicStream(music, (float)(fromSeconds + lead));
        }

        protected override void NativePause() => Raylib.PauseMusicStream(music);
        protected override void NativeResume() => Raylib.ResumeMusicStream(music);
        protected override void NativeStop() => Raylib.StopMusicStream(music);
        protected override void NativeVolume(float v) => Raylib.SetMusicVolume(music, v);

        protected override void NativeUpdate(double dt)
        {
            music.Looping = Loop;
            Raylib.UpdateMusicStream(music);
            if (!Raylib.IsMusicStreamPlaying(music))
            {
                Playing = false; // reached the end
                Clock.Reset(Length);
                return;
            }
            // Until the start-up check has heard the device keep time its readings are not believed.
            Clock.Advance(dt, Owner.probe is null ? Math.Max(0, Raylib.GetMusicTimePlayed(music) - lead) : null, Length, Loop);
            if (Clock.DeviceUntrusted) Owner.DeviceKeepsNoTime(Clip);
        }

        protected override void Release()
        {
            Raylib.StopMusicStream(music);
            Raylib.UnloadMusicStream(music);
        }
    }

    private sealed class SoundVoice : Voice
    {
        private readonly Sound alias;

        private SoundVoice(RaylibAudio owner, AudioClip clip, Sound alias) : base(owner, clip, native: true) => this.alias = alias;

        public static SoundVoice? Open(RaylibAudio owner, AudioClip clip) =>
            owner.BaseSound(clip) is { } sound ? new SoundVoice(owner, clip, Raylib.LoadSoundAlias(sound)) : null;

        protected override void NativePlay(double fromSeconds)
        {
            Raylib.StopSound(alias);
            Raylib.PlaySound(alias);
        }

        protected override void NativePause() => Raylib.PauseSound(alias);
        protected override void NativeResume() => Raylib.ResumeSound(alias);
        protected override void NativeStop() => Raylib.StopSound(alias);
        protected override void NativeVolume(float v) => Raylib.SetSoundVolume(alias, v);

        protected override void NativeUpdate(double dt)
        {
            if (!Raylib.IsSoundPlaying(alias))
            {
                if (!Loop)
                {
                    Playing = false;
                    return;
                }
                Clock.Reset(0);
                Raylib.PlaySound(alias);
                return;
            }
            Clock.Advance(dt, null, Length, Loop);
        }

        protected override void Release()
        {
            Raylib.StopSound(alias);
            Raylib.UnloadSoundAlias(alias);
        }
    }
}
