namespace Desktop.Tests;

/// <summary>The app ends on SIGTERM and Ctrl+C while it serves its own songs, with its log written out.</summary>
public class SignalTests
{
    [SkippableTheory]
    [InlineData(false, AppCopy.SIGTERM)]
    [InlineData(false, AppCopy.SIGINT)]
    [InlineData(true, AppCopy.SIGTERM)]
    [InlineData(true, AppCopy.SIGINT)]
    public async Task WhileServingItsSongs_TheAppEndsOnTheSignal(bool window, int signal)
    {
        if (window && AppProcess.NoDisplayReason() is { } reason) Skip.If(true, reason);
        using var copy = new AppCopy();
        // The autopilot downloads a song that does not ship, which brings the app's own server up.
        string[] download = ["--autoplay", "--song", "pixel_harbor"];
        using var process = copy.Start(window, window ? download : ["--headless", .. download]);
        try
        {
            Assert.True(await copy.ServerAnswers(TimeSpan.FromSeconds(120)), "the app's own song server never answered\n" + copy.Log);
            AppCopy.Signal(copy.AppProcessId(), signal);
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(10)), "the app is still running 10 s after the signal\n" + copy.Log);
            Assert.Equal(128 + signal, process.ExitCode);
            // What the app writes as it closes reached the log: the server's stop is its last word.
            Assert.Contains($"Closing on {(signal == AppCopy.SIGTERM ? "SIGTERM" : "SIGINT")}", copy.Log);
            Assert.Contains("Song server: Stopped", copy.Log);
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
    }
}
