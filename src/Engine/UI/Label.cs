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
    private bool laidWrap;
    private IFontMetrics? laidMetrics;

    public Label() => RaycastTarget = false;

    public string Text { get; set; } = string.Empty;
    public Font? Font { get; set; }
    public float FontSize { get; set; } = 36f;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public bool WordWrap { get; set; } = true;

    /// <summary>Multiplies the font's line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>The lines as last laid out, with their widths in window pixels.</summary>
    public IReadOnlyList<(string Text, float Width)> Lines => lines;

    /// <summary>Lays the text out at a scale (window pixels per canvas unit) for a rectangle width in pixels.</summary>
    public IReadOnlyList<(string Text, float Width)> LayOut(IFontMetrics metrics, float scaleFactor, float widthPixels)
    {
        float size = FontSize * scaleFactor;
        string text = Text ?? string.Empty;
        if (ReferenceEquals(text, laidText) && laidFont == Font && laidSize == size && laidWrap == WordWrap &&
            laidSpacing == LineSpacing && ReferenceEquals(laidMetrics, metrics) && (!WordWrap || laidWidth == widthPixels))
            return lines;
        laidText = text;
        laidFont = Font;
        laidSize = size;
        laidWidth = widthPixels;
        laidWrap = WordWrap;
        laidSpacing = LineSpacing;
        laidMetrics = metrics;
        lines.Clear();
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

    internal override void Emit(UIDrawList list, in UIDrawContext context)
    {
        var color = DrawColor(context);
        if (color.A <= 0f || string.IsNullOrEmpty(Text)) return;
        var rect = context.ScreenRect;
        var laid = LayOut(context.Metrics, context.ScaleFactor, rect.Width);
        float size = FontSize * context.ScaleFactor;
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
            list.AddText(line, Font, size, new Rect(MathF.Round(x), MathF.Round(y), width, lineHeight), color);
            y += lineHeight;
        }
    }
}

/// <summary>Greedy word wrapping against font metrics.</summary>
public static class TextLayout
{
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
