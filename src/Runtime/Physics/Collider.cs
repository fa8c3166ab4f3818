namespace Ridgeflip.Runtime;

/// <summary>Base of the collider components. (Being built: the Jitter2 adapter replaces this file.)</summary>
public abstract class Collider : Component
{
    public bool IsTrigger;
}

/// <summary>A collision that began in the last physics step.</summary>
public sealed class Collision
{
    public required Collider Collider { get; init; }

    public SceneObject SceneObject => Collider.SceneObject;
}
