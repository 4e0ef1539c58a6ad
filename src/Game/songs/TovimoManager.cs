/// <summary>The song manager and note scheduler.</summary>
public partial class TovimoManager : SingletonComponent<TovimoManager>
{
    /// <summary>The note scheduler places waves while this is set.</summary>
    public bool isPlay;

    public void WinGame() { }
}
