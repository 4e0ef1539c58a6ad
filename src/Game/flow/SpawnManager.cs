/// <summary>The endless road's recycler.</summary>
public sealed class SpawnManager : Component
{
    public void MoveRoad() { }

    public void ChangeCharacter(int skinId, bool revive) { }
}
