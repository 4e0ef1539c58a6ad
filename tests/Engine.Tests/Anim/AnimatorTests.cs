/*
 * Checks how an Animator plays named states made of timed tracks, events and hand-overs. Each test
 * opens its own headless host, builds objects in it, calls Play and then runs the host for a
 * stretch of simulated time before reading the animator and the values its tracks wrote. Many
 * tests share BuildScreen, whose Open state lasts 0.2 s and Close state 0.3 s; the expected
 * numbers follow from those lengths. Opener, near the end, plays a state from its own OnEnable to
 * test the order in which components wake.
 */
using System.Numerics;
using Tovimo.Engine;
using Tovimo.Engine.Anim;
using Tovimo.Engine.Headless;

namespace Engine.Tests.Anim;

public class AnimatorTests
{
    /// <summary>A screen as a template would build it: a panel with an alpha, opening and closing.</summary>
    private sealed class Screen
    {
        public required SceneObject Root;
        public required Animator Animator;
        /// <summary>
        /// Starts fully visible, so a 0 read later can only have come from a track.
        /// </summary>
        public float Alpha = 1;
    }

    /// <summary>
    /// Both states drive the same scale and alpha in opposite directions. The track lambdas write
    /// to the Screen object, so each screen built here has its own alpha.
    /// </summary>
    private static Screen BuildScreen(bool realTime = false)
    {
        var root = new SceneObject("Screen");
        var animator = root.AddComponent<Animator>();
        var screen = new Screen { Root = root, Animator = animator };
        animator.RealTime = realTime;
        animator.AddState("Open")
            .Scale(root.Transform, new Vector3(0.5f), Vector3.One, 0.2f)
            .Float(a => screen.Alpha = a, 0, 1, 0.2f);
        animator.AddState("Close")
            .Scale(root.Transform, Vector3.One, new Vector3(0.5f), 0.3f)
            .Float(a => screen.Alpha = a, 1, 0, 0.3f);
        return screen;
    }

    /// <summary>
    /// Close lasts 0.3 s, so 0.15 s is half-way and alpha is 0.5. The further 0.2 s overshoots the
    /// end, where the time must stop at exactly 1 and the values at their exact ends.
    /// </summary>
    [Fact]
    public void Play_ShowsTheFirstPoseAtOnce_RunsTheState_AndReportsItsEnd()
    {
        using var host = HeadlessHost.ForTests();
        var screen = BuildScreen();
        var finished = new List<string>();
        screen.Animator.StateFinished += finished.Add;

        Assert.True(screen.Animator.Play("Close"));
        Assert.Equal(Vector3.One, screen.Root.Transform.LocalScale);
        Assert.Equal("Close", screen.Animator.CurrentState);
        Assert.True(screen.Animator.IsPlaying);

        host.RunFor(0.15);
        Assert.Equal(0.5f, screen.Animator.NormalizedTime, 3);
        Assert.Equal(0.5f, screen.Alpha, 3);
        Assert.Empty(finished);

        host.RunFor(0.2);
        Assert.False(screen.Animator.IsPlaying);
        Assert.Equal(1f, screen.Animator.NormalizedTime);
        Assert.Equal(new Vector3(0.5f), screen.Root.Transform.LocalScale);
        Assert.Equal(0f, screen.Alpha);
        Assert.Equal(["Close"], finished);

        host.RunFor(0.5);
        Assert.Equal(["Close"], finished); // reported once
    }

    /// <summary>
    /// The refused call returns false and leaves Open current; the warning has to carry the name
    /// that was asked for.
    /// </summary>
    [Fact]
    public void Play_UnknownState_WarnsAndChangesNothing()
    {
        using var host = HeadlessHost.ForTests();
        var screen = BuildScreen();
        screen.Animator.Play("Open");

        Assert.False(screen.Animator.Play("Vanish"));

        Assert.Equal("Open", screen.Animator.CurrentState);
        Assert.True(host.Log.Contains(LogLevel.Warning, "Vanish"));
    }

    /// <summary>
    /// With the time scale at 0 only the real-time animator advances. 0.35 s is longer than the 0.3
    /// s Close state, so the menu ends at alpha 0 while the world keeps Close's first pose, alpha
    /// 1.
    /// </summary>
    [Fact]
    public void RealTimeAnimator_RunsWhilePaused_AGameTimeOneWaits()
    {
        using var host = HeadlessHost.ForTests();
        var menu = BuildScreen(realTime: true);
        var world = BuildScreen(realTime: false);
        host.Clock.TimeScale = 0;

        menu.Animator.Play("Close");
        world.Animator.Play("Close");
        host.RunFor(0.35); // a screen's close delay

        Assert.False(menu.Animator.IsPlaying);
        Assert.Equal(0f, menu.Alpha);
        Assert.True(world.Animator.IsPlaying);
        Assert.Equal(1f, world.Alpha);
    }

