using Tovimo.Engine.Headless;
using Tovimo.Engine.Physics;
using Tovimo.Engine.UI;
using Tovimo.Zentrik.Local;

/// <summary>
/// Plays the game as a good player would, through the player's own input only: it taps the
/// buttons with the pointer, steers with the gamepad stick and reads the world to look ahead.
/// From the main menu it opens the song list, picks the song, taps to start, dodges the waves,
/// drives through power-ups, rides the finish and goes on from the result screen to the next run.
/// </summary>
public sealed class Autopilot : Component
{
    /// <summary>Real seconds a screen gets to settle before the autopilot taps it, as a player glances first.</summary>
    public const float SETTLE_SECONDS = 0.6f;

    /// <summary>How far ahead of the car the autopilot looks, in units along the road.</summary>
    public const float LOOK_AHEAD = 160f;

    /// <summary>Where the player's input goes.</summary>
    public IScriptedInput? input;

    /// <summary>The song to play; none: the songs on the device, one after another.</summary>
    public string? song;

    /// <summary>Whether to go on from a result screen to the next run.</summary>
    public bool keepPlaying = true;

    /// <summary>Steer into the obstacles instead of around them, as a careless player does (to show a crash).</summary>
    public bool seekCrash;

    /// <summary>Why the autopilot cannot go on (a song that is not in the catalog, or cannot play), or none.</summary>
    public string? Failure { get; private set; }

    /// <summary>Tries again after a failure, e.g. once another song is chosen.</summary>
    public void ClearFailure() => Failure = null;

    /// <summary>The place across the road the autopilot steers to.</summary>
    public float TargetX { get; private set; }

    public int RunsStarted { get; private set; }

    private readonly LanePlanner planner = new();

    /// <summary>What the autopilot saw ahead at its last look.</summary>
    public LanePlanner Planner => planner;
    private readonly Dictionary<SceneObject, Collider[]> solids = [];
    private readonly List<SceneObject> gone = [];
    private readonly Dictionary<Obstacle, Transform> turnZones = [];
    private MENU seenMenu = MENU.LOADING;
    private double settleUntil;
    private bool pointerDown;
    private int songCursor;
    private string? playing;

    /// <summary>Adds an autopilot that lives across scene loads and plays on <paramref name="input"/>.</summary>
    public static Autopilot Install(Host host, IScriptedInput input, string? song = null, bool keepPlaying = true)
    {
        var obj = new SceneObject(host, "Autopilot");
        obj.KeepAcrossSceneLoads();
        var pilot = obj.AddComponent<Autopilot>();
        pilot.input = input;
        pilot.song = song;
        pilot.keepPlaying = keepPlaying;
        return pilot;
    }

    protected override void OnDisable()
    {
        input?.SetLeftStick(Vector2.Zero);
        if (pointerDown) input?.PointerUp();
        pointerDown = false;
    }

    protected override void OnUpdate()
    {
        if (input is null) return;
        // A tap is a press in one frame and a release in the next.
        if (pointerDown)
        {
            input.PointerUp();
            pointerDown = false;
            return;
        }
        // The game manager is asked for only beside the menus: asking elsewhere would create it.
        var ui = UIManager.Existing;
        var game = ui is null ? null : GameManager.Instance;
        if (ui is null || game is null || !ui.IsLoaded)
        {
            input.SetLeftStick(Vector2.Zero);
            return;
        }

        bool driving = ui.activeMenu == MENU.GAMEPLAY && game.IsGameplay;
        if (driving) Steer(game);
        else input.SetLeftStick(Vector2.Zero);

        if (ui.activeMenu != seenMenu)
        {
            seenMenu = ui.activeMenu;
            Settle();
        }
        if (Clock.RealTime < settleUntil || ui.InTransition) return;
        if (WatchAd()) return;
        if (Failure is not null) return;

        switch (ui.activeMenu)
        {
            case MENU.MAIN:
                Tap(ui.menuMain.btnPlay);
                break;
            case MENU.SONGSELECT:
                PickSong(ui.menuSongSelect);
                break;
            case MENU.TUTORIAL:
                if (Tap(ui.menuTutorial.btnClose)) RunsStarted++;
                break;
            case MENU.REVIVE:
                Tap(AdsManager.Instance?.IsRewardedReady() == true ? ui.menuRevive.revive : ui.menuRevive.skipAds);
                break;
            case MENU.WIN:
                if (!keepPlaying) break;
                foreach (var next in ui.menuWin.nextStage)
                    if (Tap(next)) return;
                break;
            case MENU.LOSE:
                if (keepPlaying) Tap(ui.menuLose.home);
                break;
            case MENU.SETTINGS or MENU.SHOP or MENU.QUIT:
                // Not where a run starts: back out, as a player would.
                input.Press(Key.Escape);
                Settle();
                break;
        }
    }

