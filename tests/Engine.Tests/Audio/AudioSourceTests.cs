/*
 * Exercises AudioSource on a headless host, with no sound device. Setup gives each test a host, a
 * source on a new scene object and the backend; the test drives the source, moves time on with
 * RunFor or Step, and compares the source's state with the backend's voices. A source plays two
 * kinds of sound: its own clip, seen through IsPlaying and Time, and one-shots, counted by
 * OneShotCount; both take voices in the backend. Expected positions are worked out from the
 * durations run, so changing one RunFor shifts the numbers after it.
 */
using Tovimo.Engine;
using Tovimo.Engine.Audio;
using Tovimo.Engine.Headless;

namespace Engine.Tests.Audio;

public class AudioSourceTests
{
    // The headless backend never opens the file; only the length matters.
    private static AudioClip Clip(double length, string name = "clip") => new(name, "/none/" + name + ".wav", length, streamed: false);

    /// <summary>
    /// Creates the host before the scene object, whose constructor is given no host. The caller
    /// owns the host and must dispose it; since it arrives in a tuple, each test does so through a
    /// separate "using var owned".
    /// </summary>
    private static (HeadlessHost Host, AudioSource Source, HeadlessAudio Backend) Setup()
    {
        var host = HeadlessHost.ForTests();
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        return (host, source, (HeadlessAudio)host.Audio.Backend);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    [InlineData(0.25f)]
    [InlineData(3f)]
    public void Time_FollowsTheRealClock_WhateverTheTimeScale(float timeScale)
    {
        var (host, source, _) = Setup();
        using var owned = host;
        host.Clock.TimeScale = timeScale;
        source.Clip = Clip(10);
        source.Play();

        // Two real seconds must give a position of 2.0 at each scale, even at 0, where game time
        // stands still.
        host.RunFor(2);

        Assert.True(source.IsPlaying);
        Assert.Equal(2.0, source.Time, 3);
    }

    /// <summary>
    /// Records the source's position once per physics step, and only while it plays, so the list
    /// has no entries from before the start or after the end.
    /// </summary>
    private sealed class StepReader : Component
    {
        public AudioSource? Source;
        public readonly List<double> Times = [];
        protected internal override void OnPhysicsStep() { if (Source is { IsPlaying: true }) Times.Add(Source.Time); }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void Time_ReadInPhysicsSteps_AdvancesStepByStep(float timeScale)
    {
        // At 60 frames and 50 steps a second some frames run no step and the device moves the
        // position once a frame; a scheduler reading it in steps must still see each step's time.
        var (host, source, _) = Setup();
        using var owned = host;
        host.Clock.TimeScale = timeScale;
        source.Clip = Clip(10);
        // Taken before Play, so that the last assertion can compare the position with the real
        // time passed since the start.
        double started = host.Clock.RealTime;
        source.Play();
        var reader = source.SceneObject.AddComponent<StepReader>();
        reader.Source = source;
        host.RunFor(3);

        // Guards against an empty check: the loop below would pass with no readings. Three seconds
        // at 50 steps a second give about 150 at full scale and 75 at half.
        Assert.True(reader.Times.Count > 50);
        // The step in real seconds: 0.02 at full scale, but 0.02 / 0.5 = 0.04 at half, because
        // steps then come half as often while the sound keeps its speed.
        double step = host.Clock.FixedDeltaTime / timeScale;
        for (int i = 1; i < reader.Times.Count; i++)
            Assert.Equal(step, reader.Times[i] - reader.Times[i - 1], 4);
        // Between frames the position is the device's own, moved in real time.
        Assert.Equal(host.Clock.RealTime - started, source.Time, 3);
    }

    [Fact]
    public void NonLoopingClip_StopsAtItsEnd_AndTimeRestsThere_UntilStoppedOrPlayedAgain()
    {
        // A song that has played out is at its end: a reader waiting for a later time must not see 0.
        var (host, source, backend) = Setup();
        using var owned = host;
        source.Clip = Clip(1.0);
        source.Play();

        host.RunFor(0.9);
        Assert.True(source.IsPlaying);
        // Takes the total to 1.1 s, past the 1.0 s clip; the position must rest at the length and
        // not overshoot to 1.1.
        host.RunFor(0.2);

        Assert.False(source.IsPlaying);
        Assert.Equal(1.0, source.Time, 6);
        Assert.Equal(0, backend.PlayingCount);
        host.RunFor(1);
        Assert.Equal(1.0, source.Time, 6);

        // Playing again after the natural end starts from 0, not from the resting position of 1.0.
        source.Play();
        Assert.True(source.IsPlaying);
        Assert.Equal(0, source.Time, 3);
        host.RunFor(1.5);
        // The second pass has also played out by now, so this shows that Stop clears the resting
        // position even when nothing is playing.
        source.Stop();
        Assert.Equal(0, source.Time);
        host.RunFor(1.5);
        source.Time = 0.4;
        Assert.Equal(0.4, source.Time, 6);
    }

    [Fact]
    public void LoopingClip_WrapsAndKeepsPlaying()
    {
        var (host, source, _) = Setup();
        using var owned = host;
        source.Clip = Clip(1.5);
        source.Loop = true;
        source.Play();

        host.RunFor(2);
        Assert.True(source.IsPlaying);
        // 2 s into a 1.5 s loop is 0.5 s into the second pass.
        Assert.Equal(0.5, source.Time, 3);

        source.Loop = false; // switched off while playing: this pass is the last
        // 0.5 + 1.1 = 1.6 s, just past the end of the pass.
        host.RunFor(1.1);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Pause_HoldsTheClipAndTheOneShots_UnPauseGoesOn()
    {
        var (host, source, backend) = Setup();
        using var owned = host;
        source.Clip = Clip(10);
        source.Play();
        source.PlayOneShot(Clip(0.2, "done before the pause"));
        host.RunFor(0.5);
        // Starts at 0.5 s, so it has played half its length when the pause comes at 1.0 s; the
        // first one-shot ended at 0.2 s and is already gone.
        source.PlayOneShot(Clip(1.0, "held"));
        host.RunFor(0.5);

        source.Pause();
        host.RunFor(3);
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        Assert.Equal(1.0, source.Time, 3);
        // A paused voice does not count as playing, yet its one-shot stays in OneShotCount. Code
        // that retired one-shots because they are not playing would lose them here.
        Assert.Equal(0, backend.PlayingCount);
        Assert.Equal(1, source.OneShotCount); // held, not retired

        source.UnPause();
        // The held one-shot reaches 0.9 of its 1.0 s, so both voices play; the next 0.2 s takes it
        // past its end and it is let go.
        host.RunFor(0.4);
        Assert.True(source.IsPlaying);
        Assert.Equal(1.4, source.Time, 3);
        Assert.Equal(2, backend.PlayingCount);
        host.RunFor(0.2);
        Assert.Equal(0, source.OneShotCount);
    }

    [Fact]
    public void Time_SetBeforePlay_StartsThere_SetWhilePlaying_Seeks_SetWhilePaused_AppliesOnResume()
    {
        var (host, source, _) = Setup();
        using var owned = host;
        source.Clip = Clip(10);

        source.Time = 4;
        Assert.Equal(4, source.Time);
        source.Play();
        host.RunFor(1);
        Assert.Equal(5.0, source.Time, 3);

        source.Time = 2;
        host.RunFor(1);
        Assert.Equal(3.0, source.Time, 3);

        source.Pause();
        source.Time = 7;
        Assert.Equal(7, source.Time);
        // This second passes while paused and must not move the position: 7 plus the one second
        // after UnPause gives 8.
        host.RunFor(1);
        source.UnPause();
        host.RunFor(1);
        Assert.Equal(8.0, source.Time, 3);

        source.Time = 99; // past the end clamps to the end
        host.Step();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Stop_EndsThePlay_AndTheNextPlayStartsFromZero()
    {
        var (host, source, _) = Setup();
        using var owned = host;
        source.Clip = Clip(10);
        source.Play();
        host.RunFor(2);

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.Time);
        source.Play();
        host.RunFor(1);
        Assert.Equal(1.0, source.Time, 3);
    }

    [Fact]
    public void OneShots_Overlap_AndLetGoOfTheirVoicesWhenDone()
    {
        var (host, source, backend) = Setup();
        using var owned = host;
        var shot = Clip(0.5, "shot");
        source.Volume = 0.8f;

        source.PlayOneShot(shot);
        host.RunFor(0.2);
        source.PlayOneShot(shot, 0.5f);
        source.PlayOneShot(Clip(0.3, "other"));

        Assert.Equal(3, source.OneShotCount);
        Assert.Equal(3, backend.PlayingCount);
        // Voices are listed in the order they started, each at source volume times the one-shot's
        // own scale: 0.8 * 0.5 = 0.4 for the second.
        Assert.Equal([0.8f, 0.4f, 0.8f], backend.Voices.Select(v => v.Volume));
        Assert.False(source.IsPlaying); // one-shots are not the source's clip

        // The clock now stands at 0.6 s. Only the second shot, begun at 0.2 s, is left; it ends at
        // 0.7 s, within the next run.
        host.RunFor(0.4); // first ended at 0.5 s, "other" at 0.5 s
        Assert.Equal(1, source.OneShotCount);
        host.RunFor(0.2);
        Assert.Equal(0, source.OneShotCount);
        Assert.Empty(backend.Voices);
    }

    [Fact]
    public void OneShots_AboveTheCap_CutTheOldest()
    {
        var (host, source, backend) = Setup();
        using var owned = host;
        // Three more than the cap, each too long to end by itself, so s0, s1 and s2 are cut and s3
        // becomes the oldest voice.
        for (int i = 0; i < AudioSource.MaxOneShots + 3; i++) source.PlayOneShot(Clip(5, "s" + i));

        Assert.Equal(AudioSource.MaxOneShots, source.OneShotCount);
        Assert.Equal("s3", backend.Voices[0].Clip.Name);
    }

    [Fact]
    public void Mute_SilencesEveryVoice_AndKeepsTheVolume()
    {
        var (host, source, backend) = Setup();
        using var owned = host;
        source.Clip = Clip(10);
        source.Volume = 0.6f;
        source.Play();
        source.PlayOneShot(Clip(5, "shot"), 0.5f);

        source.Mute = true;
        Assert.Equal(0.6f, source.Volume);
        Assert.All(backend.Voices, v => Assert.Equal(0f, v.Volume));
        // A one-shot started during the mute must begin silent too, yet remember its volume: it
        // comes back at 0.6 below.
        source.PlayOneShot(Clip(5, "muted shot"));
        Assert.Equal(0f, backend.Voices[^1].Volume);
        Assert.Equal(3, backend.PlayingCount); // muted, still playing and advancing

        source.Mute = false;
        Assert.Equal([0.6f, 0.3f, 0.6f], backend.Voices.Select(v => v.Volume));

        // The host's volume multiplies on top of the source's and reaches voices that are already
        // playing, so each value above is halved.
        host.Audio.Volume = 0.5f;
        Assert.Equal([0.3f, 0.15f, 0.3f], backend.Voices.Select(v => v.Volume));
    }

    [Fact]
    public void DisablingOrDestroying_StopsTheSource_AndPlayOnEnablePlaysOnActivation()
    {
        var (host, source, backend) = Setup();
        using var owned = host;
        source.Clip = Clip(10);
        source.PlayOnEnable = true;
        // PlayOnEnable was set on a component that is already active, so this first play is
        // started by hand.
        source.Play();
        source.PlayOneShot(Clip(5));
        host.RunFor(1);

        source.SceneObject.SetActive(false);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, backend.PlayingCount);

        source.SceneObject.SetActive(true);
        Assert.True(source.IsPlaying);
        // The clip had reached 1 s before the deactivation; coming back starts it afresh and does
        // not resume it.
        Assert.Equal(0, source.Time);

        SceneObject.Destroy(source.SceneObject);
        // The voices are checked after one step, once the host has had the chance to carry out the
        // destruction.
        host.Step();
        Assert.Empty(backend.Voices);
    }

    [Fact]
    public void Play_OnAnInactiveSource_WarnsAndPlaysNothing()
    {
        var (host, source, backend) = Setup();
        using var owned = host;
        source.Clip = Clip(10);
        source.SceneObject.SetActive(false);

        source.Play();
        source.PlayOneShot(Clip(1));

        Assert.Empty(backend.Voices);
        // Playing while inactive is reported as a warning, whereas playing without a clip, tested
        // further down, stays silent.
        Assert.True(host.Log.Contains(LogLevel.Warning, "cannot play"));
    }

    [Fact]
    public void ChangingTheClip_StopsTheOldOne()
    {
        var (host, source, backend) = Setup();
        using var owned = host;
        source.Clip = Clip(10, "a");
        source.Play();
        host.RunFor(1);

        source.Clip = Clip(10, "b");
        Assert.False(source.IsPlaying);
        // No step runs between the change and this check, so the setter itself has to release the
        // old voice.
        Assert.Empty(backend.Voices);
        source.Play();
        Assert.Equal("b", Assert.Single(backend.Voices).Clip.Name);
    }

    [Fact]
    public void PlayOneShot_WithNoClip_PlaysNothingAndLogsNothing()
    {
        var (host, source, backend) = Setup();
        using var owned = host;

        source.PlayOneShot(null);
        source.Play(); // no clip either

        Assert.Empty(backend.Voices);
        // Info lines are allowed; a warning or anything else from either call fails the test.
        Assert.DoesNotContain(host.Log.Lines, l => l.Level != LogLevel.Info);
    }
}
