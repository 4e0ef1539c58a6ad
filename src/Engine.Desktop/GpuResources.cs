using System.Numerics;
using Raylib_cs;
using EngineMesh = Tovimo.Engine.Render.Mesh;
using EngineTexture = Tovimo.Engine.Render.Texture;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Tovimo.Engine.Desktop;

/// <summary>
/// Every GPU resource of the window: uploaded meshes, textures, fonts, the lit material and the
/// 3D render target. One owner, so everything is unloaded together before the window closes.
/// </summary>
internal sealed class GpuResources : IDisposable
{
    private readonly Dictionary<EngineMesh, (RlMesh Mesh, int Version)> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineTexture, Texture2D?> textures = new(ReferenceEqualityComparer.Instance);
    private readonly EngineLog log;
    private RenderTexture2D target;
    private RenderTexture2D? shadowTarget;
    private bool hasTarget;
    private bool disposed;

    public GpuResources(EngineLog log, string? defaultFont)
    {
        this.log = log;
        Fonts = new FontLibrary(defaultFont, log);
        Surfaces = [LoadSurface(unlit: false), LoadSurface(unlit: true), LoadSurface(unlit: false, shadowed: true)];
        var depth = Raylib.LoadMaterialDefault();
        depth.Shader = Raylib.LoadShaderFromMemory(Shaders.Vertex(), Shaders.DepthFragment);
        if (!Raylib.IsShaderValid(depth.Shader)) log.Error("The depth shader did not compile");
        Depth = depth;

        var dot = Raylib.GenImageGradientRadial(64, 64, 0.1f, RlColor.White, new RlColor(255, 255, 255, 0));
        SoftDot = Raylib.LoadTextureFromImage(dot);
        Raylib.UnloadImage(dot);
        Raylib.SetTextureFilter(SoftDot, TextureFilter.Bilinear);
        ShadowBlob = LoadShadowBlob();
        EdgeSmooth = LoadEdgeSmooth();
    }

    /// <summary>
    /// The post pass that smooths stair-stepped edges of the 3D image as it is copied to the window;
    /// null where it did not compile (the image is then copied as it is).
    /// </summary>
    public (Shader Shader, int Texel)? EdgeSmooth { get; }

    private (Shader, int)? LoadEdgeSmooth()
    {
        var shader = Raylib.LoadShaderFromMemory(null, Shaders.EdgeSmoothFragment);
        if (Raylib.IsShaderValid(shader)) return (shader, Raylib.GetShaderLocation(shader, "texel"));
        log.Error("The edge-smoothing shader did not compile; edges are left as they are");
        return null;
    }

    public FontLibrary Fonts { get; }
    /// <summary>The surface shader's lit and unlit variants with their Raylib materials; the renderer sets their colour per draw.</summary>
    public ShaderLocations[] Surfaces { get; }

    public ShaderLocations Surface(bool unlit, bool shadowed = false) => Surfaces[unlit ? 1 : shadowed ? 2 : 0];

    /// <summary>The material the shadow map's depth pass draws with.</summary>
    public Material Depth { get; }

