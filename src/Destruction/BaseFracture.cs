using System.Collections;
using System.Numerics;
using Ridgeflip.Runtime;

namespace Destruction.Standard;

/// <summary>
/// A breakable object: scatters seed points around an impact, cuts one cell per seed and turns each
/// cell into a shard from the pool, then releases the shards and removes the object.
/// </summary>
/// <remarks>
/// How seeds become cells is the subclass's part (<see cref="ImmediateFracture"/>,
/// <see cref="SpreadFracture"/>); it calls <see cref="InitializeDestruction"/> once, fills the cell and
/// calls <see cref="CreateShardMesh"/> per seed, and <see cref="FinalizeDestruction"/> at the end.
/// The cell frame has the object's axes, world lengths and the object's position as origin; the box cut
/// spans half the object's world scale each way. Only the first request breaks the object; later ones are
/// ignored. Main thread only.
/// </remarks>
public abstract class BaseFracture : Component, IDestructable
{
    /// <summary>True: every cell within the call that starts the fracture; false: a few cells per frame.</summary>
    public bool immediate = true;

    /// <summary>Range of the seed count, and of the divisor of the shard masses.</summary>
    public RangedInt shards = new(2, 2);

    /// <summary>Most cells cut per frame when not <see cref="immediate"/>.</summary>
    public int shardsPerFrame = 2;

    [NotCopied] private VoronoiCellCutter? _cutter;
    [NotCopied] private List<Shard> _finishedShards = [];

    /// <summary>Corner array of the current cell; the vertex source of its shard.</summary>
    [NotCopied] protected Vector3[]? newVertices;

    /// <summary>Passed on to the shard, which makes its own texture coordinates.</summary>
    [NotCopied] protected Vector2[]? newUVs;

    /// <summary>Triangle index triples of the current cell, from the hull.</summary>
    [NotCopied] protected int[]? newTriangles;

    private bool Complete { get; set; }

    /// <summary>Upper corner of the box being cut, in the cell frame.</summary>
    protected Vector3 maxBounds => Cutter.MaxBounds;

    protected Vector3 minBounds => Cutter.MinBounds;

    /// <summary>Bounding planes of the current cell (nx, ny, nz, w), relative to its seed; the list is never replaced.</summary>
    protected List<Vector4> planes => Cutter.Planes;

    /// <summary>Corners of the current cell relative to its seed.</summary>
    protected List<Vector3> vertices => Cutter.Vertices;

    /// <summary>Indices into <see cref="planes"/> of the planes that carry a corner, distinct and ascending.</summary>
    protected List<int> planeIndices => Cutter.PlaneIndices;

    /// <summary>The shards made by this fracture, in creation order.</summary>
    internal List<Shard> FinalShards => _finishedShards;

    /// <summary>True once a fracture has started; later requests are ignored.</summary>
    public bool IsFracturing => Complete;

    /// <summary>The cell cutter with its reusable buffers; one per component.</summary>
    internal VoronoiCellCutter Cutter => _cutter ??= new VoronoiCellCutter(() => Host.Random.InsideUnitSphere, Host.Log.Warning);

    /// <summary>Breaks the object at <paramref name="point"/>; <paramref name="force"/> is the spread radius of the seeds.</summary>
    public void Destroy(Vector3 point, float force) => BeginFracture(point, force);

    /// <summary>Starts the fracture: draws the seeds around the point and cuts now or starts the spread routine.</summary>
    protected void BeginFracture(Vector3 point, float size)
    {
        if (Complete)
        {
            return;
        }
        Complete = true;
        var random = Host.Random;
        int n = shards.Random(random);
        var seeds = new Vector3[Math.Max(n, 0)];
        var local = Transform.InverseTransformPoint(point);
        for (int i = 0; i < seeds.Length; i++)
        {
            seeds[i] = local + random.InsideUnitSphere * size;
        }
        if (immediate)
        {
            ImmediateFracture(seeds);
        }
        else
        {
            StartRoutine(SpreadFracture(seeds));
        }
    }

    /// <summary>Cuts every cell now, then ends the fracture.</summary>
    protected abstract void ImmediateFracture(Vector3[] points);

    /// <summary>A timed routine that cuts the cells over several frames, then ends the fracture.</summary>
    protected abstract IEnumerator SpreadFracture(Vector3[] points);

    /// <summary>Sets the box from the world scale, switches the collider off and freezes the body.</summary>
    protected void InitializeDestruction()
    {
        var half = Transform.LossyScale / 2f;
        Cutter.BeginFracture(half, []);
        var collider = GetComponent<Collider>();
        if (collider is not null)
        {
            collider.Enabled = false;
        }
        var body = GetComponent<Rigidbody>();
        if (body is not null)
        {
            body.IsKinematic = true;
        }
    }

    /// <summary>Fills <see cref="vertices"/> and <see cref="planeIndices"/> from <see cref="planes"/>.</summary>
    protected void GetVerticesInPlane() => Cutter.GetVerticesInPlane();

    /// <summary>Makes one frozen shard from <see cref="newVertices"/> and <see cref="newTriangles"/>, placed at its seed.</summary>
    protected void CreateShardMesh(Vector3 point)
    {
        if (newVertices is null || newTriangles is null)
        {
            return;
        }
        var shard = Shard.CreateShard(SceneObject, newVertices, newTriangles, newUVs);
        if (shard is null)
        {
            return;
        }
        var rotation = Transform.Rotation;
        shard.Transform.Position = Transform.Position + Vector3.Transform(point, rotation);
        shard.Transform.Rotation = rotation;
        var body = GetComponent<Rigidbody>();
        var shardBody = shard.GetComponent<Rigidbody>();
        if (shardBody is not null)
        {
            if (body is not null)
            {
                // An independent draw: a shard's mass does not follow the number of seeds used.
                shardBody.Mass = body.Mass / shards.Random(Host.Random);
            }
            shardBody.IsKinematic = true;
        }
        _finishedShards.Add(shard);
    }

    /// <summary>Lets physics move the shards and removes the object at the end of the frame.</summary>
    protected void FinalizeDestruction()
    {
        foreach (var shard in _finishedShards)
        {
            var body = shard.OrNull()?.GetComponent<Rigidbody>();
            if (body is not null)
            {
                body.IsKinematic = false;
            }
        }
        Destroy(SceneObject);
    }
}
