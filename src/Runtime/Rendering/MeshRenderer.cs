namespace Ridgeflip.Runtime;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with a material, while enabled.</summary>
[SingleInstance]
public sealed class MeshRenderer : Component
{
    public Material Material { get; set; } = new();

    /// <summary>Content and code shortcut for the material's colour.</summary>
    public Color Color
    {
        get => Material.Color;
        set => Material.Color = value;
    }

    public Texture2D? Texture
    {
        get => Material.Texture;
        set => Material.Texture = value;
    }

    /// <summary>The lit corners the batcher made last; a clone makes its own.</summary>
    [NotCopied] internal SceneBatcher.LitMeshCache? LitCache;

    protected internal override void OnEnable() => Host.Graphics.Add(this);

    protected internal override void OnDisable() => Host.Graphics.Remove(this);
}
