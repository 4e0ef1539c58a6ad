/// <summary>The police chase cut-scene. Minimal for now: the registry holds it, the run starts it.</summary>
public partial class PoliceCutscene : Component
{
    public void ActivatePolice(bool isLose) { }
}
