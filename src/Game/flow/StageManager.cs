using Tovimo.Engine.Physics;

/// <summary>
/// Places the obstacle waves (and at the end the finish) at the spawn points the registry keeps
/// ahead of the car. The draws are made in the same order every time, so a seed replays a run.
/// </summary>
/// <remarks>
/// A wave belongs to a note and must reach the car as that note sounds. The scheduler hands the
/// note over well ahead (<see cref="PlanWave"/>); the wave appears at its spawn row once the place
/// where the car will be at the note has come within that row's distance, and from then on, every
/// step, it is moved along the road by however far the car (or the obstacle's own driving) has
/// strayed from that plan. The plan is read from the song's play position and the car's actual
/// place, never from a clock of its own, so pauses, revives, boost pads, power-ups and frame-rate
/// changes all come out right. When the car drives at its top speed the correction is nothing.
/// </remarks>
public sealed class StageManager : SingletonComponent<StageManager>
{
    /// <summary>The first rows of the obstacle table, one of which stands in for a high-ground draw that is not allowed.</summary>
    public const int FALLBACK_KINDS = 2;

    /// <summary>Physics steps between two high-ground pieces at least.</summary>
    public const float HIGH_GROUND_STEPS = 700;

    /// <summary>Notes that must still wait for a high-ground piece to be placed.</summary>
    public const int HIGH_GROUND_NOTES = 40;

    /// <summary>Sideways place of a high-ground piece, beside the road.</summary>
    public const float HIGH_GROUND_SIDE = 13;

    /// <summary>
    /// A wave that would have to appear less than this long before its note (at the song's start,
    /// after a revive) is not placed: nobody could see it coming. The finish is always placed.
    /// </summary>
    public const float MIN_LEAD_SECONDS = 2f;

    /// <summary>Waves planned and not yet arrived, in note order.</summary>
    private readonly List<Wave> waves = [];

    /// <summary>Notes whose wave could no longer arrive on time and was left out.</summary>
    public int lateWaves;

    /// <summary>Places one wave, or the finish, at the spawn points now; <paramref name="note"/> counts the notes still waiting, the one placing it included.</summary>
    public void SpawnObstacle(bool isFinish, int note)
    {
        if (Draw(isFinish, note) is not { } wave) return;
        Place(wave, wave.Row.Position.Z);
    }

    /// <summary>
    /// Plans the wave (or the finish) of a note sounding at song time <paramref name="noteTime"/>:
    /// its draws are made now, it appears when it can reach the car at that moment. Returns the
    /// lane drawn (-1 for none); <paramref name="taken"/> (one bit a lane) keeps a further obstacle
    /// of the same note out of the lanes its others close.
    /// </summary>
    public int PlanWave(bool isFinish, int note, float noteTime, int taken = 0)
    {
        if (Draw(isFinish, note, taken) is not { } wave) return -1;
        wave.Note = noteTime;
        waves.Add(wave);
        return wave.Lane;
    }

    /// <summary>Forgets every planned wave; the placed objects go with the registry's clear.</summary>
    public void DropWaves() => waves.Clear();

    /// <summary>Waves planned and not yet arrived.</summary>
    public int PendingWaves => waves.Count;

    private Wave? Draw(bool isFinish, int note, int taken = 0)
    {
        var registry = ResourceManager.Instance;
        if (registry is null) return null;
        var random = Host.Random;

        registry.pos = random.Next(0, 3);
        var kinds = registry.obstacles;
        int a = random.Next(0, kinds.Length);
        if (a < kinds.Length && kinds[a] is { } drawn && Obstacles.KindOf(Host, drawn) is { HighGround: true })
        {
            var songs = TovimoManager.Instance;
            if (songs is not null && songs.timerHighGround >= HIGH_GROUND_STEPS && note > HIGH_GROUND_NOTES) songs.timerHighGround = 0;
            else a = random.Next(0, FALLBACK_KINDS);
        }
        var template = a < kinds.Length ? kinds[a] : null;
        int b = random.Next(0, 5);
        // The next free lane after the one drawn; at least two of the five always stay open.
        for (int k = 0; k < 5 && (taken & (1 << b)) != 0; k++) b = (b + 1) % 5;
        var lane = b < registry.spwn.Length ? registry.spwn[b] : null;
        var row = registry.pos < registry.spwn.Length ? registry.spwn[registry.pos] : null;
        if (lane is null || row is null)
        {
            MDL.LogError("The registry has too few spawn points for a wave");
            return null;
        }
        if (isFinish) template = registry.finish;
        if (template is null)
        {
            MDL.LogError(isFinish ? "The registry has no finish template" : "The registry has no obstacle template " + a);
            return null;
        }
        return new Wave(template, lane.Position.X, row, isFinish, WaveMotion.Of(Obstacles.KindOf(Host, template))) { Lane = b };
    }

