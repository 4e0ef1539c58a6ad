/// <summary>
/// The stretch of road where a driving car swerves aside. Built on the car, it stays on the road
/// where the wave was placed once the car starts driving, and goes when the car does.
/// </summary>
public sealed class TurnZone : Component
{
    public Obstacle? owner;

    protected override void OnStart()
    {
        // A zone riding on the car would never be entered by it.
        if (owner.Exists()) Transform.SetParent(owner!.Transform.Parent, worldPositionStays: true);
    }

    protected override void OnUpdate()
    {
        if (!owner.Exists() || !owner!.SceneObject.ActiveInHierarchy) SceneObject.Destroy(SceneObject);
    }
}
