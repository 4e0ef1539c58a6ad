namespace Tovimo.Engine;

/// <summary>Platform codes the host reports; the game and kit compare against these numbers.</summary>
public static class PlatformCodes
{
    public const int Desktop = 13;
}

/// <summary>The device around the game: vibration, platform, quit and app pause.</summary>
public sealed class Device
{
    private readonly Host host;
    private readonly List<long> vibrations = [];

    internal Device(Host host) => this.host = host;

    /// <summary>The running platform's code; tests set it to reach platform-specific paths.</summary>
    public int PlatformCode { get; set; } = PlatformCodes.Desktop;

    public bool IsPaused { get; private set; }
    public bool QuitRequested { get; private set; }

    /// <summary>Every vibration requested so far, in milliseconds.</summary>
    public IReadOnlyList<long> Vibrations => vibrations;

    /// <summary>Raised for each vibration request; the desktop shakes the camera.</summary>
    public event Action<long>? Vibrated;

    public void Vibrate(long milliseconds)
    {
        if (milliseconds <= 0) return;
        vibrations.Add(milliseconds);
        Vibrated?.Invoke(milliseconds);
    }

    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        host.Log.Info("Quit requested");
    }

    /// <summary>Tells every component that the app went to the background or came back.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        host.BroadcastAppPause(paused);
    }
}