    private SceneObject? Place(Wave wave, float z)
    {
        var registry = ResourceManager.Instance;
        var placed = Host.Instantiate(wave.Template, registry?.enemyParent?.Transform);
        if (placed is null) return null;
        placed.Transform.Position = new Vector3(wave.X, wave.Row.Position.Y, z);
        registry?.spawnedObstacle.Add(placed);
        if (placed.GetComponent<Obstacle>() is { type: Obstacle.TYPE.HIGH_GROUND })
        {
            var local = placed.Transform.LocalPosition;
            placed.Transform.LocalPosition = new Vector3(HIGH_GROUND_SIDE, local.Y, local.Z);
        }
        var game = GameManager.Instance;
        if (wave.IsFinish && game is { isEndless: false }) game.levelController?.FinishPlaced(placed);
        return placed;
    }

    protected override void OnPhysicsStep()
    {
        if (waves.Count == 0) return;
        var game = GameManager.Instance;
        // A crash halts the song and the car together; the waves wait with them.
        if (game is not { IsGameplay: true } || game.IsPause) return;
        var car = game.camMove?.player;
        var song = AudioManager.Instance?.audioSourceTovimo;
        if (!car.Exists() || song is null || !song.IsPlaying) return;
        float carZ = car!.Transform.Position.Z;
        float speed = car.rb is { } body ? body.Velocity.Z : PlayerMovement.MAX_SPEED;
        float songTime = (float)AudioOffset.For(Host).Heard(song.Time);

        for (int i = 0; i < waves.Count; i++)
        {
            var wave = waves[i];
            float left = wave.Note - songTime;
            if (wave.Placed is null)
            {
                // The front stands where the car will be at the note, moved by the obstacle's own driving until then.
                float front = carZ + Ahead(speed, left) - wave.Motion.Travel(left);
                float row = carZ + ResourceManager.SPAWN_AHEAD + wave.Row.LocalPosition.Z;
                if (front > row) continue;
                if (left < MIN_LEAD_SECONDS && !wave.IsFinish)
                {
                    lateWaves++;
                    waves.RemoveAt(i--);
                    continue;
                }
                var placed = Place(wave, front);
                if (placed is null)
                {
                    waves.RemoveAt(i--);
                    continue;
                }
                wave.Placed = placed;
                var label = placed.AddComponent<WaveNote>();
                label.time = wave.Note;
                label.finish = wave.IsFinish;
                wave.TurnZone = placed.GetComponentInChildren<TurnZone>(includeInactive: true)?.Transform;
                wave.Boxes = WaveFront.Boxes(placed);
                // Where the placed object's front lies against its origin only shows once it stands.
                wave.Measure();
                Shift(wave, front - wave.Front);
                continue;
            }
            if (!wave.Placed.Exists() || !wave.Placed.ActiveInHierarchy || wave.Motion.Knocked(wave.Placed) || left <= 0)
            {
                waves.RemoveAt(i--);
                continue;
            }
            float meet = carZ + Ahead(speed, left);
            // Its shape only moves with it, unless something turned it (a knock, a swerve).
            if (wave.Placed.Transform.Rotation != wave.MeasuredRotation) wave.Measure();
            float there = wave.Front + wave.Motion.TravelFrom(wave.Placed, wave.Front, wave.Back, wave.TurnZone, left);
            Shift(wave, meet - there);
        }
    }

