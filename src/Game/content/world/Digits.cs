using Tovimo.Engine.Render;

/// <summary>
/// Numbers built from bar segments, the way a scoreboard draws them: readable from afar, one
/// merged mesh per text, lying on the road or standing on a sign.
/// </summary>
public static class Digits
{
    // Segments a..g of a seven-segment digit: top, upper right, lower right, bottom, lower left, upper left, middle.
    private static readonly string[] Lit = ["abcdef", "bc", "abdeg", "abcdg", "bcfg", "acdfg", "acdefg", "abc", "abcdefg", "abcdfg"];

    /// <summary>Width of a digit cell and the gap after it, as shares of the text height.</summary>
    private const float Cell = 0.55f, Gap = 0.2f, Bar = 0.12f;

    /// <summary>The text as one mesh in the xy plane, centred, <paramref name="height"/> tall, <paramref name="depth"/> thick.</summary>
    public static Mesh Text(string text, float height, Color color, float depth = 0.1f) =>
        Model.Shared($"Digits {text} {height} {color} {depth}", () => Pieces(text, height, color, depth));

    private static Piece[] Pieces(string text, float h, Color color, float depth)
    {
        var pieces = new List<Piece>();
        float width = Width(text) * h;
        float x = -width / 2f;
        foreach (char c in text)
        {
            float w = (c == '.' ? Bar * 2f : Cell) * h;
            if (char.IsDigit(c)) Segments(pieces, Lit[c - '0'], x + w / 2f, h, color, depth);
            else if (c == '.') pieces.Add(Model.Box(color, new Vector3(x + w / 2f, -h / 2f + Bar * h / 2f, 0), new Vector3(Bar * h, Bar * h, depth)));
            else if (c is 'x' or 'X') Cross(pieces, x + w / 2f, h, color, depth);
            x += w + Gap * h;
        }
        return [.. pieces];
    }

    private static float Width(string text)
    {
        float w = 0f;
        foreach (char c in text) w += (c == '.' ? Bar * 2f : Cell) + Gap;
        return Math.Max(0f, w - Gap);
    }

    private static void Segments(List<Piece> pieces, string lit, float cx, float h, Color color, float depth)
    {
        float w = Cell * h, b = Bar * h, half = h / 2f;
        foreach (char s in lit)
        {
            var (pos, size) = s switch
            {
                'a' => (new Vector3(cx, half - b / 2f, 0), new Vector3(w, b, depth)),
                'g' => (new Vector3(cx, 0, 0), new Vector3(w, b, depth)),
                'd' => (new Vector3(cx, -half + b / 2f, 0), new Vector3(w, b, depth)),
                'b' => (new Vector3(cx + w / 2f - b / 2f, h / 4f, 0), new Vector3(b, half, depth)),
                'c' => (new Vector3(cx + w / 2f - b / 2f, -h / 4f, 0), new Vector3(b, half, depth)),
                'e' => (new Vector3(cx - w / 2f + b / 2f, -h / 4f, 0), new Vector3(b, half, depth)),
                _ => (new Vector3(cx - w / 2f + b / 2f, h / 4f, 0), new Vector3(b, half, depth)),
            };
            pieces.Add(Model.Box(color, pos, size));
        }
    }

    private static void Cross(List<Piece> pieces, float cx, float h, Color color, float depth)
    {
        float len = Cell * h * 1.1f;
        pieces.Add(Model.Box(color, new Vector3(cx, -h * 0.15f, 0), new Vector3(Bar * h, len, depth), new Vector3(0, 0, 45)));
        pieces.Add(Model.Box(color, new Vector3(cx, -h * 0.15f, 0), new Vector3(Bar * h, len, depth), new Vector3(0, 0, -45)));
    }
}
