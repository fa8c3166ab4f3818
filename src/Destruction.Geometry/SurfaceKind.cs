namespace Destruction.Geometry;

/// <summary>Which surface a face or plane belongs to; the value is the face's material slot.</summary>
public enum SurfaceKind
{
    /// <summary>The original surface of the shape that was broken (slot 0): it keeps the shape's material.</summary>
    Outside = 0,

    /// <summary>A face made by a cut (slot 1): the material of the inside.</summary>
    Inside = 1,
}