    /// <summary>About how hard the car speeds up on the road until its top speed, in units per second per second.</summary>
    public const float CAR_ACCELERATION = 8.5f;

    /// <summary>
    /// How far along the road a car now driving at <paramref name="speed"/> gets in
    /// <paramref name="seconds"/>: at its top speed, or speeding up to it (after a revive, a
    /// collision). Near the note it is the car's own speed, so the last corrections are tiny.
    /// </summary>
    public static float Ahead(float speed, float seconds)
    {
        const float top = PlayerMovement.MAX_SPEED;
        if (seconds <= 0) return 0;
        speed = Math.Clamp(speed, 0, top);
        float rising = (top - speed) / CAR_ACCELERATION;
        if (seconds <= rising) return speed * seconds + CAR_ACCELERATION * seconds * seconds / 2;
        return (speed + top) / 2 * rising + top * (seconds - rising);
    }

    private static void Shift(Wave wave, float dz)
    {
        if (wave.Placed is null || dz == 0) return;
        var at = wave.Placed.Transform.Position;
        wave.Placed.Transform.Position = new Vector3(at.X, at.Y, at.Z + dz);
        // The zone where a car swerves rides with it, so it still swerves at the same distance.
        if (wave.TurnZone is { } zone && zone.Parent != wave.Placed.Transform)
        {
            var z = zone.Position;
            zone.Position = new Vector3(z.X, z.Y, z.Z + dz);
        }
    }

    /// <summary>One wave from its draws to its arrival.</summary>
    private sealed class Wave(Template template, float x, Transform row, bool isFinish, WaveMotion motion)
    {
        public readonly Template Template = template;
        public readonly float X = x;
        public readonly Transform Row = row;
        public readonly bool IsFinish = isFinish;
        public readonly WaveMotion Motion = motion;
        public float Note;
        public int Lane;
        public SceneObject? Placed;
        public Transform? TurnZone;
        public BoxCollider[] Boxes = [];

        /// <summary>The placed object's solid front and back along the road, against its origin, as last measured.</summary>
        public float FrontOffset, BackOffset;

        /// <summary>The placed object's rotation when its front was measured.</summary>
        public Quaternion MeasuredRotation;

        public float Front => Placed!.Transform.Position.Z + FrontOffset;

        public float Back => Placed!.Transform.Position.Z + BackOffset;

        public void Measure()
        {
            var t = Placed!.Transform;
            float origin = t.Position.Z;
            FrontOffset = WaveFront.Of(Placed, Boxes) - origin;
            BackOffset = WaveFront.Back(Placed, Boxes) - origin;
            MeasuredRotation = t.Rotation;
        }
    }
}

/// <summary>The song time of the note a placed wave belongs to.</summary>
public sealed class WaveNote : Component
{
    public float time;

    /// <summary>The wave is the finish, arriving with the chart's last note.</summary>
    public bool finish;
}

/// <summary>Where a placed wave's front is along the road: the nearest face of its solid shape, or a finish's line.</summary>
public static class WaveFront
{
    /// <summary>The boxes a placed wave's front is read from, found once.</summary>
    public static BoxCollider[] Boxes(SceneObject placed) => placed.GetComponentsInChildren<BoxCollider>();

    public static float Of(SceneObject placed, BoxCollider[]? boxes = null)
    {
        if (placed.GetComponent<Finish>() is not null || placed.GetComponent<WaveNote>() is { finish: true }) return FinishLine(placed);
        float solid = float.PositiveInfinity, any = float.PositiveInfinity;
        foreach (var box in boxes ?? Boxes(placed))
        {
            if (!box.Exists()) continue;
            if (!box.SceneObject.ActiveInHierarchy || !box.Enabled) continue;
            float near = NearZ(box);
            any = Math.Min(any, near);
            if (!box.IsTrigger) solid = Math.Min(solid, near);
        }
        if (float.IsFinite(solid)) return solid;
        return float.IsFinite(any) ? any : placed.Transform.Position.Z;
    }

