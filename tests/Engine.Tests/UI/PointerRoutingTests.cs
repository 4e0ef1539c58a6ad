/*
 * Checks which widget gets a pointer press, and what it is then told about dragging, release and
 * click. Each test builds its own UIFixture, lays out widgets and steps the host once before
 * sending input. Press, move and release go in through Host.Keys as window pixels, each followed
 * by its own Step, so the router meets them in separate frames. Results are read from PointerLog
 * lists, where order counts, or from a Button's OnClick counter and State. Widget positions are
 * canvas units from the parent's centre, which ui.Screen turns into pixels for points on the
 * canvas.
 */
using System.Numerics;
using Tovimo.Engine;
using Tovimo.Engine.UI;

namespace Engine.Tests.UI;

public class PointerRoutingTests
{
    /// <summary>
    /// The child covers 0 to 200 on both axes, so (150, 150) lies in child and panel alike; the
    /// inner one must win and the event must not travel on to its parent. The sibling spans x -450
    /// to -350, clear of the panel's -300 to 300, and is there to catch stray delivery.
    /// </summary>
    [Fact]
    public void Press_InsideNestedRect_ReachesThatWidgetAndNoOther()
    {
        using var ui = new UIFixture();
        var panel = ui.Widget("Panel", Vector2.Zero, new Vector2(600, 600));
        var child = ui.Widget("Child", new Vector2(100, 100), new Vector2(200, 200), panel);
        var sibling = ui.Widget("Sibling", new Vector2(-400, 0), new Vector2(100, 100));
        var panelLog = panel.AddComponent<PointerLog>();
        var childLog = child.AddComponent<PointerLog>();
        var siblingLog = sibling.AddComponent<PointerLog>();
        ui.Host.Step();

        ui.Click(ui.Screen(new Vector2(150, 150)));
        Assert.Equal(["down", "up", "click"], childLog.Events);
        Assert.Empty(panelLog.Events);
        Assert.Empty(siblingLog.Events);

        // Inside the panel but outside its child: the panel takes it.
        ui.Click(ui.Screen(new Vector2(-200, -200)));
        Assert.Equal(["down", "up", "click"], panelLog.Events);
        // Still the three entries of the first click, so nothing went down from the panel to its
        // child.
        Assert.Equal(3, childLog.Events.Count);
    }

    /// <summary>
    /// The widgets span x -150 to 150 and -50 to 250, so x = 50 lies in both and only sibling order
    /// can decide.
    /// </summary>
    [Fact]
    public void Press_WhereSiblingsOverlap_GoesToTheLaterSibling()
    {
        using var ui = new UIFixture();
        var below = ui.Widget("Below", Vector2.Zero, new Vector2(300, 300)).AddComponent<PointerLog>();
        var above = ui.Widget("Above", new Vector2(100, 0), new Vector2(300, 300)).AddComponent<PointerLog>();
        ui.Host.Step();

        ui.Click(ui.Screen(new Vector2(50, 0)));
        Assert.Empty(below.Events);
        Assert.Contains("click", above.Events);

        // Drawn later is on top: move the lower one to the end and it wins.
        below.Transform.SetAsLastSibling();
        // There is no step between the reorder and this press, so the new order has to count in
        // the very next frame.
        ui.Click(ui.Screen(new Vector2(50, 0)));
        Assert.Contains("click", below.Events);
    }

    [Fact]
    public void Press_OnGraphicThatIgnoresThePointer_FallsThroughToWhatIsBelow()
    {
        using var ui = new UIFixture();
        var below = ui.Widget("Below", Vector2.Zero, new Vector2(300, 300)).AddComponent<PointerLog>();
        var cover = ui.Widget("Cover", Vector2.Zero, new Vector2(300, 300));
        // The image is what the pointer hits. The log added next has all the handlers, but
        // handlers alone must not make the cover catch the press.
        cover.GetComponent<Image>()!.RaycastTarget = false;
        var coverLog = cover.AddComponent<PointerLog>();
        ui.Host.Step();

        ui.Click(ui.Screen(Vector2.Zero));
        Assert.Empty(coverLog.Events);
        Assert.Equal(["down", "up", "click"], below.Events);
    }

    /// <summary>
    /// The pad reaches 100 units from its centre and the other widget covers y -800 to -400, so the
    /// far point lies inside the other one only. The press ties the pointer to the pad until
    /// release.
    /// </summary>
    [Fact]
    public void Drag_KeepsGoingToThePressedWidget_OutsideItsRect()
    {
        using var ui = new UIFixture();
        var pad = ui.Widget("Pad", Vector2.Zero, new Vector2(200, 200)).AddComponent<PointerLog>();
        var other = ui.Widget("Other", new Vector2(0, -600), new Vector2(400, 400)).AddComponent<PointerLog>();
        ui.Host.Step();

        var press = ui.Screen(Vector2.Zero);
        ui.Host.Keys.PointerDown(press);
        ui.Host.Step();
        var far = ui.Screen(new Vector2(0, -600)); // over the other widget
        ui.Host.Keys.MovePointer(far);
        ui.Host.Step();
        ui.Host.Keys.MovePointer(far + new Vector2(30, 0));
        ui.Host.Step();
        ui.Host.Keys.PointerUp();
        ui.Host.Step();

        // The first move yields both "begin" and "drag", the second only "drag". On release "up"
        // comes before "end", and no "click" follows.
        Assert.Equal(["down", "begin", "drag", "drag", "up", "end"], pad.Events);
        // PressPosition stays at the point of the press while Position follows the pointer.
        Assert.Equal((far, press), pad.Drags[0]);
        Assert.Equal(far + new Vector2(30, 0), pad.Drags[1].Position);
        Assert.Empty(other.Events); // released over it, but it did not take the press
    }

