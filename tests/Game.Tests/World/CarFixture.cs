using System.Numerics;
using Tovimo.Engine;
using Tovimo.Engine.Headless;
using Tovimo.Engine.Physics;
using Tovimo.Engine.UI;

namespace Game.Tests.World;

/// <summary>
/// Scene 1 as the player gets it, with a straight road of joined pieces and a car of a real skin
/// template on it, a run in progress, the joystick on the canvas and the camera rig following.
/// </summary>
internal sealed class CarFixture : IDisposable
{
    /// <summary>Length of one road piece, as the levels lay them.</summary>
    public const float PIECE = RoadPieces.LENGTH;

    public readonly HeadlessHost Host;
    public readonly GameManager Game;
    public readonly PlayerMovement Car;
    public readonly VirtualJoystick Joystick;
    public readonly CameraMovement Rig;
    private readonly List<SceneObject> road = [];

    public CarFixture(int skin = 0, int pieces = 12, bool run = true, Vector3? start = null)
    {
        Host = TestGame.Boot();
        Game = GameManager.Instance!;
        // A fresh stage: the level the scene builds at its start makes way for the fixture's road.
        Host.RunUntil(() => Game.environment.Exists(), 5);
        if (Game.environment.Exists()) SceneObject.Destroy(Game.environment);
        Game.environment = null;
        Game.levelController = null;
        Game.spawnManager = null;
        foreach (var other in Host.FindAll<PlayerMovement>(includeInactive: true)) SceneObject.Destroy(other.SceneObject);
        Host.Step();

        for (int i = 0; i < pieces; i++) road.Add(Piece("Road " + i, i * PIECE));
        Joystick = Game.joystick!;
        Rig = Game.camMove!;

        var template = Host.Templates.Find(CarTemplates.PathOf(CarTemplates.Skins[skin]));
        Car = Host.Instantiate<PlayerMovement>(template, start ?? new Vector3(0f, 0.02f, 5f), Quaternion.Identity)!;
        Rig.player = Car;
        Game.IsGameplay = run;
        // The run's own screen is up, as in a run: the joystick steers only there.
        var ui = UIManager.Instance!;
        ui.menuMain.SetActive(false);
        ui.SetActive(MENU.GAMEPLAY, true);
        Host.Step();
    }

    public RigidBody Body => Car.rb!;

    /// <summary>A piece of the levels' own road, running from z to z + 99 with its top at height 0.</summary>
    public SceneObject Piece(string name, float z) =>
        Host.Build(() => RoadPieces.Piece(name, LevelThemes.City, road.Count).At(0f, 0f, z));

    /// <summary>A trigger box across the road, its near face <paramref name="ahead"/> units in front of the car.</summary>
    public SceneObject TriggerAhead(string tag, float ahead = 4f, float depth = 3f) =>
        Host.Build(() => Obj.Create("Trigger " + tag, Obj.Tag(tag), Obj.Trigger(Shapes.Box(20f, 4f, depth)))
            .At(0f, 1f, Car.Transform.Position.Z + ahead + depth * 0.5f));

    /// <summary>A solid box on the road in front of the car.</summary>
    public SceneObject BlockAhead(string tag, float ahead = 4f) =>
        Host.Build(() => Obj.Create("Block " + tag, Obj.Tag(tag), Obj.Collider(Shapes.Box(20f, 3f, 1f)))
            .At(0f, 1.5f, Car.Transform.Position.Z + ahead + 0.5f));

    /// <summary>Runs physics steps until the condition holds; false if it never did within the limit.</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 10) => Host.RunUntil(condition, seconds);

    public void Dispose() => Host.Dispose();
}
