using System.Numerics;

namespace Tovimo.Engine.UI;

/// <summary>Maps window points (pixels, y down) into widget rectangles.</summary>
public static class RectUtility
{
    /// <summary>
    /// The window point in the rectangle's own units, relative to its pivot. False when the
    /// rectangle is on no active canvas, its scale is zero, or the point is not a number.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        localPoint = default;
        if (!float.IsFinite(screenPoint.X) || !float.IsFinite(screenPoint.Y)) return false;
        var canvas = rect.Canvas;
        if (canvas is null || !canvas.IsActiveAndEnabled) return false;
        return rect.Place().TryToLocal(canvas.ScreenToCanvas(screenPoint), out localPoint);
    }

    /// <summary>True for a window point inside the rectangle or on its edge.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, out var local) && rect.Rect.Contains(local);

    /// <summary>The rectangle in window pixels (y down), or null off any canvas.</summary>
    public static Rect? ScreenRect(RectTransform rect) => rect.Canvas is { } canvas ? canvas.CanvasToScreen(rect.CanvasRect) : null;
}
