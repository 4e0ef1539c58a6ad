/*
 * Tests that a frame redoes the layout only when needed, and that skipping it never leaves the
 * drawing out of date. Scene builds the widgets and steps the host once, so each test begins from
 * a finished layout. Two things are then compared: the context's LayoutCount, and Drawn, a text
 * dump of the draw list. The tests make a change, step the host so that it takes effect, and read
 * these again. Changes lists names that Apply turns into edits of the scene.
 */
using System.Numerics;
using Tovimo.Engine;
using Tovimo.Engine.UI;

namespace Engine.Tests.UI;

/// <summary>The widgets are laid out only when something that places them changed, and what is drawn stays current.</summary>
public class LayoutChangeTests
{
    /// <summary>A panel with a fading group and two boxes, a stacking list, a centred label, and a second canvas.</summary>
    private sealed class Scene : IDisposable
    {
        public readonly UIFixture Ui = new();
        public readonly SceneObject Panel, A, B, List, Item1, Item2, Other;
        public readonly Label Label;

        public Scene()
        {
            Panel = Ui.Widget("Panel", new Vector2(0, 300), new Vector2(400, 400));
            Panel.AddComponent<CanvasGroup>();
            A = Ui.Widget("A", new Vector2(-100, 0), new Vector2(50, 50), Panel);
            B = Ui.Widget("B", new Vector2(100, 0), new Vector2(50, 50), Panel);
            List = Ui.Widget("List", new Vector2(0, -300), new Vector2(300, 0));
            List.AddComponent<VerticalLayout>().Spacing = 10;
            Item1 = Ui.Widget("Item1", Vector2.Zero, new Vector2(0, 40), List);
            Item2 = Ui.Widget("Item2", Vector2.Zero, new Vector2(0, 40), List);
            var text = new SceneObject(Ui.Host, "Label");
            text.Transform.SetParent(Ui.CanvasObject.Transform, worldPositionStays: false);
            // The box keeps this size whatever the text is, so with centred alignment a new text
            // moves only the left edge of what is drawn.
            RectTransform.Of(text).SizeDelta = new Vector2(800, 100);
            Label = text.AddComponent<Label>();
            Label.Alignment = TextAnchor.MiddleCenter;
            Label.Text = "Go";
            var second = new SceneObject(Ui.Host, "Second");
            // One above the first canvas at the start; "raise the first canvas" later sets that
            // one to 2, which turns the drawing order round.
            second.AddComponent<Canvas>().SortOrder = 1;
            Other = Ui.Widget("Other", Vector2.Zero, new Vector2(60, 60), second);
            // Performs the first layout, so the counts and drawings the tests take as a baseline
            // are settled.
            Ui.Host.Step();
        }

        public UIContext Context => UIContext.For(Ui.Host);

        /// <summary>Everything drawn, in order: kind, window rectangle, text and alpha.</summary>
        public string Drawn()
        {
            // Line order is drawing order, so a mere reordering of widgets also changes the
            // result. Alpha is rounded to two decimals, which hides differences below about 0.01.
            var lines = new List<string>();
            foreach (var c in Context.BuildDrawList().Commands)
                lines.Add($"{c.Kind} {c.Bounds} {c.Text} {c.Color.A:0.00}");
            return string.Join("\n", lines);
        }

        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void FramesWhereNothingChanged_AreNotLaidOut_AndTheDrawingStaysTheSame()
    {
        using var scene = new Scene();
        var before = scene.Drawn();
        // Taken after the scene's first step and after a draw list was built, so that neither is
        // counted as a later layout.
        int laid = scene.Context.LayoutCount;
        for (int i = 0; i < 5; i++) scene.Ui.Host.Step();
        Assert.Equal(before, scene.Drawn());
        Assert.Equal(laid, scene.Context.LayoutCount);

        // Setting a value it already has is no change either.
        scene.A.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-100, 0);
        scene.Panel.Transform.LocalScale = Vector3.One;
        scene.Panel.GetComponent<CanvasGroup>()!.Alpha = 1f;
        scene.Ui.Host.Step();
        Assert.Equal(laid, scene.Context.LayoutCount);

