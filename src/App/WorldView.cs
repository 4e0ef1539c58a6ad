using System.Numerics;
using Tovimo.Engine;
using Tovimo.Engine.Physics;
using Tovimo.Engine.Render;

namespace Tovimo.App;

/// <summary>
/// The world's objects staged on a city road around the player's car, each view seen from where a
/// run shows it: a wave of obstacles with their pick-ups, the power-ups at work, the finish with
/// its ramps and gates, and the police cut-scene in both forms.
/// </summary>
internal static class WorldView
{
    public static readonly string[] Views = ["obstacles", "powerups", "finish", "landing", "police", "police-lose"];

    private static readonly Vector3 CarAt = new(0f, 0.02f, 20f);

    public static void Build(Host host, string view)
    {
        GameContent.Register(host);
        host.Scenes.Register(0, "World view", h => BuildScene(h, view));
        host.LoadScene(0);
    }

    private static void BuildScene(Host host, string view)
    {
        var style = LevelThemes.City;
        Obj.Create("Road", LevelAtmosphere.From(style));
        for (int i = -1; i < 8; i++) RoadPieces.Piece($"Road {i}", LevelThemes.City, i + 1).At(0, 0, i * RoadPieces.LENGTH);
        Obj.Create("Sun", Obj.Add<DirectionalLight>(l =>
        {
            l.Color = Palette.Sunlight;
            l.Intensity = 0.9f;
        })).At(Vector3.Zero, GameScene.SunEuler);

        var rig = Obj.Create("Rig", Obj.Add<CameraMovement>()).GetComponent<CameraMovement>()!;
        var managers = Obj.Create(GameScene.ManagersName,
            Obj.Add<GameManager>(g => g.camMove = rig),
            Obj.Add<ResourceManager>(r => WorldTemplates.Equip(host, r)));
        var game = managers.GetComponent<GameManager>()!;

        var car = host.Instantiate<PlayerMovement>(host.Templates.Find(CarTemplates.PathOf(CarTemplates.Skins[0])), CarAt, Quaternion.Identity)!;
        car.GetComponent<RigidBody>()!.Constraints = RigidbodyConstraints.FreezeAll;
        // No run drives the car here: it stands where the view wants it.
        car.Enabled = false;
        rig.player = car;

        var (eye, euler) = view switch
        {
            "obstacles" => Obstacles(host, game),
            "powerups" => PowerUps(host, game, car),
            "finish" or "landing" => Finish(host, game, view == "landing"),
            _ => Police(host, view == "police-lose", car),
        };
        Obj.Create("Camera", Obj.Add<Camera>(c =>
        {
            c.BackgroundColor = style.Sky;
            c.FieldOfView = 60f;
            c.FarClip = 400f;
        })).At(eye, euler);
    }

    /// <summary>Runs <paramref name="act"/> once the view has been shown for a while.</summary>
    private static void Later(float seconds, Action act) =>
        Obj.Create("Later", Obj.Add<Delayed>(d => (d.seconds, d.act) = (seconds, act)));

    private sealed class Delayed : Component
    {
        public float seconds;
        public Action? act;

        protected override void OnUpdate()
        {
            seconds -= Clock.DeltaTime;
            if (seconds > 0f || act is null) return;
            act();
            act = null;
        }
    }

    private static Obstacle Place(Host host, string name, Vector3 at, bool reverse = false)
    {
        var obstacle = global::Obstacles.All.Single(s => s.Name == name);
        var obj = host.Instantiate(host.Templates.Find(global::Obstacles.PathOf(obstacle)), ResourceManager.Instance!.enemyParent!.Transform)!;
        obj.Transform.Position = at;
        return obj.GetComponent<Obstacle>()!;
    }

