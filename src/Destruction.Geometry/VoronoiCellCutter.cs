using System.Diagnostics.CodeAnalysis;
using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Destruction.Geometry;

/// <summary>
/// Cuts the Voronoi cells of seed points out of a convex shape (a box centred on the origin, or any
/// convex polyhedron given by its planes), one cell at a time, and hands back each cell's corners
/// (relative to its seed) and hull triangles. <see cref="VoronoiFracture"/> is the public face of it;
/// the lists here are its working buffers.
/// </summary>
/// <remarks>
/// A cell starts as the shape's planes and takes the bisector planes towards the other seeds, nearest
/// first, until the next seed is farther than twice the cell's radius; after each bisector the planes
/// that carry no corner are dropped, which keeps the corner search small. Reusable buffers; not
/// thread-safe; one cutter serves one fracture at a time.
/// </remarks>
internal sealed partial class VoronoiCellCutter
{
    private readonly Func<Vector3> _insideUnitSphere;
    private readonly Action<string>? _warning;

    // Made on first use: cells are cut on pooled workers, so most cutters never need their own.
    private ConvexHull? _hull;
    private IncrementalCornerSearch? _search;
    private readonly List<Vector3> _rawCorners = new(50);
    private readonly UnitBallBuffer _offsets = new();
    private Vector3[] _seeds = [];
    private int _seedCount;
    private float[] _keys = new float[16];
    private int[] _heap = new int[16];
    private int _heapCount;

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

    /// <summary>All seeds, in the order given; <see cref="SortBySeed"/> sorts them for one cell, nearest first.</summary>
    public List<Vector3> SortedVoronoiPoints { get; } = new();

    /// <summary>Use <see cref="CornerSearch.Plain"/> instead of the incremental search (same results, slower).</summary>
    public bool UseReferenceSearch { get; set; }

    /// <summary>
    /// The shape's planes (nx, ny, nz, d), inside where n·x + d ≤ 0, in the frame of the seeds; null for
    /// the box of <see cref="MaxBounds"/>.
    /// </summary>
    public Vector4[]? ShapePlanes { get; private set; }

    /// <summary>A seed without neighbours gets the whole shape as its cell; otherwise it gets none.</summary>
    public bool WholeShapeForLoneSeed { get; set; }

    /// <summary>Keep each cell's bounding planes (relative to its seed) with the cell.</summary>
    public bool KeepPlanes { get; set; }

    /// <summary>Sets the box from its half extents and takes the seeds of a new fracture.</summary>
    public void BeginFracture(Vector3 maxBounds, ReadOnlySpan<Vector3> seeds)
    {
        MaxBounds = maxBounds;
        MinBounds = -maxBounds;
        ShapePlanes = null;
        LoadSeeds(seeds);
    }

    /// <summary>Takes a convex shape by its planes (see <see cref="ShapePlanes"/>) and the seeds of a new fracture.</summary>
    public void BeginFracture(Vector4[] shapePlanes, ReadOnlySpan<Vector3> seeds)
    {
        ArgumentNullException.ThrowIfNull(shapePlanes);
        MaxBounds = default;
        MinBounds = default;
        ShapePlanes = shapePlanes;
        LoadSeeds(seeds);
    }

