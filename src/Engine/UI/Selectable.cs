/*
 * Turns pointer events into widget state and tint, and builds the button and the on/off toggle on
 * top. Selectable keeps two flags from the pointer handlers, derives State from them and from the
 * canvas groups above, and writes the matching colour to its graphic on every late update. Toggle
 * passes changes by click or property through Set, which asks its ToggleGroup whether the last
 * toggle on may turn off and tells it when one turns on. The group then switches the others off
 * through SetOffFromGroup, which does not call back into the group.
 */
namespace Tovimo.Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// A widget the pointer works: it tints its target graphic for its state (normal, under the
/// pointer, pressed, not interactable) and ignores input while not interactable.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>
    /// Both flags follow the pointer even while the widget is not interactable; State hides them
    /// then, so a widget made interactable under the pointer is highlighted at once.
    /// </summary>
    private bool pointerInside, pointerDown;

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted for the state; the object's own graphic unless set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.95f, 0.95f, 0.95f);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>
    /// The first match wins: a widget pressed and then left by the pointer has pointerDown true and
    /// pointerInside false, and stays Pressed until the release.
    /// </summary>
    public SelectionState State => !IsInteractable() ? SelectionState.Disabled
        : pointerDown ? SelectionState.Pressed
        : pointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    public RectTransform RectTransform => RectTransform.Of(SceneObject);

    /// <summary>Interactable itself and under no canvas group that forbids it.</summary>
    public bool IsInteractable()
    {
        if (!Interactable) return false;
        // Starts at the widget's own transform, so a group on the same object counts too; one
        // forbidding group up the chain is enough, while disabled groups are passed over.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var group = t.SceneObject.GetComponent<CanvasGroup>();
            if (group is not null && group.IsActiveAndEnabled && !group.Interactable) return false;
        }
        return true;
    }

    public virtual void OnPointerDown(PointerEventData eventData) => pointerDown = true;
    public virtual void OnPointerUp(PointerEventData eventData) => pointerDown = false;
    public virtual void OnPointerEnter(PointerEventData eventData) => pointerInside = true;
    public virtual void OnPointerExit(PointerEventData eventData) => pointerInside = false;

    protected internal override void OnCreate()
    {
        TargetGraphic ??= GetComponent<Graphic>();
        _ = RectTransform;
        ApplyTint();
    }

    protected internal override void OnDisable()
    {
        // Clearing both keeps a widget that is enabled again from still showing as pressed or
        // highlighted; the tint comes last because it reads them.
        pointerDown = false;
        pointerInside = false;
        ApplyTint();
    }

    /// <summary>
    /// Setting Interactable, a colour or a canvas group does not tint by itself, so the state is
    /// polled here.
    /// </summary>
    protected internal override void OnLateUpdate() => ApplyTint();

    protected void ApplyTint()
    {
        if (TargetGraphic is null) return;
        TargetGraphic.StateTint = State switch
        {
            SelectionState.Disabled => DisabledColor,
            SelectionState.Pressed => PressedColor,
            SelectionState.Highlighted => HighlightedColor,
            _ => NormalColor,
        };
    }
}

/// <summary>Calls <see cref="OnClick"/> when clicked while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsActiveAndEnabled && IsInteractable()) OnClick.Invoke();
    }
}

/// <summary>An on/off switch; in a group, turning one on turns the others off.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool isOn;
    private ToggleGroup? group;
    private Graphic? checkmark;

    /// <summary>Shown while on (enabled or disabled with the state).</summary>
    public Graphic? Checkmark
    {
        get => checkmark;
        set
        {
            checkmark = value;
            UpdateCheckmark();
        }
    }

    public UIEvent<bool> OnValueChanged { get; } = new();

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (ReferenceEquals(group, value)) return;
            // Leaves the old group before joining the new one. A toggle that joins while on
            // switches the others off and raises their events, while its own value and event stay
            // untouched.
            group?.Unregister(this);
            group = value;
            group?.Register(this);
            if (isOn) group?.NotifyToggleOn(this);
        }
    }

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsActiveAndEnabled && IsInteractable()) IsOn = !isOn;
    }

    protected internal override void OnCreate()
    {
        base.OnCreate();
        UpdateCheckmark();
    }

    private void Set(bool value, bool notify)
    {
        // A group that must keep one toggle on refuses to turn off its last one.
        if (!value && group is not null && !group.AllowSwitchOff && isOn && !group.AnyOtherOn(this)) value = true;
        // A refused switch-off was turned into true above, so it equals isOn and ends here with no
        // event.
        if (isOn == value) return;
        isOn = value;
        UpdateCheckmark();
        // Value and checkmark are settled before handlers run, and the others report false before
        // this one reports true.
        if (isOn) group?.NotifyToggleOn(this, notify);
        if (notify) OnValueChanged.Invoke(isOn);
    }

    /// <summary>
    /// Skips the keep-one-on check in Set, so the group can clear a toggle even when AllowSwitchOff
    /// is false.
    /// </summary>
    internal void SetOffFromGroup(bool notify)
    {
        if (!isOn) return;
        isOn = false;
        UpdateCheckmark();
        if (notify) OnValueChanged.Invoke(false);
    }

    private void UpdateCheckmark()
    {
        if (checkmark is not null) checkmark.Enabled = isOn;
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless switching off is allowed).</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> toggles = [];

    public bool AllowSwitchOff { get; set; }
    public IReadOnlyList<Toggle> Toggles => toggles;

    public bool AnyTogglesOn()
    {
        foreach (var t in toggles)
            if (t.IsOn) return true;
        return false;
    }

    public Toggle? ActiveToggle()
    {
        foreach (var t in toggles)
            if (t.IsOn) return t;
        return null;
    }

    public void SetAllTogglesOff(bool notify = true)
    {
        bool allow = AllowSwitchOff;
        // SetOffFromGroup does not read this flag; it matters to handlers that set IsOn to false
        // during the loop, which would otherwise be refused for the last toggle on.
        AllowSwitchOff = true;
        foreach (var t in toggles) t.SetOffFromGroup(notify);
        AllowSwitchOff = allow;
    }

    internal void Register(Toggle toggle)
    {
        if (!toggles.Contains(toggle)) toggles.Add(toggle);
    }

    internal void Unregister(Toggle toggle) => toggles.Remove(toggle);

    internal bool AnyOtherOn(Toggle toggle)
    {
        foreach (var t in toggles)
            if (!ReferenceEquals(t, toggle) && t.IsOn) return true;
        return false;
    }

    internal void NotifyToggleOn(Toggle toggle, bool notify = true)
    {
        foreach (var t in toggles)
            if (!ReferenceEquals(t, toggle)) t.SetOffFromGroup(notify);
    }
}
