namespace Ridgeflip.Runtime;

/// <summary>Holds the mesh that the object's <see cref="MeshRenderer"/> draws.</summary>
/// <remarks>A clone shares the mesh with its original; code that reshapes a mesh gives the object its own first.</remarks>
[SingleInstance]
public sealed class MeshFilter : Component
{
    public Mesh? Mesh { get; set; }

    /// <summary>Content shortcut: a primitive by name ("box", "sphere", ...) becomes this filter's mesh.</summary>
    public string? Primitive
    {
        get => Mesh?.Name;
        set => Mesh = value is null ? null : Primitives.Create(value);
    }
}
