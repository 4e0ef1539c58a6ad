/*
 * Renders the scene through its cameras, lowest Depth first, and prepares the sun's shadow map.
 * DrawWorld sorts the cameras and calls DrawFromCamera, which sets the shader values, rebuilds the
 * shared queue for that view and draws from opaque to blended. DrawShadowMap has to run before
 * DrawWorld: it sets ShadowMapDrawn, by which DrawBatch picks the shadowed surface and
 * DrawFromCamera leaves out the contact shadows. Blended quads and ribbons go between
 * BeginTransparent and EndTransparent, which flush Raylib's batch around the change of state,
 * since queued vertices are drawn with the state in force at the flush.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tovimo.Engine.Render;
using Tovimo.Engine.UI;
using Camera = Tovimo.Engine.Render.Camera;
using RlColor = Raylib_cs.Color;

namespace Tovimo.Engine.Desktop;

/// <summary>The 3D view: cameras, lit meshes, the shadow map and contact shadows, trails and particles.</summary>
public sealed partial class DesktopRenderer
{
    private void DrawWorld()
    {
        MeshesDrawn = MeshesCulled = ShadowsDrawn = 0;
        var scene = RenderScene.Of(host);
        // Sorts a copy, so the scene's own list keeps its order. The sort is not stable: cameras
        // of equal Depth may come out either way round.
        cameras.Clear();
        cameras.AddRange(scene.Cameras);
        cameras.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        if (cameras.Count == 0)
        {
            Raylib.ClearBackground(RlColor.Black);
            return;
        }
        // Taken once per call, not once per camera, because Next uses up the shake's remaining
        // time each time it is asked. Only the first camera gets the offset.
        var offset = shake.Next(host.Clock.RealDeltaTime);
        for (int i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            // The first camera clears whatever its setting, or the last frame would show through.
            // A later one that doesn't clear draws over the earlier picture and is tested against
            // the depth already there.
            if (i == 0 || camera.Clear == CameraClear.SolidColor) Raylib.ClearBackground(ToRaylib(camera.BackgroundColor));
            DrawFromCamera(scene, camera, i == 0 ? offset : Vector3.Zero);
        }
    }

    private void DrawFromCamera(RenderScene scene, Camera camera, Vector3 shake)
    {
        // Everything is drawn at its drawn pose: between physics steps for interpolated transforms.
        var rotation = camera.Transform.DrawnRotation;
        // The shake is in the camera's axes, so it is turned by the rotation first; its Z is zero,
        // which moves the view sideways and up or down but not forwards.
        var position = camera.Transform.DrawnPosition + Vector3.Transform(shake, rotation);
        var view = new Camera3D
        {
            Position = ToRaylib(position),
            Target = ToRaylib(position + Vector3.Transform(Vector3.UnitZ, rotation)),
            Up = ToRaylib(Vector3.Transform(Vector3.UnitY, rotation)),
            FovY = camera.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        // Set again for each camera, since the view position differs, and before the meshes, which
        // are drawn at once with the values the shader holds then.
        SetSceneUniforms(scene, position);
        // Keeps the near plane off zero, and a far clip below the near one is lifted just past it:
        // 0.3 and 0.1 become 0.3 and 0.301.
        float near = Math.Max(1e-3f, camera.NearClip), far = Math.Max(camera.NearClip + 1e-3f, camera.FarClip);
        var screen = host.Screen;
        // The culling frustum ends at the scene's visible distance, not at the far plane used for
        // drawing. The maximum avoids dividing by a window height of zero.
        var frustum = !Culling ? default : Frustum.Perspective(position, rotation, camera.FieldOfView, screen.Width / (float)Math.Max(1, screen.Height), near, scene.VisibleDistance(camera));
        // The queue is rebuilt for each camera, so its batches hold for this view only, while the
        // counters add up over all cameras.
        queue.Build(scene, frustum, position);
        MeshesDrawn += queue.Drawn;
        MeshesCulled += queue.Culled;
        // Must come before BeginMode3D, which builds its projection from the clip planes set at
        // that moment.
        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(view);
        // Opaque meshes go first to fill the depth buffer; the blended passes after them test
        // against it but don't write to it, so they blend over what is already drawn.
        DrawOpaque(queue);
        // Contact shadows stand in when no shadow map was drawn; with both, objects would be
        // shadowed twice.
        if (ContactShadows && !ShadowMapDrawn) DrawContactShadows(scene, frustum, position);
        DrawTranslucent(queue);
        DrawTrails(scene, position);
        DrawTexts(scene, position, rotation);
        DrawParticles(scene, rotation);
        Raylib.EndMode3D();
    }

    private void SetSceneUniforms(RenderScene scene, Vector3 viewPosition)
    {
        // Each surface shader holds its own uniforms, so values set on one don't reach the others.
        foreach (var surface in gpu.Surfaces) SetSceneUniforms(surface, scene, viewPosition);
    }

    private static void SetSceneUniforms(ShaderLocations loc, RenderScene scene, Vector3 viewPosition)
    {
        var shader = loc.Shader;
        var light = scene.MainLight;
        // Without a main light the colour is black and nothing is lit by it; the fixed slanting
        // direction only gives the later Normalize a vector of non-zero length.
        var direction = light is null ? Vector3.Normalize(new Vector3(-0.3f, -1f, 0.4f)) : light.Transform.Forward;
        var lightColor = light is null ? Vector3.Zero : new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity;
        Raylib.SetShaderValue(shader, loc.LightDirection, ToRaylib(Vector3.Normalize(direction)), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, loc.LightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, loc.AmbientSky, Rgb(scene.AmbientSky), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, loc.AmbientGround, Rgb(scene.AmbientGround), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, loc.ViewPosition, ToRaylib(viewPosition), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, loc.FogColor, Rgb(scene.FogColor), ShaderUniformDataType.Vec3);
        // The third component is a switch: 1 with fog, 0 without.
        var fog = new Vector3(scene.FogStart, scene.FogEnd, scene.FogEnabled ? 1f : 0f);
        Raylib.SetShaderValue(shader, loc.FogRange, fog, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, loc.Exposure, Exposure(scene, direction, lightColor), ShaderUniformDataType.Vec4);
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    /// <summary>Where the surface shader starts to roll the light off (its KNEE).</summary>
    public const float LightKnee = 0.7f;

    /// <summary>The surface shader's roll-off: light up to the knee as it is, above it easing towards one.</summary>
    public static float RollOff(float light) =>
        light <= LightKnee ? light : LightKnee + (1f - LightKnee) * (1f - MathF.Exp(-(light - LightKnee) / (1f - LightKnee)));

    /// <summary>
    /// What brings a face turned to the sky to its own colour: the sky's ambient and the sun on an
    /// upward face add up to more than one in a bright scene, which washed every road and roof out
    /// towards white. The light is rolled off above a knee, then scaled so the upward face gets
    /// one in its brightest channel; faces turned from the sun keep about the shade they had. A dim
    /// scene is left as it is (w = 0).
    /// </summary>
    public static Vector4 Exposure(RenderScene scene, Vector3 lightDirection, Vector3 lightColor)
    {
        // How squarely the light meets an upward face: 1 from straight above, 0 from the horizon
        // or below.
        float up = MathF.Max(0f, -Vector3.Normalize(lightDirection).Y);
        var upward = Rgb(scene.AmbientSky) + lightColor * up;
        float most = MathF.Max(upward.X, MathF.Max(upward.Y, upward.Z));
        // The brightest channel decides. Ambient 0.5 plus a sun of 1 from straight above gives
        // 1.5, which RollOff brings to about 0.979, so the scale is about 1.021. At 1 or less the
        // scale stays 1 and the roll-off is switched off.
        if (most <= 1f) return new Vector4(1f, 1f, 1f, 0f);
        // One scale for the three channels, so the light keeps its tint.
        float scale = 1f / RollOff(most);
        return new Vector4(scale, scale, scale, 1f);
    }

    private void DrawOpaque(RenderQueue queue)
    {
        var matrices = queue.Matrices;
        foreach (var batch in queue.Opaque) DrawBatch(batch, matrices);
    }

    /// <summary>
    /// The depth of everything opaque and lit in the shadow region as the sun sees it, into the
    /// shadow map; the shadowed surface shader then compares each pixel's depth from the sun with it.
    /// </summary>
    private void DrawShadowMap(RenderScene scene)
    {
        // Reset before the checks, so that each early return leaves the frame on the unshadowed
        // surface with contact shadows.
        ShadowMapDrawn = false;
        ShadowCasters = 0;
        if (!ShadowMap || scene.MainCamera is not { } camera || scene.MainLight is not { } light || light.Intensity <= 0f) return;
        int size = Math.Clamp(ShadowMapSize, 64, 4096);
        // When no target can be had the option is switched off, so later frames don't ask again.
        if (gpu.GetShadowTarget(size) is not { } target)
        {
            ShadowMap = false;
            return;
        }
        var region = ShadowRegion.Around(camera.Transform.DrawnPosition, camera.Transform.DrawnRotation, light.Transform.Forward, scene.ShadowDistance, size);
        // Casters have a queue of their own, culled against the sun's region and not the camera's
        // view: something out of sight can still throw a shadow into it.
        casters.Build(scene, Culling ? region.Frustum : default, region.Center);
        // The eye stands Depth behind the centre and the far plane lies at twice Depth, so the
        // region's centre is halfway: with Depth 50, the eye is 50 away and the range ends at 100.
        var eye = region.Center - region.Forward * region.Depth;
        var sun = new Camera3D
        {
            Position = ToRaylib(eye),
            Target = ToRaylib(region.Center),
            Up = ToRaylib(region.Up),
            FovY = 2f * region.HalfWidth,
            Projection = CameraProjection.Orthographic,
        };
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(RlColor.White);
        Rlgl.SetClipPlanes(0.05f, 2f * region.Depth);
        Raylib.BeginMode3D(sun);
        // Read while the sun's 3D mode is open, since EndMode3D puts other matrices in place. The
        // surface shader later needs this same matrix to find a pixel's place in the map.
        var viewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        // Back faces only: the depth of a caster's far side keeps its own lit faces clear of speckles.
        Rlgl.SetCullFace(0);
        var matrices = casters.Matrices;
        foreach (var batch in casters.Opaque)
        {
            // Unlit batches cast no shadow, and a mesh that can't be had is passed over.
            if (batch.Unlit || gpu.GetMesh(batch.Mesh) is not { } uploaded) continue;
            for (int i = 0; i < batch.Count; i++)
                Raylib.DrawMesh(uploaded, gpu.Depth, Matrix4x4.Transpose(matrices[batch.First + i] * Mirror));
            ShadowCasters += batch.Count;
            meshDraws += batch.Count;
        }
        // Back to culling back faces; otherwise the camera's view would show the insides of
        // meshes.
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();

        var shadowed = gpu.Surface(unlit: false, shadowed: true);
        // World width of one map texel: a HalfWidth of 40 at size 2048 gives 80 / 2048, about
        // 0.039. The bias below follows it, so a coarser map gets a larger one.
        float texel = 2f * region.HalfWidth / size;
        Raylib.SetShaderValueMatrix(shadowed.Shader, shadowed.LightViewProjection, viewProjection);
        // Depth bias: a tenth of a texel in depth units (the map spans twice the region's depth).
        var parameters = new Vector4(size, 0.1f * texel / (2f * region.Depth), 1f, 1.5f * texel);
        Raylib.SetShaderValue(shadowed.Shader, shadowed.ShadowParams, parameters, ShaderUniformDataType.Vec4);
        gpu.BindShadowMap(target);
        // Set last, once the map, its matrix and its parameters are all in place.
        ShadowMapDrawn = true;
    }

    private void DrawTranslucent(RenderQueue queue)
    {
        if (queue.Translucent.Length == 0) return;
        var matrices = queue.Matrices;
        Rlgl.DrawRenderBatchActive();
        // With depth writes off, a translucent mesh hides neither the ones after it nor the
        // trails, texts and particles. Batches keep the queue's order, which shows in the blended
        // result.
        Rlgl.DisableDepthMask();
        foreach (var batch in queue.Translucent) DrawBatch(batch, matrices);
        Rlgl.EnableDepthMask();
    }

    /// <summary>Every contact shadow in view as one batch of soft quads over the opaque ground, faded into the fog.</summary>
    private void DrawContactShadows(RenderScene scene, in Frustum frustum, Vector3 cameraPosition)
    {
        var shadows = scene.Shadows;
        bool begun = false;
        for (int i = 0; i < shadows.Count; i++)
        {
            // A first test on the shadow's whole reach spares TryPlace for those out of view; the
            // placed patch is then tested by its own, exact bounds.
            var (reachCenter, reachHalf) = shadows[i].Reach();
            if (!frustum.Intersects(reachCenter, reachHalf) || !shadows[i].TryPlace(out var patch)) continue;
            // Half size of the axis-aligned box around the turned quad: half axes (1, 0, 1) and
            // (-1, 0, 1) give (2, 0, 2).
            var half = Abs(patch.HalfRight) + Abs(patch.HalfForward);
            if (!frustum.Intersects(patch.Center, half)) continue;
            // Fog fades the shadow's alpha rather than its colour: 0.5 at a fog amount of 0.6
            // leaves 0.2. What falls to one step of 255 or less is skipped.
            float alpha = patch.Alpha * (1f - FogAmount(scene, Vector3.Distance(patch.Center, cameraPosition)));
            if (alpha <= 1f / 255f) continue;
            // The batch opens at the first visible shadow, so a view without any changes no state.
            if (!begun)
            {
                BeginTransparent(additive: false);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.SetTexture(gpu.ShadowBlob.Id);
                CountBatch(gpu.ShadowBlob.Id, DrawMode.Quads);
                begun = true;
            }
            var c = ToRaylib(ShadowColor.WithAlpha(alpha));
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            var r = patch.HalfRight;
            var f = patch.HalfForward;
            Quad(ToRaylib(patch.Center - r + f), ToRaylib(patch.Center - r - f), ToRaylib(patch.Center + r - f), ToRaylib(patch.Center + r + f));
            ShadowsDrawn++;
        }
        if (!begun) return;
        Rlgl.End();
        Rlgl.SetTexture(0);
        EndTransparent();
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    /// <summary>A deep blue-grey rather than black: shadows on a sunny toy road stay coloured.</summary>
    private static readonly Color ShadowColor = Color.FromBytes(16, 18, 34);

    private void DrawBatch(in DrawBatch batch, ReadOnlySpan<Matrix4x4> matrices)
    {
        if (gpu.GetMesh(batch.Mesh) is not { } uploaded) return;
        var material = gpu.Surface(batch.Unlit, ShadowMapDrawn).Material;
        // The material is picked by two flags alone, so the colour has to be set anew for each
        // batch before its draws.
        GpuResources.SetColor(material, ToRaylib(batch.Color));
        // System.Numerics matrices are row-major with row vectors; Raylib wants the transpose.
        for (int i = 0; i < batch.Count; i++)
            Raylib.DrawMesh(uploaded, material, Matrix4x4.Transpose(matrices[batch.First + i] * Mirror));
        meshDraws += batch.Count;
    }

    private void BeginTransparent(bool additive)
    {
        // Flushes first, so that what is already queued is drawn with the depth, culling and
        // blending it was meant for. Each call needs its EndTransparent before the next one.
        Rlgl.DrawRenderBatchActive();
        CountFlush();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
    }

    private void EndTransparent()
    {
        Raylib.EndBlendMode();
        // The blended vertices must go out before culling and depth writes return; the end of the
        // blend mode alone doesn't flush when the mode stays alpha.
        Rlgl.DrawRenderBatchActive();
        CountFlush();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private void DrawParticles(RenderScene scene, Quaternion cameraRotation)
    {
        var emitters = scene.Emitters;
        if (emitters.Count == 0) return;
        var right = ToRaylib(Vector3.Transform(Vector3.UnitX, cameraRotation));
        var up = ToRaylib(Vector3.Transform(Vector3.UnitY, cameraRotation));
        for (int e = 0; e < emitters.Count; e++)
        {
            var emitter = emitters[e];
            // Emitters with a canvas belong to DrawCanvasParticles.
            if (emitter.ParticleCount == 0 || emitter.Canvas is not null) continue;
            // Local particles follow the emitter's drawn pose, scale included, but the scale moves
            // only their centres; the size of the dots is left as it is.
            var space = emitter.WorldSpace ? Matrix4x4.Identity : emitter.Transform.DrawnLocalToWorld;
            BeginTransparent(emitter.Additive);
            // Begin before the texture: a Begin that changes the mode resets the batch's texture.
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.SetTexture(gpu.SoftDot.Id);
            CountBatch(gpu.SoftDot.Id, DrawMode.Quads);
            foreach (ref readonly var p in emitter.Particles)
            {
                var c = ToRaylib(emitter.ColorOf(p));
                float half = emitter.SizeOf(p) * 0.5f;
                var center = ToRaylib(emitter.WorldSpace ? p.Position : Vector3.Transform(p.Position, space));
                var r = right * half;
                var u = up * half;
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Quad(center - r + u, center - r - u, center + r - u, center + r + u);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            EndTransparent();
        }
    }

    /// <summary>
    /// Needs an open Begin in quad mode with colour and texture set. Corners run from the top left
    /// down and round, with v = 0 at the top.
    /// </summary>
    private static void Quad(Vector3 topLeft, Vector3 bottomLeft, Vector3 bottomRight, Vector3 topRight)
    {
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex3f(topLeft.X, topLeft.Y, topLeft.Z);
        Rlgl.TexCoord2f(0, 1);
        Rlgl.Vertex3f(bottomLeft.X, bottomLeft.Y, bottomLeft.Z);
        Rlgl.TexCoord2f(1, 1);
        Rlgl.Vertex3f(bottomRight.X, bottomRight.Y, bottomRight.Z);
        Rlgl.TexCoord2f(1, 0);
        Rlgl.Vertex3f(topRight.X, topRight.Y, topRight.Z);
    }

    private void DrawTrails(RenderScene scene, Vector3 cameraPosition)
    {
        var trails = scene.Trails;
        for (int k = 0; k < trails.Count; k++)
        {
            var trail = trails[k];
            var points = trail.Points;
            bool head = trail.Emitting;
            // While the trail is emitting, the transform's drawn position counts as one more point
            // of age 0, so the ribbon reaches the moving object. A ribbon needs two points.
            int n = points.Length + (head ? 1 : 0);
            if (n < 2) continue;
            BeginTransparent(additive: false);
            Rlgl.Begin(DrawMode.Triangles);
            CountBatch(Rlgl.GetTextureIdDefault(), DrawMode.Triangles);
            // The points come in as a parameter because a local function can't capture a span.
            Vector3 PointAt(int i, ReadOnlySpan<TrailPoint> pts) => i < pts.Length ? pts[i].Position : trail.Transform.DrawnPosition;
            float AgeAt(int i, ReadOnlySpan<TrailPoint> pts) => i < pts.Length ? pts[i].Age : 0f;
            Vector3 prevLeft = default, prevRight = default;
            RlColor prevColor = default;
            for (int i = 0; i < n; i++)
            {
                var p = PointAt(i, points);
                // Direction from the point before to the point after, cut short at the ends: point
                // 0 uses 1 - 0, point 2 of a longer trail uses 3 - 1.
                var along = PointAt(Math.Min(i + 1, n - 1), points) - PointAt(Math.Max(i - 1, 0), points);
                // At right angles to both the trail and the line to the camera, so the ribbon
                // turns its width to the viewer. Where the two are parallel or the points coincide
                // the product vanishes, and X stands in to avoid normalizing zero.
                var side = Vector3.Cross(along, cameraPosition - p);
                side = side.LengthSquared() > 1e-10f ? Vector3.Normalize(side) : Vector3.UnitX;
                // Oldest points are at the tail: the far end of the ribbon.
                float f = Math.Clamp(AgeAt(i, points) / MathF.Max(1e-4f, trail.Time), 0f, 1f);
                // With Time 2, a point of age 0.5 has f = 0.25, so a width going from 0.4 to 0 is
                // 0.3 there.
                float width = float.Lerp(trail.StartWidth, trail.EndWidth, f);
                var color = ToRaylib(Color.Lerp(trail.StartColor, trail.EndColor, f));
                var left = ToRaylib(p - side * width * 0.5f);
                var right = ToRaylib(p + side * width * 0.5f);
                // The first point only records its two edges; each later one joins them to its own
                // with two triangles.
                if (i > 0)
                {
                    Vertex(prevLeft, prevColor); Vertex(prevRight, prevColor); Vertex(right, color);
                    Vertex(prevLeft, prevColor); Vertex(right, color); Vertex(left, color);
                }
                prevLeft = left;
                prevRight = right;
                prevColor = color;
            }
            Rlgl.End();
            EndTransparent();
        }
    }

    /// <summary>
    /// Rises evenly from 0 at FogStart to 1 at FogEnd: from 20 to 120, a distance of 70 gives 0.5.
    /// The minimum span avoids a division by zero when both are equal.
    /// </summary>
    private static float FogAmount(RenderScene scene, float distance) =>
        !scene.FogEnabled ? 0f : Math.Clamp((distance - scene.FogStart) / MathF.Max(scene.FogEnd - scene.FogStart, 1e-3f), 0f, 1f);

    private static Color Fogged(RenderScene scene, Color color, float distance)
    {
        if (!scene.FogEnabled) return color;
        float f = FogAmount(scene, distance);
        // Alpha is kept, so a distant text turns to the fog's colour instead of becoming
        // transparent.
        return new Color(float.Lerp(color.R, scene.FogColor.R, f), float.Lerp(color.G, scene.FogColor.G, f), float.Lerp(color.B, scene.FogColor.B, f), color.A);
    }

    private static void Vertex(Vector3 v, RlColor c)
    {
        // The colour goes first, because a vertex takes the colour current when it is added.
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }
}
