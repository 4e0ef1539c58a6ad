/// <summary>An obstacle on the road.</summary>
public partial class Obstacle : Component
{
    /// <summary>Knocks the obstacle away.</summary>
    public void Crash() { }
}
