/*
 * Checks when components receive their callbacks as objects are created, activated, instantiated
 * from templates, destroyed or swept away by a scene load. Most tests attach a Recorder, advance
 * the headless host by whole frames and compare the recorded names in order. Small private
 * components stand in where a callback must act itself, such as enabling another object, throwing
 * or spawning. SceneObject takes no host argument, so each test creates its host before any
 * object. By default the test host rethrows exceptions from callbacks, and tests of the logging
 * path pass rethrow: false.
 */
using Tovimo.Engine;
using Tovimo.Engine.Headless;

namespace Engine.Tests.Core;

/// <summary>Records every callback it receives into a shared list.</summary>
public sealed class Recorder : Component
{
    /// <summary>
    /// Replaceable, so that several recorders can write to one list and show their order relative
    /// to each other. On an active object, create and enable have already run inside AddComponent
    /// and stay in the list that was there first.
    /// </summary>
    public List<string> Events = [];
    public string Label = "r";
    public bool ThrowInUpdate;

    private void Add(string what) => Events.Add($"{Label}.{what}");
    protected internal override void OnCreate() => Add("create");
    protected internal override void OnEnable() => Add("enable");
    protected internal override void OnDisable() => Add("disable");
    protected internal override void OnStart() => Add("start");
    protected internal override void OnUpdate()
    {
        // Throws before recording, so a failed update leaves no entry.
        if (ThrowInUpdate) throw new InvalidOperationException("boom");
        Add("update");
    }
    protected internal override void OnPhysicsStep() => Add("step");
    protected internal override void OnDestroyed() => Add("destroyed");
    protected internal override void OnAppPause(bool paused) => Add(paused ? "pause" : "resume");
}

public class LifecycleTests
{
    [Fact]
    public void Callbacks_RunInDocumentedOrder_OverAFrameAndADestroy()
    {
        using var host = HeadlessHost.ForTests();
        host.Clock.TargetFrameRate = 50; // one physics step per frame at 0.02 s
        var obj = new SceneObject("a");
        var r = obj.AddComponent<Recorder>();
        // Both callbacks run inside AddComponent, before any frame, because the object is already
        // active.
        Assert.Equal(["r.create", "r.enable"], r.Events);

        host.Step();
        Assert.Equal(["r.create", "r.enable", "r.start", "r.step", "r.update"], r.Events);

        r.Events.Clear();
        // Destruction is deferred: the object still gets its physics step in the next frame, but
        // it is gone before the update pass, so no update is recorded below.
        SceneObject.Destroy(obj);
        Assert.False(obj.IsDestroyed); // survives the call that destroys it
        host.Step();
        // Carried out at the end of the next step, here the physics step.
        Assert.Equal(["r.step", "r.disable", "r.destroyed"], r.Events);
        Assert.True(obj.IsDestroyed);
        Assert.DoesNotContain(obj, host.RootObjects);
    }

    [Fact]
    public void Activation_FollowsTheHierarchy()
    {
        using var host = HeadlessHost.ForTests();
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child");
        var r = child.AddComponent<Recorder>();
        // The child was active when the component was added, so create and enable have run. Moving
        // it below an inactive parent then disables it, while its own ActiveSelf flag stays true.
        child.Transform.SetParent(parent.Transform);
        Assert.Equal(["r.create", "r.enable", "r.disable"], r.Events);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        parent.SetActive(true);
        Assert.True(child.ActiveInHierarchy);
        Assert.Equal("r.enable", r.Events[^1]);

        // Disabling the component alone gives the same callback as deactivating its object.
        r.Enabled = false;
        Assert.Equal("r.disable", r.Events[^1]);
        Assert.False(r.IsActiveAndEnabled);
    }

    [Fact]
    public void CreatedOnlyWhenFirstActive_AndStartWaitsForEnable()
    {
        using var host = HeadlessHost.ForTests();
        var obj = new SceneObject("a");
        obj.SetActive(false);
        var r = obj.AddComponent<Recorder>();
        host.Step();
        // Adding a component to an inactive object runs no callback, not even create, and a frame
        // changes nothing about that.
        Assert.Empty(r.Events);
        obj.SetActive(true);
        host.Step();
        Assert.Equal(["r.create", "r.enable", "r.start"], r.Events.Take(3));
    }

