/*
 * Lists a light's colour and intensity in its host's render scene from enabling until it is
 * disabled or destroyed.
 */
namespace Tovimo.Engine.Render;

/// <summary>Sunlight shining along its object's forward axis.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color { get; set; } = Color.FromBytes(255, 244, 225);
    public float Intensity { get; set; } = 1f;

    protected internal override void OnEnable() => RenderScene.Add(RenderScene.Of(Host).LightList, this);
    protected internal override void OnDisable() => RenderScene.Of(Host).LightList.Remove(this);
    /// <summary>
    /// Repeats the removal, so no destroyed light stays listed even if OnDisable has not run.
    /// </summary>
    protected internal override void OnDestroyed() => RenderScene.Of(Host).LightList.Remove(this);
}
