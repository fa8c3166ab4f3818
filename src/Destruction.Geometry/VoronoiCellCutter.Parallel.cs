using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;

namespace Destruction.Geometry;

internal sealed partial class VoronoiCellCutter
{
    /// <summary>Fewer seeds than this are cut on the calling thread: waking workers would cost more than it saves.</summary>
    public const int ParallelThreshold = 8;

    private static readonly Stack<VoronoiCellCutter> SharedWorkers = new();
    private readonly List<VoronoiCellCutter> _workers = [];
    private CellResult[] _cells = [];
    private Vector3[] _cellSeeds = [];
    private Vector3[] _cellDraws = [];
    private int _cellCount;
    private int _nextCell;
    private int _open;
    private int _generation;
    private int _busy;
    private int _lastCell = -1;
    private Exception? _workError;
    private bool _deferWarnings;
    private string? _pendingWarning;

    /// <summary>
    /// Cuts the cells of all <paramref name="seeds"/> at once; read them in order with <see cref="TakeCell"/>.
    /// Draws one value per cell from the sampler, in seed order, exactly as one <see cref="CutCell"/>
    /// per seed would, and gives the same cells and leaves the same lists behind. With
    /// <see cref="ParallelThreshold"/> seeds or more the cells are cut on several threads.
    /// </summary>
    /// <remarks>
    /// Each cell depends on nothing but the seeds, the box and its draw (seeds at equal distances are
    /// taken in seed order), so the cells may be cut in any order on any thread.
    /// </remarks>
    public void CutAll(ReadOnlySpan<Vector3> seeds)
    {
        int n = seeds.Length;
        if (_cells.Length < n)
        {
            _cells = new CellResult[n];
            _cellSeeds = new Vector3[n];
            _cellDraws = new Vector3[n];
        }

        _cellCount = n;
        seeds.CopyTo(_cellSeeds);
        for (int i = 0; i < n; i++)
        {
            _cells[i] = default;
            _cellDraws[i] = _insideUnitSphere();
        }

        if (n < ParallelThreshold || !CutInParallel())
        {
            CutInOrder();
        }
    }

