using System.Numerics;
using Tovimo.Engine.Anim;

namespace Tovimo.Engine.UI;

/// <summary>
/// Tweens of widgets: fades of a graphic's alpha, fills of an image, and moves of a rectangle by
/// its anchored position or its place on the canvas. Each is keyed on its component and property,
/// so a newer one of the same kind replaces the older; <see cref="AnchorMoveBy"/> adds to whatever
/// else moves the rectangle instead. Like every tween they run on game time unless set to real time.
/// </summary>
public static class WidgetTweens
{
    public const string AlphaProperty = "alpha";
    public const string FillProperty = "fillAmount";
    public const string AnchoredPositionProperty = "anchoredPosition";
    public const string CanvasPositionProperty = "canvasPosition";

    /// <summary>Fades the graphic's alpha, keeping its other channels as they are.</summary>
    public static Tween<float> FadeTo(this Graphic graphic, float alpha, float duration) =>
        graphic.Host.Tweens.Fade(graphic, () => graphic.Color, c => graphic.Color = c, alpha, duration);

    /// <summary>Fills (or empties) a filled image to an amount from 0 to 1.</summary>
    public static Tween<float> FillTo(this Image image, float amount, float duration) =>
        image.Host.Tweens.To(image, FillProperty, () => image.FillAmount, v => image.FillAmount = v, amount, duration);

    /// <summary>Moves the rectangle's anchored position to a point.</summary>
    public static Tween<Vector2> AnchorMoveTo(this RectTransform rect, Vector2 to, float duration) =>
        rect.Host.Tweens.To(rect, AnchoredPositionProperty, () => rect.AnchoredPosition, v => rect.AnchoredPosition = v, to, duration);

    /// <summary>Moves the rectangle's pivot to a point on the canvas (its world position, in canvas units).</summary>
    public static Tween<Vector2> CanvasMoveTo(this RectTransform rect, Vector2 to, float duration) =>
        rect.Host.Tweens.To(rect, CanvasPositionProperty, () => rect.CanvasPosition, v => rect.CanvasPosition = v, to, duration);

    /// <summary>
    /// Moves the rectangle by an offset, adding each frame's share of it to the anchored position,
    /// so it blends with other moves running at the same time instead of replacing them.
    /// </summary>
    public static Tween<float> AnchorMoveBy(this RectTransform rect, Vector2 offset, float duration)
    {
        float applied = 0f;
        return rect.Host.Tweens.To(() => applied, progress =>
        {
            rect.AnchoredPosition += offset * (progress - applied);
            applied = progress;
        }, 1f, duration).From(0f).SetTarget(rect);
    }

    /// <summary>Kills every tween on a component (a graphic, an image, a rectangle); returns how many.</summary>
    public static int KillTweens(this Component target, bool complete = false) => target.Host.Tweens.Kill(target, complete);
}
