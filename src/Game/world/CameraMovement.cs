using Tovimo.Engine.Anim;
using Tovimo.Engine.Render;

/// <summary>
/// The camera rig on the main camera: follows the car at the offset and rotation of its pose.
/// A pose change glides, the offset over 2 s and the rotation over 0.5 s; in the game pose the
/// camera trails the car smoothly, in every other pose it is locked to car + offset.
/// </summary>
public partial class CameraMovement : Component
{
    public const float OFFSET_GLIDE = 2f, ROTATION_GLIDE = 0.5f;

    /// <summary>Share of the distance to the target the game pose closes per second of steps.</summary>
    public const float GAME_FOLLOW = 5f;

    private const string OffsetProperty = "offset", RotationProperty = "rotation";

    public Vector3 offset;

    /// <summary>Added on top of the follow, like the shake: the music's bump on strong beats (<see cref="BeatPulse"/>).</summary>
    public Vector3 beatOffset;
    public Vector3 offsetMenu = new(-4.4f, 3.1f, 6.4f);
    public Vector3 offsetCutscene = new(0f, 3.2f, 11f);
    public Vector3 offsetLose = new(5f, 4.5f, -7f);
    public Vector3 offsetGame = new(0f, 6.5f, -10.5f);
    public Vector3 offsetFinish = new(9f, 5f, 4f);
    public Vector3 rotation;
    public Vector3 rotationCutscene = new(10f, 180f, 0f);
    public Vector3 rotationGame = new(20f, 0f, 0f);
    public Vector3 rotationLose = new(22f, -35f, 0f);
    public Vector3 rotationMenu = new(25f, 146f, 0f);
    public Vector3 rotationFinish = new(18f, -110f, 0f);
    public float targetFov = 60f;
    public bool isFlipCamera;
    public PlayerMovement? player;
    public Camera? cam;
    public CAMERA_POSITION currentPosition;

    /// <summary>Strength (units) and remaining seconds of the running shake.</summary>
    private float shakeStrength, shakeTime, shakeLength;

    /// <summary>The shake laid over the follow at the last step, taken off again before the next.</summary>
    private Vector3 shakeApplied;

    /// <summary>A source of its own, so a shake does not shift the game's seeded draws.</summary>
    private readonly Random shakeRandom = new(12);

    protected override void OnCreate()
    {
        cam = GetComponent<Camera>();
        // The follow runs in physics steps, like the car: both are drawn between steps, so neither stutters.
        Transform.Interpolate = true;
        offset = offsetMenu;
        rotation = rotationMenu;
    }

    /// <summary>Switches the pose: the offset and rotation glide to the pose's own.</summary>
    public void CamAnimation(CAMERA_POSITION game)
    {
        currentPosition = game;
        switch (game)
        {
            case CAMERA_POSITION.MENU:
                isFlipCamera = false;
                ResourceManager.Instance?.policeCutscene?.SceneObject.SetActive(false);
                break;
            case CAMERA_POSITION.CUTSCENE:
                isFlipCamera = true;
                break;
            case CAMERA_POSITION.GAME:
            case CAMERA_POSITION.LOSE:
            case CAMERA_POSITION.FINISH:
                isFlipCamera = false;
                break;
            default:
                return;
        }
        var (toOffset, toRotation) = Pose(game);
        // Keyed on this rig, so a newer pose replaces the glides of an older one.
        Host.Tweens.To(this, OffsetProperty, () => offset, v => offset = v, toOffset, OFFSET_GLIDE);
        Host.Tweens.To(this, RotationProperty, () => rotation, v => rotation = v, toRotation, ROTATION_GLIDE);
    }

    /// <summary>The offset and rotation a pose glides to.</summary>
    public (Vector3 Offset, Vector3 Rotation) Pose(CAMERA_POSITION pose) => pose switch
    {
        CAMERA_POSITION.MENU => (offsetMenu, rotationMenu),
        CAMERA_POSITION.CUTSCENE => (offsetCutscene, rotationCutscene),
        CAMERA_POSITION.GAME => (offsetGame, rotationGame),
        CAMERA_POSITION.LOSE => (offsetLose, rotationLose),
        CAMERA_POSITION.FINISH => (offsetFinish, rotationFinish),
        _ => (offset, rotation),
    };

    /// <summary>Shakes the view for a moment (a crash), fading out; the follow itself is untouched.</summary>
    public void Shake(float strength = 0.35f, float seconds = 0.45f)
    {
        shakeStrength = strength;
        shakeTime = shakeLength = seconds;
    }

    protected override void OnPhysicsStep()
    {
        DeveloperKeys();
        if (!player.Exists() || !player!.rb.Exists()) return;
        var target = player.Transform.Position + offset;
        float t = currentPosition == CAMERA_POSITION.GAME ? Clock.FixedDeltaTime * GAME_FOLLOW : 1f;
        var followed = GameMath.Lerp(Transform.Position - shakeApplied, target, t);
        shakeApplied = ShakeOffset() + beatOffset;
        Transform.Position = followed + shakeApplied;
        Transform.EulerAngles = rotation;
    }

    private Vector3 ShakeOffset()
    {
        if (shakeTime <= 0f) return Vector3.Zero;
        shakeTime -= Clock.FixedDeltaTime;
        float fade = Math.Clamp(shakeTime / shakeLength, 0f, 1f);
        float r() => (float)(shakeRandom.NextDouble() * 2.0 - 1.0);
        return new Vector3(r(), r(), r() * 0.3f) * (shakeStrength * fade);
    }

    private void DeveloperKeys()
    {
        // Off for players: A and D steer, and a pose switched by a key would leave steering inverted.
        if (!GameSettings.Of(Host).Developer) return;
        var input = Host.Input;
        if (input.GetKeyDown(Key.A)) CamAnimation(CAMERA_POSITION.MENU);
        else if (input.GetKeyDown(Key.S)) CamAnimation(CAMERA_POSITION.CUTSCENE);
        else if (input.GetKeyDown(Key.D)) CamAnimation(CAMERA_POSITION.GAME);
        else if (input.GetKeyDown(Key.F)) CamAnimation(CAMERA_POSITION.LOSE);
        else if (input.GetKeyDown(Key.G)) CamAnimation(CAMERA_POSITION.FINISH);
    }
}
