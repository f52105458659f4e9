using System.Numerics;
using System.Runtime.CompilerServices;

namespace Spinblade.Engine.Physics;

/// <summary>
/// The broadphase: a uniform grid, rebuilt from scratch every fixed step, so moving shapes cost nothing to
/// update. Each shape lists the cells its bounds cover; the list is radix-sorted by a hash of the cell, so
/// the shapes of one cell lie side by side and the pair search reads memory front to back. The cell size
/// follows the shapes' mean size. A pair whose bounds meet is reported once, from the cell that holds the
/// lower corner of the two bounds' intersection. Shapes too big for the grid (or at non-finite places) are
/// checked against all others. Buffers only grow, so steady play allocates nothing.
/// </summary>
internal sealed class HashGrid
{
    /// <summary>A shape spanning more cells than this is checked against all others instead.</summary>
    const int MaxCellsPerShape = 64;
    /// <summary>Coordinates beyond this many cells from the origin would not pack; such shapes are checked against all.</summary>
    const float MaxCellCoordinate = 1e6f;
    /// <summary>Bits of the cell hash sorted on, in two passes; cells that share a hash are told apart by their packed coordinates.</summary>
    const int RadixBits = 11;
    const int Radix = 1 << RadixBits;

    /// <summary>One shape in one cell: the cell's hash (the sort key), the shape's index and the packed cell.</summary>
    struct Entry
    {
        public int Key;
        public int Shape;
        public long Cell;
    }

    Entry[] _entries = new Entry[64];
    Entry[] _sorted = new Entry[64];
    readonly int[] _countLow = new int[Radix];
    readonly int[] _countHigh = new int[Radix];
    Vector3[] _min = new Vector3[16];
    Vector3[] _max = new Vector3[16];
    int[] _lo = new int[48];
    int[] _hi = new int[48];
    bool[] _large = new bool[16];
    int[] _largeList = new int[16];

    /// <summary>Appends every pair (i &lt; j) of the first <paramref name="count"/> shapes whose bounds overlap.</summary>
    public void FindPairs(WorldShape[] shapes, int count, PairList pairs)
    {
        if (count < 2) return;
        Layout(shapes, count, out float cell, out var origin);
        float inv = 1f / cell;
        Grow(ref _min, count);
        Grow(ref _max, count);
        Grow(ref _lo, count * 3);
        Grow(ref _hi, count * 3);
        Grow(ref _large, count);
        Grow(ref _largeList, count);

        int entryCount = 0, largeCount = 0;
        for (int i = 0; i < count; i++)
        {
            ref readonly var s = ref shapes[i];
            _min[i] = s.Min;
            _max[i] = s.Max;
            var lo = (s.Min - origin) * inv;
            var hi = (s.Max - origin) * inv;
            if (!Fits(lo) || !Fits(hi))
            {
                _large[i] = true;
                _largeList[largeCount++] = i;
                continue;
            }
            int x0 = Floor(lo.X), y0 = Floor(lo.Y), z0 = Floor(lo.Z);
            int x1 = Floor(hi.X), y1 = Floor(hi.Y), z1 = Floor(hi.Z);
            long cells = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
            if (cells > MaxCellsPerShape)
            {
                _large[i] = true;
                _largeList[largeCount++] = i;
                continue;
            }
            _large[i] = false;
            _lo[i * 3] = x0; _lo[i * 3 + 1] = y0; _lo[i * 3 + 2] = z0;
            _hi[i * 3] = x1; _hi[i * 3 + 1] = y1; _hi[i * 3 + 2] = z1;
            entryCount += (int)cells;
        }

        Grow(ref _entries, entryCount);
        Grow(ref _sorted, entryCount);
        Array.Clear(_countLow);
        Array.Clear(_countHigh);
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            if (_large[i]) continue;
            for (int x = _lo[i * 3]; x <= _hi[i * 3]; x++)
                for (int y = _lo[i * 3 + 1]; y <= _hi[i * 3 + 1]; y++)
                    for (int z = _lo[i * 3 + 2]; z <= _hi[i * 3 + 2]; z++)
                    {
                        int key = Hash(x, y, z);
                        ref var e = ref _entries[n++];
                        e.Key = key;
                        e.Shape = i;
                        e.Cell = Pack(x, y, z);
                        _countLow[key & (Radix - 1)]++;
                        _countHigh[(key >> RadixBits) & (Radix - 1)]++;
                    }
        }

        // Two stable passes, low bits then high bits: equal keys end up together.
        Offsets(_countLow);
        Offsets(_countHigh);
        for (int k = 0; k < n; k++)
        {
            ref readonly var e = ref _entries[k];
            _sorted[_countLow[e.Key & (Radix - 1)]++] = e;
        }
        for (int k = 0; k < n; k++)
        {
            ref readonly var e = ref _sorted[k];
            _entries[_countHigh[(e.Key >> RadixBits) & (Radix - 1)]++] = e;
        }

