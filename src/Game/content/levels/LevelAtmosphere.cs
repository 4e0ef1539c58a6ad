/*
 * Carries one theme's sky, fog and ambient colours into the render scene of its host. From copies
 * them out of a ThemeStyle into the fields, and OnEnable writes the fields to the scene. A field
 * changed afterwards has no effect until the component is enabled again.
 */
using Tovimo.Engine.Render;

/// <summary>A level's sky, fog and ambient light, applied to the scene while the level is loaded.</summary>
public sealed class LevelAtmosphere : Component
{
    public Color sky;
    public Color fog;
    public float fogStart;
    public float fogEnd;
    public Color ambientSky;
    public Color ambientGround;

    protected override void OnEnable()
    {
        var scene = RenderScene.Of(Host);
        scene.FogEnabled = true;
        scene.FogColor = fog;
        scene.FogStart = fogStart;
        scene.FogEnd = fogEnd;
        scene.AmbientSky = ambientSky;
        scene.AmbientGround = ambientGround;
        // Only cameras already in the scene at this moment get the sky colour.
        foreach (var camera in scene.Cameras) camera.BackgroundColor = sky;
    }

    public static Part From(ThemeStyle style) => Obj.Add<LevelAtmosphere>(a =>
    {
        a.sky = style.Sky;
        a.fog = style.Fog;
        a.fogStart = style.FogStart;
        a.fogEnd = style.FogEnd;
        a.ambientSky = style.AmbientSky;
        a.ambientGround = style.AmbientGround;
    });
}