    private void Settle() => settleUntil = Clock.RealTime + SETTLE_SECONDS;

    /// <summary>Taps a widget in the middle with the pointer; false when it cannot be tapped now.</summary>
    public bool Tap(Selectable? target)
    {
        if (input is null || !target.Exists() || !target!.SceneObject.ActiveInHierarchy || !target.IsInteractable()) return false;
        if (RectUtility.ScreenRect(target.RectTransform) is not { } rect) return false;
        input.PointerDown(rect.Center);
        pointerDown = true;
        Settle();
        return true;
    }

    /// <summary>An ad in front: a video is watched to its end, then closed; an interstitial is closed as soon as it may be.</summary>
    private bool WatchAd()
    {
        var overlay = KitClients.For(Host).Ads.Overlay;
        if (overlay is null || overlay.IsClosed) return false;
        bool rewarded = overlay.Format == AdFormat.RewardedVideo;
        if (overlay.CanClose && (overlay.Finished || !rewarded)) Tap(Host.FindFirst<AdOverlayView>()?.CloseButton);
        return true;
    }

    private void PickSong(UISongSelection list)
    {
        var catalog = TovimoManager.Instance?.songs;
        if (catalog?.c is null) return;
        string? id = song ?? NextOnDevice(list);
        if (id is null)
        {
            Failure = "no song is on the device";
            return;
        }
        if (catalog.GetSongByID(id) is null)
        {
            Failure = $"song '{id}' is not in the catalog";
            return;
        }
        SongButton? row = null;
        foreach (var r in list.selectSongs)
            if (r.song_data.id == id) row = r;
        if (row is null) return;
        if (row.problem.Exists() && row.problem!.SceneObject.ActiveInHierarchy)
        {
            Failure = $"song '{id}' cannot play: {row.Problem ?? row.problem.Text}";
            return;
        }
        var button = row.playGame.Exists() && row.playGame!.SceneObject.ActiveInHierarchy ? row.playGame
            : row.downloadSong.Exists() && row.downloadSong!.SceneObject.ActiveInHierarchy ? row.downloadSong : null;
        if (button is null || !ScrollIntoView(list, button)) return;
        if (Tap(button) && button == row.playGame) playing = id;
    }

    /// <summary>The next song on the device after the one played last.</summary>
    private string? NextOnDevice(UISongSelection list)
    {
        int n = list.selectSongs.Count;
        if (playing is null) songCursor = 0;
        for (int i = 0; i < n; i++)
        {
            var row = list.selectSongs[(songCursor + i) % n];
            if (!row.IsOnDevice || row.Problem is not null) continue;
            if (row.song_data.id == playing && n > 1 && i == 0) continue;
            songCursor = (songCursor + i + 1) % n;
            return row.song_data.id;
        }
        return null;
    }

