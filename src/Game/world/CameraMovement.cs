/// <summary>The camera rig. Minimal for now: only the car it follows.</summary>
public partial class CameraMovement : Component
{
    /// <summary>The car the rig follows, if any.</summary>
    public PlayerMovement? player;

    public void CamAnimation(CAMERA_POSITION pose) { }
}
