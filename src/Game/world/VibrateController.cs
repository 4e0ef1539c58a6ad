/// <summary>
/// Forwards vibration requests to the device. Every vibration of the game goes through
/// <see cref="DoVibrate"/>, which honours the player's vibration setting.
/// </summary>
public sealed class VibrateController : Component
{
    /// <summary>Vibrates for <paramref name="ms"/> milliseconds.</summary>
    public void Vib(int ms) => DoVibrate(ms);

    /// <summary>Vibrates the device for <paramref name="ms"/> milliseconds unless the player switched vibration off.</summary>
    public static void DoVibrate(long ms)
    {
        var host = Host.Current;
        var game = GameManager.Instance;
        // Before the saved settings are read the default (on) holds.
        if (game is { userdata: not null } && !game.Vibrate) return;
        host.Device.Vibrate(ms);
    }
}
