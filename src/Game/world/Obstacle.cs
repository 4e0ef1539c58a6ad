using Tovimo.Engine.Physics;
using Tovimo.Engine.Render;

/// <summary>
/// An obstacle of a wave: a car that drives towards the player and may turn aside, a block, or a
/// raised ground piece beside the road. It may carry a power-up shown at random. A hit by the
/// monster car or a missile knocks it away and scores finish points.
/// </summary>
public partial class Obstacle : Component
{
    /// <summary>Units per second a driving car covers.</summary>
    public const float DRIVE_SPEED = 500f / 60f;

    /// <summary>Obstacles this far behind the car are switched off (high ground: <see cref="HIGH_GROUND_BEHIND"/>).</summary>
    public const float BEHIND = 30f, HIGH_GROUND_BEHIND = 1800f;

    /// <summary>Obstacles thrown this high or fallen this low are switched off.</summary>
    public const float OUT_OF_RANGE_HEIGHT = 40f;

    /// <summary>High-ground pieces stand this far to the side of the road.</summary>
    public const float HIGH_GROUND_X = 13f;

    public static readonly Vector3 TurnAngle = new(0f, 50f, 0f), ReverseTurnAngle = new(0f, -70f, 0f);

    /// <summary>The colour of a knocked obstacle.</summary>
    public static readonly Color Knocked = Palette.Knocked;

    public TYPE type;
    public RigidBody? rb;
    public bool isRun;
    public bool isTurn;
    public SceneObject? itemMissiles;
    public SceneObject? itemWheel;
    public bool isReverse;
    public Vector3 targetAngle;
    public Vector3 currentAngle;
    public MeshRenderer? mesh;

    private bool knocked;

    /// <summary>Each mesh of the obstacle and its own look, kept while it is greyed.</summary>
    private (MeshRenderer Renderer, Mesh? Mesh, Color Color)[] ownLook = [];

    /// <summary>The meshes' shapes with every vertex white, built once, so the grey is the one grey whatever the parts' colours.</summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Mesh, Mesh> Blank = [];

    protected override void OnEnable()
    {
        // Its own look again: a knocked obstacle is greyed.
        foreach (var (renderer, shape, color) in ownLook)
        {
            if (!renderer.Exists()) continue;
            renderer.Mesh = shape;
            renderer.Material.Color = color;
        }
        ownLook = [];
        knocked = false;
        currentAngle = Transform.EulerAngles;
        targetAngle = isReverse ? ReverseTurnAngle : TurnAngle;
        if (type == TYPE.HIGH_GROUND)
        {
            var local = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(HIGH_GROUND_X, local.Y, local.Z);
            return;
        }
        if (rb is not null && Name != "Barrage" && Name != "PoliceBarrage1") rb.Constraints = RigidbodyConstraints.FreezeRotationX;
        isRun = true;
        itemMissiles?.SetActive(false);
        itemWheel?.SetActive(false);

        var game = GameManager.Instance;
        if (game is null || game.camMove?.player is { isSuperPower: true }) return;
        int r = Host.Random.Next(3);
        var item = r == 0 ? itemWheel : r == 1 ? itemMissiles : null;
        if (item is not null && game.itemAppear <= 3) item.SetActive(true);
    }

    protected override void OnUpdate()
    {
        if (type == TYPE.CAR && isRun)
        {
            if (GameManager.Instance is { IsGameplay: true } && rb is not null)
                rb.Velocity = (isReverse ? Transform.Forward : -Transform.Forward) * DRIVE_SPEED;
        }
        else if (type == TYPE.CAR && isTurn)
        {
            currentAngle = GameMath.LerpAngles(currentAngle, targetAngle, Clock.DeltaTime);
            Transform.EulerAngles = currentAngle;
        }
        var player = GameManager.Instance?.camMove?.player;
        if (!player.Exists()) return;
        var here = Transform.Position;
        float playerZ = player!.Transform.Position.Z;
        if (type == TYPE.HIGH_GROUND)
        {
            if (here.Z <= playerZ - HIGH_GROUND_BEHIND) SceneObject.SetActive(false);
            return;
        }
        // A driving car too: once passed it would drive on behind the player for the rest of the level.
        if (here.Z <= playerZ - BEHIND || here.Y >= OUT_OF_RANGE_HEIGHT || here.Y <= -OUT_OF_RANGE_HEIGHT)
            SceneObject.SetActive(false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var game = GameManager.Instance;
        switch (other.Tag)
        {
            case Tags.TURN:
                if (type == TYPE.CAR && isRun)
                {
                    isRun = false;
                    isTurn = true;
                    if (rb is not null) rb.Velocity = Vector3.Zero;
                }
                break;
            case Tags.MISSILES:
                Crash(other);
                break;
            case Tags.HIGH_GROUND:
                if (game is not null) game.itemAppear = Math.Min(game.itemAppear, 3);
                SceneObject.SetActive(false);
                break;
            case Tags.NEW_RECORD:
                if (game is not null) game.itemAppear = Math.Min(game.itemAppear, 3);
                if (type == TYPE.HIGH_GROUND) SceneObject.SetActive(false);
                break;
        }
    }

    /// <summary>Knocks the obstacle away: it scores finish points once, turns grey and moves freely.</summary>
    public void Crash(Collider? collision = null)
    {
        // Already knocked: another touch of the monster car or a second missile scores nothing more.
        if (knocked) return;
        knocked = true;
        // Debris: a car pushing it along, or running into it later, drives on.
        SceneObject.Tag = SceneObject.Untagged;
        if (rb is not null)
        {
            rb.Constraints = RigidbodyConstraints.None;
            rb.Mass = 0.5f;
        }
        GameManager.Instance?.AddFinishPoint();
        Grey();
        isRun = isTurn = false;
        var here = Transform.Position;
        Host.Instantiate(ResourceManager.Instance?.explodeVfx, here, Quaternion.Identity);
        foreach (var hit in Host.Physics.OverlapSphere(here, 10f))
            hit.AttachedRigidBody?.AddExplosionForce(10f, here, 10f, 3f);
    }

    /// <summary>Every mesh of the obstacle in the knocked grey, its pick-ups aside.</summary>
    private void Grey()
    {
        var look = new List<(MeshRenderer, Mesh?, Color)>();
        foreach (var renderer in SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (IsUnder(renderer.Transform, itemMissiles) || IsUnder(renderer.Transform, itemWheel)) continue;
            look.Add((renderer, renderer.Mesh, renderer.Material.Color));
            if (renderer.Mesh is { } shape) renderer.Mesh = Blank.GetValue(shape, WhiteCopy);
            renderer.Material.Color = Knocked;
        }
        ownLook = [.. look];
    }

    private static bool IsUnder(Transform t, SceneObject? parent)
    {
        if (parent is null) return false;
        for (var at = t; at is not null; at = at.Parent)
            if (at == parent.Transform) return true;
        return false;
    }

    private static Mesh WhiteCopy(Mesh mesh)
    {
        var white = new Mesh(mesh.Name + " (knocked)");
        var colours = new Color[mesh.VertexCount];
        Array.Fill(colours, Color.White);
        white.SetData(mesh.Positions.ToArray(), mesh.Normals.ToArray(), mesh.Uvs.ToArray(), mesh.Indices.ToArray(), colours);
        return white;
    }
}
