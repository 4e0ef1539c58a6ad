/*
 * Checks how a finger, the keys and a gamepad steer the car through the on-screen joystick, and
 * how a vertical body controller ends its move. Each test builds its own CarFixture, feeds input
 * through the host's simulated keys and pointer, steps frames, then reads the joystick, the car or
 * the body. Press, DragTo and Release each step one frame, so the input is handled before the test
 * reads on. SteerRight wraps a whole hold-and-release run, so that different inputs can be
 * compared by number. Expected car positions follow x = stick / 30.
 */
using System.Numerics;
using Tovimo.Engine;
using Tovimo.Engine.UI;

namespace Game.Tests.World;

public class SteeringTests
{
    /// <summary>One joystick unit: a third of the knob area's width, in canvas units.</summary>
    private static readonly float Unit = GameScene.KnobSize / 3f;

    private static Canvas CanvasOf(VirtualJoystick j) => j.rectT.Canvas!;

    private static Vector2 KnobCentre(VirtualJoystick j) => j.knobArea!.RectTransform.CanvasPosition;

    /// <summary>
    /// Uses the canvas position, not the local one, so movement of the surrounding knob area is
    /// included and the result compares directly with a touch point.
    /// </summary>
    private static Vector2 StickOnCanvas(VirtualJoystick j) => j.knobStick!.RectTransform.CanvasPosition;

    private static void Press(CarFixture f, Vector2 canvasPoint)
    {
        f.Host.Keys.PointerDown(CanvasOf(f.Joystick).CanvasToScreen(canvasPoint));
        f.Host.Step();
    }

    private static void DragTo(CarFixture f, Vector2 canvasPoint)
    {
        f.Host.Keys.MovePointer(CanvasOf(f.Joystick).CanvasToScreen(canvasPoint));
        f.Host.Step();
    }

    private static void Release(CarFixture f)
    {
        f.Host.Keys.PointerUp();
        f.Host.Step();
    }

    private static Vector2 TouchPoint(CarFixture f) => f.Joystick.rectT.CanvasPosition + new Vector2(120f, -100f);

    [Fact]
    public void PressAfterARelease_PutsTheStickUnderTheFinger_AndKeepsTheLane()
    {
        using var f = new CarFixture(run: false);
        Assert.False(f.Joystick.knobArea!.SceneObject.ActiveSelf);
        // Puts the stick at 40 with no pointer down, so the press and release that follow have a
        // value to store: the offset becomes its negative, -40.
        f.Joystick.ChangeXPos(40f);
        Press(f, TouchPoint(f));
        Release(f);
        Assert.Equal(new Vector2(-40f, 0f), f.Joystick.offset);

        var touch = TouchPoint(f) + new Vector2(-300f, 50f);
        Press(f, touch);
        Assert.True(f.Joystick.IsOnDown());
        Assert.True(f.Joystick.knobArea.SceneObject.ActiveSelf);
        // The knob area lands 40 to the left of the finger, so a stick still 40 right of centre
        // lies exactly under the touch. StickX therefore stays 40 and a new touch does not move
        // the car out of its lane.
        Assert.Equal(touch.X - 40f, KnobCentre(f.Joystick).X, 2);
        Assert.Equal(touch.X, StickOnCanvas(f.Joystick).X, 2);
        Assert.Equal(40f, f.Joystick.StickX, 3);

        // Gives the car time to settle at its target, 40 / 30 = 1.33.
        f.Host.RunFor(1.5);
        Assert.Equal(40f / 30f, f.Car.Transform.Position.X, 2);

        Release(f);
        Assert.False(f.Joystick.knobArea.SceneObject.ActiveSelf);
        Assert.False(f.Joystick.IsOnDown());
        Assert.Equal(40f, f.Joystick.StickX, 3);
    }

