using System.Numerics;
using Jitter2;
using Jitter2.LinearMath;
using Ridgeflip.Runtime.Physics;

namespace Ridgeflip.Runtime;

/// <summary>
/// The host's rigid-body world: bodies, colliders and joints of the live scene, stepped at the fixed rate.
/// </summary>
/// <remarks>
/// Each fixed step is solved in equal substeps of at most 1/60 s. Stepping is single-threaded unless
/// <see cref="Multithreaded"/> is set, so a run with the same seed and inputs repeats exactly. Layer names,
/// the layer collision matrix and the collider-pair switches belong to the host and outlive scene loads;
/// switches take effect from the next step. Everything runs on the host's main thread.
/// A body whose state turns non-finite or runs away in a step anyway (a speed past 1e5, a position past 1e7
/// units) is put back at its pose after the last good step, at rest, with the bodies jointed to it, and an
/// error names it.
/// </remarks>
public sealed partial class PhysicsWorld
{
    /// <summary>The longest time the engine is stepped at once.</summary>
    public const float MaxSubstep = 1f / 60f;

    private readonly World _world;
    private readonly BodyRegistry _registry;
    private readonly CollisionFilter _filter;
    private readonly PhysicsEvents _events;
    private readonly ContactTracker _contacts;
    private readonly TriggerTracker _triggers;
    private readonly BodyMotion _motion;
    private readonly PositionLocks _locks;
    private readonly BodyGuard _guard;
    private readonly PhysicsQueries _queries;
    private readonly Log _log;
    private RefusalLatch _refused;
    private long _stepTicks;

    internal PhysicsWorld(Log log, TimeService time)
    {
        _log = log;
        _world = new World
        {
            Gravity = new JVector(0f, -9.81f, 0f),
            SubstepCount = 1,
            // The island solver gives the same result in every process; the default reorders contacts
            // in ways that differ from one run of the program to the next.
            SolveMode = SolveMode.Deterministic,
        };
        PairTable.Resize(_world, PairTable.StartSlots);
        _registry = new BodyRegistry(this, _world);
        _filter = new CollisionFilter(_registry);
        _world.BroadPhaseFilter = _filter;
        _events = new PhysicsEvents(log);
        _contacts = new ContactTracker(_world, _registry, _events);
        _triggers = new TriggerTracker(_world, _registry, _filter, _events);
        _motion = new BodyMotion(_world, _registry);
        _locks = new PositionLocks(_world, _registry);
        _guard = new BodyGuard(log, time, _world, _registry, _motion);
        _queries = new PhysicsQueries(_world, _registry);
    }

    public LayerNames Layers { get; } = new();

    public Vector3 Gravity
    {
        get => _world.Gravity.ToN();
        set
        {
            if (PhysicsGuard.IsFinite(value))
            {
                _refused.Clear(GuardedCall.Gravity);
                _world.Gravity = value.ToJ();
            }
            else if (_refused.Mark(GuardedCall.Gravity))
            {
                _log.Error($"PhysicsWorld.Gravity: {PhysicsGuard.Fault(value)}; ignored");
            }
        }
    }

    /// <summary>Lets the engine solve separate islands on its worker threads.</summary>
    public bool Multithreaded { get; set; }

    /// <summary>
    /// Steps the engine once per fixed step and lets it split the step into its own substeps: contacts are found
    /// once a step instead of once a substep, so a crowd of touching bodies costs less, and the bodies move a
    /// little differently.
    /// </summary>
    public bool EngineSubsteps { get; set; }

    /// <summary>
    /// Finds one contact point a touching pair each step, the deepest, and lets the engine's contact cache grow
    /// the pair's manifold over the next steps, instead of building the whole manifold at once: a pile of shards
    /// costs about a fifth less, and bodies settle a little differently.
    /// </summary>
    public bool SinglePointContacts
    {
        get => !_world.EnableAuxiliaryContactPoints;
        set => _world.EnableAuxiliaryContactPoints = !value;
    }

    /// <summary>Bodies in the world, static colliders' bodies included.</summary>
    public int BodyCount => _registry.Links.Count;

    /// <summary>Time spent in the fixed steps since the world was made (for the frame-time overlay).</summary>
    public TimeSpan StepTime => TimeSpan.FromSeconds(_stepTicks / (double)System.Diagnostics.Stopwatch.Frequency);

    /// <summary>Rigid bodies (static colliders' bodies left out), and how many of them are awake.</summary>
    public (int Awake, int Total) CountRigidbodies()
    {
        int awake = 0, total = 0;
        foreach (var link in _registry.Links)
        {
            if (link.Owner is not null)
            {
                total++;
                awake += link.Body.IsActive ? 1 : 0;
            }
        }
        return (awake, total);
    }

