using Tovimo.Engine.Anim;
using Tovimo.Engine.Physics;
using Tovimo.Engine.Render;

/// <summary>
/// The player's car: pushed forward by a force, capped in speed, placed sideways by the joystick,
/// and told what it touches by collider tags. It also carries the state of the power-ups, whose
/// timing lives in the power-up part of this class; the flying car's physics run here.
/// </summary>
public partial class PlayerMovement : Component
{
    /// <summary>Top speed of the car in units per second.</summary>
    public const float MAX_SPEED = 60f;

    /// <summary>Extra drive force while on a boost pad.</summary>
    public const float BOOST_FORCE = 400f;

    /// <summary>Height the flying car climbs towards on a boost pad.</summary>
    public const float FLY_HEIGHT = 45f;

    /// <summary>The step length at time scale 1.</summary>
    public const float STEP_LENGTH = 0.02f;

    /// <summary>Steering: joystick units per unit of sideways position.</summary>
    public const float KNOB_PER_UNIT = 30f;

    public const float NORMAL_MASS = 1f, NORMAL_SPEED = 800f;
    public const float HEAVY_MASS = 1000f, HEAVY_SPEED = 1_000_000f;

    /// <summary>Axis locks of the car.</summary>
    public const RigidbodyConstraints HOVER_LOCK = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
    public const RigidbodyConstraints FALL_LOCK = RigidbodyConstraints.FreezeRotationY | RigidbodyConstraints.FreezeRotationZ;
    public const RigidbodyConstraints STOP_LOCK = RigidbodyConstraints.FreezePositionZ;
    public const RigidbodyConstraints FULL_LOCK = RigidbodyConstraints.FreezeAll;

    /// <summary>Seconds the crash sphere stays out, then until everything freezes.</summary>
    public const float CRASH_SPHERE_TIME = 0.2f, CRASH_FREEZE_TIME = 1f;

    /// <summary>Real seconds from an obstacle hit, and from a cliff, to the end of the run: long enough to see the crash, short enough that the revive offer comes while it matters.</summary>
    public const float CRASH_END_DELAY = 1.5f, CLIFF_END_DELAY = 1f;

    /// <summary>Lifetime of a praise pop-up in seconds.</summary>
    public const float POPUP_TIME = 0.55f;

    /// <summary>Entries of <see cref="carType"/>: the car's three models.</summary>
    public const int FORM_CAR = 0, FORM_MONSTER = 1, FORM_FLYING = 2;

    /// <summary>Entries of <see cref="skinnedMesh"/>: the mesh shown while the car turns from one form into another.</summary>
    public const int MORPH_CAR_FLYING = 0, MORPH_CAR_MONSTER = 1, MORPH_MONSTER_FLYING = 2;