    [Fact]
    public void PlayingTheStateThatIsPlaying_GoesOn_ButAFinishedOneStartsAgain()
    {
        using var host = HeadlessHost.ForTests();
        var screen = BuildScreen();
        screen.Animator.Play("Close");
        host.RunFor(0.15);

        // Close is still running, so this call must not rewind it: the time stays at 0.15 / 0.3 =
        // 0.5.
        screen.Animator.Play("Close");
        Assert.Equal(0.5f, screen.Animator.NormalizedTime, 3);

        // 0.45 s in all is past the end, so the next Play starts over from the first pose.
        host.RunFor(0.3);
        screen.Animator.Play("Close");
        Assert.Equal(0f, screen.Animator.NormalizedTime);
        Assert.Equal(1f, screen.Alpha);

        screen.Animator.Play("Close", normalizedTime: 0.5f); // an explicit time always jumps
        Assert.Equal(0.5f, screen.Alpha, 3);
    }

    /// <summary>
    /// Showing the object starts the default state, and hiding it clears the current state.
    /// </summary>
    [Fact]
    public void DefaultState_PlaysEachTimeTheObjectIsShown_AndHidingHaltsTheAnimator()
    {
        using var host = HeadlessHost.ForTests();
        var screen = BuildScreen();
        screen.Animator.DefaultState = "Open";
        screen.Root.SetActive(false);

        screen.Root.SetActive(true);
        Assert.Equal("Open", screen.Animator.CurrentState);
        // Read with no frame run in between: alpha was 1, so Open's first pose was written during
        // SetActive itself.
        Assert.Equal(0f, screen.Alpha);
        host.RunFor(0.3);
        Assert.Equal(1f, screen.Alpha);

        screen.Animator.Play("Close");
        host.RunFor(0.1);
        screen.Root.SetActive(false);
        // Alpha is part of the way down here, about 0.67 after 0.1 of 0.3 s. A second of hidden
        // time must not move it.
        float heldAt = screen.Alpha;
        host.RunFor(1);
        Assert.Equal(heldAt, screen.Alpha);
        Assert.Null(screen.Animator.CurrentState);
        Assert.False(screen.Animator.Play("Close")); // hidden: nothing plays

        screen.Root.SetActive(true);
        Assert.Equal("Open", screen.Animator.CurrentState);
        Assert.Equal(0f, screen.Alpha);
    }

    /// <summary>
    /// The looping state writes the scale as long as its animator runs, so it has to be disabled
    /// before a punch can own the scale. The punch must then return to the scale the state had
    /// reached, not to one.
    /// </summary>
    [Fact]
    public void DisabledAnimator_Halts_AndAPunchCanTakeOverTheScale()
    {
        using var host = HeadlessHost.ForTests();
        var cell = new SceneObject("cell");
        var animator = cell.AddComponent<Animator>();
        animator.AddState("Idle").Looping().Scale(cell.Transform, Vector3.One, new Vector3(1.1f), 0.5f);
        animator.Play("Idle");
        host.RunFor(0.25);

        animator.Enabled = false;
        var rest = cell.Transform.LocalScale;
        var punch = cell.Transform.PunchScale(new Vector3(0.2f), 0.2f);
        host.RunUntil(() => !punch.IsActive);

        Assert.Equal(rest, cell.Transform.LocalScale);
    }

    /// <summary>
    /// 1.1 s of a 0.5 s loop is 2.2 passes, so the value stands at 0.2 and the normalized time
    /// keeps counting past 1. The event at 0 fires at 0, 0.5 and 1.0 s, three times; the one at
    /// 0.25 fires at 0.25 and 0.75 s, as 1.25 s is not reached.
    /// </summary>
    [Fact]
    public void LoopingState_Wraps_FiresItsEventsEachPass_AndNeverFinishes()
    {
        using var host = HeadlessHost.ForTests();
        var obj = new SceneObject("blinker");
        var animator = obj.AddComponent<Animator>();
        float value = 0;
        int starts = 0, halves = 0, finishes = 0;
        animator.AddState("Blink").Looping()
            .Float(v => value = v, 0, 1, 0.5f)
            .Event(0, () => starts++)
            .Event(0.25f, () => halves++);
        animator.StateFinished += _ => finishes++;

        animator.Play("Blink");
        host.RunFor(1.1);

        Assert.True(animator.IsPlaying);
        Assert.Equal(0.2f, value, 3);
        Assert.Equal(2.2f, animator.NormalizedTime, 3);
        Assert.Equal(3, starts);
        Assert.Equal(2, halves);
        Assert.Equal(0, finishes);
    }

