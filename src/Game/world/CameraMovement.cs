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

    /// <summary>Current camera position relative to the car; the pose changes animate it.</summary>
    public Vector3 offset;

    /// <summary>Added on top of the follow, like the shake: the music's bump on strong beats (<see cref="BeatPulse"/>).</summary>
    public Vector3 beatOffset;
    /// <summary>Offset of the menu pose.</summary>
    public Vector3 offsetMenu = new(-4.4f, 3.1f, 6.4f);
    /// <summary>Offset of the cut-scene pose, in front of the car looking back.</summary>
    public Vector3 offsetCutscene = new(0f, 3.2f, 11f);
    /// <summary>Offset of the crash pose.</summary>
    public Vector3 offsetLose = new(5f, 4.5f, -7f);
    /// <summary>Offset of the run pose, behind and above the car.</summary>
    public Vector3 offsetGame = new(0f, 6.5f, -10.5f);
    /// <summary>Offset of the landing pose: over the road in front of the landing car, looking back at it, clear of the roadside blocks.</summary>
    public Vector3 offsetFinish = new(6f, 4.5f, 9f);
    /// <summary>Current camera Euler angles; the pose changes animate them.</summary>
    public Vector3 rotation;
    /// <summary>Euler angles of the cut-scene pose.</summary>
    public Vector3 rotationCutscene = new(10f, 180f, 0f);
    /// <summary>Euler angles of the run pose.</summary>
    public Vector3 rotationGame = new(20f, 0f, 0f);

    /// <summary>The game pose in a wide window: nearer and lower, so the car is not lost in the width and the horizon sits lower.</summary>
    public Vector3 offsetGameWide = new(0f, 4.6f, -8.2f);
    /// <summary>Euler angles of the run pose in a wide window.</summary>
    public Vector3 rotationGameWide = new(14f, 0f, 0f);
    /// <summary>Euler angles of the crash pose.</summary>
    public Vector3 rotationLose = new(22f, -35f, 0f);
    /// <summary>Euler angles of the menu pose.</summary>
    public Vector3 rotationMenu = new(25f, 146f, 0f);
    /// <summary>Euler angles of the landing pose.</summary>
    public Vector3 rotationFinish = new(20f, -146f, 0f);

    /// <summary>
    /// The finish jump's chase from low beside the car, locked to it while it flies; on the landing
    /// pose's side, so the glide to it does not pass through the car.
    /// </summary>
    public Vector3 offsetJump = new(6.5f, 2.5f, -7.5f);
    /// <summary>Euler angles of the finish jump's chase.</summary>
    public Vector3 rotationJump = new(10f, -40f, 0f);
    /// <summary>The main camera's normal field of view; the pick-up zoom dips 5 degrees below it.</summary>
    public float targetFov = 60f;
    /// <summary>True only in the cut-scene pose, where the car inverts its steering.</summary>
    public bool isFlipCamera;
    /// <summary>The car to follow; the level loader sets it whenever it creates a car.</summary>
    public PlayerMovement? player;
    /// <summary>This object's own camera, taken at creation.</summary>
    public Camera? cam;
    /// <summary>The pose the camera is in or moving to.</summary>
    public CAMERA_POSITION currentPosition;

    /// <summary>Strength (units) and remaining seconds of the running shake.</summary>
    private float shakeStrength, shakeTime, shakeLength;

    /// <summary>The shake laid over the follow at the last step, taken off again before the next.</summary>
    private Vector3 shakeApplied;

    /// <summary>A source of its own, so a shake does not shift the game's seeded draws.</summary>
    private readonly Random shakeRandom = new(12);

    /// <summary>
    /// How a screen shows the car: the angles the camera looks from, the car's centre on the screen
    /// (-1 to 1 across and up) and the share of the screen's height its bounding sphere spans; in a
    /// wide window, where the screens leave room beside their column, optionally elsewhere.
    /// </summary>
    public readonly record struct Framing(Vector3 Rotation, Vector2 Spot, float Height, Vector2? WideSpot = null, float WideHeight = 0f)
    {
        /// <summary>Width over height from which a window counts as wide.</summary>
        public const float WIDE = 1.2f;

        public (Vector2 Spot, float Height) For(float aspect) =>
            aspect >= WIDE && WideSpot is { } wide ? (wide, WideHeight) : (Spot, Height);
    }

    /// <summary>
    /// The screens that show the car, each in the room its panels leave (the same share of the
    /// height at every window shape: the screens scale with the height). The farther a view, the
    /// nearer it looks along the road, so the camera stays over the road and clear of its blocks.
    /// </summary>
    public static Framing? ScreenFraming(MENU screen) => screen switch
    {
        MENU.MAIN => new(new Vector3(25f, 146f, 0f), new Vector2(0f, 0.16f), 0.36f),
        // Between the skin arrows, above "CHANGE CAR" and the list, whose shade runs the window's width.
        MENU.SONGSELECT => new(new Vector3(22f, 150f, 0f), new Vector2(0f, 0.58f), 0.27f, new Vector2(0.55f, 0.5f), 0.34f),
        // From behind, ready to go: under the progress bar, above the card.
        MENU.TUTORIAL => new(new Vector3(22f, 20f, 0f), new Vector2(0f, 0.52f), 0.22f, new Vector2(0.62f, -0.15f), 0.4f),
        // Under the title, above the skin cells.
        MENU.SHOP => new(new Vector3(22f, 152f, 0f), new Vector2(0f, 0.36f), 0.26f, new Vector2(0.64f, 0.05f), 0.42f),
        // Below the last line of the result; beside the result when there is room.
        MENU.WIN => new(new Vector3(25f, 168f, 0f), new Vector2(0f, -0.84f), 0.12f, new Vector2(0.64f, 0f), 0.42f),
        _ => null,
    };

    /// <summary>The screen framed last, and the window size it was framed for.</summary>
    private MENU framedScreen = MENU.LOADING;
    private (int W, int H) framedSize;
    private PlayerMovement? framedPlayer;
    private UIManager? menus;

    /// <summary>True while the finish jump's chase runs: locked to the car like the other poses.</summary>
    public bool heroShot;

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
        heroShot = false;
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
        CAMERA_POSITION.MENU => ScreenFraming(MENU.MAIN) is { } main ? Frame(main) : (offsetMenu, rotationMenu),
        CAMERA_POSITION.CUTSCENE => (offsetCutscene, rotationCutscene),
        CAMERA_POSITION.GAME => IsWide ? (offsetGameWide, rotationGameWide) : (offsetGame, rotationGame),
        CAMERA_POSITION.LOSE => (offsetLose, rotationLose),
        CAMERA_POSITION.FINISH => (offsetFinish, rotationFinish),
        _ => (offset, rotation),
    };

    /// <summary>Glides to the pose that shows the car as <paramref name="framing"/> asks, locked to it.</summary>
    public void FrameScreen(Framing framing)
    {
        currentPosition = CAMERA_POSITION.MENU;
        isFlipCamera = heroShot = false;
        var (toOffset, toRotation) = Frame(framing);
        Host.Tweens.To(this, OffsetProperty, () => offset, v => offset = v, toOffset, OFFSET_GLIDE);
        Host.Tweens.To(this, RotationProperty, () => rotation, v => rotation = v, toRotation, ROTATION_GLIDE);
    }

    /// <summary>The offset and rotation that put the car where <paramref name="framing"/> asks, for this window's shape.</summary>
    public (Vector3 Offset, Vector3 Rotation) Frame(Framing framing)
    {
        var (centre, radius) = CarBounds();
        var (tanX, tanY) = ViewSlopes();
        var (spot, height) = framing.For(tanX / tanY);
        // Near enough for its height, far enough to stay within the width.
        float distance = MathF.Max(radius / (height * tanY), radius / (0.85f * tanX));
        var look = EulerMath.FromEuler(framing.Rotation);
        var inView = new Vector3(spot.X * distance * tanX, spot.Y * distance * tanY, distance);
        return (centre - Vector3.Transform(inView, look), framing.Rotation);
    }

    /// <summary>The middle of the car's meshes relative to the car, and the radius of a sphere around them.</summary>
    private (Vector3 Centre, float Radius) CarBounds()
    {
        if (!player.Exists()) return (new Vector3(0f, 0.7f, 0f), 2.2f);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in player!.SceneObject.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.Mesh is not { } mesh) continue;
            var (c, half) = Frustum.WorldBox(mesh.Bounds, r.Transform.LocalToWorld);
            min = Vector3.Min(min, c - half);
            max = Vector3.Max(max, c + half);
        }
        if (min.X > max.X) return (new Vector3(0f, 0.7f, 0f), 2.2f);
        return ((min + max) * 0.5f - player.Transform.Position, MathF.Max(0.5f, (max - min).Length() * 0.5f));
    }

    private bool IsWide => Host.Screen.Width >= Framing.WIDE * Math.Max(1, Host.Screen.Height);

    /// <summary>Tangents of half the view's angle across and up, at the normal field of view or the one the camera has now.</summary>
    private (float X, float Y) ViewSlopes(bool current = false)
    {
        float fov = current && cam.Exists() ? cam!.FieldOfView : targetFov;
        float tanY = MathF.Tan(fov * 0.5f * MathF.PI / 180f);
        var screen = Host.Screen;
        return (tanY * screen.Width / Math.Max(1f, screen.Height), tanY);
    }

    protected override void OnUpdate()
    {
        // Each screen that shows the car frames it, whatever the way in: on arrival, and anew for a
        // new window shape or a new car (a level loaded behind the screen brings its own, and its pose).
        menus ??= UIManager.Existing;
        var screen = menus is { IsLoaded: true } ? menus.activeMenu : MENU.LOADING;
        if (ScreenFraming(screen) is not { } framing)
        {
            framedScreen = screen;
            return;
        }
        var size = (Host.Screen.Width, Host.Screen.Height);
        bool arrived = screen != framedScreen;
        bool resized = currentPosition == CAMERA_POSITION.MENU && size != framedSize;
        // Once a run is under way its own poses win, whatever car it drives.
        if (GameManager.Instance is { IsGameplay: true }) framedPlayer = player;
        bool newCar = player != framedPlayer;
        framedScreen = screen;
        if (!arrived && !resized && !newCar) return;
        framedSize = size;
        framedPlayer = player;
        // The main menu frames itself as it opens.
        if (arrived && screen == MENU.MAIN && currentPosition == CAMERA_POSITION.MENU) return;
        FrameScreen(framing);
    }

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
        if (player.isUpFinish && currentPosition == CAMERA_POSITION.GAME && !heroShot) StartHeroShot();
        var target = player.Transform.Position + offset;
        bool trailing = currentPosition == CAMERA_POSITION.GAME && !heroShot;
        float t = trailing ? Clock.FixedDeltaTime * GAME_FOLLOW : 1f;
        var followed = GameMath.Lerp(Transform.Position - shakeApplied, target, t);
        shakeApplied = ShakeOffset() + beatOffset;
        var look = EulerMath.FromEuler(rotation);
        // Locked poses glide their offset and angles at different paces; between them the car must stay in view.
        if (!trailing) (followed, look) = KeepInFrame(look, followed);
        Transform.Position = followed + shakeApplied;
        Transform.Rotation = look;
    }

    /// <summary>The finish jump seen from low beside the car, so the flight fills the frame rather than the ramp.</summary>
    private void StartHeroShot()
    {
        heroShot = true;
        Host.Tweens.To(this, OffsetProperty, () => offset, v => offset = v, offsetJump, 1f);
        Host.Tweens.To(this, RotationProperty, () => rotation, v => rotation = v, rotationJump, ROTATION_GLIDE);
    }

    /// <summary>
    /// <paramref name="look"/>, or as little of a turn towards the car as brings all of it into the
    /// view: the poses as designed wherever they show the car. A glide that passes too near the
    /// car to see all of it is held back to where it can.
    /// </summary>
    public (Vector3 Eye, Quaternion Look) KeepInFrame(Quaternion look, Vector3 eye)
    {
        var (centre, radius) = CarBounds();
        // Where the step about to run moves the car: the follow keeps to where it stood, a step
        // behind, which at the finish's speed is enough to lose it from a close, sideways view.
        centre += player!.Transform.Position + (player.rb?.Velocity ?? Vector3.Zero) * Clock.FixedDeltaTime;
        // A little inside the edges, as the car is drawn between steps.
        var (tanX, tanY) = ViewSlopes(current: true);
        tanX *= 0.95f;
        tanY *= 0.95f;
        bool Shows(Quaternion q, Vector3 from)
        {
            var v = Vector3.Transform(centre - from, Quaternion.Inverse(q));
            float d2 = v.LengthSquared();
            if (v.Z <= radius || d2 <= radius * radius) return false;
            // The slopes of the sphere's rim as seen: its centre's, widened by its angular radius.
            float rim = radius / MathF.Sqrt(d2 - radius * radius);
            return MathF.Abs(v.X) / v.Z + rim <= tanX && MathF.Abs(v.Y) / v.Z + rim <= tanY;
        }
        if (Shows(look, eye)) return (eye, look);
        var away = eye - centre;
        if (away.LengthSquared() < 1e-6f) away = -Vector3.Transform(Vector3.UnitZ, look);
        float halfAngle = MathF.Atan(MathF.Min(tanX, tanY));
        float near = radius / MathF.Sin(halfAngle) * 1.1f;
        if (away.Length() < near) eye = centre + Vector3.Normalize(away) * near;
        var toCar = EulerMath.LookRotation(centre - eye, Vector3.UnitY);
        if (!Shows(toCar, eye)) return (eye, toCar);
        float lo = 0f, hi = 1f;
        for (int i = 0; i < 10; i++)
        {
            float mid = (lo + hi) * 0.5f;
            if (Shows(Quaternion.Slerp(look, toCar, mid), eye)) hi = mid;
            else lo = mid;
        }
        return (eye, Quaternion.Slerp(look, toCar, hi));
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
