using System.Numerics;
using Tovimo.Engine.UI;

namespace Tovimo.Engine.Render;

public enum WorldTextFacing
{
    /// <summary>Always turned to the camera, upright on the screen.</summary>
    Billboard,
    /// <summary>Printed on its object's local x-y plane (reading along +x, up +y), seen from -z like a sign.</summary>
    Flat,
}

/// <summary>One laid-out line: its text, its left edge and top in the text's plane (y up, units), its width.</summary>
public readonly record struct WorldTextLine(string Text, Vector2 TopLeft, float Width);

/// <summary>
/// Text drawn in the 3D view at its object's drawn pose, in world units: <see cref="Size"/> is the
/// font size (as a label's font size is in canvas units), lines break at line breaks only, and the
/// block is placed around the object's origin by <see cref="Alignment"/>. Fogged like the meshes
/// around it, scaled with its object.
/// </summary>
public sealed class WorldText : Component
{
    /// <summary>The pixel size glyphs are measured and rasterised at; the renderer scales them to <see cref="Size"/>.</summary>
    public const float RasterPixels = 96f;

    private readonly List<(string Text, float Width)> raw = [];
    private readonly List<WorldTextLine> lines = [];
    private string laidText = string.Empty;
    private Font? laidFont;
    private float laidSize = -1f, laidSpacing;
    private TextAnchor laidAlignment;
    private IFontMetrics? laidMetrics;

    public string Text { get; set; } = string.Empty;
    public Font? Font { get; set; }

    /// <summary>Font size in world units.</summary>
    public float Size { get; set; } = 1f;
    public Color Color { get; set; } = Color.White;
    public WorldTextFacing Facing { get; set; } = WorldTextFacing.Billboard;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>Multiplies the font's line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>Height of one line in world units under the given metrics.</summary>
    public float LineHeight(IFontMetrics metrics) => metrics.LineHeight(Font, RasterPixels) * UnitsPerPixel * LineSpacing;

    private float UnitsPerPixel => (float.IsFinite(Size) && Size > 0f ? Size : 0f) / RasterPixels;

    /// <summary>
    /// The lines placed in the text's plane around the origin (x right, y up, world units before the
    /// object's scale), kept until the text, font, size, spacing or alignment change.
    /// </summary>
    public IReadOnlyList<WorldTextLine> LayOut(IFontMetrics metrics)
    {
        string text = Text ?? string.Empty;
        if (ReferenceEquals(text, laidText) && laidFont == Font && laidSize == Size && laidSpacing == LineSpacing &&
            laidAlignment == Alignment && ReferenceEquals(laidMetrics, metrics))
            return lines;
        laidText = text;
        laidFont = Font;
        laidSize = Size;
        laidSpacing = LineSpacing;
        laidAlignment = Alignment;
        laidMetrics = metrics;

        lines.Clear();
        raw.Clear();
        if (text.Length == 0 || UnitsPerPixel <= 0f) return lines;
        TextLayout.Wrap(text, metrics, Font, RasterPixels, float.PositiveInfinity, raw);
        float k = UnitsPerPixel;
        float lineHeight = LineHeight(metrics);
        float block = raw.Count * lineHeight;
        int column = (int)Alignment % 3, row = (int)Alignment / 3;
        float top = row switch { 0 => 0f, 1 => block * 0.5f, _ => block };
        for (int i = 0; i < raw.Count; i++)
        {
            float width = raw[i].Width * k;
            float left = column switch { 0 => 0f, 1 => -width * 0.5f, _ => -width };
            lines.Add(new WorldTextLine(raw[i].Text, new Vector2(left, top - i * lineHeight), width));
        }
        return lines;
    }

    protected internal override void OnEnable() => RenderScene.Add(RenderScene.Of(Host).TextList, this);
    protected internal override void OnDisable() => RenderScene.Of(Host).TextList.Remove(this);
    protected internal override void OnDestroyed() => RenderScene.Of(Host).TextList.Remove(this);
}
