/*
 * Pins down how SingletonComponent finds its component: Instance takes one already in the scene or
 * creates one, while Existing only looks. The answer belongs to the current host, so each test
 * opens a HeadlessHost before asking, and an instance that was destroyed is not replaced. The last
 * test drives real screens without a game scene and checks that none of them brings a UIManager
 * into being.
 */
using Tovimo.Engine;
using Tovimo.Engine.Headless;

namespace Game.Tests.Flow;

/// <summary>
/// Passing itself as the type argument gives this class its own Instance and Existing, separate
/// from GameManager's. The empty body means the tests see only the base class at work.
/// </summary>
public sealed class SampleManager : SingletonComponent<SampleManager>
{
}

public class SingletonComponentTests
{
    [Fact]
    public void Instance_InAnEmptyScene_CreatesANamedObjectThatSurvivesSceneLoads()
    {
        using var host = HeadlessHost.ForTests();
        // The next scene is empty, so a manager found after the load must have survived from
        // before it.
        host.Scenes.Register(1, "next", _ => { });

        var gm = GameManager.Instance;
        Assert.NotNull(gm);
        Assert.Equal("(singleton) GameManager", gm.SceneObject.Name);
        Assert.Same(gm, GameManager.Instance);
        Assert.Single(host.FindAll<GameManager>());

        host.LoadScene(1);
        host.Step();
        Assert.True(gm.SceneObject.Exists());
        Assert.Same(gm, GameManager.Instance);
    }

    [Fact]
    public void Instance_WithTwoInTheScene_ReturnsTheFirst_MarksItToSurvive_AndCreatesNothing()
    {
        using var host = HeadlessHost.ForTests();
        var first = new SceneObject("first").AddComponent<SampleManager>();
        var second = new SceneObject("second").AddComponent<SampleManager>();
        // Counted after both objects are placed, so an equal count later shows that Instance added
        // nothing.
        int objects = host.RootObjects.Count;

        Assert.Same(first, SampleManager.Instance);
        Assert.True(first.SceneObject.SurvivesSceneLoad);
        Assert.False(second.SceneObject.SurvivesSceneLoad);
        Assert.Equal(objects, host.RootObjects.Count);
    }

    [Fact]
    public void Instance_WithOneInTheScene_IsNotMarkedToSurvive()
    {
        using var host = HeadlessHost.ForTests();
        var parent = new SceneObject("managers");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        var only = child.AddComponent<SampleManager>();

        Assert.Same(only, SampleManager.Instance);
        // The component sits on a child, so the mark is checked on the root above it. Only the
        // case with two candidates sets it.
        Assert.False(parent.SurvivesSceneLoad);
    }

    [Fact]
    public void Instance_AfterTheInstanceIsDestroyed_IsNone_AndNothingIsRecreated()
    {
        using var host = HeadlessHost.ForTests();
        var manager = SampleManager.Instance;
        Assert.NotNull(manager);
        SceneObject.Destroy(manager.SceneObject);
        host.Step();

        // An empty scene that never had a manager would get a new one here. After a destroyed one
        // the answer stays null, so callers must allow for null.
        Assert.Null(SampleManager.Instance);
        Assert.Empty(host.FindAll<SampleManager>(includeInactive: true));
    }

    [Fact]
    public void Instance_IsKeptPerHost()
    {
        using var first = HeadlessHost.ForTests();
        var a = SampleManager.Instance;
        // The first host is still open, yet Instance now answers for the newer one.
        using var second = HeadlessHost.ForTests();
        var b = SampleManager.Instance;
        Assert.NotNull(b);
        Assert.NotSame(a, b);
        Assert.Same(second, b.Host);
    }

    [Fact]
    public void Existing_GivesOnlyALiveInstance_AndNeverCreatesOne()
    {
        using var host = HeadlessHost.ForTests();
        int objects = host.RootObjects.Count;
        // This null must not be remembered: the component placed afterwards is found by both
        // Existing and Instance.
        Assert.Null(SampleManager.Existing);
        Assert.Equal(objects, host.RootObjects.Count);

        var placed = new SceneObject("placed").AddComponent<SampleManager>();
        Assert.Same(placed, SampleManager.Existing);
        Assert.Same(placed, SampleManager.Instance);

        SceneObject.Destroy(placed.SceneObject);
        host.Step();
        Assert.Null(SampleManager.Existing);
        Assert.Empty(host.FindAll<SampleManager>(includeInactive: true));
    }

    /// <summary>Code that reaches the menu manager from a screen, a switch or a transition built outside the game scene.</summary>
    public static TheoryData<string> MenuReaches => ["shop closes", "switch drawn", "transition opens a screen", "screen opens"];

    [Theory]
    [MemberData(nameof(MenuReaches))]
    public void ReachingTheMenuManager_OutsideTheGameScene_CreatesNone(string reach)
    {
        using var host = HeadlessHost.ForTests();
        GameContent.Register(host);
        SceneObject Screen(string name) => host.Instantiate(host.Templates.Find(Const.UI_PATH + name))!;
        switch (reach)
        {
            case "shop closes":
                Screen("Shop").GetComponent<UIShop>()!.Hide();
                break;
            case "switch drawn":
                new SceneObject("switch").AddComponent<ToggleHelper>().SetToggle(true);
                break;
            case "transition opens a screen":
                var fade = Screen("Transition").GetComponent<UITransition>()!;
                var routine = fade.StartRoutine(fade._StartTransition(MENU.SONGSELECT, 0f));
                // The screen opens while the routine runs, so the check has to wait for its end.
                Assert.True(host.RunUntil(() => !routine.IsRunning, 2), "the transition did not end");
                break;
            case "screen opens":
                Screen("Quit").GetComponent<QuitMenu>()!.SetActive(true);
                break;
        }
        host.RunFor(1);

        // Inactive objects are included, so a manager created but switched off would fail the test
        // too.
        Assert.Empty(host.FindAll<UIManager>(includeInactive: true));
    }
}