    /// <summary>The car's own rigid body, taken at creation.</summary>
    public RigidBody? rb;
    /// <summary>Forward drive force: 800 with a normal body, 1 000 000 with a heavy one, 0 after a crash.</summary>
    public float rbSpeed = NORMAL_SPEED;
    /// <summary>The car is on a boost pad ("Boost" or "BoostFinish").</summary>
    public bool isUp;
    /// <summary>The car has entered the final boost; the gameplay screen reads it.</summary>
    public bool isUpFinish;
    /// <summary>The steering joystick.</summary>
    public VirtualJoystick? joystick;
    /// <summary>Trails that emit only while the car moves sideways.</summary>
    public Trail[] trail = [];
    /// <summary>Smoke effects, hidden while a power-up runs.</summary>
    public ParticleEmitter[] smoke = [];
    /// <summary>Trail shown during the final boost.</summary>
    public SceneObject? finishTrail;
    /// <summary>"Ground" colliders the car touches now; 0 or less means airborne.</summary>
    public int collide;
    /// <summary>Transformation meshes, shown while a transformation plays: [0] car and flying car, [1] car and monster, [2] monster and flying car.</summary>
    public SceneObject[] skinnedMesh = new SceneObject[3];
    /// <summary>The visible body of each car model, tilted while steering; [1] spins in the crash and the win.</summary>
    public Transform[] carBody = [];
    /// <summary>The car's missile launcher; its object is off unless the missiles run.</summary>
    public MissilesLauncher? missiles;
    /// <summary>Plays the transformation animations.</summary>
    public Animator? transformCar;
    /// <summary>The car's positions at the last three physics steps, oldest first.</summary>
    public Vector3[] previousLocations = new Vector3[3];
    /// <summary>The car models: [0] normal, [1] monster truck, [2] flying car.</summary>
    public SceneObject[] carType = new SceneObject[3];
    /// <summary>A power-up is running; obstacles and pick-ups read it.</summary>
    public bool isSuperPower;
    /// <summary>The flying-car power-up is running.</summary>
    public bool heliCar;
    /// <summary>The flying car has lifted off.</summary>
    public bool isFly;
    /// <summary>The monster-truck power-up is running; car obstacles read it.</summary>
    public bool monsterCar;
    /// <summary>Marks the rigid body's centre of mass, where given.</summary>
    public Transform? centerMass;
    /// <summary>Sphere shown for the first moment of a crash.</summary>
    public SphereCollider? crashCollider;
    /// <summary>Euler angles the body turns towards in the crash spin.</summary>
    public Vector3 targetAngle = new(0f, -150f, 0f);
    /// <summary>The body's Euler angles during the crash and win spins.</summary>
    public Vector3 currentAngle;
    /// <summary>The finish jump's landing has been reached.</summary>
    public bool isWin;
    /// <summary>Below 1 while the pick-up zoom runs; never applied to the clock.</summary>
    public float targetTimeScale = 1f;
    /// <summary>The running turn back into the normal car.</summary>
    public Routine? ITransformNormalCar;
    /// <summary>Seconds left of each power-up.</summary>
    public float heliDuration, monsterDuration, missilesDuration;
    /// <summary>The running power-up routines.</summary>
    public Routine? IGetItemMonster, iGetItemHeliCar, IGetItemMissiles;
    /// <summary>The car has crashed.</summary>
    public bool isCrash;
    /// <summary>The running crash sequence.</summary>
    public Routine? iCrash;

    private static readonly string[] Praise = ["Amazing", "Fantastic"];

    private float StepLength => Clock.FixedDeltaTime;

    protected override void OnCreate()
    {
        joystick = GameManager.Instance?.joystick;
        joystick = Host.FindFirst<VirtualJoystick>(includeInactive: true) ?? joystick;
        rb = GetComponent<RigidBody>();
        if (rb is null)
        {
            MDL.LogError($"{SceneObject.Name} has no rigid body: the car cannot drive");
            return;
        }
        rb.CollisionDetection = CollisionDetectionMode.Continuous;
        for (int i = 0; i < previousLocations.Length; i++) previousLocations[i] = Vector3.Zero;
        if (centerMass is not null) rb.CenterOfMass = centerMass.LocalPosition;
    }

