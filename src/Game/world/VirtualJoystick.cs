using Tovimo.Engine.UI;

/// <summary>
/// The swipe joystick: a knob shown under the finger whose stick slides sideways within a third
/// of the knob's width. The car reads the stick's local x, so lifting the finger keeps the lane
/// and the next touch re-anchors the knob under the finger without a jump. The arrow keys, A and D, and a
/// gamepad's left stick and d-pad slide the same stick, so every way of steering reaches the car
/// through one value.
/// </summary>
public sealed class VirtualJoystick : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    /// <summary>Seconds a held key takes to slide the stick from the centre to its edge.</summary>
    public const float KEY_CROSS_TIME = 0.45f;

    /// <summary>A key held this long slides at full speed; shorter taps nudge, so a lane can be picked precisely.</summary>
    public const float KEY_RAMP_TIME = 0.12f;

    /// <summary>Share of the full key speed a key moves at the moment it goes down.</summary>
    public const float KEY_START_SPEED = 0.35f;

    /// <summary>Stick deflections below this are taken for a resting stick.</summary>
    public const float STICK_DEAD_ZONE = 0.2f;

    public RectTransform rectT = null!;
    public Image? knobArea;
    public Image? knobStick;
    public Vector2 inputVector;
    public Vector2 offset;
    public bool onDown;

    private float keyHeld;
    private UIManager? menus;

    /// <summary>
    /// Steering belongs to the run's own screen. The touch area lies behind every screen, so
    /// without this a drag on a menu, or the arrow keys moving a menu's focus, would move the
    /// stick and start the next run in another lane.
    /// </summary>
    public bool Steerable
    {
        get
        {
            if (!menus.Exists()) menus = UIManager.Existing;
            return menus is null || (menus.activeMenu == MENU.GAMEPLAY && !menus.InTransition);
        }
    }

    protected override void OnCreate()
    {
        rectT = RectTransform.Of(SceneObject);
        knobArea?.SceneObject.SetActive(false);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!Steerable) return;
        // The stick follows from the first movement, without the drag threshold's dead travel.
        eventData.UseDragThreshold = false;
        if (knobArea is not null)
        {
            if (RectUtility.ScreenPointToLocalPointInRectangle(rectT, eventData.PressPosition, out var local))
                knobArea.RectTransform.LocalPosition = local + offset;
            knobArea.SceneObject.SetActive(true);
        }
        onDown = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!onDown || knobArea is null || knobStick is null) return;
        var area = knobArea.RectTransform;
        if (!RectUtility.ScreenPointToLocalPointInRectangle(area, eventData.Position, out var p)) return;
        var size = area.Size;
        if (size.X <= 0f || size.Y <= 0f) return;

        // One unit is a third of the area: the edges sit at ±1.5 around a centred pivot.
        p = new Vector2(p.X / size.X * 3f, p.Y / size.Y * 3f);
        inputVector = p.Length() > 1f ? Vector2.Normalize(p) : p;

        // Past the middle third the area follows the finger, keeping it one unit from the centre.
        if (p.X > 1f) area.AnchoredPosition += new Vector2((p.X - 1f) * size.X / 3f, 0f);
        else if (p.X < -1f) area.AnchoredPosition += new Vector2((p.X + 1f) * size.X / 3f, 0f);

        knobStick.RectTransform.AnchoredPosition = new Vector2(inputVector.X * size.X / 3f, 0f);
    }

    public void OnPointerUp(PointerEventData eventData) => Lift();

    private void Lift()
    {
        if (!onDown) return;
        offset = new Vector2(-StickX, 0f);
        inputVector = Vector2.Zero;
        knobArea?.SceneObject.SetActive(false);
        onDown = false;
    }

    public bool IsOnDown() => onDown;

    /// <summary>Hides the knob and centres the stick, so the next run starts in the middle of the road.</summary>
    public void ResetJoystick()
    {
        knobArea?.SceneObject.SetActive(false);
        if (knobStick is not null) knobStick.RectTransform.LocalPosition = Vector2.Zero;
        offset = Vector2.Zero;
        keyHeld = 0f;
    }

    public void ChangeXPos(float pos)
    {
        if (knobStick is not null) knobStick.RectTransform.LocalPosition = new Vector2(pos, 0f);
        offset = new Vector2(-pos, 0f);
    }

    /// <summary>The steering value: the stick's local x inside the knob area.</summary>
    public float StickX => knobStick is null ? 0f : knobStick.RectTransform.LocalPosition.X;

    /// <summary>How far the stick may travel from the centre: a third of the knob area's width.</summary>
    public float StickRange => knobArea is null ? 0f : knobArea.RectTransform.Size.X / 3f;

    protected override void OnUpdate()
    {
        if (!Steerable)
        {
            // A screen opened over the run (the pause) takes the finger that was steering.
            Lift();
            keyHeld = 0f;
            return;
        }
        // A finger on the knob owns the stick; keys and the gamepad steer only while it is up.
        if (onDown || knobStick is null) return;
        float direction = SteerDirection(Host.Input);
        if (direction == 0f)
        {
            keyHeld = 0f;
            return;
        }
        float dt = Clock.DeltaTime;
        keyHeld += dt;
        float ramp = KEY_START_SPEED + (1f - KEY_START_SPEED) * Math.Clamp(keyHeld / KEY_RAMP_TIME, 0f, 1f);
        float range = StickRange;
        float x = Math.Clamp(StickX + direction * ramp * range / KEY_CROSS_TIME * dt, -range, range);
        ChangeXPos(x);
    }

    /// <summary>−1 to 1 from the arrow keys, A and D, the d-pad and the left stick, whichever is pushed furthest.</summary>
    private static float SteerDirection(Input input)
    {
        float keys = 0f;
        if (input.GetKey(Key.Left) || input.GetKey(Key.A) || input.GetKey(Key.GamepadLeft)) keys -= 1f;
        if (input.GetKey(Key.Right) || input.GetKey(Key.D) || input.GetKey(Key.GamepadRight)) keys += 1f;
        float stick = input.LeftStick.X;
        stick = MathF.Abs(stick) < STICK_DEAD_ZONE ? 0f : (stick - MathF.CopySign(STICK_DEAD_ZONE, stick)) / (1f - STICK_DEAD_ZONE);
        return MathF.Abs(stick) > MathF.Abs(keys) ? Math.Clamp(stick, -1f, 1f) : keys;
    }
}
