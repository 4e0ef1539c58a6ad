using System.Numerics;
using Tovimo.Engine.Render;

namespace Tovimo.Engine.UI;

public enum ImageType { Simple, Filled, Sliced }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A sprite, or a plain (optionally rounded) colour rectangle when it has none. Filled images
/// show a share of themselves: horizontally (origin 0 left, 1 right), vertically (0 bottom,
/// 1 top) or radially (origin 0 bottom, 1 right, 2 top, 3 left; clockwise or not). Sliced
/// images keep their sprite's corners and stretch its edges and middle (a frame or a pill of
/// any size).
/// </summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : fillAmount;
    }

    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;

    /// <summary>Rounds the corners of a colour rectangle, in canvas units.</summary>
    public float CornerRadius { get; set; }

    /// <summary>For sliced images: the width of the sprite's corners and edges, in texture pixels.</summary>
    public float SliceBorder { get; set; }

    /// <summary>For sliced images: canvas units a texture pixel of the border covers.</summary>
    public float SliceScale { get; set; } = 1f;

    /// <summary>Keeps the sprite's proportions, centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>
    /// Above 0, a colour rectangle draws only its border, this wide in canvas units, following
    /// <see cref="CornerRadius"/> (a ring round a pill or a circle).
    /// </summary>
    public float OutlineWidth { get; set; }

    internal override void Emit(UIDrawList list, in UIDrawContext context)
    {
        var color = DrawColor(context);
        if (color.A <= 0f) return;
        var rect = context.ScreenRect;
        var source = Sprite?.Region ?? new Rect(0, 0, 1, 1);
        if (Sprite is not null && PreserveAspect) rect = FitAspect(rect, source.Width / MathF.Max(1e-6f, source.Height));

        if (Type == ImageType.Filled && fillAmount < 1f)
        {
            if (fillAmount <= 0f) return;
            if (FillMethod == FillMethod.Radial360)
            {
                EmitRadial(list, rect, source, color);
                return;
            }
            (rect, source) = FillMethod == FillMethod.Horizontal ? CutHorizontal(rect, source) : CutVertical(rect, source);
        }
        if (Sprite is null && OutlineWidth > 0f) EmitOutline(list, rect, color, CornerRadius * context.ScaleFactor, OutlineWidth * context.ScaleFactor);
        else if (Sprite is null) list.AddRect(rect, color, CornerRadius * context.ScaleFactor);
        else if (Type == ImageType.Sliced && SliceBorder > 0f) EmitSliced(list, rect, source, color, context.ScaleFactor);
        else list.AddSprite(Sprite.Texture, source, rect, color);
    }

    private void EmitSliced(UIDrawList list, Rect rect, Rect source, Color color, float scaleFactor)
    {
        // The corners shrink together when the rectangle is too small for them, so a pill stays a pill.
        float b = MathF.Min(SliceBorder, MathF.Min(source.Width, source.Height) * 0.5f);
        float k = MathF.Min(SliceScale * scaleFactor, MathF.Min(rect.Width, rect.Height) * 0.5f / b);
        float d = b * k;
        Span<float> sx = [source.X, source.X + b, source.XMax - b, source.XMax];
        Span<float> sy = [source.Y, source.Y + b, source.YMax - b, source.YMax];
        Span<float> dx = [rect.X, rect.X + d, rect.XMax - d, rect.XMax];
        Span<float> dy = [rect.Y, rect.Y + d, rect.YMax - d, rect.YMax];
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
                list.AddSprite(Sprite!.Texture,
                    new Rect(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]),
                    new Rect(dx[col], dy[row], dx[col + 1] - dx[col], dy[row + 1] - dy[row]), color);
    }

    private (Rect, Rect) CutHorizontal(Rect rect, Rect source)
    {
        float w = rect.Width * fillAmount, sw = source.Width * fillAmount;
        return FillOrigin == 1
            ? (rect with { X = rect.XMax - w, Width = w }, source with { X = source.XMax - sw, Width = sw })
            : (rect with { Width = w }, source with { Width = sw });
    }

    private (Rect, Rect) CutVertical(Rect rect, Rect source)
    {
        // Window and texture rectangles are y down, so "bottom" is the far end of both.
        float h = rect.Height * fillAmount, sh = source.Height * fillAmount;
        return FillOrigin == 1
            ? (rect with { Height = h }, source with { Height = sh })
            : (rect with { Y = rect.YMax - h, Height = h }, source with { Y = source.YMax - sh, Height = sh });
    }

    private void EmitRadial(UIDrawList list, Rect rect, Rect source, Color color)
    {
        // Angles are clockwise on screen from 12 o'clock.
        float start = (FillOrigin switch { 1 => 90f, 2 => 0f, 3 => 270f, _ => 180f }) * MathF.PI / 180f;
        float sweep = fillAmount * MathF.Tau * (FillClockwise ? 1f : -1f);
        var center = rect.Center;
        var half = rect.Size * 0.5f;

        Span<float> angles = stackalloc float[6];
        int n = 0;
        angles[n++] = 0f;
        ReadOnlySpan<Vector2> corners = [new(1, -1), new(1, 1), new(-1, 1), new(-1, -1)];
        foreach (var corner in corners)
        {
            float a = MathF.Atan2(corner.X * half.X, -corner.Y * half.Y);
            float rel = (a - start) * MathF.Sign(sweep);
            rel = ((rel % MathF.Tau) + MathF.Tau) % MathF.Tau;
            if (rel > 0f && rel < MathF.Abs(sweep)) angles[n++] = rel;
        }
        angles[n++] = MathF.Abs(sweep);
        angles[..n].Sort();

        var texture = Sprite?.Texture;
        float tw = texture?.Width ?? 1, th = texture?.Height ?? 1;
        Vector2 Uv(Vector2 p) => new(
            (source.X + (p.X - rect.X) / MathF.Max(1e-6f, rect.Width) * source.Width) / tw,
            (source.Y + (p.Y - rect.Y) / MathF.Max(1e-6f, rect.Height) * source.Height) / th);
        Vector2 Edge(float rel)
        {
            float a = start + rel * MathF.Sign(sweep);
            var d = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            float t = MathF.Min(MathF.Abs(d.X) > 1e-6f ? half.X / MathF.Abs(d.X) : float.MaxValue,
                                MathF.Abs(d.Y) > 1e-6f ? half.Y / MathF.Abs(d.Y) : float.MaxValue);
            return center + d * t;
        }

        list.BeginTriangles(texture, color, rect);
        for (int i = 0; i + 1 < n; i++)
        {
            if (angles[i + 1] - angles[i] < 1e-6f) continue;
            var p0 = Edge(angles[i]);
            var p1 = Edge(angles[i + 1]);
            list.AddVertex(center, Uv(center));
            list.AddVertex(p0, Uv(p0));
            list.AddVertex(p1, Uv(p1));
        }
    }

    /// <summary>The band between the rounded rectangle and the same one inset by the width, as triangles.</summary>
    private static void EmitOutline(UIDrawList list, Rect rect, Color color, float radius, float width)
    {
        if (color.A <= 0f || rect.Width <= 0f || rect.Height <= 0f) return;
        float half = MathF.Min(rect.Width, rect.Height) * 0.5f;
        width = MathF.Min(width, half);
        float outer = Math.Clamp(radius, 0f, half);
        float inner = MathF.Max(0f, outer - width);
        var inset = new Rect(rect.X + width, rect.Y + width, rect.Width - 2 * width, rect.Height - 2 * width);
        const int arc = 10, perCorner = arc + 1;
        Span<Vector2> outerPoints = stackalloc Vector2[4 * perCorner];
        Span<Vector2> innerPoints = stackalloc Vector2[4 * perCorner];
        Corners(rect, outer, outerPoints);
        Corners(inset, inner, innerPoints);
        list.BeginTriangles(null, color, rect);
        int n = outerPoints.Length;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            list.AddVertex(outerPoints[i], Vector2.Zero);
            list.AddVertex(outerPoints[j], Vector2.Zero);
            list.AddVertex(innerPoints[i], Vector2.Zero);
            list.AddVertex(innerPoints[i], Vector2.Zero);
            list.AddVertex(outerPoints[j], Vector2.Zero);
            list.AddVertex(innerPoints[j], Vector2.Zero);
        }

        // The rounded rectangle's edge clockwise from the top of its top-right corner (y down).
        static void Corners(Rect r, float radius, Span<Vector2> points)
        {
            ReadOnlySpan<Vector2> centres =
            [
                new(r.XMax - radius, r.Y + radius), new(r.XMax - radius, r.YMax - radius),
                new(r.X + radius, r.YMax - radius), new(r.X + radius, r.Y + radius),
            ];
            int k = 0;
            for (int c = 0; c < 4; c++)
                for (int i = 0; i <= 10; i++)
                {
                    float a = (-90f + 90f * c + 9f * i) * MathF.PI / 180f;
                    points[k++] = centres[c] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
                }
        }
    }

    private static Rect FitAspect(Rect rect, float aspect)
    {
        if (rect.Width / MathF.Max(1e-6f, rect.Height) > aspect)
        {
            float w = rect.Height * aspect;
            return rect with { X = rect.X + (rect.Width - w) * 0.5f, Width = w };
        }
        float h = rect.Width / MathF.Max(1e-6f, aspect);
        return rect with { Y = rect.Y + (rect.Height - h) * 0.5f, Height = h };
    }
}
