using Tovimo.Engine.UI;

/// <summary>An on/off switch drawn as a button: a background for each state and a knob on either side.</summary>
public sealed class ToggleHelper : Component
{
    public Image? imgButton;
    public SceneObject? objKnobLeft;
    public SceneObject? objKnobRight;
    public Button? myButton;

    /// <summary>The state last drawn.</summary>
    public bool IsOn { get; private set; }

    public void SetToggle(bool isOn)
    {
        IsOn = isOn;
        var ui = UIManager.Existing;
        if (imgButton.Exists() && ui is not null)
        {
            var sprite = isOn ? ui.sprBtnToggleOn : ui.sprBtnToggleOff;
            if (sprite is not null) imgButton!.Sprite = sprite;
            else imgButton!.Color = isOn ? ToggleColors.On : ToggleColors.Off;
        }
        objKnobLeft?.SetActive(!isOn);
        objKnobRight?.SetActive(isOn);
    }
}

/// <summary>Switch colours when no switch sprites are set.</summary>
public static class ToggleColors
{
    public static readonly Color On = Palette.Success;
    public static readonly Color Off = Palette.Inactive;
}
