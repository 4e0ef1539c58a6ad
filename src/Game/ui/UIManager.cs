/// <summary>The menu manager.</summary>
public sealed class UIManager : SingletonComponent<UIManager>
{
    /// <summary>The in-run display.</summary>
    public GameplayMenu? menuGameplay;

    public void HideDuration() { }
}
