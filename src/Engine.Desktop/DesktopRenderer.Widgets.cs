/*
 * Draws the 2D layer in window pixels, over whatever is already there. DrawWidgets replays the
 * commands of a UIDrawList in order, so later ones cover earlier ones, and hands free-form
 * triangles to DrawTriangles, which reads their corners from the list's shared vertex span.
 * DrawCanvasParticles draws the emitters that sit under an active canvas, which DrawParticles
 * leaves out of the 3D view. Both passes flush the batch before they switch backface culling on
 * again, because queued vertices are drawn with the state in force at the flush.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tovimo.Engine.Render;
using Tovimo.Engine.UI;
using Camera = Tovimo.Engine.Render.Camera;
using RlColor = Raylib_cs.Color;

namespace Tovimo.Engine.Desktop;

/// <summary>The canvases over the 3D view: widget commands and canvas particles, in window pixels.</summary>
public sealed partial class DesktopRenderer
{
    private void DrawWidgets(UIDrawList list)
    {
        var commands = list.Commands;
        if (commands.Length == 0) return;
        var vertices = list.Vertices;
        bool clipping = false;
        Rlgl.DrawRenderBatchActive();
        CountFlush();
        Rlgl.DisableBackfaceCulling();
        foreach (ref readonly var cmd in commands)
        {
            var b = cmd.Bounds;
            switch (cmd.Kind)
            {
                case UICommandKind.Rect:
                    var rect = new Rectangle(b.X, b.Y, b.Width, b.Height);
                    if (cmd.CornerRadius > 0.5f)
                    {
                        // Raylib wants the radius as a share of half the shorter side: 10 on a 100
                        // by 40 rectangle gives 2 * 10 / 40 = 0.5. The clamp caps a larger radius
                        // at a half circle, and the inner maximum avoids a division by zero.
                        float roundness = Math.Clamp(2f * cmd.CornerRadius / MathF.Max(1f, MathF.Min(b.Width, b.Height)), 0f, 1f);
                        Raylib.DrawRectangleRounded(rect, roundness, 10, ToRaylib(cmd.Color));
                        CountBatch(Rlgl.GetTextureIdDefault(), DrawMode.Triangles);
                    }
                    else
                    {
                        Raylib.DrawRectangleRec(rect, ToRaylib(cmd.Color));
                        CountBatch(Rlgl.GetTextureIdDefault(), DrawMode.Quads);
                    }
                    break;
                case UICommandKind.Sprite:
                    // A sprite whose texture can't be had is skipped, not drawn as a plain block.
                    if (cmd.Texture is not null && gpu.GetTexture(cmd.Texture) is { } texture)
                    {
                        var s = cmd.Source;
                        Raylib.DrawTexturePro(texture, new Rectangle(s.X, s.Y, s.Width, s.Height), new Rectangle(b.X, b.Y, b.Width, b.Height), Vector2.Zero, 0f, ToRaylib(cmd.Color));
                        CountBatch(texture.Id, DrawMode.Quads);
                    }
                    break;
                case UICommandKind.Triangles:
                    DrawTriangles(cmd, vertices);
                    break;
                case UICommandKind.Text:
                    var font = gpu.Fonts.Get(cmd.Font, cmd.FontSize);
                    // Centres the text vertically with an offset in whole pixels: a height of 31
                    // and a draw size of 20 give 5.5, rounded to 6.
                    float y = b.Y + MathF.Round((b.Height - font.DrawSize) * 0.5f);
                    Raylib.DrawTextEx(font.Font, cmd.Text!, new Vector2(b.X, y), font.DrawSize, 0f, ToRaylib(cmd.Color));
                    CountBatch(font.Font.Texture.Id, DrawMode.Quads);
                    break;
                case UICommandKind.Clip:
                    // A clip command replaces the one before it rather than nesting in it. Ending
                    // and beginning a scissor both flush, so what was queued earlier keeps the
                    // clip it was issued under.
                    if (clipping) Raylib.EndScissorMode();
                    CountFlush();
                    clipping = cmd.HasClip;
                    if (clipping) Raylib.BeginScissorMode((int)MathF.Floor(b.X), (int)MathF.Floor(b.Y), (int)MathF.Ceiling(b.Width), (int)MathF.Ceiling(b.Height));
                    break;
            }
        }
        // A clip still open after the last command would go on cutting later drawing.
        if (clipping) Raylib.EndScissorMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawTriangles(in UICommand cmd, ReadOnlySpan<UIVertex> vertices)
    {
        uint texture = Rlgl.GetTextureIdDefault();
        if (cmd.Texture is not null)
        {
            // Without a texture the triangles are plain colour through Raylib's default white one;
            // with a texture that can't be had, nothing is drawn.
            if (gpu.GetTexture(cmd.Texture) is not { } t) return;
            texture = t.Id;
        }
        var c = ToRaylib(cmd.Color);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture);
        CountBatch(texture, DrawMode.Triangles);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        foreach (var v in vertices.Slice(cmd.FirstVertex, cmd.VertexCount))
        {
            Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
            Rlgl.Vertex2f(v.Position.X, v.Position.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Emitters under a canvas: soft dots in window pixels, over the widgets.</summary>
    private void DrawCanvasParticles(RenderScene scene)
    {
        var emitters = scene.Emitters;
        bool any = false;
        for (int e = 0; e < emitters.Count; e++)
        {
            var emitter = emitters[e];
            if (emitter.ParticleCount == 0 || emitter.Canvas is not { IsActiveAndEnabled: true } canvas) continue;
            // State changes at the first emitter with something to draw, so a scene without canvas
            // particles costs no flush.
            if (!any)
            {
                Rlgl.DrawRenderBatchActive();
                CountFlush();
                Rlgl.DisableBackfaceCulling();
                any = true;
            }
            float k = canvas.ScaleFactor;
            var origin = emitter.Origin;
            var rotation = emitter.Transform.Rotation;
            Raylib.BeginBlendMode(emitter.Additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.SetTexture(gpu.SoftDot.Id);
            CountBatch(gpu.SoftDot.Id, DrawMode.Quads);
            foreach (ref readonly var p in emitter.Particles)
            {
                var c = ToRaylib(emitter.ColorOf(p));
                // Local particles are turned and moved with the emitter, but its scale is not
                // applied here.
                var at = emitter.WorldSpace ? p.Position : origin + Vector3.Transform(p.Position, rotation);
                var center = canvas.CanvasToScreen(new Vector2(at.X, at.Y));
                // Size is in canvas units: 8 at a scale factor of 1.5 gives a half side of 6
                // pixels.
                float half = emitter.SizeOf(p) * 0.5f * k;
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(center.X - half, center.Y - half);
                Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(center.X - half, center.Y + half);
                Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(center.X + half, center.Y + half);
                Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(center.X + half, center.Y - half);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            Raylib.EndBlendMode();
        }
        if (!any) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }
}