    /// <summary>The shadow map: a depth texture of its own framebuffer, made again when its size changes; null when the driver refuses one.</summary>
    public RenderTexture2D? GetShadowTarget(int size)
    {
        if (shadowTarget is { } found && found.Depth.Width == size) return found;
        if (shadowTarget is { } old) UnloadShadowTarget(old);
        shadowTarget = null;
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return null;
        Rlgl.EnableFramebuffer(fbo);
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        var target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Width = size, Height = size },
            Depth = new Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 },
        };
        if (!complete || depth == 0)
        {
            log.Error($"A {size} × {size} shadow map could not be made; shadows fall back to contact shadows");
            UnloadShadowTarget(target);
            return null;
        }
        shadowTarget = target;
        return target;
    }

    private static void UnloadShadowTarget(RenderTexture2D target)
    {
        if (target.Depth.Id != 0) Rlgl.UnloadTexture(target.Depth.Id);
        if (target.Id != 0) Rlgl.UnloadFramebuffer(target.Id);
    }
    public Texture2D SoftDot { get; }

    /// <summary>A contact shadow's shape: a rounded rectangle, dark in the middle and soft towards its edge.</summary>
    public Texture2D ShadowBlob { get; }
    public int MeshCount => meshes.Count;

    /// <summary>The uploaded copy of a mesh, uploaded again when the mesh changed.</summary>
    public RlMesh? GetMesh(EngineMesh mesh)
    {
        if (mesh.VertexCount == 0 || mesh.TriangleCount == 0) return null;
        if (meshes.TryGetValue(mesh, out var found))
        {
            if (found.Version == mesh.Version) return found.Mesh;
            Raylib.UnloadMesh(found.Mesh);
            meshes.Remove(mesh);
        }
        var uploaded = Upload(mesh);
        meshes[mesh] = (uploaded, mesh.Version);
        return uploaded;
    }

    public Texture2D? GetTexture(EngineTexture texture)
    {
        if (textures.TryGetValue(texture, out var found)) return found;
        var loaded = Raylib.LoadTexture(texture.FilePath);
        Texture2D? result = null;
        if (Raylib.IsTextureValid(loaded))
        {
            Raylib.SetTextureFilter(loaded, TextureFilter.Bilinear);
            result = loaded;
        }
        else log.Error($"Texture {texture.FilePath} could not be loaded");
        textures[texture] = result;
        return result;
    }

    /// <summary>The render target for a 3D view drawn below the window's size.</summary>
    public RenderTexture2D GetTarget(int width, int height)
    {
        if (hasTarget && target.Texture.Width == width && target.Texture.Height == height) return target;
        if (hasTarget) Raylib.UnloadRenderTexture(target);
        target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        hasTarget = true;
        return target;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var (mesh, _) in meshes.Values) Raylib.UnloadMesh(mesh);
        meshes.Clear();
        foreach (var texture in textures.Values)
            if (texture is { } t) Raylib.UnloadTexture(t);
        textures.Clear();
        Fonts.Dispose();
        if (hasTarget) Raylib.UnloadRenderTexture(target);
        hasTarget = false;
        Raylib.UnloadTexture(SoftDot);
        Raylib.UnloadTexture(ShadowBlob);
        if (EdgeSmooth is var (edgeSmooth, _)) Raylib.UnloadShader(edgeSmooth);
        foreach (var surface in Surfaces) Raylib.UnloadMaterial(surface.Material); // with its shader
        Raylib.UnloadMaterial(Depth);
        if (shadowTarget is { } shadow) UnloadShadowTarget(shadow);
        shadowTarget = null;
    }

    private static Texture2D LoadShadowBlob()
    {
        const int size = 64;
        var image = Raylib.GenImageColor(size, size, new RlColor(255, 255, 255, 0));
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // A superellipse fits boxy cars and barriers better than a circle.
                float u = MathF.Abs((x + 0.5f) / size * 2f - 1f), v = MathF.Abs((y + 0.5f) / size * 2f - 1f);
                float r = MathF.Pow(MathF.Pow(u, 3f) + MathF.Pow(v, 3f), 1f / 3f);
                float t = Math.Clamp((1f - r) / 0.45f, 0f, 1f);
                float alpha = t * t * (3f - 2f * t);
                Raylib.ImageDrawPixel(ref image, x, y, new RlColor((byte)255, (byte)255, (byte)255, (byte)MathF.Round(alpha * 255f)));
            }
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    /// <summary>Sets the colour DrawMesh hands the shader (the material's diffuse map colour).</summary>
    public static unsafe void SetColor(Material material, RlColor color) => material.Maps[(int)MaterialMapIndex.Albedo].Color = color;

    private ShaderLocations LoadSurface(bool unlit, bool shadowed = false)
    {
        var material = Raylib.LoadMaterialDefault();
        material.Shader = Raylib.LoadShaderFromMemory(Shaders.Vertex(shadowed), Shaders.Fragment(unlit, shadowed));
        if (!Raylib.IsShaderValid(material.Shader)) log.Error($"The {(unlit ? "unlit" : shadowed ? "shadowed" : "lit")} shader did not compile");
        return new ShaderLocations(material);
    }

    /// <summary>Hands the shadow map to the shadowed surface: DrawMesh binds it with the material's occlusion map.</summary>
    public unsafe void BindShadowMap(RenderTexture2D shadow)
    {
        var surface = Surfaces[2];
        surface.Material.Maps[(int)MaterialMapIndex.Occlusion].Texture = shadow.Depth;
        surface.Shader.Locs[(int)ShaderLocationIndex.MapOcclusion] = surface.ShadowMap;
    }

    private static RlMesh Upload(EngineMesh source)
    {
        var indices = source.Indices;
        // Raylib indexes with 16 bits; a larger mesh is sent as a plain triangle list.
        bool indexed = source.VertexCount <= ushort.MaxValue;
        int count = indexed ? source.VertexCount : indices.Length;
        var mesh = new RlMesh { VertexCount = count, TriangleCount = source.TriangleCount };
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        if (source.HasColors) mesh.AllocColors();
        if (indexed) mesh.AllocIndices();

        var positions = mesh.VerticesAs<Vector3>();
        var normals = mesh.NormalsAs<Vector3>();
        var uvs = mesh.TexCoordsAs<Vector2>();
        var colors = source.HasColors ? mesh.ColorsAs<RlColor>() : default;
        for (int i = 0; i < count; i++)
        {
            int v = indexed ? i : indices[i];
            positions[i] = source.Positions[v];
            normals[i] = source.Normals[v];
            uvs[i] = source.Uvs[v];
            if (source.HasColors)
            {
                var c = source.Colors[v];
                colors[i] = new RlColor(c.RByte, c.GByte, c.BByte, c.AByte);
            }
        }
        if (indexed)
        {
            var target = mesh.IndicesAs<ushort>();
            for (int i = 0; i < indices.Length; i++) target[i] = (ushort)indices[i];
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}

/// <summary>A surface shader variant's material and uniform locations.</summary>
internal sealed class ShaderLocations(Material material)
{
    public readonly Material Material = material;
    public readonly Shader Shader = material.Shader;
    public readonly int LightDirection = Raylib.GetShaderLocation(material.Shader, "lightDirection");
    public readonly int LightColor = Raylib.GetShaderLocation(material.Shader, "lightColor");
    public readonly int AmbientSky = Raylib.GetShaderLocation(material.Shader, "ambientSky");
    public readonly int AmbientGround = Raylib.GetShaderLocation(material.Shader, "ambientGround");
    public readonly int ViewPosition = Raylib.GetShaderLocation(material.Shader, "viewPosition");
    public readonly int FogColor = Raylib.GetShaderLocation(material.Shader, "fogColor");
    public readonly int FogRange = Raylib.GetShaderLocation(material.Shader, "fogRange");
    public readonly int Exposure = Raylib.GetShaderLocation(material.Shader, "exposure");
    public readonly int ShadowMap = Raylib.GetShaderLocation(material.Shader, "shadowMap");
    public readonly int LightViewProjection = Raylib.GetShaderLocation(material.Shader, "lightVP");
    public readonly int ShadowParams = Raylib.GetShaderLocation(material.Shader, "shadowParams");
}
