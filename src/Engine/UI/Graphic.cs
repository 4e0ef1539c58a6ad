namespace Tovimo.Engine.UI;

/// <summary>A widget that draws: an image or a label. It needs (and adds) a <see cref="RectTransform"/>.</summary>
public abstract class Graphic : Component
{
    private RectTransform? rect;

    public Color Color { get; set; } = Color.White;

    /// <summary>The colour's alpha, the property fades change.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Whether the pointer hits this graphic (and so its object and handlers up the parents).</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => rect ??= RectTransform.Of(SceneObject);

    internal override bool ShapesLayout => true;

    /// <summary>The tint a button or toggle applies for its state, multiplied into the colour.</summary>
    public Color StateTint { get; internal set; } = Color.White;

    protected internal override void OnCreate() => _ = RectTransform;

    /// <summary>The colour drawn: colour × state tint, alpha × the canvas groups' alpha.</summary>
    protected Color DrawColor(in UIDrawContext context)
    {
        var c = Color * StateTint;
        return c.WithAlpha(c.A * context.Alpha);
    }

    internal abstract void Emit(UIDrawList list, in UIDrawContext context);
}
