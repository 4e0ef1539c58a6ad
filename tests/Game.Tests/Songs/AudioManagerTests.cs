/*
 * Checks the audio manager's sources, mute switches, layer fades and song intro against a running
 * host. Most tests start from Boot, which waits for the user data and fills the effect clips by
 * hand, while the preload test builds a bare manager and runs its routine instead. Fades and
 * intros advance only as the host runs, so the order and length of the RunFor calls decide what
 * each assertion sees.
 */
using Tovimo.Engine;
using Tovimo.Engine.Audio;

namespace Game.Tests.Songs;

public class AudioManagerTests
{
    /// <summary>The audio manager after its preload, with the shipped effect clips and saved settings.</summary>
    private static (SongHost Game, AudioManager Audio) Boot()
    {
        var game = new SongHost();
        // The mute test reads and saves settings through GameManager, so the user data must be
        // there before a test begins.
        Assert.True(game.Host.RunUntil(() => GameManager.Instance?.userdata is not null, 2));
        var audio = game.Audio;
        // The effects of the game's own resources, loaded as the preload does.
        for (int i = 0; i < Const.TOTAL_SFX; i++)
            audio.SFXClip[i] = AudioClip.FromFile(Path.Combine(SongHost.Assets, "Resources", Const.SFX_PATH + Const.SfxFileName(i) + ".wav"));
        // The caller owns the returned game and must dispose it; the tests do so with a using on
        // the discard-like name.
        return (game, audio);
    }

    [Fact]
    public void Preload_MakesTheSourcesAndLoadsTwentyEffects_InTheirOrder()
    {
        using var host = Tovimo.Engine.Headless.HeadlessHost.ForTests();
        var audio = new SceneObject("Managers").AddComponent<AudioManager>();
        var preload = host.StartRoutine(audio.Preload());
        // Read before the host is run any further, so starting the routine must already have made
        // this source, at 0.75. The first PlaySFX below raises it to 1.
        Assert.Equal(0.75f, audio.audioSourceSFX!.Volume);
        Assert.True(host.RunUntil(() => !preload.IsRunning, 10));
        Assert.Equal(Const.TOTAL_SFX, audio.SFXClip.Length);
        // Each clip must sit at the index its file name is derived from, as a swapped pair would
        // play the wrong effect without any error.
        Assert.All(Enumerable.Range(0, Const.TOTAL_SFX), i => Assert.Equal(Const.SfxFileName(i), audio.SFXClip[i]?.Name));
        Assert.All(audio.audioSource, layer => Assert.True(layer!.Loop));
        Assert.Equal(7, audio.SceneObject.GetComponents<AudioSource>().Length);

        audio.PlaySFX(SFX.ACCEPT);
        Assert.Equal(1f, audio.audioSourceSFX.Volume);
        Assert.Equal(1, audio.audioSourceSFX.OneShotCount);
    }

    [Fact]
    public void PlayLoop_StopsWhateverLoops_WhicheverEffectIsNamed()
    {
        var (game, audio) = Boot();
        using var _ = game;
        audio.PlayLoop(SFX.CAR_ENGINE, true);
        Assert.True(audio.audioSourceLoop!.IsPlaying);
        Assert.True(audio.audioSourceLoop.Loop);
        Assert.Equal("Car_Engine", audio.audioSourceLoop.Clip!.Name);
        // Names a different effect from the one that is looping, so a stop that first compared the
        // clips would fail here.
        audio.PlayLoop(SFX.HELI_CAR, false);
        Assert.False(audio.audioSourceLoop.IsPlaying);
    }

    [Fact]
    public void MuteBGM_SilencesSongLoopAndLayers_AndSavesMusicOff_EffectsStillPlay()
    {
        var (game, audio) = Boot();
        using var _ = game;
        audio.MuteBGM(true);
        Assert.True(audio.audioSourceTovimo!.Mute && audio.audioSourceLoop!.Mute);
        Assert.All(audio.audioSource, layer => Assert.True(layer!.Mute));
        Assert.False(audio.audioSourceSFX!.Mute);
        Assert.False(GameManager.Instance!.BGM);
        // Loads the settings afresh, which shows that the switch was stored and not just changed
        // in memory.
        Assert.False(UserData.Load().BGM);

        audio.MuteSound(true);
        Assert.True(audio.audioSourceSFX.Mute);
        Assert.False(GameManager.Instance.Sound);
        audio.MuteSound(false);
        audio.MuteBGM(false);
        Assert.True(GameManager.Instance.Sound && GameManager.Instance.BGM);
        Assert.All(audio.audioSource, layer => Assert.False(layer!.Mute));
    }

    [Fact]
    public void BeatVolume_FadesALayerInOnceWhenItsStarsAreReached_SilenceFadesAllOut()
    {
        var (game, audio) = Boot();
        using var _ = game;
        // Starts every layer from silence, so any volume found later comes from a fade made in
        // this test.
        foreach (var layer in audio.audioSource) layer!.Volume = 0;

        audio.BeatVolume(0, 0.5f); // no stars: nothing
        game.Host.RunFor(1.2);
        Assert.All(audio.audioSource, layer => Assert.Equal(0f, layer!.Volume));

        audio.BeatVolume(2, 0.5f); // two stars: the second layer, linearly over 1 s
        game.Host.RunFor(0.5);
        // Halfway through a 1 s fade to 0.5 the volume is about 0.25; the band leaves room for a
        // frame either way.
        Assert.InRange(audio.audioSource[1]!.Volume, 0.2f, 0.3f);
        // Had this call restarted the fade towards 0.9, the volume after another 0.6 s would be
        // well above the 0.5 asserted below.
        audio.BeatVolume(2, 0.9f); // already fading in: left alone
        game.Host.RunFor(0.6);
        Assert.Equal(0.5f, audio.audioSource[1]!.Volume, 3);
        Assert.Equal(0f, audio.audioSource[0]!.Volume);

        audio.BeatVolumeSilence();
        game.Host.RunFor(1.1);
        Assert.All(audio.audioSource, layer => Assert.Equal(0f, layer!.Volume));
    }

    [Fact]
    public void PlayTovimo_Again_CancelsTheFirstIntro()
    {
        var (game, audio) = Boot();
        using var _ = game;
        var first = SongHost.Music("lantern_waltz");
        var second = SongHost.Music("neon_overpass");
        // The notes are made ready for the second song before either intro starts, so only the
        // intros' timing decides when play begins.
        game.Songs.OnNotesReady([new NoteData(100f)], second, null);
        audio.PlayTovimo(first);
        // The second intro starts at 6 s. At 10 s the first would be over while the second is only
        // 4 s in, so nothing may play yet; the last wait brings the second to 9.6 s, by when it
        // must have ended.
        game.Host.RunFor(6);
        audio.PlayTovimo(second);
        game.Host.RunFor(4); // the first intro would have ended here
        Assert.False(game.Songs.isPlay);
        Assert.False(audio.audioSourceTovimo!.IsPlaying);
        game.Host.RunFor(5.6);
        Assert.True(game.Songs.isPlay);
        Assert.Same(second, audio.audioSourceTovimo.Clip);
    }
}
