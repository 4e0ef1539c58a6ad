/// <summary>The endless road's recycler.</summary>
public sealed class SpawnManager : Component
{
    public void MoveRoad() { }
}
