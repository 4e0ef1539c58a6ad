using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tovimo.Engine.Render;
using Tovimo.Engine.UI;
using RlColor = Raylib_cs.Color;
using Camera = Tovimo.Engine.Render.Camera;

namespace Tovimo.Engine.Desktop;

/// <summary>
/// Draws a host's scene each frame: the 3D view from its cameras (at the screen's render scale,
/// upscaled), then the canvases' widgets over it. The world is left-handed and Raylib's is
/// right-handed, so every position goes through a mirror of the z axis; the view then shows world
/// +x on the right when the camera looks along +z.
/// </summary>
public sealed class DesktopRenderer : IRenderer
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    private readonly Host host;
    private readonly DesktopOptions options;
    private readonly GpuResources gpu;
    private readonly Stopwatch watch = new();
    private readonly List<Camera> cameras = [];
    private readonly CameraShake shake = new();
    private readonly RenderQueue queue = new();
    private readonly RenderQueue casters = new();
    private string? screenshotRequest;
    private bool disposed;

    internal DesktopRenderer(Host host, DesktopOptions options, string? defaultFont)
    {
        this.host = host;
        this.options = options;
        host.Screen.VSync = options.VSync;
        vsync = options.VSync;
        var flags = (ConfigFlags)0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        Multisampled = options.Msaa ?? !GlInfo.ExpectSoftware();
        if (Multisampled) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        if (DisplayCheck.Problem(out var probe) is { } noDisplay) throw new InvalidOperationException(noDisplay);
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        DisplayCheck.Release(probe);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException($"The window could not be opened. {DisplayCheck.Advice}");
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        Raylib.SetWindowMinSize(180, 320);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        host.Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        GpuName = GlInfo.RendererName();
        if (Multisampled && options.Msaa is null && GlInfo.IsSoftware(GpuName))
            host.Log.Warning($"Multisampling on a CPU rasteriser ({GpuName}) costs more than the frame it smooths; switch it off in the options");

        // Sampling the map in every lit pixel costs a CPU rasteriser about half a frame more; there the
        // contact shadows stand in.
        ShadowMap = options.ShadowMap ?? !GlInfo.IsSoftware(GpuName);
        if (options.ShadowMap == true && GlInfo.IsSoftware(GpuName))
            host.Log.Warning($"The shadow map on a CPU rasteriser ({GpuName}) costs about half a frame more than contact shadows");
        gpu = new GpuResources(host.Log, defaultFont);
        UIContext.For(host).FontMetrics = gpu.Fonts;
        host.Device.Vibrated += shake.Vibrated;
        host.Log.Info($"Window {options.Width} × {options.Height}, GPU {GpuName ?? "(unknown)"}, {(Multisampled ? "4× multisampling" : "no multisampling")}, {(ShadowMap ? "shadow map" : "contact shadows")}, font {defaultFont ?? "(built-in)"}");
    }

    /// <summary>Whether the window was asked for four samples a pixel.</summary>
    public bool Multisampled { get; }

    /// <summary>The OpenGL renderer's name, when it could be read.</summary>
    public string? GpuName { get; }

    /// <summary>Seconds the last frame spent drawing, from the first draw call to the buffer swap.</summary>
    public double LastRenderSeconds { get; private set; }

    public int FramesDrawn { get; private set; }

    /// <summary>Mesh renderers drawn and left out as outside the view in the last frame, over all cameras.</summary>
    public int MeshesDrawn { get; private set; }
    public int MeshesCulled { get; private set; }

    /// <summary>Mesh draw calls of the last frame: one per batch of copies.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Contact shadows drawn in the last frame, over all cameras.</summary>
    public int ShadowsDrawn { get; private set; }

    /// <summary>Draws the scene's contact shadows.</summary>
    public bool ContactShadows { get; set; } = true;

    /// <summary>
    /// Smooths stair-stepped edges of the 3D view with one post pass where the window is not
    /// multisampled (a CPU rasteriser) and the view is drawn at the window's size.
    /// </summary>
    public bool EdgeSmoothing { get; set; } = true;

    /// <summary>Whether the last frame's 3D view went through the edge-smoothing pass.</summary>
    public bool EdgesSmoothed { get; private set; }

    /// <summary>
    /// Shadows from the main light in a square around the main camera, drawn from a depth map of
    /// that area; where it is off (or cannot be made) the contact shadows stand in.
    /// </summary>
    public bool ShadowMap { get; set; }

    /// <summary>Texels across the shadow map.</summary>
    public int ShadowMapSize { get; set; } = 1024;

    /// <summary>Whether the last frame drew the shadow map, and how many meshes it drew into it.</summary>
    public bool ShadowMapDrawn { get; private set; }
    public int ShadowCasters { get; private set; }

    /// <summary>Leaves out meshes outside each camera's view.</summary>
    public bool Culling { get; set; } = true;

    /// <summary>Draws copies of one mesh in one look as a single instanced call.</summary>
    public bool Instancing { get; set; } = true;

    /// <summary>Raised after a screenshot was written (or failed), with the path and whether it worked.</summary>
    public event Action<string, bool>? ScreenshotTaken;

    /// <summary>Saves the next drawn frame as a PNG.</summary>
    public void RequestScreenshot(string path) => screenshotRequest = path;

    public void Render(Host host)
    {
        watch.Restart();
        HandleWindowKeys();
        var screen = host.Screen;
        screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var drawList = UIContext.For(host).BuildDrawList();

        // The 3D view goes through a texture when it is drawn smaller than the window or its edges are
        // smoothed afterwards. A multisampled window smooths its own; a smaller view is softened by
        // its upscale and stays one plain copy, so that lowering the scale really lowers the cost.
        bool scaled = screen.IsRenderScaled;
        bool smooth = EdgeSmoothing && !Multisampled && !scaled && gpu.EdgeSmooth is not null;
        bool offscreen = scaled || smooth;
        EdgesSmoothed = smooth;
        DrawShadowMap(RenderScene.Of(host));
        if (offscreen)
        {
            var target = gpu.GetTarget(screen.RenderWidth, screen.RenderHeight);
            Raylib.BeginTextureMode(target);
            DrawWorld();
            Raylib.EndTextureMode();
        }

        Raylib.BeginDrawing();
        if (offscreen)
        {
            // One copy over the whole window, nothing else: no clear, no blending, no second pass.
            var target = gpu.GetTarget(screen.RenderWidth, screen.RenderHeight);
            var source = new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height); // render targets are upside down
            // Copied, not blended: translucent particles left the target's alpha below one.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            if (smooth)
            {
                var (shader, texelAt) = gpu.EdgeSmooth!.Value;
                Raylib.BeginShaderMode(shader);
                var texel = new Vector2(1f / target.Texture.Width, 1f / target.Texture.Height);
                Raylib.SetShaderValue(shader, texelAt, texel, ShaderUniformDataType.Vec2);
            }
            Raylib.DrawTexturePro(target.Texture, source, new Rectangle(0, 0, screen.Width, screen.Height), Vector2.Zero, 0f, RlColor.White);
            Rlgl.DrawRenderBatchActive();
            if (smooth) Raylib.EndShaderMode();
            Rlgl.EnableColorBlend();
        }
        else DrawWorld();
        DrawWidgets(drawList);
        DrawCanvasParticles(RenderScene.Of(host));
        if (screenshotRequest is { } path) TakeScreenshot(path);
        Raylib.EndDrawing();

        FramesDrawn++;
        LastRenderSeconds = watch.Elapsed.TotalSeconds;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        host.Device.Vibrated -= shake.Vibrated;
        if (ReferenceEquals(UIContext.For(host).FontMetrics, gpu.Fonts)) UIContext.For(host).FontMetrics = new MonospaceFontMetrics();
        gpu.Dispose();
        Raylib.CloseWindow();
    }

    private void HandleWindowKeys()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F12))
            RequestScreenshot(Path.Combine(host.Folders.PersistentData, "screenshots", $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss}.png"));
        if (host.Screen.FullScreen != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
        if (host.Screen.VSync != vsync)
        {
            vsync = host.Screen.VSync;
            if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    /// <summary>Whether the window waits for the display's refresh, as last applied.</summary>
    private bool vsync;

    private static Vector3 ToRaylib(Vector3 v) => new(v.X, v.Y, -v.Z);

    private static RlColor ToRaylib(Color c) => new(c.RByte, c.GByte, c.BByte, c.AByte);

    private void DrawWorld()
    {
        MeshesDrawn = MeshesCulled = DrawCalls = ShadowsDrawn = 0;
        var scene = RenderScene.Of(host);
        cameras.Clear();
        cameras.AddRange(scene.Cameras);
        cameras.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        if (cameras.Count == 0)
        {
            Raylib.ClearBackground(RlColor.Black);
            return;
        }
        var offset = shake.Next(host.Clock.RealDeltaTime);
        for (int i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (i == 0 || camera.Clear == CameraClear.SolidColor) Raylib.ClearBackground(ToRaylib(camera.BackgroundColor));
            DrawFromCamera(scene, camera, i == 0 ? offset : Vector3.Zero);
        }
    }

    private void DrawFromCamera(RenderScene scene, Camera camera, Vector3 shake)
    {
        // Everything is drawn at its drawn pose: between physics steps for interpolated transforms.
        var rotation = camera.Transform.DrawnRotation;
        var position = camera.Transform.DrawnPosition + Vector3.Transform(shake, rotation);
        var view = new Camera3D
        {
            Position = ToRaylib(position),
            Target = ToRaylib(position + Vector3.Transform(Vector3.UnitZ, rotation)),
            Up = ToRaylib(Vector3.Transform(Vector3.UnitY, rotation)),
            FovY = camera.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        SetSceneUniforms(scene, position);
        float near = Math.Max(1e-3f, camera.NearClip), far = Math.Max(camera.NearClip + 1e-3f, camera.FarClip);
        var screen = host.Screen;
        var frustum = !Culling ? default : Frustum.Perspective(position, rotation, camera.FieldOfView, screen.Width / (float)Math.Max(1, screen.Height), near, scene.VisibleDistance(camera));
        queue.Build(scene, frustum, position);
        MeshesDrawn += queue.Drawn;
        MeshesCulled += queue.Culled;
        DrawCalls += queue.Drawn;
        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(view);
        DrawOpaque(queue);
        if (ContactShadows && !ShadowMapDrawn) DrawContactShadows(scene, frustum, position);
        DrawTranslucent(queue);
        DrawTrails(scene, position);
        DrawTexts(scene, position, rotation);
        DrawParticles(scene, rotation);
        Raylib.EndMode3D();
    }

    private void SetSceneUniforms(RenderScene scene, Vector3 viewPosition)
    {
        foreach (var surface in gpu.Surfaces) SetSceneUniforms(surface, scene, viewPosition);
    }

    private static void SetSceneUniforms(ShaderLocations loc, RenderScene scene, Vector3 viewPosition)
    {
        var shader = loc.Shader;
        var light = scene.MainLight;
        var direction = light is null ? Vector3.Normalize(new Vector3(-0.3f, -1f, 0.4f)) : light.Transform.Forward;
        var lightColor = light is null ? Vector3.Zero : new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity;
        Raylib.SetShaderValue(shader, loc.LightDirection, ToRaylib(Vector3.Normalize(direction)), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, loc.LightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, loc.AmbientSky, Rgb(scene.AmbientSky), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, loc.AmbientGround, Rgb(scene.AmbientGround), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, loc.ViewPosition, ToRaylib(viewPosition), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, loc.FogColor, Rgb(scene.FogColor), ShaderUniformDataType.Vec3);
        var fog = new Vector3(scene.FogStart, scene.FogEnd, scene.FogEnabled ? 1f : 0f);
        Raylib.SetShaderValue(shader, loc.FogRange, fog, ShaderUniformDataType.Vec3);
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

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
        ShadowMapDrawn = false;
        ShadowCasters = 0;
        if (!ShadowMap || scene.MainCamera is not { } camera || scene.MainLight is not { } light || light.Intensity <= 0f) return;
        int size = Math.Clamp(ShadowMapSize, 64, 4096);
        if (gpu.GetShadowTarget(size) is not { } target)
        {
            ShadowMap = false;
            return;
        }
        var region = ShadowRegion.Around(camera.Transform.DrawnPosition, camera.Transform.DrawnRotation, light.Transform.Forward, scene.ShadowDistance, size);
        casters.Build(scene, Culling ? region.Frustum : default, region.Center);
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
        var viewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        // Back faces only: the depth of a caster's far side keeps its own lit faces clear of speckles.
        Rlgl.SetCullFace(0);
        var matrices = casters.Matrices;
        foreach (var batch in casters.Opaque)
        {
            if (batch.Unlit || gpu.GetMesh(batch.Mesh) is not { } uploaded) continue;
            for (int i = 0; i < batch.Count; i++)
                Raylib.DrawMesh(uploaded, gpu.Depth, Matrix4x4.Transpose(matrices[batch.First + i] * Mirror));
            ShadowCasters += batch.Count;
        }
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();

        var shadowed = gpu.Surface(unlit: false, shadowed: true);
        float texel = 2f * region.HalfWidth / size;
        Raylib.SetShaderValueMatrix(shadowed.Shader, shadowed.LightViewProjection, viewProjection);
        // Depth bias: a tenth of a texel in depth units (the map spans twice the region's depth).
        var parameters = new Vector4(size, 0.1f * texel / (2f * region.Depth), 1f, 1.5f * texel);
        Raylib.SetShaderValue(shadowed.Shader, shadowed.ShadowParams, parameters, ShaderUniformDataType.Vec4);
        gpu.BindShadowMap(target);
        ShadowMapDrawn = true;
    }

    private void DrawTranslucent(RenderQueue queue)
    {
        if (queue.Translucent.Length == 0) return;
        var matrices = queue.Matrices;
        Rlgl.DrawRenderBatchActive();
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
            var (reachCenter, reachHalf) = shadows[i].Reach();
            if (!frustum.Intersects(reachCenter, reachHalf) || !shadows[i].TryPlace(out var patch)) continue;
            var half = Abs(patch.HalfRight) + Abs(patch.HalfForward);
            if (!frustum.Intersects(patch.Center, half)) continue;
            float alpha = patch.Alpha * (1f - FogAmount(scene, Vector3.Distance(patch.Center, cameraPosition)));
            if (alpha <= 1f / 255f) continue;
            if (!begun)
            {
                BeginTransparent(additive: false);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.SetTexture(gpu.ShadowBlob.Id);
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
        GpuResources.SetColor(material, ToRaylib(batch.Color));
        // System.Numerics matrices are row-major with row vectors; Raylib wants the transpose.
        for (int i = 0; i < batch.Count; i++)
            Raylib.DrawMesh(uploaded, material, Matrix4x4.Transpose(matrices[batch.First + i] * Mirror));
    }

    private void BeginTransparent(bool additive)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
    }

    private static void EndTransparent()
    {
        Raylib.EndBlendMode();
        Rlgl.DrawRenderBatchActive();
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
            if (emitter.ParticleCount == 0 || emitter.Canvas is not null) continue;
            var space = emitter.WorldSpace ? Matrix4x4.Identity : emitter.Transform.DrawnLocalToWorld;
            BeginTransparent(emitter.Additive);
            // Begin before the texture: a Begin that changes the mode resets the batch's texture.
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.SetTexture(gpu.SoftDot.Id);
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

    /// <summary>Emitters under a canvas: soft dots in window pixels, over the widgets.</summary>
    private void DrawCanvasParticles(RenderScene scene)
    {
        var emitters = scene.Emitters;
        bool any = false;
        for (int e = 0; e < emitters.Count; e++)
        {
            var emitter = emitters[e];
            if (emitter.ParticleCount == 0 || emitter.Canvas is not { IsActiveAndEnabled: true } canvas) continue;
            if (!any)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableBackfaceCulling();
                any = true;
            }
            float k = canvas.ScaleFactor;
            var origin = emitter.Origin;
            var rotation = emitter.Transform.Rotation;
            Raylib.BeginBlendMode(emitter.Additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.SetTexture(gpu.SoftDot.Id);
            foreach (ref readonly var p in emitter.Particles)
            {
                var c = ToRaylib(emitter.ColorOf(p));
                var at = emitter.WorldSpace ? p.Position : origin + Vector3.Transform(p.Position, rotation);
                var center = canvas.CanvasToScreen(new Vector2(at.X, at.Y));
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
            int n = points.Length + (head ? 1 : 0);
            if (n < 2) continue;
            BeginTransparent(additive: false);
            Rlgl.Begin(DrawMode.Triangles);
            Vector3 PointAt(int i, ReadOnlySpan<TrailPoint> pts) => i < pts.Length ? pts[i].Position : trail.Transform.DrawnPosition;
            float AgeAt(int i, ReadOnlySpan<TrailPoint> pts) => i < pts.Length ? pts[i].Age : 0f;
            Vector3 prevLeft = default, prevRight = default;
            RlColor prevColor = default;
            for (int i = 0; i < n; i++)
            {
                var p = PointAt(i, points);
                var along = PointAt(Math.Min(i + 1, n - 1), points) - PointAt(Math.Max(i - 1, 0), points);
                var side = Vector3.Cross(along, cameraPosition - p);
                side = side.LengthSquared() > 1e-10f ? Vector3.Normalize(side) : Vector3.UnitX;
                // Oldest points are at the tail: the far end of the ribbon.
                float f = Math.Clamp(AgeAt(i, points) / MathF.Max(1e-4f, trail.Time), 0f, 1f);
                float width = float.Lerp(trail.StartWidth, trail.EndWidth, f);
                var color = ToRaylib(Color.Lerp(trail.StartColor, trail.EndColor, f));
                var left = ToRaylib(p - side * width * 0.5f);
                var right = ToRaylib(p + side * width * 0.5f);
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
            var color = ToRaylib(Fogged(scene, text.Color, Vector3.Distance(origin, cameraPosition)));
            var font = metrics.Get(text.Font, WorldText.RasterPixels);
            var rl = font.Font;
            float unitsPerPixel = text.Size / WorldText.RasterPixels;
            float glyphScale = font.DrawSize / (float)Math.Max(1, font.BaseSize) * unitsPerPixel;
            float lineHeight = text.LineHeight(metrics);
            float inset = (lineHeight - font.DrawSize * unitsPerPixel) * 0.5f;
            float pad = rl.GlyphPadding;
            float texW = rl.Texture.Width, texH = rl.Texture.Height;

            Rlgl.Begin(DrawMode.Quads);
            Rlgl.SetTexture(rl.Texture.Id);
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
                    x += font.Advance(c) * unitsPerPixel;
                }
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        EndTransparent();
    }

    private static float FogAmount(RenderScene scene, float distance) =>
        !scene.FogEnabled ? 0f : Math.Clamp((distance - scene.FogStart) / MathF.Max(scene.FogEnd - scene.FogStart, 1e-3f), 0f, 1f);

    private static Color Fogged(RenderScene scene, Color color, float distance)
    {
        if (!scene.FogEnabled) return color;
        float f = FogAmount(scene, distance);
        return new Color(float.Lerp(color.R, scene.FogColor.R, f), float.Lerp(color.G, scene.FogColor.G, f), float.Lerp(color.B, scene.FogColor.B, f), color.A);
    }

    private static void Vertex(Vector3 v, RlColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    private void DrawWidgets(UIDrawList list)
    {
        var commands = list.Commands;
        if (commands.Length == 0) return;
        var vertices = list.Vertices;
        bool clipping = false;
        Rlgl.DrawRenderBatchActive();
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
                        float roundness = Math.Clamp(2f * cmd.CornerRadius / MathF.Max(1f, MathF.Min(b.Width, b.Height)), 0f, 1f);
                        Raylib.DrawRectangleRounded(rect, roundness, 10, ToRaylib(cmd.Color));
                    }
                    else Raylib.DrawRectangleRec(rect, ToRaylib(cmd.Color));
                    break;
                case UICommandKind.Sprite:
                    if (cmd.Texture is not null && gpu.GetTexture(cmd.Texture) is { } texture)
                    {
                        var s = cmd.Source;
                        Raylib.DrawTexturePro(texture, new Rectangle(s.X, s.Y, s.Width, s.Height), new Rectangle(b.X, b.Y, b.Width, b.Height), Vector2.Zero, 0f, ToRaylib(cmd.Color));
                    }
                    break;
                case UICommandKind.Triangles:
                    DrawTriangles(cmd, vertices);
                    break;
                case UICommandKind.Text:
                    var font = gpu.Fonts.Get(cmd.Font, cmd.FontSize);
                    float y = b.Y + MathF.Round((b.Height - font.DrawSize) * 0.5f);
                    Raylib.DrawTextEx(font.Font, cmd.Text!, new Vector2(b.X, y), font.DrawSize, 0f, ToRaylib(cmd.Color));
                    break;
                case UICommandKind.Clip:
                    if (clipping) Raylib.EndScissorMode();
                    clipping = cmd.HasClip;
                    if (clipping) Raylib.BeginScissorMode((int)MathF.Floor(b.X), (int)MathF.Floor(b.Y), (int)MathF.Ceiling(b.Width), (int)MathF.Ceiling(b.Height));
                    break;
            }
        }
        if (clipping) Raylib.EndScissorMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawTriangles(in UICommand cmd, ReadOnlySpan<UIVertex> vertices)
    {
        uint texture = Rlgl.GetTextureIdDefault();
        if (cmd.Texture is not null)
        {
            if (gpu.GetTexture(cmd.Texture) is not { } t) return;
            texture = t.Id;
        }
        var c = ToRaylib(cmd.Color);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        foreach (var v in vertices.Slice(cmd.FirstVertex, cmd.VertexCount))
        {
            Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
            Rlgl.Vertex2f(v.Position.X, v.Position.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void TakeScreenshot(string path)
    {
        screenshotRequest = null;
        bool ok = false;
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            host.Log.Error($"Screenshot {path} could not be written: {e.Message}");
        }
        if (ok) host.Log.Info($"Screenshot written to {path}");
        else host.Log.Error($"Screenshot {path} could not be written");
        ScreenshotTaken?.Invoke(path, ok);
    }
}
