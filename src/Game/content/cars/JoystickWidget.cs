using Tovimo.Engine.UI;

/// <summary>
/// The steering joystick as the gameplay interface holds it: a touch area over the lower part of
/// the screen, with the knob (a pill) and its stick shown under the finger. The knob's width sets
/// the car's steering range: the stick travels a third of it, and the car ±width / 90 units.
/// </summary>
public static class JoystickWidget
{
    /// <summary>The knob area's size in canvas units: the car reaches ±6.7 units, the outer lanes at ±6.</summary>
    public static readonly Vector2 KnobSize = new(600f, 200f);

    public static readonly Vector2 StickSize = new(180f, 180f);

    /// <summary>Share of the screen's height, from the bottom, that takes steering touches.</summary>
    public const float TOUCH_HEIGHT = 0.78f;

    /// <summary>Builds the joystick under a parent rectangle (the gameplay screen or the canvas).</summary>
    public static VirtualJoystick Build(Transform parent)
    {
        var area = new SceneObject(parent.SceneObject.Host, "Joystick");
        area.Transform.SetParent(parent, worldPositionStays: false);
        var rect = RectTransform.Of(area);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(1f, TOUCH_HEIGHT);
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = Vector2.Zero;
        // An invisible surface, so touches anywhere on it reach the joystick.
        area.AddComponent<Image>().Color = Palette.Panel.WithAlpha(0f);

        var knob = Widget("Knob Area", area.Transform, KnobSize, Palette.Panel.WithAlpha(0.45f), KnobSize.Y * 0.5f);
        var stick = Widget("Knob Stick", knob.Transform, StickSize, Palette.Text.WithAlpha(0.9f), StickSize.X * 0.5f);
        var joystick = area.AddComponent<VirtualJoystick>();
        joystick.knobArea = knob;
        joystick.knobStick = stick;
        // Hidden until a finger comes down (when built outside a template the joystick is created before it has its knob).
        knob.SceneObject.SetActive(false);
        return joystick;
    }

    private static Image Widget(string name, Transform parent, Vector2 size, Color color, float radius)
    {
        var obj = new SceneObject(parent.SceneObject.Host, name);
        obj.Transform.SetParent(parent, worldPositionStays: false);
        RectTransform.Of(obj).Set(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        image.RaycastTarget = false;
        return image;
    }
}
