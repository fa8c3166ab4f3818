namespace Ridgeflip.Runtime;

/// <summary>A filled rectangle, optionally showing a texture by name (a generated texture of the content).</summary>
public sealed class UiImage : UiGraphic
{
    /// <summary>Name of the texture to show, tinted by the colour; null draws a plain rectangle.</summary>
    public string? TextureName { get; set; }
}
