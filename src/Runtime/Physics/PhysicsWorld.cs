namespace Ridgeflip.Runtime;

/// <summary>The host's rigid-body world. (Being built: the Jitter2 adapter replaces this file.)</summary>
public sealed class PhysicsWorld
{
    internal PhysicsWorld(Host host) => Host = host;

    public Host Host { get; }

    /// <summary>Advances the world by one fixed step.</summary>
    internal void Step(float dt)
    {
    }

    /// <summary>Delivers the contact events of the last step to the components.</summary>
    internal void DispatchEvents()
    {
    }
}
