/*
 * Checks the delayed callbacks of Chronos: which clock they follow, how they are cancelled, and
 * when its utility object is created, replaced or removed. Each test boots its own headless host
 * and moves time on with RunFor or Step, and callbacks add to a list, counter or flag that shows
 * whether and in what order they ran. Chronos is reached through static members, and its object
 * appears with the first wait, so the tests read Chronos.instance after the calls that should
 * create or remove it.
 */
using Tovimo.Engine;
using Tovimo.Engine.Headless;

namespace Game.Tests.Flow;

public class ChronosTests
{
    [Fact]
    public void AtTimeScaleZero_GameTimeWaitsStall_WhileRealTimeOnesRunOnTime()
    {
        using var host = HeadlessHost.ForTests();
        var fired = new List<string>();
        host.Clock.TimeScale = 0;
        Chronos.WaitOnSecond(() => fired.Add("game"), 0.5f);
        Chronos.WaitOnRealtimeSecond(() => fired.Add("real"), 0.5f);

        // The two runs add up to 0.45 and then 0.55 second, one on each side of the 0.5 second
        // wait, so the real-time callback is shown to be neither early nor missing.
        host.RunFor(0.45);
        Assert.Empty(fired);
        host.RunFor(0.1);
        Assert.Equal(["real"], fired);
        host.RunFor(2);
        Assert.Equal(["real"], fired);

        host.Clock.TimeScale = 1;
        // No game time passed while the scale was 0, so the game wait still needs its full 0.5
        // second here despite the 2.55 seconds already run.
        host.RunFor(0.55);
        Assert.Equal(["real", "game"], fired);
    }

    [Fact]
    public void StopChronos_CancelsEveryPendingCallback_AndLaterOnesStillRun()
    {
        using var host = HeadlessHost.ForTests();
        var fired = new List<string>();
        Chronos.WaitOnSecond(() => fired.Add("game"), 0.2f);
        Chronos.WaitOnRealtimeSecond(() => fired.Add("real"), 0.2f);
        // One step lets both waits get under way, so the stop below has running waits to cancel.
        host.Step();
        Chronos.StopChronos();
        host.RunFor(1);
        Assert.Empty(fired);

        // Stopping cancels the waits but keeps the object; the same instance must serve the next
        // wait.
        var chronos = Chronos.instance;
        Assert.True(chronos.Exists());
        Chronos.WaitOnSecond(() => fired.Add("after"), 0.1f);
        host.RunFor(0.2);
        Assert.Equal(["after"], fired);
        Assert.Same(chronos, Chronos.instance);
    }

    [Fact]
    public void StopChronos_BeforeFirstUse_DoesNothing()
    {
        using var host = HeadlessHost.ForTests();
        Chronos.StopChronos();
        // Stopping must not create the utility object as a side effect, so the instance stays null
        // and the scene stays empty.
        Assert.Null(Chronos.instance);
        Assert.Empty(host.RootObjects);
    }

    [Fact]
    public void FirstUse_CreatesOneHiddenUtilityObject_AndLogsInitDoneOnce()
    {
        using var host = HeadlessHost.ForTests();
        MDL.isDebugBuild = true;
        int fired = 0;
        bool doneBeforeFirstCallback = false;
        // Searches the log at the moment it is called, which lets the first callback record
        // whether the line was already there when it ran.
        bool InitDoneLogged() => host.Log.Lines.Any(l => l.Text == "Chronos Init Done!");
        Chronos.WaitOnSecond(() => { doneBeforeFirstCallback = InitDoneLogged(); fired++; }, 0);
        Chronos.WaitOnSecond(() => fired++, 0.1f);

        var obj = Assert.Single(host.RootObjects);
        Assert.Equal("[UTILITY]Chronos", obj.Name);
        Assert.True(obj.HiddenInHierarchy);
        Assert.False(obj.SurvivesSceneLoad);
        Assert.Equal(0, fired); // a zero delay still waits for the next resume
        Assert.False(InitDoneLogged(), "written once the first wait has ended, not at creation");

        host.RunFor(0.3);
        Assert.Equal(2, fired);
        Assert.True(doneBeforeFirstCallback, "written before the first callback runs");
        Assert.True(Chronos.chronosInit);
        var lines = host.Log.Lines.Select(l => l.Text).ToList();
        Assert.Equal(1, lines.Count(t => t == "Chronos Init Done!"));
        Assert.True(lines.IndexOf("Chronos usage detected!!") < lines.IndexOf("Chronos Init...") &&
                    lines.IndexOf("Chronos Init...") < lines.IndexOf("Chronos Init Done!"));
    }

    [Fact]
    public void ASecondChronosComponent_IsDestroyed()
    {
        using var host = HeadlessHost.ForTests();
        Chronos.WaitOnSecond(() => { }, 1);
        var first = Chronos.instance;
        var extra = new SceneObject("extra");
        extra.AddComponent<Chronos>();
        host.Step();

        // The whole object carrying the second component goes, not just the component, and the
        // first instance stays in place.
        Assert.False(extra.Exists());
        Assert.Same(first, Chronos.instance);
    }

    [Fact]
    public void AfterASceneLoadTakesTheObject_AFreshOneIsCreated()
    {
        using var host = HeadlessHost.ForTests();
        host.Scenes.Register(1, "next", _ => { });
        bool fired = false;
        Chronos.WaitOnSecond(() => fired = true, 5);
        host.LoadScene(1);
        host.Step();
        // The utility object does not survive a scene load, so its instance must read as null
        // afterwards and not as a leftover reference.
        Assert.Null(Chronos.instance);

        Chronos.WaitOnSecond(() => fired = true, 0.1f);
        host.RunFor(0.2);
        // The first wait needs 5 seconds and far less has passed, so the flag can only have been
        // set by the 0.1 second wait on the new object.
        Assert.True(fired);
    }
}
