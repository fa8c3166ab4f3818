using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Destruction.Standard;

/// <summary>
/// Cuts the Voronoi cells of seed points out of a box centred on the origin (the cell frame: object axes,
/// world lengths), one cell at a time, and hands back each cell's corners (relative to its seed) and hull
/// triangles. The box fracture component is expected to own one cutter (bounds = half its world scale,
/// sampler = the host's unit-sphere draw, warning sink = the host's log), call <see cref="BeginFracture"/>
/// with its seeds once, then <see cref="CutCell"/> per seed (all at once, or as
/// <see cref="SpreadSchedule"/> hands them out), and make a shard from <c>newVertices</c> /
/// <c>newTriangles</c> whenever it returns true. Its <c>planes</c>, <c>vertices</c>, <c>planeIndices</c>
/// and <c>sortedVoronoiPoints</c> fields can be these lists themselves.
/// </summary>
/// <remarks>
/// A cell starts as the six box planes and takes the bisector planes towards the other seeds, nearest
/// first, until the next seed is farther than twice the cell's radius; after each bisector the planes
/// that carry no corner are dropped, which keeps the corner search small. Reusable buffers; not
/// thread-safe; one cutter serves one fracture at a time.
/// </remarks>
public sealed partial class VoronoiCellCutter
{
    private readonly Func<Vector3> _insideUnitSphere;
    private readonly Action<string>? _warning;

    // Made on first use: cells are cut on pooled workers, so most cutters never need their own.
    private ConvexHull? _hull;
    private IncrementalCornerSearch? _search;
    private readonly List<Vector3> _rawCorners = new(50);
    private readonly UnitBallBuffer _offsets = new();
    private readonly SeedDistanceComparer _byDistance = new();
    private float[] _sortKeys = new float[16];
    private Vector3[] _sortBackup = new Vector3[16];

    /// <param name="insideUnitSphere">
    /// Draws a point uniformly inside the unit ball: once per cell (or per <see cref="GetVerticesInPlane"/>
    /// called alone), to seed the cheap sequence that gives that cell's corner offsets.
    /// </param>
    /// <param name="warning">Receives the hull's cancellation warning.</param>
    public VoronoiCellCutter(Func<Vector3> insideUnitSphere, Action<string>? warning = null)
    {
        ArgumentNullException.ThrowIfNull(insideUnitSphere);
        _insideUnitSphere = insideUnitSphere;
        _warning = warning;
    }

    /// <summary>Upper corner of the box; <see cref="MinBounds"/> is its negation.</summary>
    public Vector3 MaxBounds { get; private set; }

    public Vector3 MinBounds { get; private set; }

    /// <summary>Bounding planes of the current cell; a point x (relative to the seed) is inside when n·x + w ≤ 0.001.</summary>
    public List<Vector4> Planes { get; } = new(100);

    /// <summary>Corners of the current cell relative to its seed, each moved by at most 0.0001.</summary>
    public List<Vector3> Vertices { get; } = new(50);

    /// <summary>Indices into <see cref="Planes"/> of the planes that carry a corner, distinct and ascending.</summary>
    public List<int> PlaneIndices { get; } = new(100);

    /// <summary>All seeds, sorted for the current cell nearest first (index 0 is the seed itself).</summary>
    public List<Vector3> SortedVoronoiPoints { get; } = new();

    /// <summary>Use <see cref="CornerSearch.Plain"/> instead of the incremental search (same results, slower).</summary>
    public bool UseReferenceSearch { get; set; }

    /// <summary>Sets the box from its half extents and takes the seeds of a new fracture.</summary>
    public void BeginFracture(Vector3 maxBounds, ReadOnlySpan<Vector3> seeds)
    {
        MaxBounds = maxBounds;
        MinBounds = -maxBounds;
        SortedVoronoiPoints.Clear();
        foreach (Vector3 seed in seeds)
        {
            SortedVoronoiPoints.Add(seed);
        }
    }

