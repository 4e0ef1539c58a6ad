/*
 * Checks the ready-made widgets (slider, toggle, scroll list, label, image) from both ends: what
 * pointer input does to their values, and what they put into the draw list. Input tests step the
 * host after each pointer change and then read the widget's properties and listeners. Drawing
 * tests call BuildDrawList on the host's UIContext and compare its commands in window pixels, with
 * y down. The fixture's canvas has two units per pixel, so a size of 200 units is expected as 100
 * pixels. MakeSlider and MakeList build the layouts that several tests share.
 */
using System.Numerics;
using Tovimo.Engine;
using Tovimo.Engine.Render;
using Tovimo.Engine.UI;

namespace Engine.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// The fill has no size of its own, so its extent comes from its anchors alone, which the
    /// slider moves through FillRect. That is why the tests can read the shown value from
    /// fill.AnchorMax.X.
    /// </summary>
    private static (Slider Slider, RectTransform Fill) MakeSlider(UIFixture ui)
    {
        var obj = ui.Widget("Slider", Vector2.Zero, new Vector2(400, 40));
        var slider = obj.AddComponent<Slider>();
        var fill = ui.Widget("Fill", Vector2.Zero, Vector2.Zero, obj).GetComponent<RectTransform>()!;
        fill.Pivot = new Vector2(0, 0.5f);
        slider.FillRect = fill;
        return (slider, fill);
    }

    /// <summary>
    /// The slider is 400 wide and spans x -200 to 200. A press at -100 is 100 / 400 = 0.25 along,
    /// which on the range 0 to 10 gives 2.5. The move to 900 would be 1100 / 400 = 2.75 along and
    /// is held at the maximum.
    /// </summary>
    [Fact]
    public void Slider_TakesItsValueFromThePressAndTheDrag_ClampedToItsRange()
    {
        using var ui = new UIFixture();
        var (slider, fill) = MakeSlider(ui);
        slider.MinValue = 0;
        slider.MaxValue = 10;
        var changes = new List<float>();
        slider.OnValueChanged.AddListener(changes.Add);
        ui.Host.Step();

        ui.Host.Keys.PointerDown(ui.Screen(new Vector2(-100, 0))); // a quarter along
        ui.Host.Step();
        Assert.Equal(2.5f, slider.Value, 3);
        Assert.Equal(new Vector2(0.25f, 1f), fill.AnchorMax);

        ui.Host.Keys.MovePointer(ui.Screen(new Vector2(900, 300))); // far past the end
        ui.Host.Step();
        ui.Host.Keys.PointerUp();
        ui.Host.Step();
        Assert.Equal(10f, slider.Value);
        // One notice for the press and one for the drag; the release changes nothing and so adds
        // none.
        Assert.Equal([2.5f, 10f], changes);
    }

    /// <summary>
    /// Interactable stops the pointer only. The press at x = 100 would have set 0.75, yet the value
    /// stays 0, while an assignment from code takes effect and moves the fill at once, without a
    /// step.
    /// </summary>
    [Fact]
    public void Slider_ThatIsNotInteractable_KeepsItsValue_ButShowsOneSetInCode()
    {
        using var ui = new UIFixture();
        var (slider, fill) = MakeSlider(ui);
        slider.Interactable = false;
        ui.Host.Step();

        ui.Click(ui.Screen(new Vector2(100, 0)));
        Assert.Equal(0f, slider.Value);
        slider.Value = 0.4f;
        Assert.Equal(new Vector2(0.4f, 1f), fill.AnchorMax);
    }

    [Fact]
    public void ToggleGroup_KeepsOneOn_AndTurnsTheOthersOff()
    {
        using var ui = new UIFixture();
        var group = ui.CanvasObject.AddComponent<ToggleGroup>();
        var toggles = new Toggle[3];
        for (int i = 0; i < 3; i++)
        {
            // Centres at -300, 0 and 300 with a width of 200 leave gaps between the toggles, so a
            // click at the canvas centre can only hit the middle one.
            toggles[i] = ui.Widget($"T{i}", new Vector2(-300 + 300 * i, 0), new Vector2(200, 100)).AddComponent<Toggle>();
            toggles[i].Group = group;
        }
        toggles[0].IsOn = true;
        var seen = new List<bool>();
        // Added after the first toggle was switched on, so the list holds just what the group does
        // to it later: a single false.
        toggles[0].OnValueChanged.AddListener(seen.Add);
        ui.Host.Step();

        ui.Click(ui.Screen(new Vector2(0, 0)));
        Assert.Equal([false, true, false], Array.ConvertAll(toggles, t => t.IsOn));
        Assert.Equal([false], seen);

        // Clicking the only one that is on leaves it on: the group must keep one.
        ui.Click(ui.Screen(new Vector2(0, 0)));
        Assert.True(toggles[1].IsOn);

        // With this set, the same click that was refused above turns the last toggle off.
        group.AllowSwitchOff = true;
        ui.Click(ui.Screen(new Vector2(0, 0)));
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void Toggle_ShowsItsCheckmarkOnlyWhileOn()
    {
        using var ui = new UIFixture();
        var obj = ui.Widget("Toggle", Vector2.Zero, new Vector2(100, 100));
        var check = ui.Widget("Check", Vector2.Zero, new Vector2(60, 60), obj).GetComponent<Image>()!;
        var toggle = obj.AddComponent<Toggle>();
        toggle.Checkmark = check;
        // Sets the starting state explicitly, so the test does not lean on the toggle's default.
        // The checkmark is shown and hidden through its image's Enabled flag.
        toggle.SetIsOnWithoutNotify(false);
        ui.Host.Step();
        Assert.False(check.Enabled);

        ui.Click(ui.Screen(Vector2.Zero));
        Assert.True(toggle.IsOn);
        Assert.True(check.Enabled);
    }

    /// <summary>
    /// Builds a 400 tall view with a content object that stacks the rows, each 90 high with 10
    /// between them. The content's height, and with it the scroll range, follows from the rows.
    /// Needs at least one row, since First would otherwise be null behind a non-null type.
    /// </summary>
    private static (ScrollList List, Button First) MakeList(UIFixture ui, int rows)
    {
        var view = ui.Widget("List", Vector2.Zero, new Vector2(600, 400));
        var list = view.AddComponent<ScrollList>();
        var content = new SceneObject(ui.Host, "Content");
        content.Transform.SetParent(view.Transform, false);
        var layout = content.AddComponent<VerticalLayout>();
        layout.Spacing = 10;
        list.Content = content.AddComponent<RectTransform>();
        Button? first = null;
        for (int i = 0; i < rows; i++)
        {
            var row = ui.Widget($"Row{i}", Vector2.Zero, new Vector2(0, 90), content);
            var button = row.AddComponent<Button>();
            first ??= button;
        }
        return (list, first!);
    }

    [Fact]
    public void ScrollList_DragsAndWheels_WithinItsContent_AndADragClicksNothing()
    {
        using var ui = new UIFixture();
        var (list, first) = MakeList(ui, 10); // 10 × 90 + 9 × 10 = 990 tall in a 400 tall view
        // Without inertia the list stays where the drag leaves it, so the offset can be compared
        // exactly with the distance moved.
        list.Inertia = false;
        int clicks = 0;
        first.OnClick.AddListener(() => clicks++);
        ui.Host.Step();
        Assert.Equal(590f, list.MaxScroll);

        // The view spans y -200 to 200 and the first row takes its top 90 units, 110 to 200, so
        // 150 is inside it. The press therefore starts on a button, which must lose its click once
        // the list is dragged.
        var top = ui.Screen(new Vector2(0, 150)); // over the first row
        ui.Host.Keys.PointerDown(top);
        ui.Host.Step();
        ui.Host.Keys.MovePointer(top - new Vector2(0, 50)); // 50 px up = 100 units
        ui.Host.Step();
        ui.Host.Keys.PointerUp();
        ui.Host.Step();
        Assert.Equal(100f, list.ScrollOffset, 3);
        Assert.Equal(0, clicks);

        // The wheel acts on what lies under the pointer, so the pointer goes back over the view
        // first.
        ui.Host.Keys.MovePointer(ui.Screen(Vector2.Zero));
        ui.Host.Keys.Scroll(-10); // ten notches towards the user: past the end
        ui.Host.Step();
        Assert.Equal(590f, list.ScrollOffset);
        // The normalized position runs opposite to the offset: 0 is the end of the content and 1
        // its top.
        Assert.Equal(0f, list.VerticalNormalizedPosition);

        // Back at the top the first row is under the press point again, and a click without a drag
        // does count. This shows that the earlier zero came from the dragging.
        list.VerticalNormalizedPosition = 1f;
        ui.Click(ui.Screen(new Vector2(0, 150)));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ScrollList_ClipsItsRows_SoARowScrolledOutOfViewTakesNoPress()
    {
        using var ui = new UIFixture();
        var (list, first) = MakeList(ui, 10);
        var below = ui.Widget("Below", new Vector2(0, 400), new Vector2(600, 200)).AddComponent<PointerLog>();
        // Puts the widget behind the list. Created last, it would otherwise lie on top and take
        // the press whether or not the rows are clipped.
        below.Transform.SetAsFirstSibling();
        int clicks = 0;
        first.OnClick.AddListener(() => clicks++);
        list.ScrollOffset = 300; // the first row now lies above the view
        ui.Host.Step();

        // At offset 300, row i spans y 410 - 100i to 500 - 100i, so 350 falls at the height of the
        // second row (310 to 400) but above the view's top edge at 200. The lower widget gets the
        // click only if rows are cut off at that edge for the pointer too.
        ui.Click(ui.Screen(new Vector2(0, 350)));
        Assert.Equal(0, clicks);
        Assert.Contains("click", below.Events);
    }

    [Fact]
    public void Label_WrapsAtSpacesToItsWidth_AndAlignsEachLine()
    {
        using var ui = new UIFixture();
        var obj = new SceneObject(ui.Host, "Label");
        obj.Transform.SetParent(ui.CanvasObject.Transform, false);
        var label = obj.AddComponent<Label>();
        label.RectTransform.SizeDelta = new Vector2(440, 400);
        label.FontSize = 40; // 20 px, 11 px a character with the monospace estimate
        label.Alignment = TextAnchor.UpperRight;
        label.Text = "one two three four\nfive";
        ui.Host.Step();

        var list = UIContext.For(ui.Host).BuildDrawList();
        var lines = new List<(string, Rect)>();
        foreach (var c in list.Commands) if (c.Kind == UICommandKind.Text) lines.Add((c.Text!, c.Bounds));
        // 220 px fit 20 characters: "one two three four" (18) fits, then the forced break.
        Assert.Equal(["one two three four", "five"], lines.ConvertAll(l => l.Item1));
        float right = ui.Canvas.CanvasToScreen(label.RectTransform.CanvasRect).XMax;
        // Bounds.X is the left edge of the line, so right alignment is checked by stepping back
        // its width: 18 characters × 11 px = 198 px, and 4 × 11 = 44 px for the second.
        Assert.Equal(right - 18 * 11, lines[0].Item2.X, 0);
        Assert.Equal(right - 4 * 11, lines[1].Item2.X, 0);
        // Lines lie 24 px apart, 1.2 times the 20 px font size.
        Assert.Equal(24f, lines[1].Item2.Y - lines[0].Item2.Y, 3);

        // "one two" (7) fits, but "one two three" (13) does not, and "three four" (10) is one
        // character too long, so each of the rest stands alone. Building the draw list again is
        // enough to wrap the text anew.
        label.RectTransform.SizeDelta = new Vector2(200, 400); // 100 px: 9 characters
        UIContext.For(ui.Host).BuildDrawList();
        Assert.Equal(["one two", "three", "four", "five"], label.Lines.Select(l => l.Text));
    }

    [Fact]
    public void ScaledWidget_DrawsItsTextAndCornersAtItsScale()
    {
        using var ui = new UIFixture();
        var panel = ui.Widget("Panel", Vector2.Zero, new Vector2(400, 200));
        panel.GetComponent<Image>()!.CornerRadius = 40;
        var obj = new SceneObject(ui.Host, "Label");
        obj.Transform.SetParent(panel.Transform, false);
        var label = obj.AddComponent<Label>();
        label.RectTransform.SizeDelta = new Vector2(400, 200);
        label.FontSize = 40;
        label.Text = "Play";
        ui.Host.Step();

        (float Text, float Corner) Drawn()
        {
            var commands = UIContext.For(ui.Host).BuildDrawList().Commands.ToArray();
            return (commands.Single(c => c.Kind == UICommandKind.Text).FontSize, commands.Single(c => c.Kind == UICommandKind.Rect).CornerRadius);
        }
        Assert.Equal((20f, 20f), Drawn()); // half a pixel per canvas unit
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        Assert.Equal((10f, 10f), Drawn());
    }

    /// <summary>
    /// The widget is made twice the wanted pixel size, since two units make a pixel. In the second
    /// case two 40 px corners do not fit into a height of 40 px, so each becomes 20 × 20 while
    /// still showing its full 80 × 80 texture pixels.
    /// </summary>
    [Theory]
    [InlineData(300f, 120f, 40f)] // room for the corners: 80 texture pixels at half a pixel per unit
    [InlineData(300f, 40f, 20f)] // too low for them: they shrink to half the height
    public void SlicedImage_KeepsItsCornersAndStretchesTheRest(float width, float height, float corner)
    {
        using var ui = new UIFixture();
        var png = Path.Combine(ui.Host.Folders.PersistentData, "frame.png");
        // Holds only the start of a PNG file with a size of 200 × 200 and no pixel data. The size
        // is what the test needs: the last corner's source begins at 200 - 80 = 120.
        File.WriteAllBytes(png, [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 200, 0, 0, 0, 200]);
        var image = ui.Widget("Frame", Vector2.Zero, new Vector2(width * 2, height * 2)).GetComponent<Image>()!;
        image.Sprite = new Sprite(Texture.FromFile(png, out _)!);
        image.Type = ImageType.Sliced;
        image.SliceBorder = 80;
        ui.Host.Step();

        var parts = UIContext.For(ui.Host).BuildDrawList().Commands.ToArray().Where(c => c.Kind == UICommandKind.Sprite).ToArray();
        var full = ui.Canvas.CanvasToScreen(image.RectTransform.CanvasRect);
        // Parts come row by row from the top left, so index 0 is the top-left corner, 4 the centre
        // and the last one the bottom-right corner.
        Assert.Equal(new Rect(full.X, full.Y, corner, corner), parts[0].Bounds);
        Assert.Equal(new Rect(0, 0, 80, 80), parts[0].Source);
        Assert.Equal(new Rect(full.XMax - corner, full.YMax - corner, corner, corner), parts[^1].Bounds);
        Assert.Equal(new Rect(120, 120, 80, 80), parts[^1].Source);
        if (height > 2 * corner)
        {
            Assert.Equal(9, parts.Length);
            Assert.Equal(new Rect(full.X + corner, full.Y + corner, width - 2 * corner, height - 2 * corner), parts[4].Bounds);
        }
        else Assert.Equal(6, parts.Length); // no middle row left to draw
    }

    [Fact]
    public void Label_BreaksAWordTooLongForTheLine()
    {
        var lines = new List<(string, float)>();
        // At size 10 each character is 10 px wide, so three fit into 35 px and a fourth would need
        // 40. With no space to break at, the word is cut there and the last line takes what
        // remains.
        TextLayout.Wrap("abcdefghij", new MonospaceFontMetrics { CharacterWidth = 1f }, null, 10f, 35f, lines);
        Assert.Equal(["abc", "def", "ghi", "j"], lines.Select(l => l.Item1));
    }

    /// <summary>
    /// Origin 0 is the left or bottom edge, 1 the right or top one. For example, a quarter filled
    /// from the right of a 100 px bar starts at x = 75 and is 25 px wide.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 0f, 0f, 25f, 100f)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 75f, 0f, 25f, 100f)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 0f, 50f, 100f, 50f)] // from the bottom (window y down)
    [InlineData(FillMethod.Vertical, 1, 0.5f, 0f, 0f, 100f, 50f)]
    public void Image_FilledAlongAnAxis_DrawsThatShareFromItsOrigin(FillMethod method, int origin, float fill, float x, float y, float w, float h)
    {
        using var ui = new UIFixture();
        var image = ui.Widget("Bar", Vector2.Zero, new Vector2(200, 200)).GetComponent<Image>()!;
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = fill;
        ui.Host.Step();

        var command = UIContext.For(ui.Host).BuildDrawList().Commands.ToArray().Single(c => c.Kind == UICommandKind.Rect);
        var full = ui.Canvas.CanvasToScreen(image.RectTransform.CanvasRect); // 100 × 100 px
        Assert.Equal(new Rect(full.X + x, full.Y + y, w, h), command.Bounds);
    }

    /// <summary>
    /// The signs sx and sy name the quarter in window pixels, where y grows downwards: (1, -1) is
    /// right of and above the centre.
    /// </summary>
    [Theory]
    [InlineData(2, true, 0.25f, 1, -1)] // from the top, clockwise: the top-right quarter
    [InlineData(2, false, 0.25f, -1, -1)] // counter-clockwise: the top-left quarter
    [InlineData(0, true, 0.25f, -1, 1)] // from the bottom, clockwise: the bottom-left quarter
    public void Image_FilledRadially_CoversTheQuarterAfterItsOrigin(int origin, bool clockwise, float fill, int sx, int sy)
    {
        using var ui = new UIFixture();
        var image = ui.Widget("Dial", Vector2.Zero, new Vector2(200, 200)).GetComponent<Image>()!;
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillOrigin = origin;
        image.FillClockwise = clockwise;
        image.FillAmount = fill;
        ui.Host.Step();

        var list = UIContext.For(ui.Host).BuildDrawList();
        var tri = list.Commands.ToArray().Single(c => c.Kind == UICommandKind.Triangles);
        var center = ui.Canvas.CanvasToScreen(image.RectTransform.CanvasRect).Center;
        float area = 0;
        var verts = list.Vertices.Slice(tri.FirstVertex, tri.VertexCount).ToArray();
        // Every three vertices form a triangle of their own. The area is half the cross product of
        // two edges, taken absolute so that the winding does not matter.
        for (int i = 0; i < verts.Length; i += 3)
        {
            var (a, b, c) = (verts[i].Position, verts[i + 1].Position, verts[i + 2].Position);
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
            foreach (var v in new[] { a, b, c })
            {
                // Vertices on the centre lines are allowed, with a small margin for rounding.
                Assert.True((v.X - center.X) * sx >= -1e-3f, $"{v} is on the wrong side in x");
                Assert.True((v.Y - center.Y) * sy >= -1e-3f, $"{v} is on the wrong side in y");
            }
        }
        // The sign checks alone would accept a shape with gaps or overlaps; the summed area must
        // also match a quarter of the 100 × 100 px image, 2500.
        Assert.Equal(50f * 50f, area, 1);
    }
}