        scene.A.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-90, 0);
        scene.Ui.Host.Step();
        // A real move, from -100 to -90, costs exactly one layout, which also proves that the
        // counter works and the equal counts above mean something.
        Assert.Equal(laid + 1, scene.Context.LayoutCount);
    }

    [Fact]
    public void ATextChange_MovesACentredLabelWithoutALayout()
    {
        using var scene = new Scene();
        // Single throws unless there is exactly one text command, so the scene must keep just one
        // label with text.
        float Left() => scene.Context.BuildDrawList().Commands.ToArray().Single(c => c.Kind == UICommandKind.Text).Bounds.X;
        float shortText = Left();
        scene.Label.Text = "A much longer line";
        scene.Ui.Host.Step();
        // Centred text starts at the middle minus half its width, so the left edge moves by more
        // than 50 only if the text grew by more than 100.
        Assert.True(Left() < shortText - 50, $"{Left()} against {shortText}");
    }

    /// <summary>
    /// Each name must have a case in Apply; one without would change nothing and fail the NotEqual
    /// check of the theory.
    /// </summary>
    public static TheoryData<string> Changes => ["move a box", "move the panel", "scale the panel", "fade the panel",
        "hide a box", "switch an image off", "grow a list item", "move a box to the list", "put a box first", "add a box",
        "destroy a box", "resize the window", "raise the first canvas", "move a box twice in a frame"];

    private static void Apply(Scene s, string change)
    {
        switch (change)
        {
            case "move a box": s.A.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-150, 40); break;
            case "move the panel": s.Panel.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(80, 200); break;
            case "scale the panel": s.Panel.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1); break;
            case "fade the panel": s.Panel.GetComponent<CanvasGroup>()!.Alpha = 0.25f; break;
            case "hide a box": s.A.SetActive(false); break;
            case "switch an image off": s.B.GetComponent<Image>()!.Enabled = false; break;
            case "grow a list item": s.Item1.GetComponent<RectTransform>()!.SizeDelta = new Vector2(0, 90); break;
            case "move a box to the list": s.B.Transform.SetParent(s.List.Transform, worldPositionStays: false); break;
            case "put a box first": s.B.Transform.SetAsFirstSibling(); break;
            case "add a box": s.Ui.Widget("New", new Vector2(0, 100), new Vector2(30, 30), s.Panel); break;
            case "destroy a box": SceneObject.Destroy(s.A); break;
            case "resize the window": s.Ui.Host.Screen.SetSize(1080, 1920); break;
            case "raise the first canvas": s.Ui.Canvas.SortOrder = 2; break;
            case "move a box twice in a frame":
                // The child moves, then its parent, then the child again, all before one step. The
                // frame must show both final positions, with nothing left of the first move to (0,
                // 150).
                s.A.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, 150);
                s.Panel.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-60, 250);
                s.A.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(20, 150);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChange_IsDrawnAsAWholeNewLayoutWouldDrawIt(string change)
    {
        using var scene = new Scene();
        var before = scene.Drawn();
        Apply(scene, change);
        scene.Ui.Host.Step();
        var drawn = scene.Drawn();
        // Makes sure the change is visible at all; otherwise the comparison below would pass
        // without testing anything.
        Assert.NotEqual(before, drawn);
        // Forces a complete layout after the frame's drawing was stored. If the frame had missed
        // something the change affects, the two texts would differ.
        scene.Context.Layout();
        Assert.Equal(scene.Drawn(), drawn);
    }

    [Fact]
    public void AMovedButton_TakesThePointerWhereItNowIs()
    {
        using var scene = new Scene();
        var log = scene.A.AddComponent<PointerLog>();
        // Steps once with the box in its old place, so the pointer must not go by positions
        // remembered from this frame.
        scene.Ui.Host.Step();
        scene.A.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-100, -150);
        scene.Ui.Host.Step();
        // The panel is centred at (0, 300), so the box at (-100, -150) inside it lies at (-100,
        // 150) on the canvas. Its old place covered y from 275 to 325, where this click would
        // miss.
        scene.Ui.Click(scene.Ui.Screen(new Vector2(-100, 150)));
        Assert.NotEmpty(log.Events);
    }
}