    /// <summary>A wave across the five lanes, a second one behind it, and high ground beside the road.</summary>
    private static (Vector3, Vector3) Obstacles(Host host, GameManager game)
    {
        var wave = new[]
        {
            Place(host, "Barrier", new Vector3(-6f, 0f, 48f)),
            Place(host, "Sedan", new Vector3(0f, 0f, 52f)),
            Place(host, "Crates", new Vector3(6f, 0f, 46f)),
            Place(host, "Truck", new Vector3(-3f, 0f, 72f)),
            Place(host, "Cones", new Vector3(4f, 0f, 68f)),
            Place(host, "PoliceBarrage1", new Vector3(0f, 0f, 92f)),
            Place(host, "Tyre Wall", new Vector3(-5f, 0f, 100f)),
            Place(host, "Boost Pad", new Vector3(5f, 0f, 96f)),
        };
        Place(host, "High Hill", new Vector3(13f, 0f, 120f));
        // The draws of a run decide which pick-ups show; here two kinds are out at once.
        host.Instantiate(host.Templates.Register("World view/Shown pick-ups", () => Obj.Create("Shown pick-ups",
            global::Obstacles.Item("Missiles", ITEMS.MISSILES).At(wave[1].Transform.Position + new Vector3(-2.6f, 0f, 0f)),
            global::Obstacles.Item("Flying", ITEMS.HELICAR).At(wave[3].Transform.Position + new Vector3(2.7f, 0f, 0f)))));
        return (CarAt + new Vector3(0f, 6.5f, -10.5f), new Vector3(20f, 0f, 0f));
    }

    /// <summary>The roof launcher firing into a wave: knocked obstacles, explosions, a pick-up flash.</summary>
    private static (Vector3, Vector3) PowerUps(Host host, GameManager game, PlayerMovement car)
    {
        game.IsGameplay = true;
        car.missiles?.SceneObject.SetActive(true);
        Place(host, "Barrier", new Vector3(0f, 0f, 70f));
        Place(host, "Sedan", new Vector3(0f, 0f, 95f));
        Place(host, "Crates", new Vector3(-6f, 0f, 58f));
        host.Instantiate(host.Templates.Register("World view/Pick-ups", () => Obj.Create("Pick-ups",
            global::Obstacles.Item("Monster", ITEMS.MONSTERCAR).At(-5f, 0f, 40f),
            global::Obstacles.Item("Flying", ITEMS.HELICAR).At(5f, 0f, 40f))));
        Later(1.2f, () => ParticleManager.Instance!.StartParticle("GainItem", CarAt + new Vector3(0f, 1f, 1f), Quaternion.Identity, 2f, null, false));
        return (CarAt + new Vector3(0f, 6.5f, -10.5f), new Vector3(20f, 0f, 0f));
    }

    /// <summary>The finish with all five ramps and a record to beat, from behind its boost or above its landing.</summary>
    private static (Vector3, Vector3) Finish(Host host, GameManager game, bool landing)
    {
        game.selectedSong = "view";
        host.Prefs.SetFloat(game.SAVED_RECORD + game.selectedSong, 2.5f);
        host.Prefs.SetFloat(game.SAVED_RECORD_DISTANCE + game.selectedSong, 170f);
        game.finishPoint = 1f;
        var finish = host.Instantiate(host.Templates.Find(FinishTemplate.PATH), ResourceManager.Instance!.enemyParent!.Transform)!;
        float z = CarAt.Z + 20f;
        finish.Transform.Position = new Vector3(0f, global::Finish.SETTLE_HEIGHT, z);
        if (!landing) return (new Vector3(0f, 9f, CarAt.Z - 14f), new Vector3(14f, 0f, 0f));
        // The car has just passed the first two gates.
        var passed = finish.GetComponentsInChildren<Fireworks>().Take(2).ToArray();
        Later(0.8f, () => { foreach (var gate in passed) gate.fireworks?.SetActive(true); });
        return (new Vector3(0f, 10f, z + 70f), new Vector3(2f, 0f, 0f));
    }

    /// <summary>The chase seen from ahead of the car, or the arrest around it from above.</summary>
    private static (Vector3, Vector3) Police(Host host, bool lose, PlayerMovement car)
    {
        ResourceManager.Instance!.policeCutscene!.ActivatePolice(lose);
        return lose
            ? (CarAt + new Vector3(0f, 14f, 12f), new Vector3(50f, 180f, 0f))
            : (CarAt + new Vector3(0f, 3.2f, 11f), new Vector3(10f, 180f, 0f));
    }
}
