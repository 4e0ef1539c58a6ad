namespace Desktop.Tests;

/// <summary>The app ends on SIGTERM and Ctrl+C, with its log written out, also while it serves its own songs.</summary>
public class SignalTests
{
    [Theory]
    [InlineData(AppCopy.SIGTERM)]
    [InlineData(AppCopy.SIGINT)]
    public async Task WhileServingItsSongs_TheAppEndsOnTheSignal(int signal)
    {
        using var copy = new AppCopy();
        // The autopilot downloads a song that does not ship, which brings the app's own server up.
        using var process = copy.Start(window: false, "--headless", "--autoplay", "--song", "pixel_harbor");
        try
        {
            Assert.True(await copy.ServerAnswers(TimeSpan.FromSeconds(60)), "the app's own song server never answered\n" + copy.Log);
            AppCopy.Signal(copy.AppProcessId(), signal);
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(10)), "the app is still running 10 s after the signal\n" + copy.Log);
            Assert.Equal(128 + signal, process.ExitCode);
            // What the app writes as it closes reached the log: the server's stop is its last word.
            Assert.Contains($"Closing on {Name(signal)}", copy.Log);
            Assert.Contains("Song server: Stopped", copy.Log);
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
    }

    // The window's download waits for a video that stops whenever the window loses the focus,
    // so the window is signalled at its menu; its server, when it has one, stops by the same code.
    [SkippableTheory]
    [InlineData(AppCopy.SIGTERM)]
    [InlineData(AppCopy.SIGINT)]
    public async Task TheWindowEndsOnTheSignal_WithItsLogWrittenOut(int signal)
    {
        var reason = AppProcess.NoDisplayReason();
        Skip.If(reason is not null, reason);
        using var copy = new AppCopy();
        using var process = copy.Start(window: true);
        try
        {
            for (int i = 0; i < 240 && !copy.Log.Contains("Main menu interactive"); i++) await Task.Delay(500);
            Assert.True(copy.Log.Contains("Main menu interactive"), "the menu never came up\n" + copy.Log);
            AppCopy.Signal(copy.AppProcessId(), signal);
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(10)), "the app is still running 10 s after the signal\n" + copy.Log);
            Assert.Equal(128 + signal, process.ExitCode);
            Assert.Contains($"Closing on {Name(signal)}", copy.Log);
            // Nothing was downloaded, so nothing was served.
            Assert.DoesNotContain("Song server: Serving", copy.Log);
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
    }

    private static string Name(int signal) => signal == AppCopy.SIGTERM ? "SIGTERM" : "SIGINT";
}