    /// <summary>
    /// Cuts the cell of <paramref name="seed"/>. False, with both outputs null, when the cell keeps fewer
    /// than four corners or the hull gave no result; otherwise <paramref name="newVertices"/> is a copy
    /// of <see cref="Vertices"/> and <paramref name="newTriangles"/> its hull (empty when cancelled).
    /// </summary>
    public bool CutCell(Vector3 seed, [NotNullWhen(true)] out Vector3[]? newVertices, [NotNullWhen(true)] out int[]? newTriangles)
    {
        Vector3 draw = _insideUnitSphere();

        // Cut on a warm worker from the shared pool: a fresh cutter's buffers would grow for every fracture.
        VoronoiCellCutter worker = RentWorker();
        try
        {
            worker.TakeStateOf(this);
            worker._pendingWarning = null;
            bool made = worker.CutCellWithDraw(seed, draw, out newVertices, out newTriangles);
            TakeListsOf(worker);
            if (worker._pendingWarning is not null)
            {
                _warning?.Invoke(worker._pendingWarning);
            }

            return made;
        }
        finally
        {
            ReturnWorker(worker);
        }
    }

    // One cell with its offset draw given, so that cells can be cut apart from the sampler.
    private bool CutCellWithDraw(Vector3 seed, Vector3 draw, [NotNullWhen(true)] out Vector3[]? newVertices, [NotNullWhen(true)] out int[]? newTriangles)
    {
        Vertices.Clear();
        PlaneIndices.Clear();
        CreateInitialPlanes(seed);
        SortBySeed(seed);
        _offsets.Reset(UnitBallSequence.FromDraw(draw));
        CalculateVertsSeeded(seed);
        if (Vertices.Count <= 3)
        {
            newVertices = null;
            newTriangles = null;
            return false;
        }

        newVertices = Vertices.ToArray();
        newTriangles = (_hull ??= new ConvexHull(OnHullWarning)).Compute(newVertices);
        if (newTriangles is null)
        {
            newVertices = null;
            return false;
        }

        return true;
    }

    /// <summary>Loads the six box planes, as seen from <paramref name="seed"/>, into <see cref="Planes"/>.</summary>
    public void CreateInitialPlanes(Vector3 seed)
    {
        Planes.Clear();
        Planes.Add(new Vector4(1f, 0f, 0f, seed.X - MaxBounds.X));
        Planes.Add(new Vector4(0f, 1f, 0f, seed.Y - MaxBounds.Y));
        Planes.Add(new Vector4(0f, 0f, 1f, seed.Z - MaxBounds.Z));
        Planes.Add(new Vector4(-1f, 0f, 0f, MinBounds.X - seed.X));
        Planes.Add(new Vector4(0f, -1f, 0f, MinBounds.Y - seed.Y));
        Planes.Add(new Vector4(0f, 0f, -1f, MinBounds.Z - seed.Z));
    }

    /// <summary>Sorts <see cref="SortedVoronoiPoints"/> by squared distance from <paramref name="seed"/>.</summary>
    public void SortBySeed(Vector3 seed)
    {
        Span<Vector3> points = CollectionsMarshal.AsSpan(SortedVoronoiPoints);
        int n = points.Length;
        if (_sortKeys.Length < n)
        {
            _sortKeys = new float[Math.Max(n, 2 * _sortKeys.Length)];
            _sortBackup = new Vector3[_sortKeys.Length];
        }

        Span<float> keys = _sortKeys.AsSpan(0, n);
        for (int i = 0; i < n; i++)
        {
            keys[i] = Vector3.DistanceSquared(points[i], seed);
        }

        points.CopyTo(_sortBackup);
        keys.Sort(points);

        // With distinct distances every sort gives the one order. Two different points at the same
        // distance are left to the comparer sort on the former order, whose choice between them the
        // next cells inherit.
        for (int i = 1; i < n; i++)
        {
            if (!(keys[i - 1] < keys[i]) && points[i - 1] != points[i])
            {
                _sortBackup.AsSpan(0, n).CopyTo(points);
                _byDistance.Seed = seed;
                SortedVoronoiPoints.Sort(_byDistance);
                _sawTie = true;
                return;
            }
        }
    }

    /// <summary>Adds bisector planes nearest first and keeps the cell's corners in <see cref="Vertices"/>.</summary>
    public void CalculateVerts(Vector3 seed)
    {
        _offsets.Reset(UnitBallSequence.FromDraw(_insideUnitSphere()));
        CalculateVertsSeeded(seed);
    }

