using Tovimo.Engine.Render;

namespace Tovimo.Engine.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// Text in a font (null for the default), a size in canvas units, a colour and an alignment in
/// its rectangle; wraps at spaces to the rectangle's width when <see cref="WordWrap"/> is on and
/// always at line breaks. Labels let the pointer through unless <see cref="Graphic.RaycastTarget"/> is set.
/// </summary>
public sealed class Label : Graphic
{
    private readonly List<(string Text, float Width)> lines = [];
    private string laidText = string.Empty;
    private Font? laidFont;
    private float laidSize = -1f, laidWidth = -1f, laidSpacing;
    private bool laidWrap, laidFit;
    private float laidScale = 1f;
    private IFontMetrics? laidMetrics;

    public Label() => RaycastTarget = false;

    public string Text { get; set; } = string.Empty;
    public Font? Font { get; set; }
    public float FontSize { get; set; } = 36f;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public bool WordWrap { get; set; } = true;

    /// <summary>Multiplies the font's line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>
    /// Keeps the text on one line: a line wider than the rectangle is drawn smaller, down to
    /// <see cref="MinFitScale"/> of the size, and what still does not fit ends in an ellipsis.
    /// </summary>
    public bool FitOneLine { get; set; }

    /// <summary>The smallest share of <see cref="FontSize"/> a fitted line is drawn at.</summary>
    public float MinFitScale { get; set; } = 0.7f;

    /// <summary>A rim drawn round every glyph so the text reads on any background; off while its alpha is 0.</summary>
    public Color OutlineColor { get; set; } = Color.Clear;

    /// <summary>Rim thickness in canvas units.</summary>
    public float OutlineWidth { get; set; } = 4f;

    /// <summary>The share of <see cref="FontSize"/> the text was last drawn at (below 1 when fitted to one line).</summary>
    public float DrawnScale => laidScale;

    /// <summary>The lines as last laid out, with their widths in window pixels.</summary>
    public IReadOnlyList<(string Text, float Width)> Lines => lines;

    /// <summary>Lays the text out at a scale (window pixels per canvas unit) for a rectangle width in pixels.</summary>
    public IReadOnlyList<(string Text, float Width)> LayOut(IFontMetrics metrics, float scaleFactor, float widthPixels)
    {
        float size = FontSize * scaleFactor;
        string text = Text ?? string.Empty;
        if (ReferenceEquals(text, laidText) && laidFont == Font && laidSize == size && laidWrap == WordWrap && laidFit == FitOneLine &&
            laidSpacing == LineSpacing && ReferenceEquals(laidMetrics, metrics) && (!(WordWrap || FitOneLine) || laidWidth == widthPixels))
            return lines;
        laidText = text;
        laidFont = Font;
        laidSize = size;
        laidWidth = widthPixels;
        laidWrap = WordWrap;
        laidFit = FitOneLine;
        laidSpacing = LineSpacing;
        laidMetrics = metrics;
        laidScale = 1f;
        lines.Clear();
        if (FitOneLine)
        {
            var (line, width, scale) = TextLayout.FitLine(text, metrics, Font, size, widthPixels, MinFitScale);
            laidScale = scale;
            lines.Add((line, width));
            return lines;
        }
        TextLayout.Wrap(text, metrics, Font, size, WordWrap ? widthPixels : float.PositiveInfinity, lines);
        return lines;
    }

    /// <summary>Height in canvas units the text needs at the rectangle's current width.</summary>
    public float PreferredHeight(IFontMetrics metrics, float scaleFactor)
    {
        float width = RectTransform.Size.X * scaleFactor;
        var laid = LayOut(metrics, scaleFactor, width);
        return laid.Count * metrics.LineHeight(Font, FontSize * scaleFactor) * LineSpacing / scaleFactor;
    }

    private static readonly (float, float)[] RimOffsets =
        [(-1f, 0f), (1f, 0f), (0f, -1f), (0f, 1f), (-0.71f, -0.71f), (0.71f, -0.71f), (-0.71f, 0.71f), (0.71f, 0.71f)];