    /// <summary>Scrolls the list with the wheel until <paramref name="button"/> shows in it; true once it does.</summary>
    private bool ScrollIntoView(UISongSelection list, Selectable button)
    {
        var scroll = list.parentSongButton?.SceneObject.GetComponentInParent<ScrollList>();
        if (scroll is null || RectUtility.ScreenRect(scroll.RectTransform) is not { } view) return true;
        if (RectUtility.ScreenRect(button.RectTransform) is not { } target) return false;
        float y = target.Center.Y;
        if (y >= view.YMin && y <= view.YMax) return true;
        input!.MovePointer(view.Center);
        // The wheel turned towards the player shows rows further down.
        input.Scroll(y > view.YMax ? -1f : 1f);
        return false;
    }

    // ---- Driving -----------------------------------------------------------------------------

    private void Steer(GameManager game)
    {
        var car = game.camMove?.player;
        var joystick = game.joystick;
        if (!car.Exists() || joystick is null || car!.rb is null || car.isWin || game.IsFinish)
        {
            input!.SetLeftStick(Vector2.Zero);
            return;
        }
        float range = joystick.StickRange;
        if (range <= 0f) return;
        float flip = game.camMove!.isFlipCamera ? -1f : 1f;
        planner.Reach = range / PlayerMovement.KNOB_PER_UNIT - 0.2f;
        planner.SideSpeed = range / PlayerMovement.KNOB_PER_UNIT / VirtualJoystick.KEY_CROSS_TIME * 0.7f;
        var box = car.GetComponent<BoxCollider>();
        planner.HalfWidth = box is null ? 1f : box.Size.X * 0.5f;
        float halfLength = box is null ? 2f : box.Size.Z * 0.5f;

        var here = car.Transform.Position;
        float speed = Math.Max(5f, car.rb.Velocity.Z);
        Look(game, car, here, halfLength, speed);
        TargetX = planner.Choose(here.X, TargetX);

        float error = TargetX * PlayerMovement.KNOB_PER_UNIT * flip - joystick.StickX;
        float push = Math.Clamp(error / (0.12f * range), -1f, 1f);
        input!.SetLeftStick(MathF.Abs(error) < 0.5f ? Vector2.Zero
            : new Vector2(MathF.CopySign(VirtualJoystick.STICK_DEAD_ZONE + (1f - VirtualJoystick.STICK_DEAD_ZONE) * MathF.Abs(push), push), 0f));
    }

