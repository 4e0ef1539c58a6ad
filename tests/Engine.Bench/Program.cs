/*
 * Measures the engine without a window and prints the figures to the console. The first part fills
 * a host with a ground, resting bodies, moving props and endless routines, lets it settle, then
 * times each frame and counts the bytes allocated and the collections. The second part, in its own
 * host, fills a long road with renderers and times only the building of the render queue, at two
 * far distances. Ticker and Pulser, at the end, supply the callback and routine load of the first
 * part. The settling run has to come before the counters are read, or start-up costs would be
 * counted as frame costs.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Tovimo.Engine;
using Tovimo.Engine.Headless;
using Tovimo.Engine.Physics;
using Tovimo.Engine.Render;

// Prints what one headless frame costs in a scene of the size a run reaches: 500 objects,
// 200 components with frame and physics callbacks, 100 dynamic bodies resting on a ground and
// 50 running routines, at 60 frames and 50 physics steps per second.
int frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 3000;

using var host = HeadlessHost.ForTests(rethrow: false);
host.Clock.TargetFrameRate = 60;
host.Clock.FixedDeltaTime = 0.02f;

// The ground is one unit high and centred at y -0.5, so its top lies at y 0.
var ground = new SceneObject("ground");
ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
ground.Transform.Position = new Vector3(0, -0.5f, 0);

for (int i = 0; i < 100; i++)
{
    var body = new SceneObject($"body {i}");
    // Lays the bodies out ten to a row, 3 units apart: body 37 gets x 7 * 3 - 15 = 6 and z 3 * 3 -
    // 15 = -6.
    body.Transform.Position = new Vector3(i % 10 * 3 - 15, 0.5f, i / 10 * 3 - 15);
    body.AddComponent<BoxCollider>();
    body.AddComponent<RigidBody>();
}

var parents = new List<SceneObject>();
// 399 props with the ground and the 100 bodies make 500 objects.
for (int i = 0; i < 399; i++)
{
    var obj = new SceneObject($"prop {i}");
    // Each fourth prop is a root and the next three hang under it; prop 0 is a root, so the list
    // is filled before a child asks for its last entry.
    if (i % 4 == 0) parents.Add(obj);
    else obj.Transform.SetParent(parents[^1].Transform, worldPositionStays: false);
    if (i < 200) obj.AddComponent<Ticker>();
    if (i < 50) obj.AddComponent<Pulser>();
}

host.RunFor(3); // bodies settle, lists and caches reach their steady size

// Allocated before the byte counter is read, so that the array does not count as a frame's cost.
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
// Both differences are taken before the report, whose strings would add to them.
long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
int gcs = GC.CollectionCount(0) - gcBefore;

Array.Sort(times);
// Needs the sorted array. With 3000 frames p95 reads index 2850; the cap keeps a p of 1 inside the
// array.
double Percentile(double p) => times[Math.Min(times.Length - 1, (int)(p * times.Length))];
Console.WriteLine($"objects {host.FindAll<Component>(true).Length} components, {host.Physics.BodyCount} bodies, {host.RunningRoutineCount} routines, {frames} frames");
Console.WriteLine($"frame median {Percentile(0.5):F3} ms, p95 {Percentile(0.95):F3} ms, p99 {Percentile(0.99):F3} ms");
Console.WriteLine($"allocated {allocated / (double)frames:F1} bytes per frame, gen0 collections {gcs}");
Console.WriteLine($"sleeping bodies {host.FindAll<RigidBody>().Count(b => b.IsSleeping)}");

// What the renderer's culling and batching make of a long level: 3000 props in three looks down
// 1.5 km of road, seen from its start; the queue is built as the renderer builds it each frame.
{
    using var level = HeadlessHost.ForTests(rethrow: false);
    var looks = new[] { PrimitiveKind.Box, PrimitiveKind.Cylinder, PrimitiveKind.Sphere };
    var materials = looks.Select((_, i) => new Material(Color.FromBytes((byte)(80 * i), 140, 60))).ToArray();
    for (int i = 0; i < 3000; i++)
    {
        // The first host is still alive, so each prop names the host it belongs to.
        var prop = new SceneObject(level, $"prop {i}");
        // Sides alternate, 12 to 27 units from the middle: prop 3 stands at x 19.5, z 1.5.
        prop.Transform.Position = new Vector3((i % 2 == 0 ? -1 : 1) * (12 + i % 7 * 2.5f), 0.5f, i * 0.5f);
        var r = prop.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Get(looks[i % 3]);
        // Mesh and material use the same index, so a given mesh comes with just one material and
        // the scene has three pairings.
        r.SharedMaterial = materials[i % 3];
    }
    var scene = RenderScene.Of(level);
    var queue = new RenderQueue();
    var eye = new Vector3(0, 6, -10);
    var turn = Quaternion.CreateFromYawPitchRoll(0, 18 * MathF.PI / 180, 0);
    foreach (var (label, far) in new[] { ("far clip 300", 300f), ("fog end 110", 110f) })
    {
        var view = Frustum.Perspective(eye, turn, 60, 540 / 960f, 0.1f, far);
        var w = Stopwatch.StartNew();
        // Repeated 200 times to average out the timer's noise; the counts printed below are read
        // after the last build.
        for (int i = 0; i < 200; i++) queue.Build(scene, view, eye);
        double ms = w.Elapsed.TotalMilliseconds / 200;
        Console.WriteLine($"culling, {label}: {scene.Renderers.Count} meshes, {queue.Drawn} drawn, {queue.Culled} culled, {queue.BatchCount} batches, queue built in {ms:F3} ms");
    }
}

sealed class Ticker : Component
{
    private float angle;
    protected override void OnUpdate() => angle += Clock.DeltaTime;
    /// <summary>
    /// Writes the transform in the physics step from an angle advanced per frame, so both callbacks
    /// have work to do.
    /// </summary>
    protected override void OnPhysicsStep() => Transform.LocalPosition = new Vector3(MathF.Sin(angle), 0, 0);
}

sealed class Pulser : Component
{
    /// <summary>
    /// One wait object shared by all pulsers, so a beat does not create a new one.
    /// </summary>
    private static readonly WaitSeconds Beat = new(0.25f);
    public int Beats;

    protected override void OnStart() => StartRoutine(Pulse());

    /// <summary>
    /// Never ends, and goes through three kinds of wait in turn: a time, a physics step and a
    /// frame.
    /// </summary>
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
