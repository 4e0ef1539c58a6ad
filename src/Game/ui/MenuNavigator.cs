using Tovimo.Engine.Anim;
using Tovimo.Engine.UI;

/// <summary>
/// Keyboard and gamepad play of the screens: arrow keys (or the d-pad) move a visible focus
/// between the buttons of the screen in front, Tab steps through them in reading order, Enter
/// (or A) presses the focused one. The ring shows from launch, so a player without a mouse sees
/// what Enter presses before pressing anything; it goes when the mouse moves and comes back with
/// the next key. Buttons that cannot be pressed now (an upgrade too dear) can still be reached
/// and read. Nothing is focused while the screen in front is leaving, a fade covers the screens
/// or an ad is up.
/// </summary>
public sealed class MenuNavigator : Component
{
    public static readonly Color RING_COLOR = Palette.Focus;
    public const float RING_WIDTH = 8f;
    public const float RING_PAD = 10f;

    /// <summary>The focus ring, an outline drawn over the screens, rounded as the focused widget.</summary>
    public RectTransform? ring;
    public Image? ringImage;

    private readonly List<Selectable> candidates = [];
    private readonly List<(Selectable Widget, System.Numerics.Vector2 Center)> placed = [];
    private Selectable? focused;
    private bool keyboardMode = true;
    private Vector2? lastPointer;

    /// <summary>The widget the focus is on, when the ring shows.</summary>
    public Selectable? Focused => keyboardMode ? focused : null;