    /// <summary>
    /// A button keeps the press when the pointer leaves it, but a click also needs the release to
    /// happen over it; (400, 400) is well outside its 200 × 100 rect.
    /// </summary>
    [Fact]
    public void Release_AwayFromThePressedButton_DoesNotClick()
    {
        using var ui = new UIFixture();
        var button = ui.Widget("Button", Vector2.Zero, new Vector2(200, 100)).AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Host.Step();

        ui.Host.Keys.PointerDown(ui.Screen(Vector2.Zero));
        ui.Host.Step();
        // Shows that the press landed. Without this, zero clicks would also pass if the button had
        // been missed.
        Assert.Equal(SelectionState.Pressed, button.State);
        ui.Host.Keys.MovePointer(ui.Screen(new Vector2(400, 400)));
        ui.Host.Step();
        ui.Host.Keys.PointerUp();
        ui.Host.Step();

        Assert.Equal(0, clicks);
        Assert.Equal(SelectionState.Normal, button.State);
    }

    /// <summary>
    /// None is the control case: its single click proves that the layout and the click point are
    /// right, so the zeros of the others come from the disabling.
    /// </summary>
    public enum Disabling { NotInteractable, GroupNotInteractable, ComponentDisabled, None }

    [Theory]
    [InlineData(Disabling.NotInteractable, 0)]
    [InlineData(Disabling.GroupNotInteractable, 0)]
    [InlineData(Disabling.ComponentDisabled, 0)]
    [InlineData(Disabling.None, 1)]
    public void Button_ThatIsDisabled_IgnoresClicks(Disabling how, int expectedClicks)
    {
        using var ui = new UIFixture();
        var panel = ui.Widget("Panel", Vector2.Zero, new Vector2(500, 500));
        var behind = panel.AddComponent<PointerLog>();
        var obj = ui.Widget("Button", Vector2.Zero, new Vector2(200, 100), panel);
        var button = obj.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        switch (how)
        {
            case Disabling.NotInteractable: button.Interactable = false; break;
            // The group sits on the parent panel, so its setting has to reach down to the button.
            case Disabling.GroupNotInteractable: panel.AddComponent<CanvasGroup>().Interactable = false; break;
            case Disabling.ComponentDisabled: button.Enabled = false; break;
        }
        ui.Host.Step();

        ui.Click(ui.Screen(Vector2.Zero));
        Assert.Equal(expectedClicks, clicks);
        // Checked for this case only; the test leaves open who gets the press in the other two.
        if (how == Disabling.NotInteractable)
        {
            // The disabled button still holds the press: the panel behind it gets nothing.
            Assert.Empty(behind.Events);
            Assert.Equal(SelectionState.Disabled, button.State);
        }
    }

    [Fact]
    public void ClickHandler_ThatThrows_IsReportedAndTheRouterKeepsWorking()
    {
        using var ui = new UIFixture();
        // Lets the listener's exception end up in the host's log, where the last assertion looks
        // for it, instead of failing the test from inside Step.
        ui.Host.RethrowExceptions = false;
        var button = ui.Widget("Button", Vector2.Zero, new Vector2(200, 100)).AddComponent<Button>();
        int clicks = 0;
        // The count goes up before the throw, so 2 means that both clicks arrived: the first
        // failure neither removed the listener nor left the press stuck.
        button.OnClick.AddListener(() => { clicks++; throw new InvalidOperationException("listener broke"); });
        ui.Host.Step();

        ui.Click(ui.Screen(Vector2.Zero));
        ui.Click(ui.Screen(Vector2.Zero));
        Assert.Equal(2, clicks);
        Assert.True(ui.Host.Log.Contains(LogLevel.Error, "listener broke"));
    }

    /// <summary>
    /// The overlay is created later and covers the lower widget completely, and its image is left
    /// as Widget made it, so only the group's flag can open the way.
    /// </summary>
    [Fact]
    public void CanvasGroup_ThatBlocksNoRaycasts_LetsThePressThrough()
    {
        using var ui = new UIFixture();
        var below = ui.Widget("Below", Vector2.Zero, new Vector2(300, 300)).AddComponent<PointerLog>();
        var overlay = ui.Widget("Overlay", Vector2.Zero, new Vector2(800, 800));
        overlay.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        ui.Host.Step();

        ui.Click(ui.Screen(Vector2.Zero));
        Assert.Equal(["down", "up", "click"], below.Events);
    }
}