    /// <summary>
    /// Cell <paramref name="index"/> of the last <see cref="CutAll"/>, as <see cref="CutCell"/>
    /// would return it; hands the cell's hull warning, if any, to the warning sink now, where cutting it
    /// alone would have.
    /// </summary>
    public bool TakeCell(int index, [NotNullWhen(true)] out Vector3[]? newVertices, [NotNullWhen(true)] out int[]? newTriangles)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _cellCount);
        ref CellResult cell = ref _cells[index];
        if (cell.Warning is not null)
        {
            _warning?.Invoke(cell.Warning);
        }

        newVertices = cell.Vertices;
        newTriangles = cell.Triangles;
        return newVertices is not null && newTriangles is not null;
    }

    /// <summary>The bounding planes of cell <paramref name="index"/> of the last <see cref="CutAll"/>, when <see cref="KeepPlanes"/> is set.</summary>
    public Vector4[]? CellPlanes(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _cellCount);
        return _cells[index].Planes;
    }

    private void OnHullWarning(string message)
    {
        if (_deferWarnings)
        {
            _pendingWarning = message;
        }
        else
        {
            _warning?.Invoke(message);
        }
    }

    private void CutInOrder()
    {
        VoronoiCellCutter worker = RentWorker();
        try
        {
            worker.TakeStateOf(this);
            for (int i = 0; i < _cellCount; i++)
            {
                ref CellResult cell = ref _cells[i];
                worker._pendingWarning = null;
                worker.CutCellWithDraw(_cellSeeds[i], _cellDraws[i], out cell.Vertices, out cell.Triangles);
                cell.Warning = worker._pendingWarning;
                cell.Planes = KeepPlanes && cell.Vertices is not null ? [.. worker.Planes] : null;
            }

            TakeListsOf(worker);
        }
        finally
        {
            ReturnWorker(worker);
        }
    }

    // A worker set up as this cutter is: the box, the seeds in their current order, the search choice.
    private void TakeStateOf(VoronoiCellCutter owner)
    {
        UseReferenceSearch = owner.UseReferenceSearch;
        WholeShapeForLoneSeed = owner.WholeShapeForLoneSeed;
        ReadOnlySpan<Vector3> seeds = owner._seeds.AsSpan(0, owner._seedCount);
        if (owner.ShapePlanes is null)
        {
            BeginFracture(owner.MaxBounds, seeds);
        }
        else
        {
            BeginFracture(owner.ShapePlanes, seeds);
        }

        _lastCell = -1;
    }

    // The lists as the worker's last cell left them.
    private void TakeListsOf(VoronoiCellCutter worker)
    {
        CopyList(worker.Planes, Planes);
        CopyList(worker.Vertices, Vertices);
        CopyList(worker.PlaneIndices, PlaneIndices);
    }

    private static VoronoiCellCutter RentWorker()
    {
        lock (SharedWorkers)
        {
            return SharedWorkers.Count > 0 ? SharedWorkers.Pop() : NewWorker();
        }
    }

    private static void ReturnWorker(VoronoiCellCutter worker)
    {
        lock (SharedWorkers)
        {
            SharedWorkers.Push(worker);
        }
    }

    // False when the seeds are too few to share out.
    private bool CutInParallel()
    {
        // Half the cores at most: the join waits for the slowest helper, and with every core taken one of
        // them is soon preempted by the rest of the machine (the physics, the renderer, other programs).
        int workerCount = Math.Min(Math.Max(2, Environment.ProcessorCount / 2), (_cellCount + 1) / 2);
        if (workerCount < 2)
        {
            return false;
        }

        RentWorkers(workerCount);
        try
        {
            foreach (VoronoiCellCutter worker in _workers)
            {
                worker.TakeStateOf(this);
            }

            // Wake the helpers at once; the calling thread cuts too, and cells go to whoever is free.
            _workError = null;
            _nextCell = 0;
            int generation = ++_generation;
            Volatile.Write(ref _open, 1);
            for (int w = 1; w < workerCount; w++)
            {
                ThreadPool.UnsafeQueueUserWorkItem(new WorkItem(this, _workers[w], generation), preferLocal: false);
            }

            // A late helper of another fracture may hold this worker for a moment; every cell must be cut here if need be.
            var claim = default(SpinWait);
            while (!WorkLoop(_workers[0], generation))
            {
                claim.SpinOnce(sleep1Threshold: -1);
            }

            // Helpers that have not started by now find the fracture closed; those that have are waited for,
            // at most a cell's time, so the wait spins and yields but never sleeps.
            Interlocked.Exchange(ref _open, 0);
            var spin = default(SpinWait);
            foreach (VoronoiCellCutter worker in _workers)
            {
                while (Volatile.Read(ref worker._busy) != 0)
                {
                    spin.SpinOnce(sleep1Threshold: -1);
                }
            }

            if (_workError is not null)
            {
                ExceptionDispatchInfo.Throw(_workError);
            }

            VoronoiCellCutter? last = null;
            foreach (VoronoiCellCutter worker in _workers)
            {
                if (worker._lastCell == _cellCount - 1)
                {
                    last = worker;
                }
            }

            // The lists as the last cell left them, whichever worker cut it.
            TakeListsOf(last!);
            return true;
        }
        finally
        {
            ReturnWorkers();
        }
    }

    // Worker cutters are scratch space only, so all cutters share one pool of them; a fracture rents
    // some for the length of one call.
    private void RentWorkers(int count)
    {
        lock (SharedWorkers)
        {
            while (_workers.Count < count)
            {
                _workers.Add(SharedWorkers.Count > 0 ? SharedWorkers.Pop() : NewWorker());
            }
        }
    }

    private void ReturnWorkers()
    {
        lock (SharedWorkers)
        {
            foreach (VoronoiCellCutter worker in _workers)
            {
                SharedWorkers.Push(worker);
            }
        }

        _workers.Clear();
    }

    private static VoronoiCellCutter NewWorker() =>
        new(static () => throw new InvalidOperationException("A worker cuts only cells with their draws given."))
        {
            _deferWarnings = true,
        };

    // A helper may start late, after its fracture has closed and its worker has gone to another
    // fracture; it cuts only while the worker is its own and the fracture that queued it is open.
    private bool WorkLoop(VoronoiCellCutter worker, int generation)
    {
        if (Interlocked.CompareExchange(ref worker._busy, 1, 0) != 0)
        {
            return false;
        }

        try
        {
            if (Volatile.Read(ref _open) == 0 || _generation != generation)
            {
                return true;
            }

            while (true)
            {
                int index = Interlocked.Increment(ref _nextCell) - 1;
                if (index >= _cellCount)
                {
                    return true;
                }

                ref CellResult cell = ref _cells[index];
                worker._pendingWarning = null;
                worker.CutCellWithDraw(_cellSeeds[index], _cellDraws[index], out cell.Vertices, out cell.Triangles);
                cell.Warning = worker._pendingWarning;
                cell.Planes = KeepPlanes && cell.Vertices is not null ? [.. worker.Planes] : null;
                worker._lastCell = index;
            }
        }
        catch (Exception e)
        {
            Interlocked.CompareExchange(ref _workError, e, null);
            Interlocked.Exchange(ref _nextCell, _cellCount);
            return true;
        }
        finally
        {
            Volatile.Write(ref worker._busy, 0);
        }
    }

    private static void CopyList<T>(List<T> from, List<T> to)
    {
        to.Clear();
        to.AddRange(from);
    }

    private sealed class WorkItem(VoronoiCellCutter owner, VoronoiCellCutter worker, int generation) : IThreadPoolWorkItem
    {
        public void Execute() => owner.WorkLoop(worker, generation);
    }

    private struct CellResult
    {
        public Vector3[]? Vertices;
        public int[]? Triangles;
        public string? Warning;
        public Vector4[]? Planes;
    }
}