    internal override void Emit(UIDrawList list, in UIDrawContext context)
    {
        var color = DrawColor(context);
        if (color.A <= 0f || string.IsNullOrEmpty(Text)) return;
        var rect = context.ScreenRect;
        var laid = LayOut(context.Metrics, context.ScaleFactor, rect.Width);
        float size = FontSize * context.ScaleFactor * laidScale;
        float rim = OutlineColor.A > 0f ? MathF.Max(1f, MathF.Round(OutlineWidth * context.ScaleFactor)) : 0f;
        var rimColor = OutlineColor with { A = OutlineColor.A * color.A };
        float lineHeight = context.Metrics.LineHeight(Font, size) * LineSpacing;
        float block = laid.Count * lineHeight;
        int column = (int)Alignment % 3, row = (int)Alignment / 3;
        float y = row switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - block) * 0.5f,
            _ => rect.YMax - block,
        };
        foreach (var (line, width) in laid)
        {
            float x = column switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - width) * 0.5f,
                _ => rect.XMax - width,
            };
            // Whole pixels keep glyphs sharp.
            float px = MathF.Round(x), py = MathF.Round(y);
            if (rim > 0f)
                foreach (var (dx, dy) in RimOffsets)
                    list.AddText(line, Font, size, new Rect(px + dx * rim, py + dy * rim, width, lineHeight), rimColor);
            list.AddText(line, Font, size, new Rect(px, py, width, lineHeight), color);
            y += lineHeight;
        }
    }
}

/// <summary>Greedy word wrapping against font metrics.</summary>
public static class TextLayout
{
    public const string Ellipsis = "…";

    /// <summary>
    /// One line of text (line breaks become spaces) fitted to a width: drawn smaller down to
    /// <paramref name="minScale"/> of the size, then cut with an ellipsis. The line, its width at
    /// the scale and the scale.
    /// </summary>
    public static (string Line, float Width, float Scale) FitLine(string text, IFontMetrics metrics, Font? font, float pixelSize, float maxWidth, float minScale)
    {
        text = text.Replace('\n', ' ');
        float full = metrics.MeasureWidth(font, pixelSize, text, 0, text.Length);
        if (full <= maxWidth || full <= 0f) return (text, full, 1f);
        float scale = MathF.Max(Math.Clamp(minScale, 0.1f, 1f), maxWidth / full);
        float size = pixelSize * scale;
        float width = metrics.MeasureWidth(font, size, text, 0, text.Length);
        if (width <= maxWidth) return (text, width, scale);
        // Cut at the longest prefix that leaves room for the ellipsis, dropping a trailing space.
        int keep = text.Length;
        string cut;
        do
        {
            keep--;
            cut = text[..keep].TrimEnd() + Ellipsis;
            width = metrics.MeasureWidth(font, size, cut, 0, cut.Length);
        } while (keep > 0 && width > maxWidth);
        return (cut, width, scale);
    }

    public static void Wrap(string text, IFontMetrics metrics, Font? font, float pixelSize, float maxWidth, List<(string, float)> lines)
    {
        int paragraphStart = 0;
        while (paragraphStart <= text.Length)
        {
            int end = text.IndexOf('\n', paragraphStart);
            if (end < 0) end = text.Length;
            WrapParagraph(text, paragraphStart, end, metrics, font, pixelSize, maxWidth, lines);
            paragraphStart = end + 1;
        }
    }

    private static void WrapParagraph(string text, int start, int end, IFontMetrics metrics, Font? font, float size, float maxWidth, List<(string, float)> lines)
    {
        if (start >= end)
        {
            lines.Add((string.Empty, 0f));
            return;
        }
        int lineStart = start;
        while (lineStart < end)
        {
            int lineEnd = lineStart;
            int scan = lineStart;
            while (scan < end)
            {
                int wordEnd = text.IndexOf(' ', scan, end - scan);
                if (wordEnd < 0) wordEnd = end;
                if (lineEnd > lineStart && metrics.MeasureWidth(font, size, text, lineStart, wordEnd - lineStart) > maxWidth) break;
                lineEnd = wordEnd;
                scan = wordEnd + 1;
            }
            if (metrics.MeasureWidth(font, size, text, lineStart, lineEnd - lineStart) > maxWidth)
            {
                // One word wider than the line: break it between characters.
                int fit = lineStart + 1;
                while (fit < lineEnd && metrics.MeasureWidth(font, size, text, lineStart, fit + 1 - lineStart) <= maxWidth) fit++;
                lineEnd = fit;
            }
            var line = text[lineStart..lineEnd];
            lines.Add((line, metrics.MeasureWidth(font, size, text, lineStart, lineEnd - lineStart)));
            lineStart = lineEnd;
            while (lineStart < end && text[lineStart] == ' ') lineStart++;
        }
    }
}
