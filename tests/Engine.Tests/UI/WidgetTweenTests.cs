/*
 * Checks the tweens that animate widgets (colour, fill, anchored and canvas position) and how they
 * share a target: which ones add up, which replace an older one, and which clock they follow.
 * Tests start tweens on a widget and let the host run for a set time, usually a little past the
 * expected end, before reading the property. The last two tests leave tweens aside: they check
 * CanvasPosition, which the canvas moves rely on, and use it to push a scroll list's content out
 * of range.
 */
using System.Numerics;
using Tovimo.Engine;
using Tovimo.Engine.Anim;
using Tovimo.Engine.UI;

namespace Engine.Tests.UI;

public class WidgetTweenTests
{
    /// <summary>
    /// Used where summed steps or transform arithmetic leave a rounding error; exact equality is
    /// kept for values that a finished tween has to hit precisely.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, float tolerance = 0.01f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Fade_OnRealTime_RunsWhilePaused_AndItsCompletionRuns()
    {
        using var ui = new UIFixture();
        var overlay = ui.Widget("Overlay", Vector2.Zero, new Vector2(100, 100));
        var background = overlay.GetComponent<Image>()!;
        background.Color = new Color(0.2f, 0.4f, 0.6f, 0f);
        var gameTime = ui.Widget("Other", Vector2.Zero, new Vector2(10, 10)).GetComponent<Image>()!;
        gameTime.Alpha = 0f;
        // Stops game time. The second image, on a widget of its own, is the counterpart: its fade
        // has the same length but no SetRealTime, so it must not move at all.
        ui.Host.Clock.TimeScale = 0f;

        background.FadeTo(1f, 0.3f).SetRealTime().OnComplete(() => overlay.SetActive(false));
        gameTime.FadeTo(1f, 0.3f);
        ui.Host.RunFor(0.35);

        // Compares the whole colour, so a fade that touched red, green or blue would fail too.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), background.Color);
        Assert.False(overlay.ActiveSelf);
        Assert.Equal(0f, gameTime.Alpha);
    }

    [Fact]
    public void Fill_EmptiesLinearly_IsReplacedByANewerFill_AndStopsWhenKilled()
    {
        using var ui = new UIFixture();
        var ring = ui.Widget("Ring", Vector2.Zero, new Vector2(100, 100)).GetComponent<Image>()!;
        ring.Type = ImageType.Filled;

        ring.FillTo(0f, 5f).SetEase(Ease.Linear);
        ui.Host.RunFor(2.5);
        Assert.Equal(0.5f, ring.FillAmount, 2);

        // Restarting the countdown: the running fill stops, the fill jumps back and runs again.
        Assert.Equal(1, ring.KillTweens());
        ring.FillAmount = 1f;
        ring.FillTo(0f, 5f).SetEase(Ease.Linear);
        ui.Host.RunFor(1);
        // One second of five has passed: 1 - 1 / 5 = 0.8.
        Assert.Equal(0.8f, ring.FillAmount, 2);

        // Starts while the countdown has four seconds left. Had that one survived, it would still
        // count as active below and would go on pulling the fill down.
        ring.FillTo(1f, 0.5f).SetEase(Ease.Linear);
        ui.Host.RunFor(1);
        Assert.Equal(1f, ring.FillAmount);
        Assert.Equal(0, ui.Host.Tweens.ActiveCount);
    }

    [Fact]
    public void Coin_MovesByAnOffset_ThenFliesToAPlaceOnTheCanvas_AndReportsItsLanding()
    {
        using var ui = new UIFixture();
        var target = ui.Widget("Wallet", new Vector2(300, 700), new Vector2(80, 80)).GetComponent<RectTransform>()!;
        var coin = ui.Widget("Coin", new Vector2(123, 45), new Vector2(40, 40)).GetComponent<RectTransform>()!;
        // Zeroed so that the offset moved can be read directly as the anchored position.
        coin.AnchoredPosition = Vector2.Zero;
        var start = coin.CanvasPosition;
        bool landed = false;

        coin.AnchorMoveBy(new Vector2(40, -60), 0.2f);
        // Starts at 0.3 s, after the first move has ended at 0.2 s, and lands at 0.7 s. The checks
        // at 0.25 s and 0.75 s fall into the pause and just after the landing.
        coin.CanvasMoveTo(target.CanvasPosition, 0.4f).SetDelay(0.3f).OnComplete(() => landed = true);

        ui.Host.RunFor(0.25);
        Near(new Vector2(40, -60), coin.AnchoredPosition);
        Assert.False(landed);
        ui.Host.RunFor(0.5);
        Assert.True(landed);
        Near(target.CanvasPosition, coin.CanvasPosition);
        Assert.NotEqual(start, coin.CanvasPosition);
    }

