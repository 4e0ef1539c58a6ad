namespace Tovimo.Engine.Render;

/// <summary>Shows a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    private Material? shared;
    private bool ownsMaterial;

    public Mesh? Mesh { get; set; }

    /// <summary>The material as assigned; several renderers may share it.</summary>
    public Material? SharedMaterial
    {
        get => shared;
        set
        {
            shared = value;
            ownsMaterial = false;
        }
    }

    /// <summary>
    /// This renderer's own material: the first read copies the shared one, so changing its colour
    /// (a knocked obstacle turning grey) leaves other renderers alone.
    /// </summary>
    public Material Material
    {
        get
        {
            if (!ownsMaterial)
            {
                shared = shared?.Clone() ?? new Material();
                ownsMaterial = true;
            }
            return shared!;
        }
        set
        {
            shared = value;
            ownsMaterial = true;
        }
    }

    protected internal override void OnEnable() => RenderScene.Add(RenderScene.Of(Host).RendererList, this);
    protected internal override void OnDisable() => RenderScene.Of(Host).RendererList.Remove(this);
    protected internal override void OnDestroyed() => RenderScene.Of(Host).RendererList.Remove(this);
}