    protected override void OnPhysicsStep()
    {
        var gm = GameManager.Instance;
        if (isWin)
        {
            SpinBody(new Vector3(targetAngle.X, 45f, targetAngle.Z));
            DeveloperKeys();
            return;
        }
        if (gm is null || gm.IsPause || rb is null) return;

        Clock.FixedDeltaTime = Clock.TimeScale * STEP_LENGTH;
        Zoom(gm);
        PlayerTurn(gm);
        if (isCrash) SpinBody(targetAngle);
        if (!gm.IsGameplay) return;

        float dt = StepLength;
        float force = rbSpeed + (isUp ? BOOST_FORCE : 0f);
        if (isUp && heliCar)
        {
            var p = Transform.Position;
            Transform.Position = GameMath.Lerp(p, new Vector3(p.X, FLY_HEIGHT, p.Z), dt * 0.5f);
        }
        if (!isCrash)
        {
            rb.AddForce(Vector3.UnitZ * force * dt, ForceMode.Force);
            var v = rb.Velocity;
            if (v.Length() > MAX_SPEED) rb.Velocity = Vector3.Normalize(v) * MAX_SPEED;
        }

        var velocity = rb.Velocity;
        if (collide <= 0)
        {
            // The nose follows the flight path; a car at rest in the air (frozen after a crash)
            // has no path and keeps level.
            float climb = velocity.LengthSquared() > 1e-12f ? Vector3.Normalize(velocity).Y : 0f;
            Transform.EulerAngles = new Vector3(climb * -40f, 0f, 0f);
        }
        if (heliCar && !isFly && collide <= 0 && velocity.Y <= 0f && Transform.Position.Y > 1f) LiftOff();

        if (gm.LevelController.Exists()) AudioManager.Instance?.BeatVolume(gm.TempStar(), 0.5f);

        if (heliCar) Bank();
        DeveloperKeys();
    }

    /// <summary>Turns the visible body towards a set of Euler angles along the shorter arcs.</summary>
    private void SpinBody(Vector3 target)
    {
        if (carBody.Length < 2 || carBody[1] is null) return;
        currentAngle = GameMath.LerpAngles(currentAngle, target, StepLength);
        carBody[1].EulerAngles = currentAngle;
    }

    /// <summary>The camera zooms in by 5 degrees while the pick-up zoom runs.</summary>
    private void Zoom(GameManager gm)
    {
        var cam = gm.mainCam;
        var rig = gm.camMove;
        if (cam is null || rig is null) return;
        cam.FieldOfView = targetTimeScale >= 1f
            ? GameMath.Lerp(cam.FieldOfView, rig.targetFov, 0.05f)
            : GameMath.Lerp(cam.FieldOfView, rig.targetFov - 5f, 0.1f);
    }

    /// <summary>The flying car unfolds once it is airborne and falling, and then holds its height.</summary>
    private void LiftOff()
    {
        Show(carType, FORM_CAR, false);
        Show(carType, FORM_MONSTER, false);
        Chronos.WaitOnSecond(() =>
        {
            // Reversed or ended meanwhile: the flying model must not show beside the car.
            if (!this.Exists() || !heliCar) return;
            Show(carType, FORM_FLYING, true);
            for (int i = 0; i < skinnedMesh.Length; i++) Show(skinnedMesh, i, false);
            AudioManager.Instance?.PlayLoop(SFX.HELI_CAR, true);
        }, 0.5f);
        Show(skinnedMesh, MORPH_CAR_MONSTER, false);
        if (monsterCar)
        {
            Show(skinnedMesh, MORPH_CAR_FLYING, false);
            Show(skinnedMesh, MORPH_MONSTER_FLYING, true);
            transformCar?.Play("TransformHeliMonster");
        }
        else
        {
            Show(skinnedMesh, MORPH_MONSTER_FLYING, false);
            Show(skinnedMesh, MORPH_CAR_FLYING, true);
            transformCar?.Play("TransformHeli");
        }
        isFly = true;
        rb!.Constraints = HOVER_LOCK;
    }

    /// <summary>The flying car leans into its sideways travel.</summary>
    private void Bank()
    {
        var e = Transform.EulerAngles;
        float roll = (previousLocations[2].X - previousLocations[0].X) * -25f;
        // Along the shorter arc: a left lean reads back as 350°, and a plain blend with −10° would roll the car over.
        Transform.EulerAngles = GameMath.LerpAngles(e, new Vector3(e.X, e.Y, roll), 0.5f);
    }

    private void DeveloperKeys()
    {
        // Off for players: these keys would hand out power-ups, and A and D are how they steer.
        if (!GameSettings.Of(Host).Developer) return;
        var input = Host.Input;
        if (input.GetKeyDown(Key.Q)) GetItem(ITEMS.MONSTERCAR);
        else if (input.GetKeyDown(Key.W)) GetItem(ITEMS.HELICAR);
        if (input.GetKeyDown(Key.E)) GetItem(ITEMS.MISSILES);
        if (input.GetKeyDown(Key.R)) finishTrail?.SetActive(true);
    }