    /// <summary>
    /// Two tracks write the same value one after the other: up to 1 in the first 0.2 s, then down
    /// to 0.5 in the next 0.2 s.
    /// </summary>
    [Fact]
    public void Tracks_RunInLegs_TheLaterLegWinsOnceItBegins_AndAStateCanHandOverToTheNext()
    {
        using var host = HeadlessHost.ForTests();
        var obj = new SceneObject("panel");
        var animator = obj.AddComponent<Animator>();
        float value = -1;
        animator.AddState("Show").Then("Idle")
            .Float(v => value = v, 0, 1, 0.2f)
            .Float(v => value = v, 1, 0.5f, 0.2f, Ease.Linear, delay: 0.2f);
        // The track has no duration, so WithLength holds the state for a second and Idle is still
        // current when it is checked.
        animator.AddState("Idle").Float(v => value = v, 0.5f, 0.5f, 0).WithLength(1);

        animator.Play("Show");
        // The second leg starts at 1, so a 0 here shows that it writes nothing before its delay is
        // over.
        Assert.Equal(0f, value);
        host.RunFor(0.1);
        Assert.Equal(0.5f, value, 3);
        host.RunFor(0.2);
        // 0.3 s in, the second leg is half-way from 1 to 0.5. The state's length is that leg's
        // delay plus its duration, 0.4 s.
        Assert.Equal(0.75f, value, 3);
        Assert.Equal(0.4f, animator.GetState("Show")!.Length, 5);

        // 0.45 s is past the end of Show, so Idle has taken over.
        host.RunFor(0.15);
        Assert.Equal("Idle", animator.CurrentState);
        Assert.Equal(0.5f, value);
    }

    /// <summary>
    /// The panel comes in from the left while Y stays at 138; half of the 0.4 s leaves X at -175,
    /// compared to the nearest whole unit.
    /// </summary>
    [Fact]
    public void WidgetState_SlidesAPanelByItsAnchoredPosition()
    {
        using var host = HeadlessHost.ForTests();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Tovimo.Engine.UI.Canvas>();
        var panel = new SceneObject("Panel");
        panel.Transform.SetParent(canvas.Transform, false);
        var rect = panel.AddComponent<Tovimo.Engine.UI.RectTransform>();
        var animator = panel.AddComponent<Animator>();
        animator.AddState("Show").AnchoredPosition(rect, new Vector2(-350, 138), new Vector2(0, 138), 0.4f);

        animator.Play("Show");
        Assert.Equal(new Vector2(-350, 138), rect.AnchoredPosition);
        host.RunFor(0.2);
        Assert.Equal(-175f, rect.AnchoredPosition.X, 0);
        host.RunFor(0.3);
        Assert.Equal(new Vector2(0, 138), rect.AnchoredPosition);
    }

    /// <summary>
    /// State names are unique within an animator: a second AddState with the same name throws
    /// instead of replacing the first.
    /// </summary>
    [Fact]
    public void AddState_Twice_IsAnAuthoringError()
    {
        using var host = HeadlessHost.ForTests();
        var animator = new SceneObject("a").AddComponent<Animator>();
        animator.AddState("Close");

        Assert.Throws<ArgumentException>(() => animator.AddState("Close"));
    }

    /// <summary>Opens its screen whenever it is shown, as a screen controller does.</summary>
    private sealed class Opener : Component
    {
        public bool Played;

        /// <summary>
        /// Records Play's result, so the test can tell a refused call from one that was never made.
        /// The explicit time 0 asks for a start from the first pose.
        /// </summary>
        protected internal override void OnEnable() => Played = GetComponent<Animator>()!.Play("Open", 0f);
    }

    /// <summary>
    /// Runs with the opener added before and after the animator. When it comes first, there is no
    /// animator yet at the moment it is added, so its OnEnable can only succeed if it runs once the
    /// whole object has been built.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Play_FromANeighboursOnEnable_PlaysWhateverTheComponentOrder(bool openerFirst)
    {
        using var host = HeadlessHost.ForTests();
        var template = host.Templates.Register("Prefabs/UI/Screen", () =>
        {
            var root = new SceneObject("Screen");
            if (openerFirst) root.AddComponent<Opener>();
            root.AddComponent<Animator>().AddState("Open").Scale(root.Transform, new Vector3(0.5f), Vector3.One, 0.2f);
            if (!openerFirst) root.AddComponent<Opener>();
            return root;
        });

        var screen = host.Instantiate(template)!;
        var animator = screen.GetComponent<Animator>()!;
        Assert.True(screen.GetComponent<Opener>()!.Played);
        Assert.Equal("Open", animator.CurrentState);
        // Half size is Open's first pose, already in place before any frame has run.
        Assert.Equal(new Vector3(0.5f), screen.Transform.LocalScale);
        host.RunFor(0.3);
        Assert.Equal(Vector3.One, screen.Transform.LocalScale);

        // The object is complete by now, so this covers the other way into OnEnable, a plain
        // SetActive; the state has to start over from half size.
        screen.SetActive(false);
        screen.SetActive(true); // shown again: no batch this time
        Assert.Equal("Open", animator.CurrentState);
        Assert.Equal(new Vector3(0.5f), screen.Transform.LocalScale);
        host.RunFor(0.3);
        Assert.False(animator.IsPlaying);
        Assert.Equal(Vector3.One, screen.Transform.LocalScale);
    }
}