    private void LoadSeeds(ReadOnlySpan<Vector3> seeds)
    {
        SortedVoronoiPoints.Clear();
        SortedVoronoiPoints.AddRange(seeds);
        if (_seeds.Length < seeds.Length)
        {
            _seeds = new Vector3[seeds.Length];
            _keys = new float[seeds.Length];
            _heap = new int[seeds.Length];
        }

        seeds.CopyTo(_seeds);
        _seedCount = seeds.Length;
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

    /// <summary>Loads the shape's planes (the six box planes by default), as seen from <paramref name="seed"/>, into <see cref="Planes"/>.</summary>
    public void CreateInitialPlanes(Vector3 seed)
    {
        Planes.Clear();
        if (ShapePlanes is not null)
        {
            foreach (Vector4 plane in ShapePlanes)
            {
                Planes.Add(Shifted(plane, seed));
            }

            return;
        }

        Planes.Add(new Vector4(1f, 0f, 0f, seed.X - MaxBounds.X));
        Planes.Add(new Vector4(0f, 1f, 0f, seed.Y - MaxBounds.Y));
        Planes.Add(new Vector4(0f, 0f, 1f, seed.Z - MaxBounds.Z));
        Planes.Add(new Vector4(-1f, 0f, 0f, MinBounds.X - seed.X));
        Planes.Add(new Vector4(0f, -1f, 0f, MinBounds.Y - seed.Y));
        Planes.Add(new Vector4(0f, 0f, -1f, MinBounds.Z - seed.Z));
    }

    /// <summary>Index of the shape plane that, seen from <paramref name="seed"/>, is <paramref name="plane"/>; -1 for a bisector.</summary>
    public int ShapePlaneIndex(Vector3 seed, Vector4 plane)
    {
        int count = ShapePlanes?.Length ?? 6;
        for (int k = 0; k < count; k++)
        {
            if (InitialPlane(seed, k).Equals(plane))
            {
                return k;
            }
        }

        return -1;
    }

    private Vector4 InitialPlane(Vector3 seed, int k)
    {
        if (ShapePlanes is not null)
        {
            return Shifted(ShapePlanes[k], seed);
        }

        return k switch
        {
            0 => new Vector4(1f, 0f, 0f, seed.X - MaxBounds.X),
            1 => new Vector4(0f, 1f, 0f, seed.Y - MaxBounds.Y),
            2 => new Vector4(0f, 0f, 1f, seed.Z - MaxBounds.Z),
            3 => new Vector4(-1f, 0f, 0f, MinBounds.X - seed.X),
            4 => new Vector4(0f, -1f, 0f, MinBounds.Y - seed.Y),
            _ => new Vector4(0f, 0f, -1f, MinBounds.Z - seed.Z),
        };
    }

    // The plane n·x + d ≤ 0 for points x taken relative to the seed.
    private static Vector4 Shifted(Vector4 plane, Vector3 seed) =>
        new(plane.X, plane.Y, plane.Z, plane.W + (plane.X * seed.X + plane.Y * seed.Y + plane.Z * seed.Z));

    /// <summary>
    /// Sorts <see cref="SortedVoronoiPoints"/> by squared distance from <paramref name="seed"/>, seeds at
    /// equal distances in the order given: the order in which a cell takes its bisectors.
    /// </summary>
    public void SortBySeed(Vector3 seed)
    {
        StartNearestFirst(seed);
        SortedVoronoiPoints.Clear();
        while (_heapCount > 0)
        {
            SortedVoronoiPoints.Add(_seeds[PopNearest()]);
        }
    }

    // The seeds come off a heap ordered by squared distance, then by position in the seed list: a cell
    // takes only the few it needs, and its order never depends on the cell cut before it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void StartNearestFirst(Vector3 seed)
    {
        int n = _seedCount;
        Span<float> keys = _keys.AsSpan(0, n);
        ReadOnlySpan<Vector3> seeds = _seeds.AsSpan(0, n);
        for (int i = 0; i < n; i++)
        {
            keys[i] = Vector3.DistanceSquared(seeds[i], seed);
            _heap[i] = i;
        }

        _heapCount = n;
        for (int i = n / 2 - 1; i >= 0; i--)
        {
            SiftDown(i);
        }
    }

    private int PopNearest()
    {
        int top = _heap[0];
        _heap[0] = _heap[--_heapCount];
        SiftDown(0);
        return top;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SiftDown(int at)
    {
        int[] heap = _heap;
        float[] keys = _keys;
        int count = _heapCount;
        int item = heap[at];
        float key = keys[item];
        while (true)
        {
            int child = 2 * at + 1;
            if (child >= count)
            {
                break;
            }

            if (child + 1 < count && Before(heap[child + 1], heap[child], keys))
            {
                child++;
            }

            int c = heap[child];
            if (!(keys[c] < key || (keys[c] == key && c < item)))
            {
                break;
            }

            heap[at] = c;
            at = child;
        }

        heap[at] = item;
    }

    private static bool Before(int a, int b, float[] keys) => keys[a] < keys[b] || (keys[a] == keys[b] && a < b);

    /// <summary>Adds bisector planes nearest first and keeps the cell's corners in <see cref="Vertices"/>.</summary>
    public void CalculateVerts(Vector3 seed)
    {
        _offsets.Reset(UnitBallSequence.FromDraw(_insideUnitSphere()));
        CalculateVertsSeeded(seed);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void CalculateVertsSeeded(Vector3 seed)
    {
        // A seed inside the box lies in its own cell, so that cell never vanishes. A seed outside it can
        // lose its whole cell while the inside test's tolerance still accepts a cluster of corners where
        // the cell ran out; planes that carry none of those would be dropped though they bound the cell,
        // and it would open up beyond the box. Only such cells are checked for having vanished.
        bool mayVanish = !OriginInsideAll(CollectionsMarshal.AsSpan(Planes));
        if (_seedCount < 2 && WholeShapeForLoneSeed)
        {
            // Nothing else claims any of the shape, wherever the seed lies.
            FindCorners();
            ReorderPlanes();
            return;
        }

        // The nearest seed is the cell's own (or a copy of it) and cuts nothing.
        StartNearestFirst(seed);
        if (_heapCount > 0)
        {
            PopNearest();
        }

        float maxDistance = float.PositiveInfinity;
        while (_heapCount > 0)
        {
            Vector3 v = _seeds[PopNearest()] - seed;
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
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
}