    /// <summary>Fills the planner with what lies ahead: obstacle shells as hazards, pick-ups as prizes.</summary>
    private void Look(GameManager game, PlayerMovement car, Vector3 here, float halfLength, float speed)
    {
        planner.Clear();
        var registry = ResourceManager.Instance;
        if (registry is null) return;
        // Smashing and flying over only while the power-up has time left: a monster car still
        // pushing wreckage when it turns back crashes into it, and a flying car lands where it is.
        bool smashes = car.monsterCar && car.monsterDuration > 1f, flies = car.isFly && here.Y > 6f && car.heliDuration > 1f;
        // Turn zones stay on the road beside the cars that swerve in them.
        turnZones.Clear();
        if (registry.enemyParent.Exists())
            foreach (var child in registry.enemyParent!.Transform.Children)
                if (child.SceneObject.GetComponent<TurnZone>() is { owner: { } owner }) turnZones[owner] = child;
        foreach (var placed in registry.spawnedObstacle) Consider(placed, placed.GetComponent<Obstacle>());
        foreach (var levelCar in LevelCars(game)) Consider(levelCar.SceneObject, null);
        var item = game.currentActiveItem;
        if (item.Exists() && item!.ActiveInHierarchy && !car.isSuperPower)
        {
            var at = item.Transform.Position;
            float arrive = (at.Z - here.Z) / speed;
            if (arrive > 0f) planner.Prizes.Add(new LanePlanner.Prize(at.X, arrive, 5f));
        }

        void Consider(SceneObject placed, Obstacle? obstacle)
        {
            if (!placed.Exists() || !placed.ActiveInHierarchy) return;
            float z = placed.Transform.Position.Z;
            if (z < here.Z - 20f || z > here.Z + LOOK_AHEAD) return;
            var body = obstacle?.rb ?? placed.GetComponent<RigidBody>();
            float closing = speed - (body?.Velocity.Z ?? 0f);
            if (closing < 1f) closing = 1f;
            // A car that swerves ends up at its turn zone, turned: it may sweep across the lane beside it.
            var zone = obstacle is { type: Obstacle.TYPE.CAR } && (obstacle.isRun || obstacle.isTurn)
                ? turnZones.GetValueOrDefault(obstacle) : null;
            foreach (var collider in SolidsOf(placed))
            {
                if (!collider.SceneObject.ActiveInHierarchy || !collider.Enabled) continue;
                var (min, max) = Bounds(collider, collider.Transform.LocalToWorld);
                if (zone is not null)
                {
                    var turned = Matrix4x4.CreateFromQuaternion(EulerMath.FromEuler(obstacle!.targetAngle))
                        * Matrix4x4.CreateTranslation(obstacle.isRun ? new Vector3(placed.Transform.Position.X, placed.Transform.Position.Y, zone.Position.Z) : placed.Transform.Position);
                    var (tmin, tmax) = Bounds(collider, collider.Transform.LocalToWorld * placed.Transform.WorldToLocal * turned);
                    min = Vector3.Min(min, tmin);
                    max = Vector3.Max(max, tmax);
                }
                float arrive = (min.Z - (here.Z + halfLength)) / closing;
                float leave = (max.Z - (here.Z - halfLength)) / closing;
                if (leave < 0f) continue;
                if (smashes || seekCrash) planner.Prizes.Add(new LanePlanner.Prize((min.X + max.X) / 2f, arrive, seekCrash ? 50f : 2f));
                else if (!flies) planner.Hazards.Add(new LanePlanner.Hazard(min.X, max.X, arrive, leave));
            }
        }
    }

    private LevelController? carsOf;
    private CarObstacle[] levelCars = [];

    /// <summary>The cars the loaded level parks on its road, found once per level.</summary>
    private CarObstacle[] LevelCars(GameManager game)
    {
        var level = game.levelController;
        if (!ReferenceEquals(level, carsOf))
        {
            carsOf = level;
            levelCars = level.Exists() ? level!.SceneObject.GetComponentsInChildren<CarObstacle>(includeInactive: true) : [];
        }
        return levelCars;
    }

    /// <summary>The colliders of a placed object that stop the car, found once per object.</summary>
    private Collider[] SolidsOf(SceneObject placed)
    {
        if (solids.TryGetValue(placed, out var found)) return found;
        if (solids.Count > 256) Forget();
        var list = new List<Collider>();
        foreach (var c in placed.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            if (c.IsTrigger) continue;
            if (Tags.Of(c) == Tags.OBSTACLES) list.Add(c);
        }
        found = [.. list];
        solids[placed] = found;
        return found;
    }

    private void Forget()
    {
        foreach (var key in solids.Keys)
            if (!key.Exists()) gone.Add(key);
        foreach (var key in gone) solids.Remove(key);
        gone.Clear();
    }

    /// <summary>The world bounds of a collider placed by <paramref name="toWorld"/>, from the corners of its box (or sphere's cube).</summary>
    private static (Vector3 Min, Vector3 Max) Bounds(Collider collider, Matrix4x4 toWorld)
    {
        Vector3 half = collider switch
        {
            BoxCollider b => b.Size * 0.5f,
            SphereCollider s => new Vector3(s.Radius),
            CapsuleCollider c => new Vector3(c.Radius, c.Height * 0.5f, c.Radius),
            _ => Vector3.One,
        };
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = collider.Center + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            var p = Vector3.Transform(corner, toWorld);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }
}
