using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Tovimo.Engine.Desktop;

/// <summary>The 3D view's way into the window: straight in, or through a target that is upscaled or smoothed.</summary>
public sealed partial class DesktopRenderer
{
    /// <summary>
    /// Draws the 3D view into a texture when it is drawn smaller than the window or its edges are
    /// smoothed afterwards, and says whether it did. A multisampled window smooths its own; a
    /// smaller view is softened by its upscale and stays one plain copy, so that lowering the
    /// scale really lowers the cost.
    /// </summary>
    private bool BeginWorldTarget(Screen screen)
    {
        bool scaled = screen.IsRenderScaled;
        bool smooth = EdgeSmoothing && screen.EdgeSmoothing && !Multisampled && !scaled && gpu.EdgeSmooth is not null;
        EdgesSmoothed = smooth;
        if (!scaled && !smooth) return false;
        var target = gpu.GetTarget(screen.RenderWidth, screen.RenderHeight);
        Raylib.BeginTextureMode(target);
        DrawWorld();
        Raylib.EndTextureMode();
        return true;
    }

    /// <summary>One copy of the 3D target over the whole window, nothing else: no clear, no blending, no second pass.</summary>
    private void PresentWorldTarget(Screen screen)
    {
        var target = gpu.GetTarget(screen.RenderWidth, screen.RenderHeight);
        var source = new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height); // render targets are upside down
        // Copied, not blended: translucent particles left the target's alpha below one.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        bool smooth = EdgesSmoothed;
        if (smooth)
        {
            var (shader, texelAt) = gpu.EdgeSmooth!.Value;
            Raylib.BeginShaderMode(shader);
            var texel = new Vector2(1f / target.Texture.Width, 1f / target.Texture.Height);
            Raylib.SetShaderValue(shader, texelAt, texel, ShaderUniformDataType.Vec2);
        }
        Raylib.DrawTexturePro(target.Texture, source, new Rectangle(0, 0, screen.Width, screen.Height), Vector2.Zero, 0f, RlColor.White);
        CountBatch(target.Texture.Id, DrawMode.Quads);
        Rlgl.DrawRenderBatchActive();
        CountFlush();
        if (smooth) Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
    }
}
