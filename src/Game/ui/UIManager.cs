/// <summary>The menu manager: opens and closes the screens and forwards the in-run displays.</summary>
public sealed class UIManager : SingletonComponent<UIManager>
{
    /// <summary>Shows a power-up's remaining seconds on the gameplay screen.</summary>
    public void ShowDuration(ABILITY type, int duration) { }

    /// <summary>Hides the power-up display.</summary>
    public void HideDuration() { }
}
