using System.Numerics;

namespace Tovimo.Engine.UI;

/// <summary>
/// A vertical list whose content (a child rectangle anchored to the top) scrolls by dragging and
/// by the mouse wheel, clipped to the list's own rectangle, with a little inertia after a fling.
/// Content that code places beyond either end (its anchored or canvas position set directly)
/// slides back into range on real time.
/// </summary>
public sealed class ScrollList : Component, IClipsChildren, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    internal override bool ShapesLayout => true;

    private RectTransform? content;
    private bool dragging;
    private float velocity;

    /// <summary>The scrolled rectangle; setting it anchors it to the top, stretched across.</summary>
    public RectTransform? Content
    {
        get => content;
        set
        {
            content = value;
            if (value is null) return;
            value.AnchorMin = new Vector2(0f, 1f);
            value.AnchorMax = new Vector2(1f, 1f);
            value.Pivot = new Vector2(0.5f, 1f);
            value.AnchoredPosition = Vector2.Zero;
        }
    }

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 120f;
    public bool Inertia { get; set; } = true;

    /// <summary>Share of the fling speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    public UIEvent<float> OnValueChanged { get; } = new();

    public RectTransform RectTransform => RectTransform.Of(SceneObject);

    /// <summary>How far the content is scrolled down from its top, in canvas units.</summary>
    public float ScrollOffset
    {
        get => content?.AnchoredPosition.Y ?? 0f;
        set
        {
            if (content is null) return;
            float clamped = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, MaxScroll);
            if (clamped == content.AnchoredPosition.Y) return;
            content.AnchoredPosition = content.AnchoredPosition with { Y = clamped };
            OnValueChanged.Invoke(VerticalNormalizedPosition);
        }
    }

    public float MaxScroll => content is null ? 0f : MathF.Max(0f, content.Size.Y - RectTransform.Size.Y);

    /// <summary>1 at the top, 0 at the bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get => MaxScroll <= 0f ? 1f : 1f - ScrollOffset / MaxScroll;
        set => ScrollOffset = (1f - Math.Clamp(value, 0f, 1f)) * MaxScroll;
    }

    public float Velocity => velocity;

    /// <summary>Seconds in which content placed out of range comes most of the way back; 0 snaps at once.</summary>
    public float Elasticity { get; set; } = 0.3f;

    public void OnBeginDrag(PointerEventData eventData)
    {
        dragging = true;
        velocity = 0f;
    }

    public void OnDrag(PointerEventData eventData)
    {
        var canvas = RectTransform.Canvas;
        if (canvas is null) return;
        // Window y grows downwards; dragging up moves the content up.
        float step = -eventData.Delta.Y / canvas.ScaleFactor;
        ScrollOffset += step;
        float dt = MathF.Max(1e-4f, Clock.RealDeltaTime);
        velocity = float.Lerp(velocity, step / dt, 0.5f);
    }

    public void OnEndDrag(PointerEventData eventData) => dragging = false;

    /// <summary>Moves out-of-range content towards the nearer end; false when it is in range.</summary>
    private bool SettleIntoRange()
    {
        float offset = content!.AnchoredPosition.Y;
        float target = Math.Clamp(offset, 0f, MaxScroll);
        if (offset == target) return false;
        velocity = 0f;
        // About 99 % of the way in Elasticity seconds; the last half unit snaps.
        float keep = Elasticity > 0f ? MathF.Exp(-4.6f * Clock.RealDeltaTime / Elasticity) : 0f;
        float next = target + (offset - target) * keep;
        if (MathF.Abs(next - target) < 0.5f) next = target;
        content.AnchoredPosition = content.AnchoredPosition with { Y = next };
        OnValueChanged.Invoke(VerticalNormalizedPosition);
        return true;
    }

    public void OnScroll(PointerEventData eventData)
    {
        velocity = 0f;
        ScrollOffset -= eventData.ScrollDelta * ScrollSensitivity;
    }

    protected internal override void OnUpdate()
    {
        if (!dragging && content is not null && SettleIntoRange()) return;
        if (dragging || velocity == 0f) return;
        if (!Inertia)
        {
            velocity = 0f;
            return;
        }
        float dt = Clock.RealDeltaTime;
        float before = ScrollOffset;
        ScrollOffset += velocity * dt;
        velocity *= MathF.Pow(DecelerationRate, dt);
        if (MathF.Abs(velocity) < 1f || ScrollOffset == before) velocity = 0f;
    }
}

/// <summary>
/// Stacks its active children from the top, stretched to its width less the padding, and grows
/// its own height to fit them.
/// </summary>
public sealed class VerticalLayout : Component
{
    private float spacing, paddingTop, paddingBottom, paddingLeft, paddingRight;
    private bool controlChildWidth = true, fitHeight = true;

    public float Spacing { get => spacing; set => LayoutField.Set(this, ref spacing, value); }
    public float PaddingTop { get => paddingTop; set => LayoutField.Set(this, ref paddingTop, value); }
    public float PaddingBottom { get => paddingBottom; set => LayoutField.Set(this, ref paddingBottom, value); }
    public float PaddingLeft { get => paddingLeft; set => LayoutField.Set(this, ref paddingLeft, value); }
    public float PaddingRight { get => paddingRight; set => LayoutField.Set(this, ref paddingRight, value); }
    public bool ControlChildWidth { get => controlChildWidth; set => LayoutField.Set(this, ref controlChildWidth, value); }
    public bool FitHeight { get => fitHeight; set => LayoutField.Set(this, ref fitHeight, value); }

    internal override bool ShapesLayout => true;

    /// <summary>Places the children now; the canvas does this before each layout.</summary>
    public void Arrange()
    {
        float cursor = PaddingTop;
        bool first = true;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!child.ActiveSelf || child.GetComponent<RectTransform>() is not { } rt) continue;
            if (!first) cursor += Spacing;
            first = false;
            float height = rt.SizeDelta.Y;
            if (ControlChildWidth)
            {
                rt.AnchorMin = new Vector2(0f, 1f);
                rt.AnchorMax = new Vector2(1f, 1f);
                rt.SizeDelta = new Vector2(-(PaddingLeft + PaddingRight), height);
                rt.AnchoredPosition = new Vector2((PaddingLeft - PaddingRight) * 0.5f, -(cursor + (1f - rt.Pivot.Y) * height));
            }
            else
            {
                rt.AnchorMin = rt.AnchorMax = new Vector2(rt.AnchorMin.X, 1f);
                rt.AnchoredPosition = rt.AnchoredPosition with { Y = -(cursor + (1f - rt.Pivot.Y) * height) };
            }
            cursor += height;
        }
        if (FitHeight)
        {
            var own = RectTransform.Of(SceneObject);
            own.SizeDelta = own.SizeDelta with { Y = cursor + PaddingBottom };
        }
    }
}
