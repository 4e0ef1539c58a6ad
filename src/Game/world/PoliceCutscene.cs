/// <summary>The police chase cut-scene. Minimal for now: the registry only holds it.</summary>
public partial class PoliceCutscene : Component
{
}
