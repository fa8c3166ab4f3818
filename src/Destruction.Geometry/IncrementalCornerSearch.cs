using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Destruction.Geometry;

/// <summary>
/// The corner search of <see cref="CornerSearch.Plain"/>, kept up to date as planes are appended and
/// dropped, with the same corners in the same order. <see cref="VoronoiCellCutter"/> drives it; the
/// fracture component is not expected to call it directly.
/// </summary>
/// <remarks>
/// Every non-degenerate triple of planes is remembered with its meeting point. A triple that some plane
/// rejects sits in the list of that plane (its witness); the others are the corners. Appending a plane
/// tests only the current corners against it and builds the triples that end on it, eight at a time;
/// dropping planes re-checks only the triples that a dropped plane witnessed. A triple's point depends on
/// its three planes alone, so it is computed once and reused bit for bit.
/// <para>
/// Planes carry a slot number that never changes while they are kept and grows with each appended plane,
/// so slot order is list order and dropping planes renumbers nothing stored. The vector lanes do the
/// plain search's float operations in the same order (no fused multiply-add), so their results are the
/// same to the bit. Reusable buffers; not thread-safe.
/// </para>
/// </remarks>
internal sealed class IncrementalCornerSearch
{
    private const float Epsilon = CornerSearch.Epsilon;
    private const int Lanes = 8;

    // Slots fit 21 bits of the sort key; a cell that appends this many planes is renumbered.
    private const int SlotLimit = 1 << 21;

    private readonly List<Vector4> _planes = new(100);

    // The current planes by position, in columns, with one spare vector so a block may read past the end.
    private float[] _x = new float[100 + Lanes];
    private float[] _y = new float[100 + Lanes];
    private float[] _z = new float[100 + Lanes];
    private float[] _w = new float[100 + Lanes];

    // Cross product of each current plane's normal with the plane being appended.
    private float[] _cx = new float[100 + Lanes];
    private float[] _cy = new float[100 + Lanes];
    private float[] _cz = new float[100 + Lanes];
    private int[] _slotOf = new int[100];

    // By slot: the plane's position or -1 once dropped, and the first triple it witnesses or -1.
    private int[] _positionOf = new int[256];
    private int[] _head = new int[256];
    private int _slotCount;

    private Triple[] _triples = new Triple[1024];
    private int _tripleCount;
    private int[] _corners = new int[64];
    private int _cornerCount;
    private long[] _cornerKeys = new long[64];
    private int[] _dropped = new int[100];

    public int PlaneCount => _planes.Count;

    public IReadOnlyList<Vector4> Planes => _planes;

    public void Clear()
    {
        _planes.Clear();
        _slotCount = 0;
        _tripleCount = 0;
        _cornerCount = 0;
    }

    /// <summary>Makes the tracked planes equal to <paramref name="planes"/>, reusing the common prefix.</summary>
    public void Sync(IReadOnlyList<Vector4> planes)
    {
        ArgumentNullException.ThrowIfNull(planes);
        Sync(planes is List<Vector4> list ? CollectionsMarshal.AsSpan(list) : [.. planes]);
    }

