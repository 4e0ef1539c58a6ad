/*
 * Checks two ways a headless host deals with work on other threads. File reads and clip loads are
 * settled within the next simulated frame, while an HTTP transfer is left running. RunUntilWall
 * keeps stepping frames until a condition holds or real time runs out.
 */
using Engine.Tests.Audio;
using Tovimo.Engine.Headless;

namespace Engine.Tests.Net;

public class SettledReadTests
{
    [Fact]
    public void OnTheHeadlessHost_FileReadsAndClipLoadsEndInTheNextFrame_WhileAnHttpTransferIsNotWaitedFor()
    {
        using var server = new LoopbackServer(exchange => exchange.Hang());
        using var host = HeadlessHost.ForTests();
        // Large enough that no worker thread reads it in the moment a simulated frame takes.
        var big = Path.Combine(host.Folders.PersistentData, "big.bin");
        // 24 << 20 is 24 MiB, or 25,165,824 bytes.
        var body = WebTestExtensions.Pattern(24 << 20);
        File.WriteAllBytes(big, body);
        var song = Path.Combine(host.Folders.PersistentData, "song.mp3");
        File.Copy(AudioTestFiles.Fixture("tone-cbr-1.5s.mp3"), song);

        var hanging = host.Web.Get(server.Url("/never"));
        var read = host.Web.Get(new Uri(big).AbsoluteUri);
        var clip = host.Web.GetAudioClip(song);
        // A single step has to complete both file requests, although the HTTP request started
        // before them never gets an answer.
        host.Step();

        Assert.True(read.Succeeded, read.Error);
        Assert.Equal(body, read.Bytes);
        Assert.True(clip.Succeeded, clip.Error);
        Assert.Equal(1.5, clip.Clip!.Length, 1);
        Assert.False(hanging.IsDone);
    }

    [Fact]
    public void RunUntilWall_StepsUntilAnotherThreadsWorkIsDone_OrTheWallClockRunsOut()
    {
        using var host = HeadlessHost.ForTests();
        int done = 0;
        var worker = new Thread(() =>
        {
            Thread.Sleep(200);
            Volatile.Write(ref done, 1);
        });
        worker.Start();
        Assert.True(host.RunUntilWall(() => Volatile.Read(ref done) == 1, 30));
        worker.Join();
        // Taken as a baseline, so the last assertion proves that the second wait ran frames of its
        // own.
        int frames = host.Clock.FrameCount;
        Assert.True(frames > 1, $"{frames} frames ran while it waited");

        // The condition can never hold, so only the 0.2 second limit ends this call, with false.
        Assert.False(host.RunUntilWall(() => false, 0.2));
        Assert.True(host.Clock.FrameCount > frames);
    }
}
