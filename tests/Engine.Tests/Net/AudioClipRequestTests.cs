/*
 * Checks loading an audio clip from an address, both when it works and when it cannot. A
 * component's routine starts the request, waits for it and plays the clip, while the test steps
 * the host until an outcome appears. Loading takes real time and playback follows the simulated
 * clock, so the tests wait with RunUntilReal but advance playback with RunFor.
 */
using System.Collections;
using Engine.Tests.Audio;
using Tovimo.Engine;
using Tovimo.Engine.Audio;
using Tovimo.Engine.Headless;
using Tovimo.Engine.Net;

namespace Engine.Tests.Net;

public class AudioClipRequestTests
{
    private sealed class Player : Component
    {
        public AudioSource? Source;
        public string? Outcome;

        /// <summary>
        /// Outcome is set before playback starts, but no yield lies between them, so a test that
        /// sees Outcome between frames also finds the source playing. On an error the routine stops
        /// there and leaves the source alone.
        /// </summary>
        public IEnumerator Load(string url)
        {
            var request = Host.Web.GetAudioClip(url);
            while (!request.IsDone) yield return Wait.PhysicsStep;
            Outcome = request.Error ?? "ok";
            if (request.Clip is null) yield break;
            Source!.Clip = request.Clip;
            Source.Time = 0;
            Source.Play();
            Source.Loop = false;
        }
    }

    /// <summary>
    /// Puts the fixture in the host's own data folder and returns its full path, ready to be placed
    /// in an address.
    /// </summary>
    private static string CopyFixture(HeadlessHost host, string name)
    {
        var path = Path.Combine(host.Folders.PersistentData, name);
        File.Copy(AudioTestFiles.Fixture(name), path, overwrite: true);
        return path;
    }

    [Theory]
    [InlineData("file:///{0}")]
    [InlineData("{0}")]
    public void SongFile_LoadsAsAClip_ThatARoutineWaitsForAndPlays(string address)
    {
        using var host = HeadlessHost.ForTests();
        var path = CopyFixture(host, "tone-cbr-1.5s.mp3");
        var obj = new SceneObject("player");
        var player = obj.AddComponent<Player>();
        player.Source = obj.AddComponent<AudioSource>();

        player.StartRoutine(player.Load(string.Format(address, path)));
        Assert.True(host.RunUntilReal(() => player.Outcome is not null));

        Assert.Equal("ok", player.Outcome);
        Assert.True(player.Source.IsPlaying);
        Assert.Equal(1.5, player.Source.Length, 1);
        host.RunFor(0.5);
        // Half a simulated second was played; the range leaves room for frame and buffer steps.
        Assert.InRange(player.Source.Time, 0.4, 0.6);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("corrupt")]
    [InlineData("http")]
    [InlineData("relative")]
    public void UnusableAddress_EndsWithAnErrorAndNoClip(string kind)
    {
        using var host = HeadlessHost.ForTests();
        var corrupt = Path.Combine(host.Folders.PersistentData, "broken.mp3");
        File.WriteAllText(corrupt, "not sound at all");
        string url = kind switch
        {
            "missing" => "file:///" + Path.Combine(host.Folders.PersistentData, "absent.mp3"),
            "corrupt" => "file:///" + corrupt,
            "http" => "http://127.0.0.1:9/song.mp3",
            _ => "songs/song.mp3",
        };

        var request = host.Web.GetAudioClip(url);
        // Even an address that can be rejected at once is not done before the host steps, so
        // callers can rely on one way of waiting.
        Assert.False(request.IsDone);
        Assert.True(host.RunUntilReal(() => request.IsDone));

        Assert.False(request.Succeeded);
        Assert.Null(request.Clip);
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.True(host.Log.Contains(LogLevel.Warning, "failed"));
    }
}
