/*
 * Pins down the geometry of the UI: how the canvas scales to the window, how window pixels map
 * into a rectangle, how anchors place and stretch it, and in which order widgets draw and take the
 * pointer. The fixture's canvas is 1080 × 1920 units at scale 0.5, so one window pixel is two
 * units. ui.Screen turns a canvas point, measured from the centre with y upwards, into a window
 * pixel, and the expected numbers follow from that.
 */
using System.Numerics;
using Tovimo.Engine;
using Tovimo.Engine.Headless;
using Tovimo.Engine.UI;

namespace Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The scale is the smaller of width / 1080 and height / 1920, and the canvas size is the
    /// window divided by it. For 1920 × 1080 that is min(1.78, 0.5625), giving 1920 / 0.5625 =
    /// 3413.33 units of width.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 1080f, 1920f)]
    [InlineData(1080, 1920, 1f, 1080f, 1920f)]
    [InlineData(1920, 1080, 0.5625f, 3413.33f, 1920f)] // landscape: all of the height, wider canvas
    [InlineData(540, 1200, 0.5f, 1080f, 2400f)]        // taller window: all of the width, taller canvas
    public void Canvas_ScalesTheReferenceResolutionIntoTheWindow(int width, int height, float scale, float canvasWidth, float canvasHeight)
    {
        using var ui = new UIFixture();
        ui.Host.Screen.SetSize(width, height);
        Assert.Equal(scale, ui.Canvas.ScaleFactor, 4);
        // Precision 0 compares whole units, because 3413.33 is itself a rounded number.
        Assert.Equal(canvasWidth, ui.Canvas.Size.X, 0);
        Assert.Equal(canvasHeight, ui.Canvas.Size.Y, 0);
    }

    [Fact]
    public void Mapping_OfAPointOnTheRectsEdge_LandsOnTheEdgeAndCountsAsInside()
    {
        using var ui = new UIFixture();
        // 200 × 100 units with its pivot at the left-bottom corner, placed at the canvas centre.
        var rect = ui.Widget("Box", Vector2.Zero, new Vector2(200, 100)).GetComponent<RectTransform>()!;
        rect.Pivot = Vector2.Zero;

        var rightEdge = ui.Screen(new Vector2(200, 50)); // pixel (640 / 2, ...) exactly on the edge
        Assert.True(RectUtility.ScreenPointToLocalPointInRectangle(rect, rightEdge, out var local));
        Assert.Equal(new Vector2(200, 50), local);
        Assert.True(RectUtility.RectangleContainsScreenPoint(rect, rightEdge));
        Assert.True(RectUtility.RectangleContainsScreenPoint(rect, ui.Screen(Vector2.Zero))); // a corner
        // One pixel further is local x = 202, beyond the width of 200, while the edge at 200
        // itself still counts as inside.
        Assert.False(RectUtility.RectangleContainsScreenPoint(rect, rightEdge + new Vector2(1, 0)));

        // Window y grows downwards, canvas y upwards: a pixel up is two units up.
        Assert.True(RectUtility.ScreenPointToLocalPointInRectangle(rect, rightEdge - new Vector2(0, 1), out var above));
        Assert.Equal(52f, above.Y, 4);
    }

    [Fact]
    public void Mapping_Fails_OffACanvas_AtZeroScale_AndForAPointThatIsNoNumber()
    {
        using var ui = new UIFixture();
        var onCanvas = ui.Widget("Box", Vector2.Zero, new Vector2(200, 100)).GetComponent<RectTransform>()!;
        // Has no canvas among its parents, so there is no scale or origin to map with.
        var loose = new SceneObject(ui.Host, "Loose").AddComponent<RectTransform>();

        Assert.False(RectUtility.ScreenPointToLocalPointInRectangle(loose, new Vector2(10, 10), out _));
        Assert.False(RectUtility.ScreenPointToLocalPointInRectangle(onCanvas, new Vector2(float.NaN, 10), out _));
        // A zero scale on one axis is enough: the mapping divides by the scale and cannot be
        // inverted.
        onCanvas.Transform.LocalScale = new Vector3(0, 1, 1);
        Assert.False(RectUtility.ScreenPointToLocalPointInRectangle(onCanvas, new Vector2(270, 480), out _));
        // The canvas goes off before the scale is restored, so the last check can fail only
        // because of the inactive canvas.
        ui.CanvasObject.SetActive(false);
        onCanvas.Transform.LocalScale = Vector3.One;
        Assert.False(RectUtility.ScreenPointToLocalPointInRectangle(onCanvas, new Vector2(270, 480), out _));
    }

    [Fact]
    public void Mapping_AccountsForParentScaleAndPivot()
    {
        using var ui = new UIFixture();
        var parent = ui.Widget("Parent", Vector2.Zero, new Vector2(400, 400));
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = ui.Widget("Child", new Vector2(50, 0), new Vector2(100, 100), parent).GetComponent<RectTransform>()!;

        // The child's pivot sits 50 parent units (100 canvas units) right of the centre.
        Assert.True(RectUtility.ScreenPointToLocalPointInRectangle(child, ui.Screen(new Vector2(100, 0)), out var atPivot));
        Assert.Equal(Vector2.Zero, atPivot);
        // From the pivot at (100, 0) the point is (100, 40) canvas units away; divided by the
        // parent's scale of 2 that is (50, 20).
        Assert.True(RectUtility.ScreenPointToLocalPointInRectangle(child, ui.Screen(new Vector2(200, 40)), out var p));
        Assert.Equal(new Vector2(50, 20), p);
    }

    [Fact]
    public void Anchors_StretchWithTheParent_AndLocalPositionMovesTheAnchoredPosition()
    {
        using var ui = new UIFixture();
        var panel = ui.Widget("Panel", Vector2.Zero, new Vector2(600, 400)).GetComponent<RectTransform>()!;
        var bar = ui.Widget("Bar", Vector2.Zero, Vector2.Zero, panel.SceneObject).GetComponent<RectTransform>()!;
        // The anchors span the parent's whole top edge, so SizeDelta.X is added to the parent's
        // width: 600 - 40 = 560. Vertically they coincide, so the height is SizeDelta.Y alone.
        bar.AnchorMin = new Vector2(0, 1);
        bar.AnchorMax = new Vector2(1, 1);
        bar.Pivot = new Vector2(0.5f, 1);
        bar.SizeDelta = new Vector2(-40, 80); // 20 units in from each side, 80 tall, hanging from the top

        Assert.Equal(new Vector2(560, 80), bar.Size);
        // Rect is measured from the pivot, here the middle of the top edge, so the bar reaches 280
        // to each side and 80 down.
        Assert.Equal(new Rect(-280, -80, 560, 80), bar.Rect);
        Assert.Equal(new Vector2(0, 200), bar.LocalPosition); // the parent's top edge, from its centre
        // CanvasRect counts from the canvas corner, with the centre at (540, 960): x is 540 - 280
        // = 260 and y is 960 + 200 - 80 = 1080.
        Assert.Equal(new Rect(260, 1080, 560, 80), bar.CanvasRect);

        bar.LocalPosition = new Vector2(10, 150);
        // The anchored position is relative to the anchor at (0, 200), so a local y of 150 becomes
        // -50.
        Assert.Equal(new Vector2(10, -50), bar.AnchoredPosition);

        panel.SizeDelta = new Vector2(800, 400);
        Assert.Equal(760f, bar.Size.X);
    }

    [Fact]
    public void Widgets_DrawInHierarchyOrder_WithChildrenAfterTheirParent()
    {
        using var ui = new UIFixture();
        var a = ui.Widget("A", Vector2.Zero, new Vector2(100, 100));
        ui.Widget("A1", Vector2.Zero, new Vector2(50, 50), a);
        ui.Widget("B", Vector2.Zero, new Vector2(100, 100));
        ui.Host.Step();

        var list = UIContext.For(ui.Host).BuildDrawList();
        var names = new List<string>();
        foreach (var node in UIContext.For(ui.Host).Nodes) names.Add(node.Graphic.Name);
        // A1 comes before B although it was made as a child: a widget's whole subtree is drawn
        // before its next sibling.
        Assert.Equal(["A", "A1", "B"], names);
        int rects = 0;
        foreach (var c in list.Commands) if (c.Kind == UICommandKind.Rect) rects++;
        Assert.Equal(3, rects);
    }

    [Fact]
    public void CanvasWithHigherSortOrder_DrawsAboveAndTakesThePointerFirst()
    {
        using var ui = new UIFixture();
        var low = ui.Widget("Low", Vector2.Zero, new Vector2(300, 300)).AddComponent<PointerLog>();
        var top = new SceneObject(ui.Host, "TopCanvas");
        var canvas = top.AddComponent<Canvas>();
        ui.Widget("High", Vector2.Zero, new Vector2(300, 300), top).AddComponent<PointerLog>();
        // Both widgets cover the canvas centre with the same size, so the sort order alone decides
        // which of them gets the click.
        canvas.SortOrder = 5;
        ui.Canvas.SortOrder = 1;
        ui.Host.Step();

        ui.Click(ui.Screen(Vector2.Zero));
        Assert.Empty(low.Events);
        var nodes = UIContext.For(ui.Host).Nodes;
        // Nodes are in drawing order, so the last one lies on top.
        Assert.Equal("High", nodes[^1].Graphic.Name);
    }
}