    /// <summary>
    /// In the first row the finger is 2 units out: the stick stops at 1 and the area moves by the
    /// other 1. In the third, (0.9, 0.9) has length 1.27 and is scaled back to length 1, giving x =
    /// 0.7071; the area stays put, so only the horizontal distance drags it along.
    /// </summary>
    public static TheoryData<float, float, float, float> Drags => new()
    {
        // scaled finger (x, y) from the knob's centre → stick x in units, knob area moved in units
        { 2f, 0f, 1f, 1f },
        { -2.5f, 0f, -1f, -1.5f },
        { 0.9f, 0.9f, 0.7071f, 0f },
        { 0.6f, 0f, 0.6f, 0f },
        { -1f, 0f, -1f, 0f },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void Drag_MovesTheStickWithinAThirdOfTheKnob_AndDragsTheKnobAlongPastItsEdge(float px, float py, float stickUnits, float movedUnits)
    {
        using var f = new CarFixture(run: false);
        var touch = TouchPoint(f);
        Press(f, touch);
        // Centre and size are read before the drag, because the drag itself can move the area.
        var centre = KnobCentre(f.Joystick);
        var size = f.Joystick.knobArea!.RectTransform.Size;
        DragTo(f, centre + new Vector2(px * size.X / 3f, py * size.Y / 3f));

        Assert.Equal(stickUnits * Unit, f.Joystick.StickX, 1);
        Assert.Equal(movedUnits * Unit, KnobCentre(f.Joystick).X - centre.X, 1);
        Assert.True(f.Joystick.inputVector.Length() <= 1.0001f);
        Assert.Equal(0f, f.Joystick.knobStick!.RectTransform.LocalPosition.Y);
    }

    [Fact]
    public void ResetJoystick_CentresTheStick_HidesTheKnob_AndForgetsTheOffset()
    {
        using var f = new CarFixture(run: false);
        Press(f, TouchPoint(f));
        DragTo(f, KnobCentre(f.Joystick) + new Vector2(Unit, 0f));
        // No release comes first, so the reset has to clear the stick while the finger is still
        // down.
        f.Joystick.ResetJoystick();
        Assert.Equal(0f, f.Joystick.StickX);
        Assert.Equal(Vector2.Zero, f.Joystick.offset);
        Assert.False(f.Joystick.knobArea!.SceneObject.ActiveSelf);
    }

    /// <summary>Holds a way of steering right for some frames and reports where the stick and the car went.</summary>
    private static (float Stick, float CarX) SteerRight(Action<CarFixture> hold, Action<CarFixture> release, int frames)
    {
        using var f = new CarFixture(run: false);
        hold(f);
        f.Host.Step(frames);
        release(f);
        // Read right after the release with no step between, so this is the value the hold left
        // behind. The run that follows lets the car catch up with it.
        float stick = f.Joystick.StickX;
        f.Host.RunFor(1.5);
        return (stick, f.Car.Transform.Position.X);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(12)]
    [InlineData(60)]
    public void ArrowKeys_DPad_AndStick_SteerTheSameWay(int frames)
    {
        var keys = SteerRight(f => f.Host.Keys.Hold(Key.Right), f => f.Host.Keys.Release(Key.Right), frames);
        var pad = SteerRight(f => f.Host.Keys.Hold(Key.GamepadRight), f => f.Host.Keys.Release(Key.GamepadRight), frames);
        var letter = SteerRight(f => f.Host.Keys.Hold(Key.D), f => f.Host.Keys.Release(Key.D), frames);
        var stick = SteerRight(f => f.Host.Keys.SetLeftStick(Vector2.UnitX), f => f.Host.Keys.SetLeftStick(Vector2.Zero), frames);

        // The sign is checked first: the equalities below would also hold if all the inputs did
        // nothing or steered left.
        Assert.True(keys.Stick > 0f && keys.CarX > 0f, $"right went to {keys}");
        Assert.Equal(keys.Stick, pad.Stick, 3);
        Assert.Equal(keys.Stick, letter.Stick, 3);
        Assert.Equal(keys.Stick, stick.Stick, 3);
        Assert.Equal(keys.CarX, stick.CarX, 2);
        // The car follows the stick as it does for a finger: x = stick / 30.
        Assert.Equal(keys.Stick / 30f, keys.CarX, 2);
        // Holding long enough reaches the edge of the steering range and stops there.
        if (frames >= 60) Assert.Equal(Unit, keys.Stick, 3);
    }

    [Fact]
    public void ArrowKeys_ATapNudges_ALeftHoldGoesLeft_AndAHalfStickGoesSlower()
    {
        // The tap gets no release of its own. Two frames must move the stick by at least 0.5, yet
        // by no more than a twentieth of its range.
        var tap = SteerRight(f => f.Host.Keys.Press(Key.Right), _ => { }, 2);
        Assert.InRange(tap.Stick, 0.5f, Unit * 0.05f);

        var left = SteerRight(f => f.Host.Keys.Hold(Key.Left), f => f.Host.Keys.Release(Key.Left), 12);
        var right = SteerRight(f => f.Host.Keys.Hold(Key.Right), f => f.Host.Keys.Release(Key.Right), 12);
        Assert.Equal(-right.Stick, left.Stick, 3);
        var a = SteerRight(f => f.Host.Keys.Hold(Key.A), f => f.Host.Keys.Release(Key.A), 12);
        Assert.Equal(left.Stick, a.Stick, 3);

        // A deflection of 0.6 need not give exactly 0.6 of the full speed, so the check allows 30
        // to 70 percent of what the key reaches in the same 12 frames.
        var half = SteerRight(f => f.Host.Keys.SetLeftStick(new Vector2(0.6f, 0.3f)), f => f.Host.Keys.SetLeftStick(Vector2.Zero), 12);
        Assert.InRange(half.Stick, right.Stick * 0.3f, right.Stick * 0.7f);

        // A deflection of 0.15 falls inside the dead zone: even 30 frames of it must leave the
        // stick at exactly zero.
        var resting = SteerRight(f => f.Host.Keys.SetLeftStick(new Vector2(0.15f, 0f)), f => f.Host.Keys.SetLeftStick(Vector2.Zero), 30);
        Assert.Equal(0f, resting.Stick);
    }

    [Fact]
    public void AFingerOnTheKnob_OwnsTheStick_OverTheKeys()
    {
        using var f = new CarFixture(run: false);
        // The finger is pressed but not dragged, so it holds the stick at 0 while the key is down
        // for 20 frames.
        Press(f, TouchPoint(f));
        f.Host.Keys.Hold(Key.Right);
        f.Host.Step(20);
        Assert.Equal(0f, f.Joystick.StickX);
    }

    [Theory]
    [InlineData(Key.Up, 2f)]
    [InlineData(Key.Down, -2f)]
    public void NewController_MovesItsBodyTwoUnits_AndStopsThere(Key key, float moved)
    {
        using var f = new CarFixture(run: false);
        // Gravity is off so that only the controller moves the body; otherwise the final height
        // checks would drift.
        var box = f.Host.Build(() => Obj.Create("Lift", Obj.Body(gravity: false), Obj.Collider(Shapes.Box(1f, 1f, 1f)),
            Obj.Add<NewController>(c => c.verticalMoveSpeed = 4f)).At(30f, 10f, 0f));
        // The controller's body is set by hand once the tree is built, before the key press and
        // the first frames that need it.
        box.GetComponent<NewController>()!.rb = box.GetComponent<Tovimo.Engine.Physics.RigidBody>();
        f.Host.Keys.Press(key);
        f.Host.RunFor(0.25);
        // After a quarter of a second the body must still be short of its target, which shows a
        // gradual move and not a jump.
        float midway = box.Transform.Position.Y;
        Assert.InRange(midway, 10f - 2f, 10f + 2f);
        Assert.NotEqual(10f + moved, midway, 2);
        f.Host.RunFor(1);
        Assert.Equal(10f + moved, box.Transform.Position.Y, 3);
        // The move has ended: nothing holds the body at its target any more.
        box.Transform.Position = new Vector3(30f, 20f, 0f);
        f.Host.RunFor(0.2);
        Assert.Equal(20f, box.Transform.Position.Y, 3);
    }
}