    /// <summary>
    /// Starts wait in a queue that the next frame works through. Here a and c start in the order
    /// they were enabled, b is passed over because it is disabled, and late joins the end of the
    /// queue because a start on a's object activates it during the pass.
    /// </summary>
    [Fact]
    public void Starts_RunOnceInEnableOrder_ADisabledOneWaitsForItsEnable_AndOnesEnabledByAStartRunInTheSamePass()
    {
        using var host = HeadlessHost.ForTests();
        var log = new List<string>();
        var late = new SceneObject("late");
        late.SetActive(false);
        var lateRecorder = late.AddComponent<Recorder>();
        // The object is inactive, so nothing has been recorded yet and the shared list receives
        // all of its callbacks.
        lateRecorder.Events = log;
        lateRecorder.Label = "late";
        var objects = new[] { "a", "b", "c" }.Select(n => new SceneObject(n)).ToArray();
        foreach (var o in objects)
        {
            var r = o.AddComponent<Recorder>();
            r.Events = log;
            r.Label = o.Name;
        }
        // Added after a's recorder, so a.start is logged before this component's start activates
        // late.
        objects[0].AddComponent<Enabler>().Target = late;
        objects[1].SetActive(false); // enabled, then disabled before its start

        host.Step();
        Assert.Equal(["a.start", "c.start", "late.start"], log.Where(e => e.EndsWith(".start")));
        Assert.True(log.IndexOf("late.start") < log.IndexOf("a.update"), "a start enabled by a start waited for the next frame");

        // Repeated enabling before the start must not queue b more than once. The counts below
        // would show a second start, or more than one update in each of the two frames.
        for (int i = 0; i < 3; i++)
        {
            objects[1].SetActive(true);
            objects[1].SetActive(false);
        }
        objects[1].SetActive(true);
        host.Step(2);
        Assert.Single(log, e => e == "b.start");
        Assert.Equal(2, log.Count(e => e == "b.update"));
    }

    private sealed class Enabler : Component
    {
        public SceneObject? Target;
        /// <summary>
        /// Activates the target from within the pass that runs the starts.
        /// </summary>
        protected internal override void OnStart() => Target?.SetActive(true);
    }

    [Fact]
    public void AStartThatThrows_LeavesTheStartsAfterItForTheNextPass()
    {
        using var host = HeadlessHost.ForTests();
        var bad = new SceneObject("bad").AddComponent<ThrowingStart>();
        var after = new SceneObject("after").AddComponent<Recorder>();
        // The exception leaves the start pass at the failing component, so the recorder behind it
        // has not started yet.
        Assert.Throws<InvalidOperationException>(() => host.Step());
        Assert.DoesNotContain("r.start", after.Events);

        host.Step();
        Assert.Single(after.Events, e => e == "r.start");
        // The start that threw is not tried again: the second frame runs the one behind it and
        // leaves the count at 1.
        Assert.Equal(1, bad.Starts);
    }

    private sealed class ThrowingStart : Component
    {
        public int Starts;
        protected internal override void OnStart()
        {
            // Counted before the throw, so that failed attempts show as well.
            Starts++;
            throw new InvalidOperationException("start fails");
        }
    }

    [Fact]
    public void FailingComponent_IsLoggedAndDisabled_WhenNotRethrowing()
    {
        // Without rethrowing, the host catches the exception, logs it and disables the component,
        // and the frame goes on.
        using var host = HeadlessHost.ForTests(rethrow: false);
        var bad = new SceneObject("bad").AddComponent<Recorder>();
        bad.ThrowInUpdate = true;
        var good = new SceneObject("good").AddComponent<Recorder>();
        host.Step(3);
        Assert.False(bad.IsActiveAndEnabled);
        // Three updates in three frames show that the component behind the failing one did not
        // lose even the frame in which the exception was thrown.
        Assert.Equal(3, good.Events.Count(e => e == "r.update"));
        Assert.True(host.Log.Contains(LogLevel.Error, "boom"));
    }

    [Fact]
    public void FailingComponent_Rethrows_WhenTestsAskForIt()
    {
        using var host = HeadlessHost.ForTests();
        new SceneObject("bad").AddComponent<Recorder>().ThrowInUpdate = true;
        Assert.Throws<InvalidOperationException>(() => host.Step());
    }