    /// <summary>The far end of a placed obstacle's solid shape along the road.</summary>
    public static float Back(SceneObject placed, BoxCollider[] boxes)
    {
        float far = float.NegativeInfinity;
        foreach (var box in boxes)
            if (box.Exists() && !box.IsTrigger) far = Math.Max(far, box.Transform.TransformPoint(box.Center + box.Size / 2).Z);
        return float.IsFinite(far) ? far : placed.Transform.Position.Z;
    }

    /// <summary>A finish's line: its trigger tagged "Finish" if it has one, else its near end, where the approach meets the boost.</summary>
    public static float FinishLine(SceneObject finish) =>
        Tagged(finish.Transform, Tags.FINISH) is { } line ? line.Position.Z : finish.Transform.Position.Z;

    private static Transform? Tagged(Transform root, string tag)
    {
        if (root.SceneObject.CompareTag(tag)) return root;
        foreach (var child in root.Children)
            if (Tagged(child, tag) is { } found) return found;
        return null;
    }

    private static float NearZ(BoxCollider box)
    {
        var t = box.Transform;
        var half = box.Size / 2;
        float near = float.PositiveInfinity;
        for (int i = 0; i < 8; i++)
        {
            var corner = box.Center + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            near = Math.Min(near, t.TransformPoint(corner).Z);
        }
        return near;
    }
}

/// <summary>
/// How a wave's obstacle moves along the road by itself: driving cars come towards the car
/// (<see cref="Speed"/> below 0, along the road) or drive on ahead of it, some until they swerve.
/// </summary>
public sealed record WaveMotion(float Speed, float SwerveAfter)
{
    public static readonly WaveMotion Still = new(0, 0);

    /// <summary>How far the front moves along the road in <paramref name="seconds"/> (towards the car: negative).</summary>
    public float Travel(float seconds)
    {
        if (Speed == 0 || seconds <= 0) return 0;
        float way = Math.Abs(Speed) * seconds;
        if (SwerveAfter > 0) way = Math.Min(way, SwerveAfter);
        return Math.Sign(Speed) * way;
    }

    /// <summary>
    /// The same for a placed obstacle whose solid shape runs from <paramref name="front"/> to
    /// <paramref name="back"/> along the road, from what it is doing now: a car that swerved or
    /// was knocked drives no more.
    /// </summary>
    public float TravelFrom(SceneObject placed, float front, float back, Transform? turnZone, float seconds)
    {
        if (Speed == 0 || seconds <= 0) return 0;
        if (placed.GetComponent<Obstacle>() is not { isRun: true }) return 0;
        float way = Math.Abs(Speed) * seconds;
        if (turnZone is not null && turnZone.SceneObject.Exists())
        {
            // The car stops where its leading face meets the zone.
            float gap = Speed < 0 ? front - ZoneFar(turnZone) : ZoneNear(turnZone) - back;
            way = Math.Clamp(gap, 0, way);
        }
        return Math.Sign(Speed) * way;
    }

    /// <summary>An obstacle knocked by the monster car or a missile is no longer part of the wave's timing.</summary>
    public bool Knocked(SceneObject placed) =>
        placed.GetComponent<Obstacle>() is { } o && o.type != Obstacle.TYPE.HIGH_GROUND && !o.isRun && !o.isTurn;

    /// <summary>The motion of a member of the obstacle family; anything else stands still.</summary>
    public static WaveMotion Of(ObstacleRow? kind)
    {
        if (kind is not { Type: Obstacle.TYPE.CAR }) return Still;
        float speed = kind.Reverse ? Obstacle.DRIVE_SPEED : -Obstacle.DRIVE_SPEED;
        // Roughly: the zone's near face less the car's half length; a placed car reads its own zone.
        return new WaveMotion(speed, kind.Turns ? Obstacles.SWERVE_AHEAD - 3f : 0);
    }

    private static float ZoneFar(Transform zone) => zone.SceneObject.GetComponent<BoxCollider>() is { } b ? zone.TransformPoint(b.Center + b.Size / 2).Z : zone.Position.Z;

    private static float ZoneNear(Transform zone) => zone.SceneObject.GetComponent<BoxCollider>() is { } b ? zone.TransformPoint(b.Center - b.Size / 2).Z : zone.Position.Z;

}
