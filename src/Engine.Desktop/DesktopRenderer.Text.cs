/*
 * Draws the scene's world texts as textured quads inside the 3D pass that DrawFromCamera opens.
 * DrawTexts lays each text out into lines, picks two world axes for it, either its own or the
 * camera's, and walks the characters, turning glyph rectangles of the font atlas into four corners
 * each. The whole run sits between one BeginTransparent and one EndTransparent, so nearer opaque
 * meshes hide the texts, but the texts write no depth themselves.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tovimo.Engine.Render;
using Tovimo.Engine.UI;
using Camera = Tovimo.Engine.Render.Camera;
using RlColor = Raylib_cs.Color;

namespace Tovimo.Engine.Desktop;

/// <summary>Texts placed in the world, drawn as glyph quads in the 3D view.</summary>
public sealed partial class DesktopRenderer
{
    /// <summary>World texts as glyph quads from the font atlas, faded into the fog on the CPU (they skip the surface shader).</summary>
    private unsafe void DrawTexts(RenderScene scene, Vector3 cameraPosition, Quaternion cameraRotation)
    {
        var texts = scene.Texts;
        if (texts.Count == 0) return;
        var metrics = gpu.Fonts;
        var cameraRight = Vector3.Transform(Vector3.UnitX, cameraRotation);
        var cameraUp = Vector3.Transform(Vector3.UnitY, cameraRotation);
        BeginTransparent(additive: false);
        for (int t = 0; t < texts.Count; t++)
        {
            var text = texts[t];
            var lines = text.LayOut(metrics);
            if (lines.Count == 0 || text.Color.A <= 0f) continue;
            var pose = text.Transform.DrawnLocalToWorld;
            var origin = pose.Translation;
            // Flat text takes the transform's own X and Y axes, scale included. Other text takes
            // the camera's axes, so it faces the viewer; the absolute scale keeps a mirrored
            // transform from mirroring the letters.
            Vector3 right, up;
            if (text.Facing == WorldTextFacing.Flat)
            {
                right = Vector3.TransformNormal(Vector3.UnitX, pose);
                up = Vector3.TransformNormal(Vector3.UnitY, pose);
            }
            else
            {
                var scale = text.Transform.LossyScale;
                right = cameraRight * MathF.Abs(scale.X);
                up = cameraUp * MathF.Abs(scale.Y);
            }
            // The fog is worked out once, at the text's origin, so a long text has one colour from
            // end to end.
            var color = ToRaylib(Fogged(scene, text.Color, Vector3.Distance(origin, cameraPosition)));
            var font = metrics.Get(text.Font, WorldText.RasterPixels);
            var rl = font.Font;
            float unitsPerPixel = text.Size / WorldText.RasterPixels;
            // Atlas pixels to world units: first to the drawn size, then by unitsPerPixel. With
            // DrawSize 48, BaseSize 96 and 0.01 units a pixel, one atlas pixel covers 0.005 units.
            float glyphScale = font.DrawSize / (float)Math.Max(1, font.BaseSize) * unitsPerPixel;
            float lineHeight = text.LineHeight(metrics);
            float inset = (lineHeight - font.DrawSize * unitsPerPixel) * 0.5f;
            float pad = rl.GlyphPadding;
            float texW = rl.Texture.Width, texH = rl.Texture.Height;

            Rlgl.Begin(DrawMode.Quads);
            Rlgl.SetTexture(rl.Texture.Id);
            CountBatch(rl.Texture.Id, DrawMode.Quads);
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            foreach (var line in lines)
            {
                float x = line.TopLeft.X;
                float top = line.TopLeft.Y - inset;
                foreach (char c in line.Text)
                {
                    int index = Raylib.GetGlyphIndex(rl, c);
                    var rec = rl.Recs[index];
                    var glyph = rl.Glyphs[index];
                    if (c != ' ' && c != '\t')
                    {
                        // Quad and atlas rectangle grow by the same padding on each side, so the
                        // glyph keeps its place and size while the border around it is drawn too.
                        // OffsetY counts downwards, hence the minus in a space where up is
                        // positive.
                        float left = x + (glyph.OffsetX - pad) * glyphScale;
                        float glyphTop = top - (glyph.OffsetY - pad) * glyphScale;
                        float w = (rec.Width + 2 * pad) * glyphScale, h = (rec.Height + 2 * pad) * glyphScale;
                        float u0 = (rec.X - pad) / texW, v0 = (rec.Y - pad) / texH;
                        float u1 = (rec.X + rec.Width + pad) / texW, v1 = (rec.Y + rec.Height + pad) / texH;
                        var a = ToRaylib(origin + right * left + up * glyphTop);
                        var b = ToRaylib(origin + right * left + up * (glyphTop - h));
                        var d = ToRaylib(origin + right * (left + w) + up * (glyphTop - h));
                        var e = ToRaylib(origin + right * (left + w) + up * glyphTop);
                        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(a.X, a.Y, a.Z);
                        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(b.X, b.Y, b.Z);
                        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(d.X, d.Y, d.Z);
                        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(e.X, e.Y, e.Z);
                    }
                    // Blanks draw no quad but still move the pen.
                    x += font.Advance(c) * unitsPerPixel;
                }
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        EndTransparent();
    }
}