    private void CalculateVertsSeeded(Vector3 seed)
    {
        // A seed inside the box lies in its own cell, so that cell never vanishes. A seed outside it can
        // lose its whole cell while the inside test's tolerance still accepts a cluster of corners where
        // the cell ran out; planes that carry none of those would be dropped though they bound the cell,
        // and it would open up beyond the box. Only such cells are checked for having vanished.
        bool mayVanish = !OriginInsideAll(CollectionsMarshal.AsSpan(Planes));
        float maxDistance = float.PositiveInfinity;
        for (int i = 1; i < SortedVoronoiPoints.Count; i++)
        {
            Vector3 v = SortedVoronoiPoints[i] - seed;
            float d2 = v.LengthSquared();
            if (d2 > maxDistance * maxDistance)
            {
                break;
            }

            float length = MathF.Sqrt(d2);
            Vector3 normal = length > 0f ? v / length : Vector3.Zero;
            Planes.Add(new Vector4(normal, -length * 0.5f));
            FindCorners();
            if (Vertices.Count < 4)
            {
                break;
            }

            if (mayVanish && HasVanished())
            {
                Vertices.Clear();
                PlaneIndices.Clear();
                break;
            }

            ReorderPlanes();
            maxDistance = GetMaxDistance();
        }
    }

    private static bool OriginInsideAll(ReadOnlySpan<Vector4> planes)
    {
        foreach (Vector4 plane in planes)
        {
            if (plane.W > 0f)
            {
                return false;
            }
        }

        return true;
    }

    // The centre of a convex cell's corners lies inside it; when the corners are only the tolerance's
    // leftovers of an empty cell, the cell's planes have no common point and some plane rejects it.
    private bool HasVanished()
    {
        ReadOnlySpan<Vector3> corners = CollectionsMarshal.AsSpan(_rawCorners);
        Vector3 sum = Vector3.Zero;
        foreach (Vector3 corner in corners)
        {
            sum += corner;
        }

        Vector3 centre = sum / corners.Length;
        foreach (Vector4 plane in CollectionsMarshal.AsSpan(Planes))
        {
            if (CornerSearch.PlaneValue(plane, centre) > 0f)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Fills <see cref="Vertices"/> (offset corners) and <see cref="PlaneIndices"/> from <see cref="Planes"/>.</summary>
    public void GetVerticesInPlane()
    {
        _offsets.Reset(UnitBallSequence.FromDraw(_insideUnitSphere()));
        FindCorners();
    }

    // The corner search of one cell, its offsets from the sequence seeded for the cell.
    private void FindCorners()
    {
        if (UseReferenceSearch)
        {
            CornerSearch.Plain(CollectionsMarshal.AsSpan(Planes), _rawCorners, PlaneIndices);
            CornerJitter.DistinctAscending(PlaneIndices);
        }
        else
        {
            _search ??= new IncrementalCornerSearch();
            _search.Sync(CollectionsMarshal.AsSpan(Planes));
            _search.CopyCornersAndCarriers(_rawCorners, PlaneIndices);
        }

        CornerJitter.DedupWithSequence(CollectionsMarshal.AsSpan(_rawCorners), Vertices, _offsets);
    }

    /// <summary>Keeps in <see cref="Planes"/> only the planes listed in <see cref="PlaneIndices"/>, in order.</summary>
    public void ReorderPlanes()
    {
        if (PlaneIndices.Count == Planes.Count)
        {
            return;
        }

        for (int k = 0; k < PlaneIndices.Count; k++)
        {
            int index = PlaneIndices[k];
            Debug.Assert(index >= k, "plane indices are distinct and ascending");
            if (index != k)
            {
                Planes[k] = Planes[index];
            }
        }

        int before = Planes.Count;
        Planes.RemoveRange(PlaneIndices.Count, before - PlaneIndices.Count);

        // Sync re-checks the planes anyway; this only spares it a full rebuild.
        if (!UseReferenceSearch && _search is not null && _search.PlaneCount == before)
        {
            _search.KeepOnly(CollectionsMarshal.AsSpan(PlaneIndices));
        }
    }

    /// <summary>Twice the largest distance of a corner from the seed: no farther seed can cut the cell.</summary>
    public float GetMaxDistance()
    {
        float largest = 0f;
        foreach (Vector3 corner in CollectionsMarshal.AsSpan(Vertices))
        {
            largest = MathF.Max(largest, corner.LengthSquared());
        }

        return 2f * MathF.Sqrt(largest);
    }

    private sealed class SeedDistanceComparer : IComparer<Vector3>
    {
        public Vector3 Seed;

        public int Compare(Vector3 x, Vector3 y) =>
            Vector3.DistanceSquared(x, Seed).CompareTo(Vector3.DistanceSquared(y, Seed));
    }
}
