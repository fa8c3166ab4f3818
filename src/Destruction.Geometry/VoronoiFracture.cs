using System.Numerics;

namespace Destruction.Geometry;

/// <summary>
/// The Voronoi cells of seed points inside a convex shape: the cell of a seed is the part of the shape
/// nearer to it than to any other seed. Cells are cut one at a time (<see cref="Cut"/>) or all at once
/// (<see cref="CutAll"/>).
/// </summary>
/// <remarks>
/// Each cell takes exactly one draw from the random source, in the order the cells are cut; the draw
/// seeds the tiny offsets (at most 0.0001) that keep the cell's corners apart for the hull. So the same
/// shape, seeds and random sequence give the same cells, bit for bit, on every run and whether the cells
/// are cut one by one or together. Seeds outside the shape are allowed; a cell that misses the shape is
/// null. A lone seed's cell is the whole shape. Not thread-safe: one fracture is used by one thread at a
/// time (<see cref="CutAll"/> itself may use worker threads).
/// </remarks>
public sealed class VoronoiFracture
{
    private readonly VoronoiCellCutter _cutter;
    private readonly Vector3[] _seeds;

    /// <param name="shape">The shape to break; the seeds are in its frame.</param>
    /// <param name="seeds">Two or more distinct points, usually inside the shape.</param>
    /// <param name="insideUnitSphere">The random source: a point drawn uniformly inside the unit ball, once per cell.</param>
    /// <param name="warning">Receives the hull's warning when a cell's hull gives up (its triangles are then empty).</param>
    public VoronoiFracture(ConvexShape shape, ReadOnlySpan<Vector3> seeds, Func<Vector3> insideUnitSphere, Action<string>? warning = null)
    {
        ArgumentNullException.ThrowIfNull(shape);
        ArgumentNullException.ThrowIfNull(insideUnitSphere);
        for (int i = 0; i < seeds.Length; i++)
        {
            if (!float.IsFinite(seeds[i].X) || !float.IsFinite(seeds[i].Y) || !float.IsFinite(seeds[i].Z))
            {
                throw new ArgumentException($"Seed {i} ({seeds[i]}) is not finite.", nameof(seeds));
            }
        }

        Shape = shape;
        _seeds = seeds.ToArray();
        _cutter = new VoronoiCellCutter(insideUnitSphere, warning) { KeepPlanes = true, WholeShapeForLoneSeed = true };
        if (shape.BoxHalfExtents is { } half)
        {
            _cutter.BeginFracture(half, _seeds);
        }
        else
        {
            _cutter.BeginFracture(shape.PlaneVectors, _seeds);
        }
    }

    /// <summary>As the other constructor, with draws from <paramref name="random"/>.</summary>
    public VoronoiFracture(ConvexShape shape, ReadOnlySpan<Vector3> seeds, Random random, Action<string>? warning = null)
        : this(shape, seeds, RandomPoints.UnitSphereSampler(random), warning)
    {
    }

    public ConvexShape Shape { get; }

    public IReadOnlyList<Vector3> Seeds => _seeds;

    /// <summary>
    /// Seeds as the fracture components draw them: <paramref name="count"/> points
    /// <paramref name="centre"/> + <paramref name="radius"/> · (a draw inside the unit ball), in order.
    /// </summary>
    public static Vector3[] SeedsAround(Vector3 centre, float radius, int count, Func<Vector3> insideUnitSphere)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentNullException.ThrowIfNull(insideUnitSphere);
        var seeds = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            seeds[i] = centre + insideUnitSphere() * radius;
        }

        return seeds;
    }

    /// <summary>The cell of seed <paramref name="index"/>, or null when it misses the shape; one draw from the random source.</summary>
    public VoronoiCell? Cut(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _seeds.Length);
        Vector3 seed = _seeds[index];
        if (!_cutter.CutCell(seed, out Vector3[]? corners, out int[]? triangles))
        {
            return null;
        }

        return MakeCell(index, corners, triangles, [.. _cutter.Planes]);
    }

    /// <summary>
    /// Every seed's cell, in seed order (null where a cell misses the shape): the same cells as
    /// <see cref="Cut"/> seed after seed, with the same draws, cut on several threads from eight seeds up.
    /// </summary>
    public VoronoiCell?[] CutAll()
    {
        _cutter.CutAll(_seeds);
        var cells = new VoronoiCell?[_seeds.Length];
        for (int i = 0; i < cells.Length; i++)
        {
            if (_cutter.TakeCell(i, out Vector3[]? corners, out int[]? triangles))
            {
                cells[i] = MakeCell(i, corners, triangles, _cutter.CellPlanes(i) ?? []);
            }
        }

        return cells;
    }

    private VoronoiCell MakeCell(int index, Vector3[] corners, int[] triangles, Vector4[] planes) =>
        new(this, index, _seeds[index], corners, triangles, planes);

    // A cell's plane is one of the shape's, as seen from its seed, bit for bit, or else a cut. Reads only
    // what the constructor set, so cells may ask from any thread.
    internal SurfaceKind[] SurfacesOf(Vector3 seed, Vector4[] planes)
    {
        var kinds = new SurfaceKind[planes.Length];
        for (int p = 0; p < planes.Length; p++)
        {
            int k = _cutter.ShapePlaneIndex(seed, planes[p]);
            kinds[p] = k < 0 ? SurfaceKind.Inside : Shape.Surfaces[k];
        }

        return kinds;
    }
}
