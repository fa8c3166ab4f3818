namespace Ridgeflip.Runtime;

/// <summary>
/// A component field that a clone does not copy: it starts at its default value in the copy.
/// Engine-side handles (physics bodies, audio voices) carry this so a clone gets fresh ones.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute;

/// <summary>
/// Registers a component under an authoring name (for example "Destruction/Box Fracture") that content
/// files may use instead of the type name.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false)]
public sealed class AuthoringNameAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>Only one component of this type may sit on an object; AddComponent returns the existing one.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class SingleInstanceAttribute : Attribute;