    /// <summary>As <see cref="Sync(IReadOnlyList{Vector4})"/>, from a span.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Sync(ReadOnlySpan<Vector4> planes)
    {
        int common = 0;
        int limit = Math.Min(planes.Length, _planes.Count);
        ReadOnlySpan<Vector4> tracked = CollectionsMarshal.AsSpan(_planes);
        while (common < limit && planes[common].Equals(tracked[common]))
        {
            common++;
        }

        if (common < _planes.Count)
        {
            Clear();
            common = 0;
        }

        for (int i = common; i < planes.Length; i++)
        {
            AddPlane(planes[i]);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AddPlane(Vector4 plane)
    {
        if (_slotCount == SlotLimit)
        {
            Renumber();
        }

        int last = _planes.Count;
        EnsurePlaneCapacity(last + 1);
        EnsureSlotCapacity(_slotCount + 1);
        _planes.Add(plane);
        _x[last] = plane.X;
        _y[last] = plane.Y;
        _z[last] = plane.Z;
        _w[last] = plane.W;
        int slot = _slotCount++;
        _slotOf[last] = slot;
        _positionOf[slot] = last;
        _head[slot] = -1;

        // A corner stays one unless the new plane cuts it off; a rejected triple stays rejected.
        int kept = 0;
        for (int c = 0; c < _cornerCount; c++)
        {
            int id = _corners[c];
            if (CornerSearch.PlaneValue(plane, _triples[id].Point) > Epsilon)
            {
                _triples[id].Next = _head[slot];
                _head[slot] = id;
            }
            else
            {
                _cornerKeys[kept] = _cornerKeys[c];
                _corners[kept++] = id;
            }
        }

        _cornerCount = kept;
        if (last >= 2)
        {
            AddTriplesEndingOn(plane, last, slot);
        }
    }

    // Meets the new plane with every pair i < j of older planes, j running along the lanes, and tests each
    // point against all planes with the new one last, as the plain loop's inside test does.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AddTriplesEndingOn(Vector4 plane, int last, int slot)
    {
        for (int j = 0; j < last; j++)
        {
            // Cross(planes[j], plane), as the plain search forms n_jk.
            _cx[j] = _y[j] * plane.Z - _z[j] * plane.Y;
            _cy[j] = _z[j] * plane.X - _x[j] * plane.Z;
            _cz[j] = _x[j] * plane.Y - _y[j] * plane.X;
        }

        Span<float> lanes = stackalloc float[3 * Lanes];
        Span<int> witnesses = stackalloc int[Lanes];
        var epsilon = Vector256.Create(Epsilon);
        var parallel = Vector256.Create(CornerSearch.ParallelLimit);
        var minusOne = Vector256.Create(-1f);
        var kx = Vector256.Create(plane.X);
        var ky = Vector256.Create(plane.Y);
        var kz = Vector256.Create(plane.Z);
        var kw = Vector256.Create(plane.W);
        var laneIndex = Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7);
        ref float x0 = ref MemoryMarshal.GetArrayDataReference(_x);
        ref float y0 = ref MemoryMarshal.GetArrayDataReference(_y);
        ref float z0 = ref MemoryMarshal.GetArrayDataReference(_z);
        ref float w0 = ref MemoryMarshal.GetArrayDataReference(_w);
        ref float cx0 = ref MemoryMarshal.GetArrayDataReference(_cx);
        ref float cy0 = ref MemoryMarshal.GetArrayDataReference(_cy);
        ref float cz0 = ref MemoryMarshal.GetArrayDataReference(_cz);

        for (int i = 0; i < last - 1; i++)
        {
            // n_ki = Cross(plane, planes[i]).
            float kix = plane.Y * _z[i] - plane.Z * _y[i];
            float kiy = plane.Z * _x[i] - plane.X * _z[i];
            float kiz = plane.X * _y[i] - plane.Y * _x[i];
            if (kix * kix + kiy * kiy + kiz * kiz <= CornerSearch.ParallelLimit)
            {
                continue;
            }

            var ix = Vector256.Create(_x[i]);
            var iy = Vector256.Create(_y[i]);
            var iz = Vector256.Create(_z[i]);
            var iw = Vector256.Create(_w[i]);
            var nkix = Vector256.Create(kix);
            var nkiy = Vector256.Create(kiy);
            var nkiz = Vector256.Create(kiz);
            for (int j0 = i + 1; j0 < last; j0 += Lanes)
            {
                var jx = Vector256.LoadUnsafe(ref x0, (nuint)j0);
                var jy = Vector256.LoadUnsafe(ref y0, (nuint)j0);
                var jz = Vector256.LoadUnsafe(ref z0, (nuint)j0);
                var jw = Vector256.LoadUnsafe(ref w0, (nuint)j0);
                var jkx = Vector256.LoadUnsafe(ref cx0, (nuint)j0);
                var jky = Vector256.LoadUnsafe(ref cy0, (nuint)j0);
                var jkz = Vector256.LoadUnsafe(ref cz0, (nuint)j0);

                var ijx = iy * jz - iz * jy;
                var ijy = iz * jx - ix * jz;
                var ijz = ix * jy - iy * jx;
                var det = ix * jkx + iy * jky + iz * jkz;
                var valid = Vector256.GreaterThan(ijx * ijx + ijy * ijy + ijz * ijz, parallel)
                    & Vector256.GreaterThan(jkx * jkx + jky * jky + jkz * jkz, parallel)
                    & Vector256.GreaterThan(Vector256.Abs(det), epsilon)
                    & Vector256.LessThan(laneIndex, Vector256.Create(last - j0)).AsSingle();
                uint validBits = valid.ExtractMostSignificantBits();
                if (validBits == 0)
                {
                    continue;
                }

                var scale = minusOne / det;
                var tx = (jkx * iw + nkix * jw + ijx * kw) * scale;
                var ty = (jky * iw + nkiy * jw + ijy * kw) * scale;
                var tz = (jkz * iw + nkiz * jw + ijz * kw) * scale;

                var witness = Vector256.Create(-1);
                var pending = valid;
                for (int m = 0; m <= last; m++)
                {
                    var value = Vector256.Create(Unsafe.Add(ref w0, m))
                        + (Vector256.Create(Unsafe.Add(ref x0, m)) * tx + Vector256.Create(Unsafe.Add(ref y0, m)) * ty + Vector256.Create(Unsafe.Add(ref z0, m)) * tz);
                    var outside = Vector256.GreaterThan(value, epsilon) & pending;
                    witness = Vector256.ConditionalSelect(outside.AsInt32(), Vector256.Create(m), witness);
                    pending = Vector256.AndNot(pending, outside);
                    if (pending == Vector256<float>.Zero)
                    {
                        break;
                    }
                }

                tx.CopyTo(lanes);
                ty.CopyTo(lanes[Lanes..]);
                tz.CopyTo(lanes[(2 * Lanes)..]);
                witness.CopyTo(witnesses);
                int slotI = _slotOf[i];
                if (_triples.Length - _tripleCount < Lanes)
                {
                    Array.Resize(ref _triples, Math.Max(_triples.Length * 2, _tripleCount + Lanes));
                }

                Triple[] triples = _triples;
                int[] slotOf = _slotOf;
                int[] head = _head;
                while (validBits != 0)
                {
                    int lane = BitOperations.TrailingZeroCount(validBits);
                    validBits &= validBits - 1;
                    int id = _tripleCount++;
                    ref Triple triple = ref triples[id];
                    triple = new Triple(slotI, slotOf[j0 + lane], slot, new Vector3(lanes[lane], lanes[Lanes + lane], lanes[2 * Lanes + lane]));
                    int by = witnesses[lane];
                    if (by < 0)
                    {
                        AddCorner(id);
                    }
                    else
                    {
                        int bySlot = slotOf[by];
                        triple.Next = head[bySlot];
                        head[bySlot] = id;
                    }
                }
            }
        }
    }

    /// <summary>Keeps the planes at the given indices (distinct, ascending) and renumbers them from 0.</summary>
    public void KeepOnly(IReadOnlyList<int> sortedIndices)
    {
        ArgumentNullException.ThrowIfNull(sortedIndices);
        KeepOnly(sortedIndices is List<int> list ? CollectionsMarshal.AsSpan(list) : [.. sortedIndices]);
    }

    /// <summary>As <see cref="KeepOnly(IReadOnlyList{int})"/>, from a span.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void KeepOnly(ReadOnlySpan<int> sortedIndices)
    {
        int oldCount = _planes.Count;
        for (int k = 0; k < sortedIndices.Length; k++)
        {
            int index = sortedIndices[k];
            if (index < 0 || index >= oldCount || (k > 0 && index <= sortedIndices[k - 1]))
            {
                throw new ArgumentException($"Plane index {index} at position {k} is not ascending within the {oldCount} planes.", nameof(sortedIndices));
            }
        }

        int write = 0;
        int droppedCount = 0;
        for (int read = 0; read < oldCount; read++)
        {
            int slot = _slotOf[read];
            if (write < sortedIndices.Length && sortedIndices[write] == read)
            {
                _planes[write] = _planes[read];
                _x[write] = _x[read];
                _y[write] = _y[read];
                _z[write] = _z[read];
                _w[write] = _w[read];
                _slotOf[write] = slot;
                _positionOf[slot] = write;
                write++;
            }
            else
            {
                _positionOf[slot] = -1;
                _dropped[droppedCount++] = slot;
            }
        }

        if (droppedCount == 0)
        {
            return;
        }

        _planes.RemoveRange(write, oldCount - write);
        ReadOnlySpan<Vector4> planes = CollectionsMarshal.AsSpan(_planes);

        int kept = 0;
        for (int c = 0; c < _cornerCount; c++)
        {
            int id = _corners[c];
            if (IsAlive(_triples[id]))
            {
                _cornerKeys[kept] = _cornerKeys[c];
                _corners[kept++] = id;
            }
        }

        _cornerCount = kept;

        // Only the triples that a dropped plane rejected can have changed; the others keep their witness.
        for (int d = 0; d < droppedCount; d++)
        {
            int slot = _dropped[d];
            int id = _head[slot];
            _head[slot] = -1;
            while (id >= 0)
            {
                ref Triple triple = ref _triples[id];
                int next = triple.Next;
                if (IsAlive(triple))
                {
                    int by = CornerSearch.FirstViolated(planes, triple.Point);
                    if (by < 0)
                    {
                        AddCorner(id);
                    }
                    else
                    {
                        int bySlot = _slotOf[by];
                        triple.Next = _head[bySlot];
                        _head[bySlot] = id;
                    }
                }

                id = next;
            }
        }
    }

    /// <summary>Writes the corners and their plane triples exactly as <see cref="CornerSearch.Plain"/> would.</summary>
    public void CopyCorners(List<Vector3> corners, List<int> triples)
    {
        ArgumentNullException.ThrowIfNull(corners);
        ArgumentNullException.ThrowIfNull(triples);
        int found = _cornerCount;
        CollectionsMarshal.SetCount(corners, found);
        CollectionsMarshal.SetCount(triples, 3 * found);
        Span<Vector3> points = CollectionsMarshal.AsSpan(corners);
        Span<int> indices = CollectionsMarshal.AsSpan(triples);
        for (int a = 0; a < found; a++)
        {
            ref readonly Triple triple = ref _triples[_corners[a]];
            points[a] = triple.Point;
            indices[3 * a] = _positionOf[triple.I];
            indices[3 * a + 1] = _positionOf[triple.J];
            indices[3 * a + 2] = _positionOf[triple.K];
        }
    }

    /// <summary>
    /// Writes the corners as <see cref="CopyCorners"/> does, and in place of their triples the planes that
    /// carry at least one corner, distinct and ascending.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void CopyCornersAndCarriers(List<Vector3> corners, List<int> carriers)
    {
        ArgumentNullException.ThrowIfNull(corners);
        ArgumentNullException.ThrowIfNull(carriers);
        int found = _cornerCount;
        int words = (_planes.Count + 63) >> 6;
        Span<ulong> carrying = words <= 64 ? stackalloc ulong[words] : new ulong[words];
        carrying.Clear();
        CollectionsMarshal.SetCount(corners, found);
        Span<Vector3> points = CollectionsMarshal.AsSpan(corners);
        for (int a = 0; a < found; a++)
        {
            ref readonly Triple triple = ref _triples[_corners[a]];
            points[a] = triple.Point;
            Mark(carrying, _positionOf[triple.I]);
            Mark(carrying, _positionOf[triple.J]);
            Mark(carrying, _positionOf[triple.K]);
        }

        carriers.Clear();
        for (int word = 0; word < words; word++)
        {
            ulong bits = carrying[word];
            while (bits != 0)
            {
                carriers.Add((word << 6) + BitOperations.TrailingZeroCount(bits));
                bits &= bits - 1;
            }
        }

        static void Mark(Span<ulong> bitmap, int position) => bitmap[position >> 6] |= 1UL << position;
    }

    private bool IsAlive(in Triple triple) =>
        _positionOf[triple.I] >= 0 && _positionOf[triple.J] >= 0 && _positionOf[triple.K] >= 0;

    // Starts over with slots equal to positions; only a cell of two million appended planes gets here.
    private void Renumber()
    {
        Vector4[] planes = [.. _planes];
        Clear();
        foreach (Vector4 plane in planes)
        {
            AddPlane(plane);
        }
    }

    // Corners are kept in key order. Slot order is list order, so (slot i, slot j, slot k) orders them as
    // the plain loop finds them, and they come out without a sort.
    private void AddCorner(int id)
    {
        if (_cornerCount == _corners.Length)
        {
            Array.Resize(ref _corners, _cornerCount * 2);
            Array.Resize(ref _cornerKeys, _corners.Length);
        }

        long key = _triples[id].Key;
        int at = _cornerCount;
        while (at > 0 && _cornerKeys[at - 1] > key)
        {
            _cornerKeys[at] = _cornerKeys[at - 1];
            _corners[at] = _corners[at - 1];
            at--;
        }

        _cornerKeys[at] = key;
        _corners[at] = id;
        _cornerCount++;
    }

    private void EnsurePlaneCapacity(int count)
    {
        if (_slotOf.Length >= count)
        {
            return;
        }

        int size = Math.Max(count, _slotOf.Length * 2);
        Array.Resize(ref _x, size + Lanes);
        Array.Resize(ref _y, size + Lanes);
        Array.Resize(ref _z, size + Lanes);
        Array.Resize(ref _w, size + Lanes);
        Array.Resize(ref _cx, size + Lanes);
        Array.Resize(ref _cy, size + Lanes);
        Array.Resize(ref _cz, size + Lanes);
        Array.Resize(ref _slotOf, size);
        Array.Resize(ref _dropped, size);
    }

    private void EnsureSlotCapacity(int count)
    {
        if (_positionOf.Length < count)
        {
            int size = Math.Max(count, _positionOf.Length * 2);
            Array.Resize(ref _positionOf, size);
            Array.Resize(ref _head, size);
        }
    }

    private struct Triple(int i, int j, int k, Vector3 point)
    {
        public int I = i;
        public int J = j;
        public int K = k;
        public Vector3 Point = point;

        // Next triple with the same witness, or -1.
        public int Next = -1;

        public readonly long Key => ((long)I << 42) | ((long)J << 21) | (uint)K;
    }
}
