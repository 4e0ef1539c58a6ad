using System.Numerics;

namespace Tovimo.Engine.UI;

/// <summary>
/// Turns the host's pointer into widget events once per frame. A press goes to the topmost
/// widget under the pointer that takes pointer input (a graphic with <see cref="Graphic.RaycastTarget"/>)
/// and from there to the nearest object, itself or up its parents, that handles the event. Drags
/// and the release go to the objects chosen at the press, wherever the pointer is by then; a click
/// is sent when the release is over the same clickable object and no drag went elsewhere.
/// </summary>
public sealed class PointerRouter
{
    private readonly UIContext context;
    private readonly PointerEventData data = new();
    private SceneObject? clickTarget;
    private SceneObject? hovered;
    private Vector2 lastPosition;
    private bool pressed;

    internal PointerRouter(UIContext context) => this.context = context;

    /// <summary>Pixels the pointer must move from the press before a drag begins.</summary>
    public float DragThreshold { get; set; } = 5f;

    public PointerEventData Data => data;
    public bool IsPressed => pressed;
    public SceneObject? Hovered => hovered;

    internal void Process(Host host)
    {
        var input = host.Input;
        var position = input.PointerPosition;
        data.Position = position;
        data.Delta = position - lastPosition;
        lastPosition = position;

        var hit = context.Raycast(position);
        data.PointerCurrent = hit;
        UpdateHover(host, FindHandler<IPointerEnterHandler>(hit) ?? FindHandler<IPointerExitHandler>(hit));

        if (input.PointerDown) Press(host, hit, position);

        if (pressed && data.PointerDrag is { } dragTarget && (input.PointerHeld || input.PointerUp))
        {
            if (!data.Dragging && (!data.UseDragThreshold || Vector2.Distance(position, data.PressPosition) >= DragThreshold))
            {
                data.Dragging = true;
                Send<IBeginDragHandler>(host, dragTarget, static (h, d) => h.OnBeginDrag(d));
                if (!ReferenceEquals(dragTarget, data.PointerPress))
                {
                    // The press became a drag of something else (a list scrolling under a button).
                    Send<IPointerUpHandler>(host, data.PointerPress, static (h, d) => h.OnPointerUp(d));
                    data.PointerPress = null;
                    data.EligibleForClick = false;
                }
            }
            if (data.Dragging && data.Delta != Vector2.Zero) Send<IDragHandler>(host, dragTarget, static (h, d) => h.OnDrag(d));
        }

        if (input.PointerUp && pressed) Release(host, hit);

        if (input.Wheel != 0f)
        {
            data.ScrollDelta = input.Wheel;
            Send<IScrollHandler>(host, FindHandler<IScrollHandler>(hit), static (h, d) => h.OnScroll(d));
            data.ScrollDelta = 0f;
        }
    }

    /// <summary>Forgets the current press without sending anything; for a scene that is torn down.</summary>
    public void Reset()
    {
        pressed = false;
        clickTarget = null;
        hovered = null;
        data.PointerPress = null;
        data.PointerDrag = null;
        data.Dragging = false;
    }

    private void Press(Host host, SceneObject? hit, Vector2 position)
    {
        pressed = true;
        data.PressPosition = position;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.EligibleForClick = true;
        data.UseDragThreshold = true;
        clickTarget = FindHandler<IPointerClickHandler>(hit);
        data.PointerPress = FindHandler<IPointerDownHandler>(hit) ?? clickTarget;
        data.PointerDrag = FindHandler<IDragHandler>(hit);
        Send<IPointerDownHandler>(host, data.PointerPress, static (h, d) => h.OnPointerDown(d));
    }

    private void Release(Host host, SceneObject? hit)
    {
        Send<IPointerUpHandler>(host, data.PointerPress, static (h, d) => h.OnPointerUp(d));
        if (data.EligibleForClick && clickTarget is not null && ReferenceEquals(FindHandler<IPointerClickHandler>(hit), clickTarget))
            Send<IPointerClickHandler>(host, clickTarget, static (h, d) => h.OnPointerClick(d));
        if (data.Dragging) Send<IEndDragHandler>(host, data.PointerDrag, static (h, d) => h.OnEndDrag(d));
        pressed = false;
        clickTarget = null;
        data.PointerPress = null;
        data.PointerDrag = null;
        data.Dragging = false;
        data.EligibleForClick = false;
    }

    private void UpdateHover(Host host, SceneObject? target)
    {
        if (ReferenceEquals(target, hovered)) return;
        var previous = hovered;
        hovered = target;
        Send<IPointerExitHandler>(host, previous, static (h, d) => h.OnPointerExit(d));
        Send<IPointerEnterHandler>(host, target, static (h, d) => h.OnPointerEnter(d));
    }

    /// <summary>The hit object or its nearest ancestor with an active component of the handler type.</summary>
    internal static SceneObject? FindHandler<T>(SceneObject? hit) where T : class
    {
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is T && components[i].IsActiveAndEnabled) return t.SceneObject;
            if (t.SceneObject.GetComponent<Canvas>() is not null) break;
        }
        return null;
    }

    private void Send<T>(Host host, SceneObject? target, Action<T, PointerEventData> call) where T : class
    {
        if (target is null || target.IsDestroyed) return;
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component is not T handler || !component.IsActiveAndEnabled) continue;
            try
            {
                call(handler, data);
            }
            catch (Exception e)
            {
                host.ReportFailure(component, typeof(T).Name, e, disableOwner: false);
            }
        }
    }
}