    [Fact]
    public void MovesBy_AddUp_WhileAKeyedMoveReplacesTheOlderOne()
    {
        using var ui = new UIFixture();
        var rect = ui.Widget("Box", Vector2.Zero, new Vector2(40, 40)).GetComponent<RectTransform>()!;

        // OutBack overshoots and returns, so this move also takes back part of what it added. Its
        // steps must still sum to (100, 0) while the other move adds (0, -50) to the same
        // property.
        rect.AnchorMoveBy(new Vector2(100, 0), 1f).SetEase(Ease.OutBack);
        rect.AnchorMoveBy(new Vector2(0, -50), 0.5f);
        ui.Host.RunFor(1.1);
        Near(new Vector2(100, -50), rect.AnchoredPosition);

        rect.AnchorMoveTo(new Vector2(0, 0), 1f);
        rect.AnchorMoveTo(new Vector2(10, 10), 0.5f);
        ui.Host.RunFor(0.6);
        Assert.Equal(new Vector2(10, 10), rect.AnchoredPosition);
        // Runs on to 1.2 s, past the end of the one-second move. If that were still alive, it
        // would have brought the box back to (0, 0).
        ui.Host.RunFor(0.6);
        Assert.Equal(new Vector2(10, 10), rect.AnchoredPosition);
    }

    [Fact]
    public void CanvasPosition_RoundTripsUnderAScaledOffsetParent()
    {
        using var ui = new UIFixture();
        var panel = ui.Widget("Panel", new Vector2(-100, 200), new Vector2(400, 300)).GetComponent<RectTransform>()!;
        panel.Transform.LocalScale = new Vector3(0.5f, 2f, 1f);
        var item = ui.Widget("Item", Vector2.Zero, new Vector2(20, 20), panel.SceneObject).GetComponent<RectTransform>()!;
        // Anchored to the parent's top-left corner, under an uneven scale and with an offset, so
        // the setter has to undo all three. With the pivot at (0, 0) the position is also the
        // lower left corner of the rect, which allows the second check.
        item.AnchorMin = item.AnchorMax = new Vector2(0f, 1f);
        item.Pivot = new Vector2(0f, 0f);

        item.CanvasPosition = new Vector2(250, 1300);
        Near(new Vector2(250, 1300), item.CanvasPosition);
        Near(new Vector2(250, 1300), item.CanvasRect.Min);

        // The canvas itself is not moved by code.
        var root = ui.Canvas.RectTransform;
        var before = root.CanvasPosition;
        root.CanvasPosition = new Vector2(5, 5);
        Assert.Equal(before, root.CanvasPosition);
    }

    /// <summary>
    /// Content height 990 less the view's 400 gives the range 0 to 590. Raising the content raises
    /// the offset, so -2000 has to settle at 0 and 5000 at 590.
    /// </summary>
    [Theory]
    [InlineData(-2000f, 0f)]
    [InlineData(5000f, 590f)]
    public void ScrollList_ContentPlacedOutOfRange_SlidesBackToTheNearerEnd(float offset, float settled)
    {
        using var ui = new UIFixture();
        var view = ui.Widget("List", Vector2.Zero, new Vector2(600, 400));
        var list = view.AddComponent<ScrollList>();
        var content = new SceneObject(ui.Host, "Content");
        content.Transform.SetParent(view.Transform, false);
        content.AddComponent<VerticalLayout>().Spacing = 10;
        list.Content = content.AddComponent<RectTransform>();
        for (int i = 0; i < 10; i++) ui.Widget($"Row{i}", Vector2.Zero, new Vector2(0, 90), content);
        ui.Host.Step();
        Assert.Equal(590f, list.MaxScroll);

        var placed = list.Content.CanvasPosition;
        list.Content.CanvasPosition = placed with { Y = placed.Y + offset };
        ui.Host.Step();
        float moving = list.ScrollOffset;
        // After one step the list is on its way but not there: it slides back over several frames.
        // Min and Max are needed because the start lies below the goal in one case and above it in
        // the other.
        Assert.InRange(moving, Math.Min(offset, settled), Math.Max(offset, settled));
        Assert.NotEqual(settled, moving);

        ui.Host.RunFor(1);
        Assert.Equal(settled, list.ScrollOffset);
    }
}
