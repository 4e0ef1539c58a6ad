/// <summary>The camera rig. Minimal for now: the car it follows and the pose calls.</summary>
public partial class CameraMovement : Component
{
    /// <summary>The car the rig follows, if any.</summary>
    public PlayerMovement? player;

    public void CamAnimation(CAMERA_POSITION position) { }
}