    [Fact]
    public void ComponentsAddedDuringAPass_JoinTheNextFrame()
    {
        using var host = HeadlessHost.ForTests();
        var spawner = new SceneObject("spawner").AddComponent<Spawner>();
        host.Step();
        Assert.NotNull(spawner.Spawned);
        // The recorder is created in the middle of the update pass, and that pass must not pick it
        // up.
        Assert.DoesNotContain("r.update", spawner.Spawned!.Events);
        host.Step();
        Assert.Single(spawner.Spawned.Events, e => e == "r.update");
    }

    private sealed class Spawner : Component
    {
        public Recorder? Spawned;
        /// <summary>
        /// The null check limits this to one spawn, so the second frame does not replace the
        /// recorder under test.
        /// </summary>
        protected internal override void OnUpdate() => Spawned ??= new SceneObject("late").AddComponent<Recorder>();
    }

    [Fact]
    public void Template_CallbacksStartOnceTheTreeIsBuilt_AndKeepLocalPlacement()
    {
        using var host = HeadlessHost.ForTests();
        var template = host.Templates.Register("Prefabs/Thing", () =>
        {
            var root = new SceneObject("Thing");
            // Added before the Recorder on purpose. If create ran inside AddComponent, as it does
            // for an ordinary active object, the sibling would not exist yet and SawRecorder would
            // be false.
            var seen = root.AddComponent<SeesSibling>();
            root.AddComponent<Recorder>();
            root.Transform.LocalPosition = new(1, 2, 3);
            return root;
        });
        var parent = new SceneObject("parent");
        parent.Transform.Position = new(10, 0, 0);
        var copy = host.Instantiate(template, parent.Transform)!;
        Assert.True(copy.GetComponent<SeesSibling>()!.SawRecorder);
        // The local placement (1, 2, 3) set by the builder is kept below the parent at x = 10,
        // which gives (11, 2, 3) in the world.
        Assert.Equal(new System.Numerics.Vector3(11, 2, 3), copy.Transform.Position);
        // The builder runs for each instantiation, so two calls give two separate objects.
        Assert.NotSame(copy, host.Instantiate(template));
    }

    private sealed class SeesPlacement : Component
    {
        public System.Numerics.Vector3 CreatedAt;
        /// <summary>
        /// Captures the world position at the time of the callback, which later moves cannot
        /// change.
        /// </summary>
        protected internal override void OnCreate() => CreatedAt = Transform.Position;
    }

    [Fact]
    public void Template_InstantiatedAtAPose_IsPlacedBeforeItsCallbacksAndItsBodyStartsThere()
    {
        using var host = HeadlessHost.ForTests();
        var template = host.Templates.Register("Prefabs/Placed", () =>
        {
            var root = new SceneObject("Placed");
            root.AddComponent<SeesPlacement>();
            root.AddComponent<Tovimo.Engine.Physics.BoxCollider>();
            // Without gravity the body has no reason to leave its starting pose during the steps
            // below.
            root.AddComponent<Tovimo.Engine.Physics.RigidBody>().UseGravity = false;
            return root;
        });
        var parent = new SceneObject("parent");
        parent.Transform.Position = new(10, 0, 0);
        var at = new System.Numerics.Vector3(5, 2, 0);
        var turned = EulerMath.FromEuler(0, 90, 0);

        // Position and rotation are world values even though a parent is given: x = 5 below a
        // parent at x = 10 becomes a local x of -5.
        var copy = host.Instantiate(template, at, turned, parent.Transform)!;

        Assert.Equal(at, copy.GetComponent<SeesPlacement>()!.CreatedAt);
        Assert.Equal(new System.Numerics.Vector3(-5, 2, 0), copy.Transform.LocalPosition);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(90f, copy.Transform.EulerAngles.Y, 3);
        host.Step(3);
        // Had the physics body been created at the origin and not at the given pose, the steps
        // would show it here.
        Assert.Equal(at.X, copy.GetComponent<Tovimo.Engine.Physics.RigidBody>()!.Position.X, 3);
    }

