/// <summary>The swipe steering joystick.</summary>
public sealed class VirtualJoystick : Component
{
    public void ResetJoystick() { }
}
