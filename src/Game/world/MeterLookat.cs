/// <summary>A distance sign by the track: it rises higher the farther the camera is and always faces it.</summary>
public sealed class MeterLookat : Component
{
    public const float MAX_HEIGHT = 50f;

    /// <summary>Distance to the camera rig divided by 10.</summary>
    public float distance;

    protected override void OnUpdate()
    {
        var rig = GameManager.Instance?.camMove;
        if (!rig.Exists()) return;
        var camera = rig!.Transform.Position;
        distance = Vector3.Distance(Transform.Position, camera) / 10f;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, Math.Clamp(distance + 2f, 0f, MAX_HEIGHT), p.Z);
        if (Vector3.DistanceSquared(Transform.Position, camera) > 1e-8f) Transform.LookAt(camera);
    }
}
