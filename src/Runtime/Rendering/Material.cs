namespace Ridgeflip.Runtime;

/// <summary>How a renderer's surface looks: a colour, optionally multiplied by a texture.</summary>
/// <remarks>A clone of an object gets its own copy, so recolouring one coin's flag leaves the others alone.</remarks>
[CopiedByValue]
public sealed class Material
{
    public Material()
    {
    }

    public Material(Color color, Texture2D? texture = null)
    {
        Color = color;
        Texture = texture;
    }

    public string Name { get; set; } = "Material";

    public Color Color { get; set; } = Color.White;

    public Texture2D? Texture { get; set; }

    /// <summary>Ignores the light: drawn in its own colour (flags, markers, sky props).</summary>
    public bool Unlit { get; set; }

    public Material Copy() => new(Color, Texture) { Name = Name, Unlit = Unlit };
}
