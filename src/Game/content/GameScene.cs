using Tovimo.Engine.Render;
using Tovimo.Engine.UI;

/// <summary>
/// Scene 1, where the game runs: the managers, the camera, the sun and the canvas the screens
/// live on. The run builds the road, the car and the waves into it from the registered templates.
/// </summary>
public static class GameScene
{
    public const int Index = 1;
    public const string Name = "Game";

    public const string CameraName = "Main Camera";
    public const string CanvasName = "Canvas";
    public const string ManagersName = "Managers";

    public static readonly Color Sky = Palette.Sky;

    /// <summary>Where the camera waits before a car is there to follow: behind and above the start.</summary>
    public static readonly Vector3 CameraStart = new(0f, 6f, -9f);
    public static readonly Vector3 CameraStartEuler = new(20f, 0f, 0f);
    public static readonly Vector3 SunEuler = new(50f, -35f, 0f);

    public static void Build(Host host)
    {
        var settings = GameSettings.Of(host);
        var camera = Obj.Create(CameraName, Obj.Tag(Tags.MAIN_CAMERA), Obj.Add<Camera>(c =>
        {
            c.BackgroundColor = Sky;
            c.FieldOfView = 60f;
            c.FarClip = 400f;
        }), Obj.Add<CameraMovement>()).At(CameraStart, CameraStartEuler);
        // The menus' turning car; the menu manager finds it as it starts.
        host.Instantiate(host.Templates.Find(CarTemplates.PREVIEW_PATH)!);
        var canvas = Obj.Create(CanvasName, Obj.Add<Canvas>(), Obj.Add<RectTransform>(), Joystick());
        Managers(host, settings, camera.GetComponent<Camera>()!, canvas.GetComponentInChildren<VirtualJoystick>()!);
        ScreenTemplates.Install(host, canvas);
        Obj.Create("Sun", Obj.Add<DirectionalLight>(l =>
        {
            l.Color = Palette.Sunlight;
            l.Intensity = 0.9f;
        })).At(Vector3.Zero, SunEuler);
    }

    /// <summary>Knob size on the canvas: a third of it is the stick's travel, which the car reads as its lane.</summary>
    public const float KnobSize = 600f;
    public const float StickSize = 170f;

    /// <summary>
    /// The steering joystick: the whole canvas takes the touch, behind every screen; the knob shows
    /// under the finger while it is down.
    /// </summary>
    private static SceneObject Joystick()
    {
        var stick = Obj.Create("Knob Stick", Obj.Add<Image>(i =>
        {
            i.Color = Color.White.WithAlpha(0.85f);
            i.CornerRadius = StickSize / 2;
            i.RaycastTarget = false;
            i.RectTransform.Set(new Vector2(0.5f), Vector2.Zero, new Vector2(StickSize));
        }));
        var area = Obj.Create("Knob Area", stick, Obj.Add<Image>(i =>
        {
            i.Color = Palette.Panel.WithAlpha(0.35f);
            i.CornerRadius = KnobSize / 2;
            i.RaycastTarget = false;
            i.RectTransform.Set(new Vector2(0.5f), Vector2.Zero, new Vector2(KnobSize, StickSize * 1.4f));
        }));
        return Obj.Create("Joystick", area,
            Obj.Add<Image>(i =>
            {
                i.Color = Color.Clear;
                i.RectTransform.Stretch();
            }),
            Obj.Add<VirtualJoystick>(j =>
            {
                j.knobArea = area.GetComponent<Image>();
                j.knobStick = stick.GetComponent<Image>();
            }));
    }

    /// <summary>The game's managers, on one object that the screens and the run find them through.</summary>
    private static SceneObject Managers(Host host, GameSettings settings, Camera camera, VirtualJoystick joystick)
    {
        return Obj.Create(ManagersName,
            Obj.Add<GameManager>(g =>
            {
                g.isEndless = settings.Endless;
                g.mainCam = camera;
                g.joystick = joystick;
                g.carSkin = CarTemplates.Of(host);
            }),
            Obj.Add<ResourceManager>(r => WorldTemplates.Equip(host, r)),
            Obj.Add<StageManager>(),
            // The frame-rate guard: fits the 3D view to the frame rate unless the settings switch it off.
            Obj.Add<ScreenOptimizer>(),
            Obj.Add<TovimoManager>(),
            Obj.Add<AudioManager>(),
            Obj.Add<BeatPulse>(),
            // Started with the scene, so a rewarded video is loaded by the time a first run crashes.
            Obj.Add<AdsManager>(),
            Obj.Add<StageBoot>());
    }
}
