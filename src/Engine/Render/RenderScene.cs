namespace Tovimo.Engine.Render;

/// <summary>
/// What a host's scene shows, kept per host: the enabled cameras, lights, mesh renderers,
/// particle emitters, trails, world texts and contact shadows in the order they were enabled, and the fog and ambient light.
/// </summary>
public sealed class RenderScene
{
    internal readonly List<Camera> CameraList = [];
    internal readonly List<DirectionalLight> LightList = [];
    internal readonly List<MeshRenderer> RendererList = [];
    internal readonly List<ParticleEmitter> EmitterList = [];
    internal readonly List<Trail> TrailList = [];
    internal readonly List<WorldText> TextList = [];
    internal readonly List<ContactShadow> ShadowList = [];

    public static RenderScene Of(Host host) => host.Local<RenderScene>();

    /// <summary>
    /// Draws for effects (particle directions, sizes and lifetimes), apart from the host's random
    /// numbers so that how many particles a frame spawns does not shift the game's own draws.
    /// </summary>
    public Random EffectsRandom { get; set; } = new(7919);

    public IReadOnlyList<Camera> Cameras => CameraList;
    public IReadOnlyList<DirectionalLight> Lights => LightList;
    public IReadOnlyList<MeshRenderer> Renderers => RendererList;
    public IReadOnlyList<ParticleEmitter> Emitters => EmitterList;
    public IReadOnlyList<Trail> Trails => TrailList;
    public IReadOnlyList<WorldText> Texts => TextList;
    public IReadOnlyList<ContactShadow> Shadows => ShadowList;

    public bool FogEnabled { get; set; } = true;
    public Color FogColor { get; set; } = Color.FromBytes(200, 220, 235);

    /// <summary>Distance from the camera where fog begins, and where it hides everything.</summary>
    public float FogStart { get; set; } = 40f;
    public float FogEnd { get; set; } = 160f;

    /// <summary>Light reaching surfaces that face up (sky) and down (ground); blended by the normal.</summary>
    public Color AmbientSky { get; set; } = Color.FromBytes(150, 160, 185);
    public Color AmbientGround { get; set; } = Color.FromBytes(95, 90, 85);

    /// <summary>Half the width of the area around the main camera where the sun casts shadows (where the renderer draws them).</summary>
    public float ShadowDistance { get; set; } = 40f;

    /// <summary>The camera drawn first: the lowest depth among the enabled ones.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var camera in CameraList)
                if (best is null || camera.Depth < best.Depth) best = camera;
            return best;
        }
    }

    /// <summary>
    /// How far a camera can see anything: its far clip, or the end of the fog when the fog there is
    /// the colour the camera clears to, since what lies beyond it would be drawn in that same colour.
    /// </summary>
    public float VisibleDistance(Camera camera)
    {
        float far = Math.Max(camera.NearClip + 1e-3f, camera.FarClip);
        bool fogHides = FogEnabled && camera.Clear == CameraClear.SolidColor && camera.BackgroundColor == FogColor &&
                        float.IsFinite(FogEnd) && FogEnd > FogStart && FogEnd > camera.NearClip;
        return fogHides ? Math.Min(far, FogEnd) : far;
    }

    public DirectionalLight? MainLight => LightList.Count > 0 ? LightList[0] : null;

    internal static void Add<T>(List<T> list, T item)
    {
        if (!list.Contains(item)) list.Add(item);
    }
}
