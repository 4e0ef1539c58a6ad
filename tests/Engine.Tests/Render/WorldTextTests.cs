/*
 * Checks how WorldText splits its text into lines and places them around its origin, and when it
 * appears in the scene's list. LayOut is called with fixed-width metrics, so each expected number
 * can be worked out by hand from the character count and the size. No rendering takes place.
 */
using System.Numerics;
using Tovimo.Engine;
using Tovimo.Engine.Headless;
using Tovimo.Engine.Render;
using Tovimo.Engine.UI;

namespace Engine.Tests.Render;

public class WorldTextTests
{
    // Each character 0.5 of the size wide, lines 1.25 of the size apart.
    private static readonly MonospaceFontMetrics Metrics = new() { CharacterWidth = 0.5f, LineSpacing = 1.25f };

    /// <summary>
    /// Each row holds the anchor and the first line's left and top, with y pointing up. Centred,
    /// the line of width 2 starts at -1 and the block of height 5 at 2.5; at the lower right the
    /// line starts at -2 and the top is the full 5 above the origin.
    /// </summary>
    public static TheoryData<TextAnchor, float, float> Anchors => new()
    {
        // Two lines "AB" (width 2) and "ABCD" (width 4) at size 2: a block 5 high.
        { TextAnchor.MiddleCenter, -1f, 2.5f },
        { TextAnchor.UpperLeft, 0f, 0f },
        { TextAnchor.LowerRight, -2f, 5f },
    };

    [Theory]
    [MemberData(nameof(Anchors))]
    public void Lines_ArePlacedAroundTheOrigin_InWorldUnits(TextAnchor anchor, float firstLeft, float firstTop)
    {
        using var host = HeadlessHost.ForTests();
        var text = new SceneObject(host, "Sign").AddComponent<WorldText>();
        text.Text = "AB\nABCD";
        text.Size = 2f;
        text.Alignment = anchor;

        var lines = text.LayOut(Metrics);

        Assert.Equal(["AB", "ABCD"], lines.Select(l => l.Text));
        Assert.Equal([2f, 4f], lines.Select(l => l.Width));
        Assert.Equal(new Vector2(firstLeft, firstTop), lines[0].TopLeft);
        // One line step down: 1.25 × the size of 2.
        Assert.Equal(firstTop - 2.5f, lines[1].TopLeft.Y, 4);
        // Every line keeps its own alignment: the wider one starts further left when centred or right-aligned.
        Assert.Equal(anchor == TextAnchor.UpperLeft ? 0f : firstLeft * 2f, lines[1].TopLeft.X, 4);
    }

    [Fact]
    public void ChangedText_IsLaidOutAgain_AndEmptyOrSizelessTextHasNoLines()
    {
        using var host = HeadlessHost.ForTests();
        var text = new SceneObject(host, "Gate").AddComponent<WorldText>();
        text.Text = "×2";
        Assert.Equal("×2", Assert.Single(text.LayOut(Metrics)).Text);
        // The first layout must not be reused once the text differs.
        text.Text = "×3";
        Assert.Equal("×3", Assert.Single(text.LayOut(Metrics)).Text);
        text.Size = float.NaN;
        Assert.Empty(text.LayOut(Metrics));
        // A valid size again, so that the empty text is the only reason left for having no lines.
        text.Size = 1f;
        text.Text = "";
        Assert.Empty(text.LayOut(Metrics));
    }

    [Fact]
    public void OnlyEnabledTexts_AreInTheScene()
    {
        using var host = HeadlessHost.ForTests();
        var obj = new SceneObject(host, "Sign");
        var text = obj.AddComponent<WorldText>();
        var scene = RenderScene.Of(host);
        Assert.Same(text, Assert.Single(scene.Texts));
        obj.SetActive(false);
        Assert.Empty(scene.Texts);
        obj.SetActive(true);
        SceneObject.Destroy(obj);
        // The list is checked only after a step has followed the Destroy.
        host.Step();
        Assert.Empty(scene.Texts);
    }
}
