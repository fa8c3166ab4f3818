using System.Diagnostics;
using System.Numerics;

namespace Destruction.Standard;

/// <summary>
/// The corner search of <see cref="CornerSearch.Plain"/>, kept up to date as planes are appended and
/// dropped, with the same corners in the same order. <see cref="VoronoiCellCutter"/> drives it; the
/// fracture component is not expected to call it directly.
/// </summary>
/// <remarks>
/// Every non-degenerate triple of planes is remembered with its meeting point and a witness: the index
/// of one plane that the point lies outside of, or -1 when it is a corner. Appending a plane only tests
/// the current corners against it and builds the triples that end on it; dropping planes re-checks only
/// the triples whose witness was dropped. A triple's point depends on its three planes alone, so it is
/// computed once and reused bit for bit. Reusable buffers; not thread-safe.
/// </remarks>
public sealed class IncrementalCornerSearch
{
    private readonly List<Vector4> _planes = new(100);
    private Triple[] _triples = new Triple[256];
    private int _tripleCount;
    private int[] _remap = new int[100];
    private Triple[] _sortBuffer = new Triple[64];

    public int PlaneCount => _planes.Count;

    public IReadOnlyList<Vector4> Planes => _planes;

    public void Clear()
    {
        _planes.Clear();
        _tripleCount = 0;
    }

    /// <summary>Makes the tracked planes equal to <paramref name="planes"/>, reusing the common prefix.</summary>
    public void Sync(IReadOnlyList<Vector4> planes)
    {
        ArgumentNullException.ThrowIfNull(planes);
        int common = 0;
        int limit = Math.Min(planes.Count, _planes.Count);
        while (common < limit && planes[common].Equals(_planes[common]))
        {
            common++;
        }

        if (common < _planes.Count)
        {
            Clear();
            common = 0;
        }

        for (int i = common; i < planes.Count; i++)
        {
            AddPlane(planes[i]);
        }
    }

    public void AddPlane(Vector4 plane)
    {
        int last = _planes.Count;
        _planes.Add(plane);
        ReadOnlySpan<Vector4> planes = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_planes);

        for (int r = 0; r < _tripleCount; r++)
        {
            ref Triple triple = ref _triples[r];
            if (triple.Witness < 0 && CornerSearch.PlaneValue(plane, triple.Point) > CornerSearch.Epsilon)
            {
                triple.Witness = last;
            }
        }

        for (int i = 0; i < last; i++)
        {
            for (int j = i + 1; j < last; j++)
            {
                if (CornerSearch.TryMeet(planes[i], planes[j], plane, out Vector3 t))
                {
                    Append(new Triple(i, j, last, t, CornerSearch.FirstViolated(planes, t)));
                }
            }
        }
    }

    /// <summary>Keeps the planes at the given indices (distinct, ascending) and renumbers them from 0.</summary>
    public void KeepOnly(IReadOnlyList<int> sortedIndices)
    {
        ArgumentNullException.ThrowIfNull(sortedIndices);
        int oldCount = _planes.Count;
        if (_remap.Length < oldCount)
        {
            _remap = new int[Math.Max(oldCount, _remap.Length * 2)];
        }

        Array.Fill(_remap, -1, 0, oldCount);
        for (int k = 0; k < sortedIndices.Count; k++)
        {
            int index = sortedIndices[k];
            Debug.Assert(index >= k && index < oldCount && (k == 0 || index > sortedIndices[k - 1]), "indices must be distinct and ascending");
            _remap[index] = k;
            _planes[k] = _planes[index];
        }

        _planes.RemoveRange(sortedIndices.Count, oldCount - sortedIndices.Count);
        ReadOnlySpan<Vector4> planes = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_planes);

        int write = 0;
        for (int r = 0; r < _tripleCount; r++)
        {
            Triple triple = _triples[r];
            int i = _remap[triple.I], j = _remap[triple.J], k = _remap[triple.K];
            if (i < 0 || j < 0 || k < 0)
            {
                continue;
            }

            int witness = triple.Witness;
            if (witness >= 0)
            {
                witness = _remap[witness];
                if (witness < 0)
                {
                    witness = CornerSearch.FirstViolated(planes, triple.Point);
                }
            }

            _triples[write++] = new Triple(i, j, k, triple.Point, witness);
        }

        _tripleCount = write;
    }

    /// <summary>Writes the corners and their plane triples exactly as <see cref="CornerSearch.Plain"/> would.</summary>
    public void CopyCorners(List<Vector3> corners, List<int> triples)
    {
        ArgumentNullException.ThrowIfNull(corners);
        ArgumentNullException.ThrowIfNull(triples);
        corners.Clear();
        triples.Clear();

        int found = 0;
        for (int r = 0; r < _tripleCount; r++)
        {
            if (_triples[r].Witness < 0)
            {
                if (found == _sortBuffer.Length)
                {
                    Array.Resize(ref _sortBuffer, found * 2);
                }

                _sortBuffer[found++] = _triples[r];
            }
        }

        // Few corners, mostly in order already: insertion sort on the (i, j, k) key.
        for (int a = 1; a < found; a++)
        {
            Triple item = _sortBuffer[a];
            long key = item.Key;
            int b = a - 1;
            while (b >= 0 && _sortBuffer[b].Key > key)
            {
                _sortBuffer[b + 1] = _sortBuffer[b];
                b--;
            }

            _sortBuffer[b + 1] = item;
        }

        for (int a = 0; a < found; a++)
        {
            Triple item = _sortBuffer[a];
            corners.Add(item.Point);
            triples.Add(item.I);
            triples.Add(item.J);
            triples.Add(item.K);
        }
    }

    private void Append(Triple triple)
    {
        if (_tripleCount == _triples.Length)
        {
            Array.Resize(ref _triples, _tripleCount * 2);
        }

        _triples[_tripleCount++] = triple;
    }

    private struct Triple(int i, int j, int k, Vector3 point, int witness)
    {
        public int I = i;
        public int J = j;
        public int K = k;
        public Vector3 Point = point;
        public int Witness = witness;

        public readonly long Key => ((long)I << 42) | ((long)J << 21) | (uint)K;
    }
}
