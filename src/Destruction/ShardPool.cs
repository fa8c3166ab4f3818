using System.Runtime.CompilerServices;
using Ridgeflip.Runtime;

namespace Destruction.Standard;

/// <summary>
/// The shards of a scene, made in advance so that a fracture never creates objects while it runs. One
/// pool serves a host's whole scene; it is found, or created as "_Shard Pool", on first use.
/// </summary>
/// <remarks>
/// Shards are handed out in order and never returned. One slot is kept in reserve, so a pool of
/// <see cref="maxPoolSize"/> shards hands out at most <see cref="maxPoolSize"/> − 1 (799 by default).
/// The pool a host uses is remembered per host rather than in one static, so hosts running side by side
/// keep their own; it reads as missing once its object is destroyed (with its scene). Main thread only.
/// </remarks>
public sealed class ShardPool : Component
{
    private static readonly ConditionalWeakTable<Host, ShardPool> Pools = [];

    /// <summary>Number of pooled shards.</summary>
    public int maxPoolSize = 800;

    /// <summary>The layer shards take as they are handed out, so a scene can keep its debris off chosen bodies.</summary>
    public int shardLayer;

    [NotCopied] private Shard[]? shards;
    [NotCopied] private int nextFreeShard;

    /// <summary>True once the pool holds its shards.</summary>
    public bool IsPopulated => shards is not null;

    private bool CanGetNextShard => shards is not null && nextFreeShard + 1 < shards.Length;

    /// <summary>The pooled shards, in hand-out order.</summary>
    internal IReadOnlyList<Shard> Shards => shards ?? [];

    /// <summary>The next free shard of the host's pool, or null when only the reserve is left.</summary>
    public static Shard? NextShard(Host host)
    {
        var pool = CheckPool(host);
        if (!pool.CanGetNextShard)
        {
            return null;
        }
        var shard = pool.shards![pool.nextFreeShard++];
        shard.SceneObject.Layer = pool.shardLayer;
        return shard;
    }

    /// <summary>Shards handed out so far by the host's pool (finding or creating the pool first).</summary>
    public static int ShardsUsed(Host host) => CheckPool(host).nextFreeShard;

    /// <summary>Shards handed out so far, or 0 when the host has no pool; never creates one.</summary>
    public static int PeekShardsUsed(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var pool = Known(host) ?? host.FindObjectOfType<ShardPool>();
        return pool?.nextFreeShard ?? 0;
    }

    /// <summary>Finds or creates the host's pool and makes sure it is populated.</summary>
    public static ShardPool CheckPool(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var pool = Known(host) ?? FindPoolInScene(host);
        pool.PopulatePool();
        return pool;
    }

    private static ShardPool? Known(Host host)
        => Pools.TryGetValue(host, out var pool) && pool.Exists() && pool.SceneObject.Exists() ? pool : null;

    private static ShardPool FindPoolInScene(Host host)
    {
        var found = host.FindObjectOfType<ShardPool>();
        if (found is not null)
        {
            Pools.AddOrUpdate(host, found);
            return found;
        }
        // The new component registers itself and populates in its creation callback.
        var created = host.CreateObject("_Shard Pool").AddComponent<ShardPool>();
        Pools.AddOrUpdate(host, created);
        return created;
    }

    protected override void OnCreate()
    {
        Pools.AddOrUpdate(Host, this);
        PopulatePool();
    }

    /// <summary>Makes sure the pool holds <see cref="maxPoolSize"/> shards; a pool of another size is rebuilt.</summary>
    public void PopulatePool()
    {
        if (shards is not null && shards.Length == maxPoolSize)
        {
            return;
        }
        if (shards is not null)
        {
            foreach (var old in shards)
            {
                if (old.Exists())
                {
                    DestroyImmediate(old.SceneObject);
                }
            }
        }
        ArgumentOutOfRangeException.ThrowIfNegative(maxPoolSize);
        shards = new Shard[maxPoolSize];
        for (int i = 0; i < shards.Length; i++)
        {
            var obj = Host.CreateObject("Shard");
            shards[i] = obj.AddComponent<Shard>();
            obj.Transform.SetParent(Transform);
        }
    }
}