    private sealed class SeesSibling : Component
    {
        public bool SawRecorder;
        /// <summary>
        /// Looks for the sibling during create, the earliest callback a component gets.
        /// </summary>
        protected internal override void OnCreate() => SawRecorder = GetComponent<Recorder>() is not null;
    }

    [Fact]
    public void Instantiate_UnderADestroyedParent_LogsAndYieldsNothing()
    {
        using var host = HeadlessHost.ForTests();
        var template = host.Templates.Register("Prefabs/Orphan", () => new SceneObject("Orphan"));
        var parent = new SceneObject("gone");
        SceneObject.Destroy(parent);
        // Destroy is carried out during a step, so without this one the parent would still count
        // as alive.
        host.Step();
        // This host rethrows callback exceptions, yet a destroyed parent gives null and a logged
        // error rather than an exception.
        Assert.Null(host.Instantiate(template, parent.Transform));
        Assert.Null(host.FindObject("Orphan"));
        Assert.True(host.Log.Contains(LogLevel.Error, "gone is destroyed"));
    }

    [Fact]
    public void AsyncInstantiate_CompletesOnTheNextFrame()
    {
        using var host = HeadlessHost.ForTests();
        var template = host.Templates.Register("Prefabs/Later", () => new SceneObject("Later"));
        // The call only makes a request. The object does not exist until the next frame, so
        // callers must wait for IsDone before using Result.
        var request = host.InstantiateAsync(template);
        Assert.False(request.IsDone);
        Assert.Null(host.FindObject("Later"));
        host.Step();
        Assert.True(request.IsDone);
        Assert.Same(host.FindObject("Later"), request.Result);
    }

    [Fact]
    public void BrokenTemplate_LogsAndYieldsNothing()
    {
        using var host = HeadlessHost.ForTests(rethrow: false);
        var template = host.Templates.Register("Prefabs/Broken", () =>
        {
            new SceneObject("half");
            // The exception comes from the builder itself, after it has already created an object.
            throw new InvalidDataException("bad template");
        });
        Assert.Null(host.Instantiate(template));
        // The log entry names the template's path, which tells which builder failed.
        Assert.True(host.Log.Contains(LogLevel.Error, "Prefabs/Broken"));
    }

    [Fact]
    public void SceneLoad_DestroysSceneObjects_AndKeepsSurvivors()
    {
        using var host = HeadlessHost.ForTests();
        host.Scenes.Register(1, "Game", h => new SceneObject("built").AddComponent<Recorder>());
        var keeper = new SceneObject("keeper");
        keeper.KeepAcrossSceneLoads();
        var doomed = new SceneObject("doomed").AddComponent<Recorder>();
        // The load is only requested here and carried out during the next step.
        host.LoadScene(1);
        host.Step();
        Assert.True(doomed.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.Equal(1, host.SceneIndex);
        var built = host.FindObject("built")!;
        // No start yet: objects built by a scene load are created and enabled in that frame, and
        // their start is left to a later one.
        Assert.Equal(["r.create", "r.enable"], built.GetComponent<Recorder>()!.Events);
    }

    [Fact]
    public void Find_ReturnsActiveComponentsInOrder()
    {
        using var host = HeadlessHost.ForTests();
        var first = new SceneObject("1").AddComponent<Recorder>();
        var hidden = new SceneObject("2");
        hidden.AddComponent<Recorder>();
        hidden.SetActive(false);
        var third = new SceneObject("3").AddComponent<Recorder>();
        Assert.Same(first, host.FindFirst<Recorder>());
        // Results come in the order of creation, with the component on the inactive object left
        // out unless it is asked for.
        Assert.Equal([first, third], host.FindAll<Recorder>());
        Assert.Equal(3, host.FindAll<Recorder>(includeInactive: true).Length);
    }

    [Fact]
    public void AppPause_ReachesEveryComponent()
    {
        using var host = HeadlessHost.ForTests();
        var r = new SceneObject("a").AddComponent<Recorder>();
        host.Device.SetPaused(true);
        host.Device.SetPaused(false);
        // No frame runs between the two calls, so the callbacks are delivered directly from
        // SetPaused.
        Assert.Equal(["r.pause", "r.resume"], r.Events.TakeLast(2));
    }
}