        // Pairs within each run of one key; a run may hold several cells that hash alike.
        var entries = _entries;
        var min = _min;
        var max = _max;
        for (int start = 0; start < n;)
        {
            int key = entries[start].Key;
            int end = start + 1;
            while (end < n && entries[end].Key == key) end++;
            for (int p = start; p < end; p++)
            {
                ref readonly var ep = ref entries[p];
                var minP = min[ep.Shape];
                var maxP = max[ep.Shape];
                for (int q = p + 1; q < end; q++)
                {
                    ref readonly var eq = ref entries[q];
                    if (ep.Cell != eq.Cell) continue;
                    var minQ = min[eq.Shape];
                    var maxQ = max[eq.Shape];
                    // One branch for the six tests: whether bounds meet is a coin toss the CPU cannot predict.
                    if ((minP.X > maxQ.X) | (minQ.X > maxP.X) | (minP.Y > maxQ.Y) | (minQ.Y > maxP.Y) | (minP.Z > maxQ.Z) | (minQ.Z > maxP.Z)) continue;
                    // Reported only from the cell that holds the lower corner of the two bounds' intersection.
                    int lp = ep.Shape * 3, lq = eq.Shape * 3;
                    long corner = Pack(
                        minP.X >= minQ.X ? _lo[lp] : _lo[lq],
                        minP.Y >= minQ.Y ? _lo[lp + 1] : _lo[lq + 1],
                        minP.Z >= minQ.Z ? _lo[lp + 2] : _lo[lq + 2]);
                    if (corner != ep.Cell) continue;
                    pairs.Add(Math.Min(ep.Shape, eq.Shape), Math.Max(ep.Shape, eq.Shape));
                }
            }
            start = end;
        }

        for (int l = 0; l < largeCount; l++)
        {
            int i = _largeList[l];
            ref readonly var si = ref shapes[i];
            for (int j = 0; j < count; j++)
            {
                if (j == i || (_large[j] && j < i)) continue;
                if (Shapes.BoundsOverlap(si, shapes[j])) pairs.Add(Math.Min(i, j), Math.Max(i, j));
            }
        }
    }

    /// <summary>Turns counts into the first index of each digit.</summary>
    static void Offsets(int[] counts)
    {
        int total = 0;
        for (int d = 0; d < Radix; d++)
        {
            int c = counts[d];
            counts[d] = total;
            total += c;
        }
    }

    /// <summary>Every pair of overlapping bounds by checking all of them: the reference the grid must match.</summary>
    public static void FindPairsBruteForce(WorldShape[] shapes, int count, PairList pairs)
    {
        for (int i = 0; i < count; i++)
            for (int j = i + 1; j < count; j++)
                if (Shapes.BoundsOverlap(shapes[i], shapes[j])) pairs.Add(i, j);
    }

    /// <summary>
    /// Cell size: twice the mean of the shapes' largest extents, so most shapes sit in one or two cells per
    /// axis and a cell holds few. One cell is centred on the shapes' mean centre, so a crowd on a floor lies
    /// in one layer of cells instead of straddling two. Returns the corner of that cell as the grid's origin.
    /// </summary>
    static void Layout(WorldShape[] shapes, int count, out float cell, out Vector3 origin)
    {
        double extent = 0, cx = 0, cy = 0, cz = 0;
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            var e = shapes[i].Max - shapes[i].Min;
            var c = (shapes[i].Max + shapes[i].Min) * 0.5f;
            float m = MathF.Max(e.X, MathF.Max(e.Y, e.Z));
            if (!float.IsFinite(m) || !float.IsFinite(c.X + c.Y + c.Z) || m > 1e6f) continue;
            extent += m;
            cx += c.X; cy += c.Y; cz += c.Z;
            n++;
        }
        cell = n > 0 ? 2f * (float)(extent / n) : 1f;
        if (!(cell > 1e-4f)) cell = 1f;
        var centre = n > 0 ? new Vector3((float)(cx / n), (float)(cy / n), (float)(cz / n)) : Vector3.Zero;
        origin = centre - new Vector3(cell * 0.5f);
    }

    static bool Fits(Vector3 v) =>
        MathF.Abs(v.X) < MaxCellCoordinate && MathF.Abs(v.Y) < MaxCellCoordinate && MathF.Abs(v.Z) < MaxCellCoordinate;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Floor(float v) => (int)MathF.Floor(v);

    /// <summary>One number for a cell; exact while coordinates stay within a million cells of the origin.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static long Pack(int x, int y, int z) => ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (long)(z & 0x1FFFFF);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Hash(int x, int y, int z)
    {
        uint h = (uint)x * 0x8DA6B343u + (uint)y * 0xD8163841u + (uint)z * 0xCB1AB31Fu;
        return (int)(h >> (32 - 2 * RadixBits));
    }

    static void Grow<T>(ref T[] array, int size)
    {
        if (array.Length < size) Array.Resize(ref array, Math.Max(size, array.Length * 2));
    }
}

/// <summary>A reusable list of index pairs.</summary>
internal sealed class PairList
{
    int[] _a = new int[64];
    int[] _b = new int[64];

    public int Count { get; private set; }
    public int A(int k) => _a[k];
    public int B(int k) => _b[k];

    public void Clear() => Count = 0;

    public void Add(int a, int b)
    {
        if (Count == _a.Length)
        {
            Array.Resize(ref _a, Count * 2);
            Array.Resize(ref _b, Count * 2);
        }
        _a[Count] = a;
        _b[Count] = b;
        Count++;
    }
}
