using System.Numerics;
using Tovimo.Engine;
using Tovimo.Engine.Physics;
using Tovimo.Engine.Render;

namespace Tovimo.App;

/// <summary>
/// One car skin in its three forms, driving side by side down a city road: the normal car, the
/// monster truck and the flying car, seen from the side and front or from behind as in a run.
/// </summary>
internal static class Showroom
{
    private const float Speed = 14f;
    private const float Lane = 3.4f;

    public static void Build(Host host, int skin, bool fromBehind)
    {
        GameContent.Register(host);
        host.Scenes.Register(0, "Showroom", h => BuildScene(h, Math.Clamp(skin, 0, CarTemplates.Skins.Length - 1), fromBehind));
        host.LoadScene(0);
    }

    private static void BuildScene(Host host, int skin, bool fromBehind)
    {
        var style = LevelThemes.City;
        Obj.Create("Road", LevelAtmosphere.From(style));
        for (int i = 0; i < 6; i++) RoadPieces.Piece($"Road {i}", LevelThemes.City, i).At(0, 0, i * RoadPieces.LENGTH);
        Obj.Create("Sun", Obj.Add<DirectionalLight>(l =>
        {
            l.Color = Palette.Sunlight;
            l.Intensity = 0.9f;
        })).At(Vector3.Zero, GameScene.SunEuler);

        var template = host.Templates.Find(CarTemplates.PathOf(CarTemplates.Skins[skin]));
        var cars = new[] { CarForm.Monster, CarForm.Normal, CarForm.Flying }
            .Select((form, i) => Drive(host, template, form, new Vector3((i - 1) * Lane, 0.02f, 20f), fromBehind))
            .ToArray();

        var camera = Obj.Create("Camera", Obj.Add<Camera>(c =>
        {
            c.BackgroundColor = GameScene.Sky;
            c.FieldOfView = 50f;
            c.FarClip = 400f;
        }));
        if (fromBehind)
        {
            // From behind, the game's own camera rig follows the middle car in its run pose.
            var rig = camera.AddComponent<CameraMovement>();
            (rig.offset, rig.rotation) = rig.Pose(CameraMovement.CAMERA_POSITION.GAME);
            rig.CamAnimation(CameraMovement.CAMERA_POSITION.GAME);
            rig.player = cars[1];
            camera.Transform.Position = cars[1].Transform.Position + rig.offset;
        }
        else camera.AddComponent<Follow>().Set(cars[1].Transform);
    }

    /// <summary>A car of the skin in one form, rolling forward at a steady speed.</summary>
    private static PlayerMovement Drive(Host host, Template? template, CarForm form, Vector3 at, bool fromBehind)
    {
        var car = host.Instantiate<PlayerMovement>(template, at, Quaternion.Identity)!;
        car.carType[0].SetActive(form == CarForm.Normal);
        car.carType[1].SetActive(form == CarForm.Monster);
        car.carType[2].SetActive(form == CarForm.Flying);
        var body = car.GetComponent<RigidBody>()!;
        if (form == CarForm.Flying)
        {
            car.heliCar = car.isFly = true;
            car.Transform.Position = at + new Vector3(0f, 2.2f, 0f);
            body.Constraints = PlayerMovement.HOVER_LOCK;
        }
        car.monsterCar = form == CarForm.Monster;
        // The normal car shows its roof launcher open, as during the missiles power-up.
        if (form == CarForm.Normal && !fromBehind) car.missiles?.SceneObject.SetActive(true);
        // The showroom has no run: the cars cruise side by side at one speed.
        car.Enabled = false;
        car.SceneObject.AddComponent<Cruise>().body = body;
        return car;
    }

    private sealed class Cruise : Component
    {
        public RigidBody? body;

        protected override void OnPhysicsStep()
        {
            if (body is not null) body.Velocity = body.Velocity with { Z = Speed };
        }
    }

    /// <summary>Keeps the camera beside the middle car, ahead of it and looking back at the three.</summary>
    private sealed class Follow : Component
    {
        private static readonly Vector3 Offset = new(-8.5f, 4.2f, 9.5f), Euler = new(18f, 139f, 0f);
        private Transform? target;

        public void Set(Transform car)
        {
            target = car;
            Transform.Interpolate = true;
        }

        protected override void OnPhysicsStep()
        {
            if (target is null || target.SceneObject.IsDestroyed) return;
            Transform.Position = target.Position + Offset;
            Transform.EulerAngles = Euler;
        }
    }
}
