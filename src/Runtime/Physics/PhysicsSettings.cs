namespace Ridgeflip.Runtime;

/// <summary>
/// A scene's physics settings: placed once in a scene, they hold while it is loaded; a scene without one
/// steps on the main thread alone.
/// </summary>
/// <remarks>
/// <see cref="Multithreaded"/> lets the engine solve separate islands on its worker threads: faster with many
/// bodies (a fracture's shards), but a run is then no longer repeated bit for bit, so scenes that seeded runs
/// must repeat leave it off. <see cref="EngineSubsteps"/> finds contacts once a fixed step rather than once a
/// substep, and <see cref="SinglePointContacts"/> one contact point a pair a step rather than a whole manifold:
/// each cheaper for a pile of shards, but each changes how every body in the scene moves.
/// </remarks>
public sealed class PhysicsSettings : Component
{
    private bool _multithreaded;
    private bool _engineSubsteps;
    private bool _singlePointContacts;

    public bool Multithreaded
    {
        get => _multithreaded;
        set
        {
            _multithreaded = value;
            ApplyIfActive();
        }
    }

    public bool EngineSubsteps
    {
        get => _engineSubsteps;
        set
        {
            _engineSubsteps = value;
            ApplyIfActive();
        }
    }

    public bool SinglePointContacts
    {
        get => _singlePointContacts;
        set
        {
            _singlePointContacts = value;
            ApplyIfActive();
        }
    }

    protected internal override void OnEnable()
    {
        Host.Physics.Multithreaded = _multithreaded;
        Host.Physics.EngineSubsteps = _engineSubsteps;
        Host.Physics.SinglePointContacts = _singlePointContacts;
    }

    protected internal override void OnDisable()
    {
        Host.Physics.Multithreaded = false;
        Host.Physics.EngineSubsteps = false;
        Host.Physics.SinglePointContacts = false;
    }

    private void ApplyIfActive()
    {
        if (IsActiveAndEnabled)
        {
            OnEnable();
        }
    }
}
