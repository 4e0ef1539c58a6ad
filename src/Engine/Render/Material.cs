namespace Tovimo.Engine.Render;

/// <summary>How a surface looks: a main colour under the scene's light, or flat when unlit.</summary>
public sealed class Material(Color color)
{
    public Material() : this(Color.White) { }

    public string Name { get; set; } = "Material";

    /// <summary>Main colour; may be changed at run time (the change shows on the next frame).</summary>
    public Color Color { get; set; } = color;

    /// <summary>Drawn in its colour alone, without light or shade (fog still applies).</summary>
    public bool Unlit { get; set; }

    public Material Clone() => new(Color) { Name = Name, Unlit = Unlit };

    public override string ToString() => Name;
}
