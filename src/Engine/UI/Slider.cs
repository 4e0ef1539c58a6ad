/*
 * Maps between a number in a range, a pointer position and the anchors of a fill and a handle.
 * Pointer input becomes a fraction in SetFromPointer and goes through NormalizedValue and Value
 * into Set, which limits it, stores it, moves the visuals and raises the event. OnCreate places
 * the visuals for the starting value, as Set does nothing when the value is unchanged.
 */
using System.Numerics;

namespace Tovimo.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between a minimum and a maximum, shown by a fill rectangle and a handle whose anchors it
/// sets; pressing or dragging inside its area sets the value while interactable.
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    private float value;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public bool WholeNumbers { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>Stretched from the start to the value along its parent.</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>Anchored at the value along its parent.</summary>
    public RectTransform? HandleRect { get; set; }

    public UIEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    public float NormalizedValue
    {
        // A range of almost zero reads as 0 instead of dividing by it. Here value is the field,
        // but in the setter below it is the incoming fraction: 0.25 between 10 and 20 gives 12.5.
        get => MathF.Abs(MaxValue - MinValue) < 1e-9f ? 0f : (value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + (MaxValue - MinValue) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable()) return;
        eventData.UseDragThreshold = false;
        SetFromPointer(eventData.Position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsActiveAndEnabled && IsInteractable()) SetFromPointer(eventData.Position);
    }

    protected internal override void OnCreate()
    {
        base.OnCreate();
        UpdateVisuals();
    }

    private void SetFromPointer(Vector2 screen)
    {
        // Anchors are fractions of the parent, so the pointer is measured in the parent of the
        // fill or handle, to match where they are drawn.
        var area = FillRect?.ParentRect ?? HandleRect?.ParentRect ?? RectTransform;
        if (!RectUtility.ScreenPointToLocalPointInRectangle(area, screen, out var local)) return;
        var r = area.Rect;
        float t = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft
            ? (local.X - r.XMin) / MathF.Max(1e-6f, r.Width)
            : (local.Y - r.YMin) / MathF.Max(1e-6f, r.Height);
        // At 50 units into a width of 200, t is 0.25, or 0.75 from right to left; NormalizedValue
        // clamps a drag past the ends.
        if (Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) t = 1f - t;
        NormalizedValue = t;
    }

    private void Set(float v, bool notify)
    {
        if (!float.IsFinite(v)) return;
        // Math.Clamp throws when its lower bound exceeds the upper, so reversed limits are sorted
        // first.
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        v = Math.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        if (v == value) return;
        value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(value);
    }

    private void UpdateVisuals()
    {
        float t = Math.Clamp(NormalizedValue, 0f, 1f);
        bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        bool reversed = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (FillRect is not null)
        {
            // With t at 0.25 the fill spans 0 to 0.25, or 0.75 to 1 when reversed.
            float a = reversed ? 1f - t : 0f, b = reversed ? 1f : t;
            FillRect.AnchorMin = horizontal ? new Vector2(a, 0f) : new Vector2(0f, a);
            FillRect.AnchorMax = horizontal ? new Vector2(b, 1f) : new Vector2(1f, b);
        }
        if (HandleRect is not null)
        {
            float at = reversed ? 1f - t : t;
            HandleRect.AnchorMin = horizontal ? new Vector2(at, 0f) : new Vector2(0f, at);
            HandleRect.AnchorMax = horizontal ? new Vector2(at, 1f) : new Vector2(1f, at);
        }
    }
}