    /// <summary>Places the car sideways from the joystick's stick.</summary>
    private void PlayerTurn(GameManager gm)
    {
        if (gm.IsFinish || isWin || joystick is null) return;
        float k = joystick.StickX;
        CheckSpeed();
        float s = gm.camMove is { isFlipCamera: true } ? -1f : 1f;
        var p = Transform.Position;
        Transform.Position = GameMath.Lerp(p, new Vector3(k / KNOB_PER_UNIT * s, p.Y, p.Z), 0.15f);
    }

    /// <summary>Keeps the last three positions, tilts the bodies into the turn and lets the trails draw while sliding.</summary>
    private void CheckSpeed()
    {
        previousLocations[0] = previousLocations[1];
        previousLocations[1] = previousLocations[2];
        previousLocations[2] = Transform.Position;
        float d = previousLocations[2].X - previousLocations[0].X;
        if (!heliCar)
        {
            foreach (var b in carBody)
            {
                if (b?.Parent is null || !b.Parent.SceneObject.ActiveInHierarchy) continue;
                b.EulerAngles = new Vector3(b.EulerAngles.X, d * 8f, d * -8f);
            }
        }
        bool sliding = MathF.Abs(d) > 0.1f;
        foreach (var t in trail)
            if (t is not null) t.Emitting = sliding;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var gm = GameManager.Instance;
        switch (Tags.Of(other))
        {
            case Tags.CLIFF:
                AudioManager.Instance?.PlaySFX(SFX.CRASH);
                if (gm is { IsGameplay: true })
                {
                    EndRun(gm);
                    Chronos.WaitOnRealtimeSecond(() =>
                    {
                        GameManager.Instance?.camMove?.CamAnimation(CameraMovement.CAMERA_POSITION.GAME);
                        GameManager.Instance?.FinishStage();
                    }, CLIFF_END_DELAY);
                }
                break;
            case Tags.FINISH:
                SetBodyWeight(true);
                if (rb is not null)
                {
                    rb.Constraints = STOP_LOCK;
                    rb.Velocity = Vector3.Zero;
                }
                if (gm is { IsGameplay: true }) gm.FinishStage();
                gm?.camMove?.CamAnimation(CameraMovement.CAMERA_POSITION.GAME);
                break;
            case Tags.SPAWN:
                gm?.spawnManager?.MoveRoad();
                break;
            case Tags.BOOST:
                isUp = true;
                if (!heliCar) TransformNormalCar();
                break;
            case Tags.BOOST_FINISH:
                if (gm is not null)
                {
                    gm.finalFinishPoint = gm.finishPoint;
                    gm.boostPoint = BoostPoint(gm.finishPoint);
                }
                isUp = isUpFinish = true;
                if (!heliCar) TransformNormalCar();
                finishTrail?.SetActive(true);
                break;
            case Tags.CLOSE:
                if (gm is { IsGameplay: true })
                {
                    gm.AddFinishPoint();
                    UIManager.Existing?.menuGameplay?.VFXBar();
                    PopUp(Praise[Host.Random.Next(2)]);
                }
                break;
            case Tags.LANDING_FINISH:
                TovimoManager.Instance?.WinGame();
                break;
            case Tags.NEW_RECORD:
                PopUp(Effects.NEW_RECORD);
                break;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        switch (Tags.Of(other))
        {
            case Tags.BOOST:
                isUp = false;
                break;
            case Tags.BOOST_FINISH:
                isUp = false;
                finishTrail?.SetActive(false);
                break;
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        switch (Tags.Of(collision.Collider))
        {
            case Tags.GROUND:
                collide++;
                isFly = false;
                break;
            case Tags.OBSTACLES:
                AudioManager.Instance?.PlaySFX(SFX.CRASH);
                var gm = GameManager.Instance;
                if (monsterCar)
                {
                    var obstacle = collision.Other.GetComponent<Obstacle>() ?? collision.RigidBody?.GetComponent<Obstacle>();
                    obstacle?.Crash();
                }
                else if (gm is { IsGameplay: true })
                {
                    gm.camMove?.CamAnimation(CameraMovement.CAMERA_POSITION.LOSE);
                    gm.camMove?.Shake();
                    Crash();
                    EndRun(gm);
                    AudioManager.Instance?.audioSourceTovimo?.Pause();
                    Chronos.WaitOnRealtimeSecond(() => GameManager.Instance?.FinishStage(), CRASH_END_DELAY);
                }
                break;
        }
    }

    protected override void OnCollisionExit(Collision collision)
    {
        if (Tags.Of(collision.Collider) == Tags.GROUND) collide--;
    }

    /// <summary>The run is over: the note spawner stops and the run counts as finished.</summary>
    private static void EndRun(GameManager gm)
    {
        if (TovimoManager.Instance is { } songs) songs.isPlay = false;
        gm.IsGameplay = false;
        gm.IsFinish = true;
    }

    /// <summary>How fast the finish bar drains after the final boost, by how full it is.</summary>
    public static float BoostPoint(float finishPoint) => finishPoint switch
    {
        <= 0.2f => 1f,
        <= 0.4f => 0.9f,
        <= 0.6f => 0.85f,
        <= 0.8f => 0.8f,
        _ => 0.75f,
    };

    private void PopUp(string name)
    {
        var screen = UIManager.Existing?.menuGameplay;
        ParticleManager.Instance?.StartParticle(name, Transform.Position, Quaternion.Identity, POPUP_TIME,
            screen?.Transform, canvas: true);
    }

    public void SetTimeScale(float timeScale) => targetTimeScale = timeScale;

    /// <summary>Normal body: light and driven by 800; heavy body (monster car, missiles): mass 1000 driven by a million.</summary>
    public void SetBodyWeight(bool isNormal)
    {
        if (rb is not null) rb.Mass = isNormal ? NORMAL_MASS : HEAVY_MASS;
        rbSpeed = isNormal ? NORMAL_SPEED : HEAVY_SPEED;
    }

    /// <summary>Starts the crash sequence on the game flow controller, so it outlives the car's own component.</summary>
    public void Crash()
    {
        var gm = GameManager.Instance;
        if (gm is null) return;
        if (iCrash is not null) gm.StopRoutine(iCrash);
        iCrash = gm.StartRoutine(_Crash());
    }

    private IEnumerator _Crash()
    {
        rbSpeed = 0f;
        crashCollider?.SceneObject.SetActive(true);
        isCrash = true;
        yield return new WaitSeconds(CRASH_SPHERE_TIME);
        crashCollider?.SceneObject.SetActive(false);
        yield return new WaitSeconds(CRASH_FREEZE_TIME);
        if (rb.Exists()) rb!.Constraints = FULL_LOCK;
        ResourceManager.Instance?.policeCutscene?.ActivatePolice(true);
    }

    /// <summary>Puts the car back into a clean driving state at the world origin.</summary>
    public void ResetPlayer()
    {
        isSuperPower = missilesOn = false;
        shownAbility = null;
        UIManager.Existing?.HideDuration();
        if (carBody.Length > 1 && carBody[1] is not null) currentAngle = carBody[1].EulerAngles;
        isCrash = isUp = isUpFinish = isWin = false;
        crashCollider?.SceneObject.SetActive(false);
        SetBodyWeight(true);
        if (rb is not null) rb.Constraints = HOVER_LOCK;
        Transform.Position = Vector3.Zero;
        Transform.EulerAngles = Vector3.Zero;
        missiles?.DisableMissiles();
    }

    private static void Show(SceneObject?[] objects, int index, bool active)
    {
        if (index < objects.Length) objects[index]?.SetActive(active);
    }
}
