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

    public static readonly Color Sky = Color.FromBytes(139, 229, 251);

    /// <summary>Where the camera waits before a car is there to follow: behind and above the start.</summary>
    public static readonly Vector3 CameraStart = new(0f, 6f, -9f);
    public static readonly Vector3 CameraStartEuler = new(20f, 0f, 0f);
    public static readonly Vector3 SunEuler = new(50f, -35f, 0f);

    public static void Build(Host host)
    {
        Managers(host);
        Obj.Create(CameraName, Obj.Tag("MainCamera"), Obj.Add<Camera>(c =>
        {
            c.BackgroundColor = Sky;
            c.FieldOfView = 60f;
            c.FarClip = 400f;
        })).At(CameraStart, CameraStartEuler);
        Obj.Create("Sun", Obj.Add<DirectionalLight>(l =>
        {
            l.Color = Color.FromBytes(255, 242, 222);
            l.Intensity = 0.9f;
        })).At(Vector3.Zero, SunEuler);
        ScreenTemplates.Install(host, Obj.Create(CanvasName, Obj.Add<Canvas>(), Obj.Add<RectTransform>()));
    }

    /// <summary>The game's managers, on one object that the screens and the run find them through.</summary>
    private static SceneObject Managers(Host host) => Obj.Create(ManagersName, Obj.Add<TovimoManager>(), Obj.Add<AudioManager>());
}
