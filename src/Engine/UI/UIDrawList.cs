using System.Numerics;
using System.Runtime.InteropServices;
using Tovimo.Engine.Render;

namespace Tovimo.Engine.UI;

public enum UICommandKind
{
    /// <summary>A filled rectangle, rounded when <see cref="UICommand.CornerRadius"/> is above 0.</summary>
    Rect,
    /// <summary>A region of a texture stretched over a rectangle.</summary>
    Sprite,
    /// <summary>Triangles from the vertex list, textured or plain.</summary>
    Triangles,
    /// <summary>One line of text whose line box starts at the rectangle's top-left corner.</summary>
    Text,
    /// <summary>From here on, draw only inside the rectangle, or everywhere when it has none.</summary>
    Clip,
}

/// <summary>One thing to draw; rectangles are window pixels, y down.</summary>
public struct UICommand
{
    public UICommandKind Kind;
    public Rect Bounds;
    public Color Color;
    public float CornerRadius;
    public Texture? Texture;

    /// <summary>Texture region in texture pixels, for sprites.</summary>
    public Rect Source;
    public int FirstVertex;
    public int VertexCount;
    public string? Text;
    public Font? Font;
    public float FontSize;
    public bool HasClip;
}

/// <summary>A vertex of a triangle list: window pixels and texture coordinates from 0 to 1.</summary>
public readonly record struct UIVertex(Vector2 Position, Vector2 Uv);

/// <summary>What the canvases draw this frame, in order; rebuilt each frame, reusing its storage.</summary>
public sealed class UIDrawList
{
    private readonly List<UICommand> commands = [];
    private readonly List<UIVertex> vertices = [];
    private Rect? clip;

    public ReadOnlySpan<UICommand> Commands => CollectionsMarshal.AsSpan(commands);
    public ReadOnlySpan<UIVertex> Vertices => CollectionsMarshal.AsSpan(vertices);

    public void Clear()
    {
        commands.Clear();
        vertices.Clear();
        clip = null;
    }

    public void SetClip(Rect? rect)
    {
        if (rect == clip) return;
        clip = rect;
        commands.Add(new UICommand { Kind = UICommandKind.Clip, Bounds = rect ?? default, HasClip = rect is not null });
    }

    public void AddRect(Rect bounds, Color color, float cornerRadius = 0f)
    {
        if (color.A <= 0f || bounds.Width <= 0f || bounds.Height <= 0f) return;
        commands.Add(new UICommand { Kind = UICommandKind.Rect, Bounds = bounds, Color = color, CornerRadius = cornerRadius });
    }

    public void AddSprite(Texture texture, Rect source, Rect bounds, Color color)
    {
        if (color.A <= 0f || bounds.Width <= 0f || bounds.Height <= 0f) return;
        commands.Add(new UICommand { Kind = UICommandKind.Sprite, Texture = texture, Source = source, Bounds = bounds, Color = color });
    }

    /// <summary>Starts a triangle list; add its vertices with <see cref="AddVertex"/>, three per triangle.</summary>
    public void BeginTriangles(Texture? texture, Color color, Rect bounds)
    {
        commands.Add(new UICommand { Kind = UICommandKind.Triangles, Texture = texture, Color = color, Bounds = bounds, FirstVertex = vertices.Count });
    }

    public void AddVertex(Vector2 position, Vector2 uv)
    {
        vertices.Add(new UIVertex(position, uv));
        var span = CollectionsMarshal.AsSpan(commands);
        span[^1].VertexCount++;
    }

    public void AddText(string text, Font? font, float pixelSize, Rect lineBox, Color color)
    {
        if (color.A <= 0f || text.Length == 0) return;
        commands.Add(new UICommand { Kind = UICommandKind.Text, Text = text, Font = font, FontSize = pixelSize, Bounds = lineBox, Color = color });
    }
}

/// <summary>Where a graphic draws: its window rectangle, window pixels per unit of its own (the canvas's scale times the widget's), the groups' alpha and the font metrics.</summary>
public readonly record struct UIDrawContext(Rect ScreenRect, float ScaleFactor, float Alpha, IFontMetrics Metrics);
