using System.Collections;
using System.Numerics;
using Destruction.Geometry;
using Ridgeflip.Runtime;

namespace Destruction.Standard;

/// <summary>
/// A breakable object: scatters seed points around an impact (or takes the seeds it is given), cuts the
/// Voronoi cell of each seed out of its shape and turns each cell into a shard from the pool, then
/// releases the shards and removes the object.
/// </summary>
/// <remarks>
/// A subclass says which shape is broken (<see cref="CreateShape"/>); <see cref="BoxFracture"/> breaks
/// the object's box, <see cref="ConvexFracture"/> its convex mesh. The cell frame has the object's axes,
/// world lengths and the object's position as origin. Only the first request breaks the object; later
/// ones are ignored. Shards may break again, down to <see cref="refractureDepth"/> generations. Main thread only.
/// <para>
/// The host's random source decides the seed count, the seeds, one draw per cell for its corner offsets
/// and, unless <see cref="massByVolume"/>, one draw per shard for its mass; so a seeded host repeats its fractures.
/// </para>
/// </remarks>
public abstract class BaseFracture : Component, IDestructable
{
    /// <summary>True: every cell within the call that starts the fracture; false: a few cells per frame.</summary>
    public bool immediate = true;

    /// <summary>Range of the seed count, and of the divisor of the shard masses.</summary>
    public RangedInt shards = new(2, 2);

    /// <summary>Most cells cut per frame when not <see cref="immediate"/>.</summary>
    public int shardsPerFrame = 2;

    /// <summary>
    /// The seeds to break at, in the cell frame; null or empty: <see cref="shards"/> seeds drawn around the
    /// impact. Given seeds ignore where the object is hit.
    /// </summary>
    public Vector3[]? seeds;

    /// <summary>The material of the cut faces; null: the shards are drawn in the object's material all over.</summary>
    public Material? insideMaterial;

    /// <summary>How many more times the shards may break (each generation breaks as this one does); 0: they stay whole.</summary>
    public int refractureDepth;

    /// <summary>Shards smaller than this (the edge of a cube of the same volume) do not break again.</summary>
    public float minShardSize = 0.1f;

    /// <summary>True: each shard gets the object's mass times its share of the volume; false: the mass divided by a draw from <see cref="shards"/>.</summary>
    public bool massByVolume;

    [NotCopied] private VoronoiFracture? _fracture;
    [NotCopied] private List<Shard> _finishedShards = [];

    /// <summary>Corner array of the current cell; the vertex source of its shard.</summary>
    [NotCopied] protected Vector3[]? newVertices;

    /// <summary>Passed on to the shard, which makes its own texture coordinates.</summary>
    [NotCopied] protected Vector2[]? newUVs;

    /// <summary>Triangle index triples of the current cell, from the hull.</summary>
    [NotCopied] protected int[]? newTriangles;

    private bool Complete { get; set; }

    /// <summary>The colour of <see cref="insideMaterial"/>, for content; null removes it.</summary>
    public Color? InsideColor
    {
        get => insideMaterial?.Color;
        set => insideMaterial = value is { } colour ? new Material(colour) { Name = "Inside" } : null;
    }

    /// <summary>The shards made by this fracture, in creation order.</summary>
    internal List<Shard> FinalShards => _finishedShards;

    /// <summary>True once a fracture has started; later requests are ignored.</summary>
    public bool IsFracturing => Complete;

    /// <summary>The fracture in progress, from <see cref="InitializeDestruction"/> on.</summary>
    protected VoronoiFracture Fracture => _fracture ?? throw new InvalidOperationException("No fracture has started.");

    /// <summary>The shape to break, in the cell frame.</summary>
    protected abstract ConvexShape CreateShape();

    /// <summary>Breaks the object at <paramref name="point"/>; <paramref name="force"/> is the spread radius of the seeds.</summary>
    public void Destroy(Vector3 point, float force) => BeginFracture(point, force);

    /// <summary>Starts the fracture: draws the seeds around the point (or takes <see cref="seeds"/>) and cuts now or starts the spread routine.</summary>
    protected void BeginFracture(Vector3 point, float size)
    {
        if (Complete)
        {
            return;
        }
        Complete = true;
        Vector3[] points;
        if (seeds is { Length: > 0 })
        {
            points = [.. seeds];
        }
        else
        {
            var random = Host.Random;
            int n = shards.Random(random);
            points = new Vector3[Math.Max(n, 0)];
            var local = Transform.InverseTransformPoint(point);
            for (int i = 0; i < points.Length; i++)
            {
                points[i] = local + random.InsideUnitSphere * size;
            }
        }
        if (immediate)
        {
            ImmediateFracture(points);
        }
        else
        {
            StartRoutine(SpreadFracture(points));
        }
    }

