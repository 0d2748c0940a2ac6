namespace Vaskelt.Engine.Rendering;

/// <summary>How a mesh is shaded: a colour multiplied with its vertex colours, lit by the scene light unless unlit.</summary>
public sealed class Material
{
    public Material() { }

    public Material(Color color, bool unlit = false)
    {
        Color = color;
        Unlit = unlit;
    }

    public Color Color { get; set; } = Color.White;

    /// <summary>Ignores the light and ambient: the colour shows as it is (effects, markers).</summary>
    public bool Unlit { get; set; }

    public Material Clone() => new(Color, Unlit);

    /// <summary>Shared white lit material for meshes that carry all their colour in the vertices.</summary>
    public static Material Default { get; } = new();
}
