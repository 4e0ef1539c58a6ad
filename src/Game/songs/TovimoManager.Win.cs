public partial class TovimoManager
{
    /// <summary>The landing of the finish jump hands the run over to the win sequence.</summary>
    public void WinGame() { }
}
