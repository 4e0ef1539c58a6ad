namespace Tovimo.Engine.Desktop;

/// <summary>
/// Pauses the app while its window is minimised or has lost the focus, and resumes it when the
/// window is back, through the host's app-pause callback. A window that never had the focus (a
/// display without a window manager) is not taken as left.
/// </summary>
internal sealed class WindowPause(Device device, EngineLog log, Func<(bool Minimized, bool Focused)> readWindow)
{
    private bool everFocused;
    private bool away;

    /// <summary>Reads the window once a frame; raises pause or resume when that changes.</summary>
    public void Poll()
    {
        var (minimized, focused) = readWindow();
        everFocused |= focused;
        bool nowAway = minimized || (everFocused && !focused);
        if (nowAway == away) return;
        away = nowAway;
        log.Info(away ? "Window left the foreground: app paused" : "Window is back: app resumed");
        device.SetPaused(away);
    }
}