    // Layer matrix and pair switches.
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        _filter.IgnoreLayerCollision(layerA, layerB, ignore);
        _registry.WakeAll();
    }

    public void IgnoreLayerCollision(string layerA, string layerB, bool ignore = true)
        => IgnoreLayerCollision(Layers.Require(layerA), Layers.Require(layerB), ignore);

    public bool GetIgnoreLayerCollision(int layerA, int layerB) => _filter.GetIgnoreLayerCollision(layerA, layerB);

    /// <summary>Switches contacts (and trigger events) between two colliders off or on again.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        _filter.IgnoreCollision(a, b, ignore);
        _registry.WakeAll();
    }

    public bool GetIgnoreCollision(Collider a, Collider b) => _filter.GetIgnoreCollision(a, b);

    /// <summary>
    /// The nearest collider hit by a ray within <paramref name="maxDistance"/>. Triggers are passed through,
    /// and so is any collider that contains the ray's origin. Without a mask every layer but "NoRay" counts.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int? layerMask = null)
    {
        hit = default;
        if (direction.LengthSquared() < 1e-12f || !(maxDistance > 0f))
        {
            return false;
        }
        EnsureSynced();
        return _queries.Raycast(origin, direction, out hit, maxDistance, layerMask ?? Layers.DefaultRaycastMask);
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int? layerMask = null)
        => Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>Every enabled collider of the scene as the debug view draws it, in registration order.</summary>
    public void GetDebugShapes(List<ColliderDebugShape> output)
    {
        ArgumentNullException.ThrowIfNull(output);
        EnsureSynced();
        _queries.GetDebugShapes(output);
    }

    internal World Engine => _world;

    // The parts reach each other through the facade, which made them.
    internal BodyRegistry Registry => _registry;

    internal ContactTracker Contacts => _contacts;

    internal TriggerTracker Triggers => _triggers;

    internal BodyMotion Motion => _motion;

    internal PositionLocks Locks => _locks;

    internal BodyGuard Guard => _guard;

    internal static (long, long) PairKey(long a, long b) => a < b ? (a, b) : (b, a);

    /// <summary>The keys of the pairs that the collider numbered <paramref name="sequence"/> is in, added to <paramref name="into"/>.</summary>
    internal static void PairsOf<T>(Dictionary<(long, long), T> pairs, long sequence, List<(long, long)> into)
    {
        foreach (var key in pairs.Keys)
        {
            if (key.Item1 == sequence || key.Item2 == sequence)
            {
                into.Add(key);
            }
        }
    }

    // Registration, called by the components as they are enabled and disabled.
    internal void Register(Rigidbody rb) => _registry.Register(rb);

    internal void Unregister(Rigidbody rb) => _registry.Unregister(rb);

    internal void Register(Collider c) => _registry.Register(c);

    internal void Unregister(Collider c) => _registry.Unregister(c);

    internal void Register(Joint j) => _registry.Register(j);

    internal void Unregister(Joint j) => _registry.Unregister(j);

    internal void MarkDirty(Collider c) => _registry.MarkDirty(c);

    internal void MarkJointDirty(Joint j) => _registry.MarkJointDirty(j);

    /// <summary>Brings the engine up to date with the scene: new shapes, masses, joints and teleports.</summary>
    internal void EnsureSynced() => _registry.EnsureSynced();

    internal void AddJointPair(BodyLink a, BodyLink b) => _filter.AddJointPair(a, b);

    internal void RemoveJointPair(BodyLink a, BodyLink b) => _filter.RemoveJointPair(a, b);

    internal static void ApplyMass(BodyLink link) => BodyRegistry.ApplyMass(link);

    internal static void ApplyMaterial(BodyLink link) => BodyRegistry.ApplyMaterial(link);

    // Settings of the bodies that the step caches.
    /// <summary>Queues a body that was given a force, torque or acceleration for the next step.</summary>
    internal void NotePending(Rigidbody rb) => _motion.NotePending(rb);

    internal void MarkDampingStale() => _motion.MarkDampingStale();

    internal void MarkSpinCapStale() => _motion.MarkSpinCapStale();

    internal void MarkFrozenStale() => _locks.MarkStale();

    /// <summary>
    /// Logs a refused value of <paramref name="c"/>'s <paramref name="call"/> (shown as <paramref name="member"/>
    /// when given), once until that call gets a good value.
    /// </summary>
    internal void Refuse(Component c, ref RefusalLatch latch, GuardedCall call, string fault, string? member = null, string outcome = "ignored")
        => _guard.Refuse(c, ref latch, call, fault, member, outcome);
}
