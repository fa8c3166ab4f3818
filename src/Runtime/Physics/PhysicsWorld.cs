using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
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
    private readonly Dictionary<ulong, ShapeEntry> _shapes = [];
    private readonly List<BodyLink> _links = [];
    private readonly List<BodyLink> _moving = [];
    private readonly List<Collider> _dirty = [];
    private readonly List<Collider> _triggers = [];
    private readonly List<Joint> _joints = [];
    private readonly bool[] _layerIgnored = new bool[32 * 32];
    private readonly Dictionary<Collider, HashSet<Collider>> _ignoredPairs = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(long, long), int> _jointedLinks = [];
    private long _sequence;
    private bool _structureDirty;
    private bool _orderDirty;

    internal PhysicsWorld(Host host)
    {
        Host = host;
        _world = new World
        {
            Gravity = new JVector(0f, -9.81f, 0f),
            SubstepCount = 1,
            // The island solver gives the same result in every process; the default reorders contacts
            // in ways that differ from one run of the program to the next.
            SolveMode = SolveMode.Deterministic,
            BroadPhaseFilter = new PairFilter(this),
        };
    }

    public Host Host { get; }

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
                Host.Log.Error($"PhysicsWorld.Gravity: {PhysicsGuard.Fault(value)}; ignored");
            }
        }
    }

    /// <summary>Lets the engine solve separate islands on its worker threads.</summary>
    public bool Multithreaded { get; set; }

    /// <summary>Bodies in the world, static colliders' bodies included.</summary>
    public int BodyCount => _links.Count;

    // Layer matrix and pair switches.
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        _layerIgnored[(layerA * 32) + layerB] = ignore;
        _layerIgnored[(layerB * 32) + layerA] = ignore;
        WakeAll();
    }

    public void IgnoreLayerCollision(string layerA, string layerB, bool ignore = true)
        => IgnoreLayerCollision(Layers.Require(layerA), Layers.Require(layerB), ignore);

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return _layerIgnored[(layerA * 32) + layerB];
    }

    /// <summary>Switches contacts (and trigger events) between two colliders off or on again.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (ignore)
        {
            AddIgnored(a, b);
            AddIgnored(b, a);
        }
        else
        {
            RemoveIgnored(a, b);
            RemoveIgnored(b, a);
        }
        WakeAll();
    }

    public bool GetIgnoreCollision(Collider a, Collider b)
        => _ignoredPairs.TryGetValue(a, out var set) && set.Contains(b);

    private void AddIgnored(Collider a, Collider b)
    {
        if (!_ignoredPairs.TryGetValue(a, out var set))
        {
            set = new HashSet<Collider>(ReferenceEqualityComparer.Instance);
            _ignoredPairs[a] = set;
        }
        set.Add(b);
    }

    private void RemoveIgnored(Collider a, Collider b)
    {
        if (_ignoredPairs.TryGetValue(a, out var set))
        {
            set.Remove(b);
            if (set.Count == 0)
            {
                _ignoredPairs.Remove(a);
            }
        }
    }

    private static void CheckLayer(int layer)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(layer, 31);
    }

    // A switch changes which pairs exist; sleeping pairs must look again.
    private void WakeAll()
    {
        foreach (var l in _links)
        {
            if (!l.IsStatic)
            {
                l.Body.SetActivationState(true);
            }
        }
    }

    /// <summary>Whether the engine should make contacts between two shapes (called from its broad phase).</summary>
    private bool ShouldCollide(ShapeEntry a, ShapeEntry b)
    {
        if (a.Link == b.Link)
        {
            return false;
        }
        return MayMeet(a.Collider, b.Collider) && !AreJointed(a.Link, b.Link);
    }

    /// <summary>The layer matrix and the pair switches; shared by contacts and trigger events.</summary>
    private bool MayMeet(Collider a, Collider b)
    {
        if (_layerIgnored[(a.SceneObject.Layer * 32) + b.SceneObject.Layer])
        {
            return false;
        }
        return _ignoredPairs.Count == 0 || !(_ignoredPairs.TryGetValue(a, out var set) && set.Contains(b));
    }

    private bool AreJointed(BodyLink a, BodyLink b)
        => _jointedLinks.Count > 0 && _jointedLinks.ContainsKey(PairKey(a.Sequence, b.Sequence));

    internal static (long, long) PairKey(long a, long b) => a < b ? (a, b) : (b, a);

    internal void AddJointPair(BodyLink a, BodyLink b)
    {
        var key = PairKey(a.Sequence, b.Sequence);
        _jointedLinks[key] = _jointedLinks.GetValueOrDefault(key) + 1;
    }

    internal void RemoveJointPair(BodyLink a, BodyLink b)
    {
        var key = PairKey(a.Sequence, b.Sequence);
        if (_jointedLinks.TryGetValue(key, out int n))
        {
            if (n <= 1)
            {
                _jointedLinks.Remove(key);
            }
            else
            {
                _jointedLinks[key] = n - 1;
            }
        }
        a.Body.SetActivationState(true);
    }

    internal World Engine => _world;

    private sealed class PairFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b)
            {
                return false;
            }
            var shapes = owner._shapes;
            return shapes.TryGetValue(a.ShapeId, out var ea) && shapes.TryGetValue(b.ShapeId, out var eb) && owner.ShouldCollide(ea, eb);
        }
    }

    internal static void ApplyMass(BodyLink link)
    {
        if (link.Owner is null)
        {
            return;
        }
        link.MassDirty = false;
        float mass = link.Owner.Mass;
        if (link.Body.Shapes.Count > 0)
        {
            try
            {
                link.Body.SetMassInertia(mass);
                return;
            }
            catch (ArgumentException)
            {
                // Triangle shapes have no volume: fall back to a unit-box-like inertia below.
            }
            catch (InvalidOperationException)
            {
            }
        }
        var inertia = JSymmetricMatrix.CreateScale(mass / 6f, mass / 6f, mass / 6f);
        link.Body.SetMassInertia(inertia, mass);
    }

    internal static void ApplyMaterial(BodyLink link)
    {
        if (link.Colliders.Count == 0)
        {
            return;
        }
        var first = link.Colliders[0];
        link.Body.Friction = first.Friction;
        link.Body.Restitution = first.Bounciness;
    }
}