    protected override void OnLateUpdate()
    {
        var input = Host.Input;
        // The pointer's first position is where the mouse happens to rest, not a move.
        if (input.PointerDown || (lastPointer is { } last && input.PointerPosition != last)) keyboardMode = false;
        lastPointer = input.PointerPosition;

        var screen = FrontScreen();
        Collect(screen);
        if (focused is not null && !candidates.Contains(focused)) focused = null;
        if (keyboardMode && focused is null && (focused = First()) is not null) ScrollIntoView(focused);

        Vector2? direction = null;
        if (input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.GamepadUp)) direction = new Vector2(0, 1);
        else if (input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.GamepadDown)) direction = new Vector2(0, -1);
        else if (input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.GamepadLeft)) direction = new Vector2(-1, 0);
        else if (input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.GamepadRight)) direction = new Vector2(1, 0);
        bool tab = input.GetKeyDown(Key.Tab);
        bool press = input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.GamepadA);

        if ((direction is not null || tab || press) && candidates.Count > 0)
        {
            if (!keyboardMode || focused is null)
            {
                // After the mouse the first key only shows where the focus is: nothing unseen is pressed.
                keyboardMode = true;
                focused ??= First();
                direction = null;
                tab = press = false;
            }
            if (tab) focused = StepInOrder(focused, input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift) ? -1 : 1);
            else if (direction is { } d) focused = Nearest(focused, d) ?? focused;
            if (focused is not null) ScrollIntoView(focused);
            if (press && focused is not null) Press(focused);
        }
        DrawRing();
    }

    /// <summary>The screen the back key acts on, or the topmost open screen.</summary>
    private SceneObject? FrontScreen()
    {
        var ui = UIManager.Existing;
        if (ui is null || !ui.IsLoaded || ui.InTransition || ui.AdInFront) return null;
        // The run is steered with the arrow keys; its one button, pause, is the back key.
        if (ui.activeMenu == MENU.GAMEPLAY) return null;
        var front = ui.ScreenObject(ui.activeMenu);
        if (!front.Exists() || !front!.ActiveInHierarchy) return null;
        // A screen on its way out takes no more keys and shows no ring over its closing.
        return front.GetComponent<MenuScreen>() is { IsLeaving: true } ? null : front;
    }

    private void Collect(SceneObject? screen)
    {
        candidates.Clear();
        placed.Clear();
        if (screen is null) return;
        foreach (var s in screen.GetComponentsInChildren<Selectable>())
        {
            // A button that cannot be pressed now stays reachable, so the player can read why.
            if (s is Slider || !s.IsActiveAndEnabled) continue;
            if (s.TargetGraphic is { RaycastTarget: false }) continue;
            if (!Visible(s)) continue;
            placed.Add((s, s.RectTransform.CanvasRect.Center));
        }
        // Reading order: top to bottom, then left to right. Each place is read once: a long list
        // sorted by places worked out in every comparison costs a frame.
        placed.Sort(static (a, b) =>
        {
            var (pa, pb) = (a.Center, b.Center);
            if (MathF.Abs(pa.Y - pb.Y) > 24f) return pb.Y.CompareTo(pa.Y);
            return pa.X.CompareTo(pb.X);
        });
        foreach (var (widget, _) in placed) candidates.Add(widget);
    }

    /// <summary>Inside every clipping ancestor (a scrolled-away row is not a target).</summary>
    private static bool Visible(Selectable s)
    {
        var rect = s.RectTransform.CanvasRect;
        for (var t = s.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<ScrollList>() is not null) return true;
            if (t.SceneObject.GetComponent<RectMask>() is not null && !t.SceneObject.GetComponent<RectTransform>()!.CanvasRect.Contains(rect.Center)) return false;
        }
        return true;
    }

    private Selectable? First()
    {
        // The screen's primary action first when it marks one, then where the screen says its
        // focus starts, else the first that can be pressed in reading order.
        foreach (var c in candidates)
            if (c.IsInteractable() && c.GetComponent<PrimaryAction>() is not null) return c;
        var screen = candidates.Count > 0 ? FrontScreen()?.GetComponent<IFocusStart>() : null;
        if (screen?.FocusStart is { } start && candidates.Contains(start)) return start;
        foreach (var c in candidates)
            if (c.IsInteractable()) return c;
        return candidates.Count > 0 ? candidates[0] : null;
    }

    private Selectable? StepInOrder(Selectable? from, int step)
    {
        if (candidates.Count == 0) return null;
        int i = from is null ? -1 : candidates.IndexOf(from);
        return candidates[((i + step) % candidates.Count + candidates.Count) % candidates.Count];
    }

    private Selectable? Nearest(Selectable? from, Vector2 direction)
    {
        if (from is null) return First();
        var origin = from.RectTransform.CanvasRect.Center;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in candidates)
        {
            if (ReferenceEquals(c, from)) continue;
            var delta = c.RectTransform.CanvasRect.Center - origin;
            float along = Vector2.Dot(delta, direction);
            if (along <= 1f) continue;
            float across = MathF.Abs(direction.X != 0 ? delta.Y : delta.X);
            // Straight ahead beats far off to the side.
            float score = along + across * 2.5f;
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        return best;
    }

    private static void ScrollIntoView(Selectable s)
    {
        var scroll = s.SceneObject.GetComponentInParent<ScrollList>();
        if (scroll is null) return;
        var view = scroll.RectTransform.CanvasRect;
        var rect = s.RectTransform.CanvasRect;
        if (rect.YMax > view.YMax) scroll.ScrollOffset = Math.Clamp(scroll.ScrollOffset - (rect.YMax - view.YMax) - RING_PAD * 2, 0f, scroll.MaxScroll);
        else if (rect.Y < view.Y) scroll.ScrollOffset = Math.Clamp(scroll.ScrollOffset + (view.Y - rect.Y) + RING_PAD * 2, 0f, scroll.MaxScroll);
    }

    /// <summary>Presses a button or flips a toggle as a click would.</summary>
    public static void Press(Selectable s)
    {
        if (!s.IsActiveAndEnabled || !s.IsInteractable()) return;
        switch (s)
        {
            case Button button:
                button.OnClick.Invoke();
                button.Transform.PunchScale(new Vector3(-0.08f), 0.18f).SetRealTime();
                break;
            case Toggle toggle:
                toggle.IsOn = !toggle.IsOn;
                break;
        }
    }

    private static bool CoversCanvas(Selectable s)
    {
        var canvas = s.RectTransform.Canvas;
        if (canvas is null) return false;
        var size = s.RectTransform.CanvasRect.Size;
        return size.X >= canvas.Size.X * 0.9f && size.Y >= canvas.Size.Y * 0.9f;
    }

    private void DrawRing()
    {
        if (ring is null) return;
        var target = Focused;
        // A widget that covers the screen (tap anywhere) needs no ring.
        bool show = target is not null && target.IsActiveAndEnabled && !CoversCanvas(target);
        if (ring.SceneObject.ActiveSelf != show) ring.SceneObject.SetActive(show);
        if (!show) return;
        // The ring is the canvas's last child, so it draws over every screen.
        ring.Transform.SetAsLastSibling();
        var rect = target!.RectTransform.CanvasRect;
        ring.AnchorMin = Vector2.Zero;
        ring.AnchorMax = Vector2.Zero;
        ring.Pivot = Vector2.Zero;
        ring.AnchoredPosition = rect.Min - new Vector2(RING_PAD);
        ring.SizeDelta = rect.Size + new Vector2(2 * RING_PAD);
        if (ringImage.Exists()) ringImage!.CornerRadius = RingRadius(target, rect);
    }

    /// <summary>The focused widget's own rounding, grown by the gap, so a pill gets a pill and a circle a circle.</summary>
    public static float RingRadius(Selectable target, Rect rect)
    {
        float radius = target.TargetGraphic is Image { CornerRadius: > 0f } image ? image.CornerRadius : 0f;
        float half = MathF.Min(rect.Width, rect.Height) * 0.5f;
        return MathF.Min(radius, half) + RING_PAD;
    }
}

/// <summary>A screen that says where the keyboard focus starts when it marks no primary action.</summary>
public interface IFocusStart
{
    Selectable? FocusStart { get; }
}

/// <summary>Marks the one main action of a screen; the keyboard focus starts on it.</summary>
public sealed class PrimaryAction : Component;
