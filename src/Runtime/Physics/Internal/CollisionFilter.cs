using System.Diagnostics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Ridgeflip.Runtime.Physics;

/// <summary>
/// Which colliders may meet: the layer collision matrix, the collider-pair switches and the pairs of bodies a
/// joint keeps apart. The engine asks it before every contact test: each step, for each pair of shapes whose
/// boxes overlap.
/// </summary>
/// <remarks>
/// The matrix is symmetric, a switched pair is stored both ways round, and a jointed body pair is counted
/// once per joint that keeps it apart.
/// </remarks>
internal sealed class CollisionFilter(BodyRegistry registry) : IBroadPhaseFilter
{
    private readonly bool[] _layerIgnored = new bool[32 * 32];
    private int _layerIgnoredCount;
    private readonly Dictionary<Collider, HashSet<Collider>> _ignoredPairs = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(long, long), int> _jointedLinks = [];

    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        SetLayerIgnored((layerA * 32) + layerB, ignore);
        SetLayerIgnored((layerB * 32) + layerA, ignore);
    }

    private void SetLayerIgnored(int index, bool ignore)
    {
        if (_layerIgnored[index] != ignore)
        {
            _layerIgnored[index] = ignore;
            _layerIgnoredCount += ignore ? 1 : -1;
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        Debug.Assert(_layerIgnored[(layerA * 32) + layerB] == _layerIgnored[(layerB * 32) + layerA], "the layer matrix is symmetric");
        return _layerIgnored[(layerA * 32) + layerB];
    }

    public void IgnoreCollision(Collider a, Collider b, bool ignore)
    {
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
        Debug.Assert(GetIgnoreCollision(a, b) == GetIgnoreCollision(b, a), "a pair switch holds both ways round");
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

    /// <summary>Whether the engine should test two shapes for contact (called on its worker threads when it has them).</summary>
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b)
        {
            return false;
        }
        if (_layerIgnoredCount == 0 && _ignoredPairs.Count == 0 && _jointedLinks.Count == 0)
        {
            // With no rule to keep a pair apart, the two shape lookups would only find that the shapes are ours and
            // on different bodies; every shape on one of our bodies is registered with it.
            return a.RigidBody != b.RigidBody && a.RigidBody.Tag is BodyLink && b.RigidBody.Tag is BodyLink;
        }
        return registry.TryGetShape(a.ShapeId, out var ea) && registry.TryGetShape(b.ShapeId, out var eb) && ShouldCollide(ea, eb);
    }

    private bool ShouldCollide(ShapeEntry a, ShapeEntry b)
    {
        if (a.Link == b.Link)
        {
            return false;
        }
        return MayMeet(a.Collider, b.Collider) && !AreJointed(a.Link, b.Link);
    }

    /// <summary>The layer matrix and the pair switches; shared by contacts and trigger events.</summary>
    public bool MayMeet(Collider a, Collider b)
    {
        if (_layerIgnored[(a.SceneObject.Layer * 32) + b.SceneObject.Layer])
        {
            return false;
        }
        return _ignoredPairs.Count == 0 || !(_ignoredPairs.TryGetValue(a, out var set) && set.Contains(b));
    }

    private bool AreJointed(BodyLink a, BodyLink b)
        => _jointedLinks.Count > 0 && _jointedLinks.ContainsKey(PhysicsWorld.PairKey(a.Sequence, b.Sequence));

    public void AddJointPair(BodyLink a, BodyLink b)
    {
        var key = PhysicsWorld.PairKey(a.Sequence, b.Sequence);
        _jointedLinks[key] = _jointedLinks.GetValueOrDefault(key) + 1;
    }

    public void RemoveJointPair(BodyLink a, BodyLink b)
    {
        var key = PhysicsWorld.PairKey(a.Sequence, b.Sequence);
        if (_jointedLinks.TryGetValue(key, out int n))
        {
            Debug.Assert(n > 0, "a jointed pair is kept only while a joint keeps it apart");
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
}
