/// <summary>The police chase cut-scene. Minimal for now: the registry only holds it.</summary>
public partial class PoliceCutscene : Component
{
}

public partial class PoliceCutscene
{
    public void ActivatePolice(bool isLose) { }
}
