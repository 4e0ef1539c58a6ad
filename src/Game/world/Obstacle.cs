/// <summary>An obstacle on the road.</summary>
public partial class Obstacle : Component
{
    /// <summary>The kind; the spawner places raised ground beside the road.</summary>
    public TYPE type;

    /// <summary>Knocks the obstacle away.</summary>
    public void Crash() { }
}
