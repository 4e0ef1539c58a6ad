using Tovimo.Engine.Audio;

namespace Engine.Tests.Audio;

public class InterpolatingClockTests
{
    private static InterpolatingClock Running(double at = 0)
    {
        var clock = new InterpolatingClock();
        clock.Reset(at);
        clock.Start();
        return clock;
    }

    /// <summary>A device that reports its position in whole buffers; its sample clock may run a little fast or slow.</summary>
    private static double Reported(double truth, double granularity) => Math.Floor(truth / granularity) * granularity;

    [Theory]
    [InlineData(0.010, 60, 1.0)]
    [InlineData(0.0232, 60, 1.0)]    // 1024-sample buffers at 44.1 kHz
    [InlineData(0.050, 144, 1.0)]    // buffers longer than frames
    [InlineData(0.0232, 60, 1.003)]  // the sound card's clock runs fast
    [InlineData(0.0232, 30, 0.997)]  // ... or slow, at a low frame rate
    public void CoarseDevice_ClockIsMonotonic_AndStaysNearTheDevice(double granularity, int fps, double deviceRate)
    {
        var clock = Running();
        var random = new Random(11);
        double real = 0, previous = 0, worst = 0, longestFrame = 0;
        int frames = fps * 20;
        for (int i = 0; i < frames; i++)
        {
            double dt = 1.0 / fps * (0.8 + 0.4 * random.NextDouble());
            longestFrame = Math.Max(longestFrame, dt);
            real += dt;
            double truth = real * deviceRate;

            double position = clock.Update(dt, Reported(truth, granularity));

            Assert.True(position >= previous, $"ran backwards at frame {i}: {previous} -> {position}");
            worst = Math.Max(worst, Math.Abs(position - truth));
            previous = position;
        }

        // The device is only known to within the frame in which its value last moved.
        Assert.True(worst <= clock.Tolerance + longestFrame * deviceRate + 1e-9, $"worst error {worst * 1000:0.0} ms");
        if (deviceRate == 1.0) Assert.Equal(0, clock.ResyncCount); // a device in step is never corrected: the clock is smooth
        else Assert.InRange(clock.ResyncCount, 1, frames / 50);
    }

    [Fact]
    public void StalledDevice_ClockRunsAheadABoundedWay_ThenWaitsForIt()
    {
        var clock = Running();
        double dt = 1.0 / 60, truth = 0, previous = 0;
        for (int i = 0; i < 60; i++) clock.Update(dt, Reported(truth += dt, 0.01));

        double frozenAt = Reported(truth, 0.01);
        for (int i = 0; i < 30; i++)
        {
            double position = clock.Update(dt, frozenAt); // half a second of underrun
            Assert.True(position >= previous);
            previous = position;
        }
        Assert.InRange(previous, frozenAt, frozenAt + clock.MaxExtrapolation + dt + clock.Tolerance);

        // The device goes on from where it froze; the clock holds, then follows.
        truth = frozenAt;
        for (int i = 0; i < 60; i++)
        {
            double position = clock.Update(dt, Reported(truth += dt, 0.01));
            Assert.True(position >= previous);
            previous = position;
        }
        Assert.InRange(previous - truth, -clock.Tolerance - dt, clock.Tolerance + dt);
    }

    [Fact]
    public void BackwardJitter_IsIgnored_ButASeekOrLoopWrapIsFollowed()
    {
        var clock = Running(1.0);
        clock.Update(0.016, 1.016);

        Assert.Equal(1.032, clock.Update(0.016, 1.010), 6); // device a little behind: keep going
        Assert.Equal(0.02, clock.Update(0.016, 0.02), 6);   // wrapped to the start: follow
        Assert.Equal(5.0, clock.Update(0.016, 5.0), 6);     // jumped ahead: follow
    }

    [Fact]
    public void StoppedClock_ShowsTheDevicePosition_AndRestartsFromIt()
    {
        var clock = Running();
        clock.Update(0.5, 0.5);
        clock.Stop();

        Assert.Equal(0.5, clock.Update(1.0, 0.5));
        Assert.Equal(0.5, clock.Update(1.0, 0.5)); // paused: real time passes, the position does not

        clock.Start();
        Assert.Equal(0.516, clock.Update(0.016, 0.5), 6);
    }
}
