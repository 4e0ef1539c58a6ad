using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Tovimo.Engine;
using Tovimo.Engine.Headless;
using Tovimo.Engine.Physics;

// Prints what one headless frame costs in a scene of the size a run reaches: 500 objects,
// 200 components with frame and physics callbacks, 100 dynamic bodies resting on a ground and
// 50 running routines, at 60 frames and 50 physics steps per second.
int frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 3000;

using var host = HeadlessHost.ForTests(rethrow: false);
host.Clock.TargetFrameRate = 60;
host.Clock.FixedDeltaTime = 0.02f;

var ground = new SceneObject("ground");
ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
ground.Transform.Position = new Vector3(0, -0.5f, 0);

for (int i = 0; i < 100; i++)
{
    var body = new SceneObject($"body {i}");
    body.Transform.Position = new Vector3(i % 10 * 3 - 15, 0.5f, i / 10 * 3 - 15);
    body.AddComponent<BoxCollider>();
    body.AddComponent<RigidBody>();
}

var parents = new List<SceneObject>();
for (int i = 0; i < 399; i++)
{
    var obj = new SceneObject($"prop {i}");
    if (i % 4 == 0) parents.Add(obj);
    else obj.Transform.SetParent(parents[^1].Transform, worldPositionStays: false);
    if (i < 200) obj.AddComponent<Ticker>();
    if (i < 50) obj.AddComponent<Pulser>();
}

host.RunFor(3); // bodies settle, lists and caches reach their steady size

var times = new double[frames];
long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
int gcBefore = GC.CollectionCount(0);
var watch = new Stopwatch();
for (int i = 0; i < frames; i++)
{
    watch.Restart();
    host.Frame();
    times[i] = watch.Elapsed.TotalMilliseconds;
}
long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
int gcs = GC.CollectionCount(0) - gcBefore;

Array.Sort(times);
double Percentile(double p) => times[Math.Min(times.Length - 1, (int)(p * times.Length))];
Console.WriteLine($"objects {host.FindAll<Component>(true).Length} components, {host.Physics.BodyCount} bodies, {host.RunningRoutineCount} routines, {frames} frames");
Console.WriteLine($"frame median {Percentile(0.5):F3} ms, p95 {Percentile(0.95):F3} ms, p99 {Percentile(0.99):F3} ms");
Console.WriteLine($"allocated {allocated / (double)frames:F1} bytes per frame, gen0 collections {gcs}");
Console.WriteLine($"sleeping bodies {host.FindAll<RigidBody>().Count(b => b.IsSleeping)}");

sealed class Ticker : Component
{
    private float angle;
    protected override void OnUpdate() => angle += Clock.DeltaTime;
    protected override void OnPhysicsStep() => Transform.LocalPosition = new Vector3(MathF.Sin(angle), 0, 0);
}

sealed class Pulser : Component
{
    private static readonly WaitSeconds Beat = new(0.25f);
    public int Beats;

    protected override void OnStart() => StartRoutine(Pulse());

    private IEnumerator Pulse()
    {
        while (true)
        {
            Beats++;
            yield return Beat;
            yield return Wait.PhysicsStep;
            yield return null;
        }
    }
}