    /// <summary>Cuts every cell now, then ends the fracture.</summary>
    protected virtual void ImmediateFracture(Vector3[] points)
    {
        InitializeDestruction(points);
        if (shards.max <= shards.min || massByVolume)
        {
            // No mass draw comes between the cells, so they can all be drawn first and cut together.
            var cells = Fracture.CutAll();
            foreach (var cell in cells)
            {
                MakeShard(cell);
            }
        }
        else
        {
            for (int i = 0; i < points.Length; i++)
            {
                MakeShard(Fracture.Cut(i));
            }
        }
        FinalizeDestruction();
    }

    /// <summary>
    /// A timed routine that cuts the cells over several frames, then ends the fracture. A step cuts
    /// min(<see cref="shardsPerFrame"/>, ⌈r / 2⌉) cells, r being the seeds left at the step's start (10 seeds
    /// at 2 per frame: 2, 2, 2, 2, 1, 1), and the step after the last cell ends the fracture.
    /// </summary>
    protected virtual IEnumerator SpreadFracture(Vector3[] points)
    {
        InitializeDestruction(points);
        int currentShard = 0;
        int remainingShards = points.Length;
        while (remainingShards > 0)
        {
            int k = 0;
            while (SpreadSchedule.TryTakeNext(ref currentShard, ref remainingShards, ref k, shardsPerFrame, out int seedIndex))
            {
                MakeShard(Fracture.Cut(seedIndex));
            }
            yield return null;
        }
        FinalizeDestruction();
    }

    /// <summary>Takes the shape and the seeds, switches the collider off and freezes the body.</summary>
    protected void InitializeDestruction(Vector3[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        _fracture = new VoronoiFracture(CreateShape(), points, () => Host.Random.InsideUnitSphere, Host.Log.Warning);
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

    // A lone seed has no neighbour to cut its cell, so it makes no shard; its cell is cut all the same,
    // so that it takes its draw as every cell does.
    private void MakeShard(VoronoiCell? cell)
    {
        if (cell is null || Fracture.Seeds.Count < 2)
        {
            return;
        }
        var shard = Shard.CreateShard(SceneObject, cell, insideMaterial);
        if (shard is null)
        {
            return;
        }
        Place(shard, cell.Seed, () => cell.Volume);
        if (refractureDepth > 0 && Math.Cbrt(cell.Volume) >= minShardSize)
        {
            BreakableAgain(shard, cell);
        }
    }

    /// <summary>Makes one frozen shard from <see cref="newVertices"/> and <see cref="newTriangles"/>, placed at its seed.</summary>
    protected void CreateShardMesh(Vector3 point)
    {
        if (newVertices is null || newTriangles is null)
        {
            return;
        }
        var shard = Shard.CreateShard(SceneObject, newVertices, newTriangles, newUVs);
        if (shard is not null)
        {
            var corners = newVertices;
            var triangles = newTriangles;
            Place(shard, point, () => VoronoiCellVolume(corners, triangles));
        }
    }

    private void Place(Shard shard, Vector3 point, Func<double> volume)
    {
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
                shardBody.Mass = massByVolume && _fracture is not null
                    ? (float)(body.Mass * volume() / _fracture.Shape.Volume)
                    : body.Mass / shards.Random(Host.Random);
            }
            shardBody.IsKinematic = true;
        }
        _finishedShards.Add(shard);
    }

    // The next generation: the shard breaks as this object does, its cell as its shape (its cut faces stay inside).
    private void BreakableAgain(Shard shard, VoronoiCell cell)
    {
        var again = shard.AddComponent<ConvexFracture>();
        again.Shape = cell.ToShape().Translated(-cell.Seed);
        again.immediate = immediate;
        again.shards = new RangedInt(shards.min, shards.max);
        again.shardsPerFrame = shardsPerFrame;
        again.insideMaterial = insideMaterial;
        again.refractureDepth = refractureDepth - 1;
        again.minShardSize = minShardSize;
        again.massByVolume = massByVolume;
        var trigger = shard.AddComponent<Trigger>();
        trigger.impactForceThreshold = GetComponent<Trigger>()?.impactForceThreshold ?? trigger.impactForceThreshold;
    }

    private static double VoronoiCellVolume(Vector3[] corners, int[] triangles)
    {
        double volume = 0;
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            Vector3 a = corners[triangles[t]], b = corners[triangles[t + 1]], c = corners[triangles[t + 2]];
            volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
        }
        return volume;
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
