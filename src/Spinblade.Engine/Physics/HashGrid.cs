using System.Numerics;
using System.Runtime.CompilerServices;

namespace Spinblade.Engine.Physics;

/// <summary>
/// The broadphase: a uniform grid hashed into a flat table, rebuilt from scratch every fixed step by a
/// counting sort, so moving shapes cost nothing to update and steady play allocates nothing (buffers only
/// grow). The cell size follows the shapes' mean size. A pair whose bounds meet is reported once, from the
/// cell that holds the lower corner of the two bounds' intersection. Shapes too big for the grid (or at
/// non-finite places) are checked against all others.
/// </summary>
internal sealed class HashGrid
{
    /// <summary>A shape spanning more cells than this is checked against all others instead.</summary>
    const int MaxCellsPerShape = 64;
    /// <summary>Coordinates beyond this many cells from the origin could overflow; such shapes are checked against all.</summary>
    const float MaxCellCoordinate = 1e8f;

    struct Entry
    {
        public int Shape;
        public int X, Y, Z;
    }

    int[] _bucketStart = new int[17];
    int[] _cursor = new int[16];
    Entry[] _entries = new Entry[64];
    int[] _lo = new int[48];
    int[] _hi = new int[48];
    bool[] _large = new bool[16];
    int[] _largeList = new int[16];

    /// <summary>Appends every pair (i &lt; j) of the first <paramref name="count"/> shapes whose bounds overlap.</summary>
    public void FindPairs(WorldShape[] shapes, int count, PairList pairs)
    {
        if (count < 2) return;
        float cell = CellSize(shapes, count);
        float inv = 1f / cell;
        Grow(ref _lo, count * 3);
        Grow(ref _hi, count * 3);
        Grow(ref _large, count);
        Grow(ref _largeList, count);

        int entryCount = 0, largeCount = 0;
        for (int i = 0; i < count; i++)
        {
            ref readonly var s = ref shapes[i];
            var lo = s.Min * inv;
            var hi = s.Max * inv;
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

        int tableSize = 16;
        while (tableSize < entryCount * 2) tableSize <<= 1;
        int mask = tableSize - 1;
        Grow(ref _bucketStart, tableSize + 1);
        Grow(ref _cursor, tableSize);
        Grow(ref _entries, entryCount);
        Array.Clear(_bucketStart, 0, tableSize + 1);

        // Counting sort of (shape, cell) entries by bucket.
        for (int i = 0; i < count; i++)
        {
            if (_large[i]) continue;
            for (int x = _lo[i * 3]; x <= _hi[i * 3]; x++)
                for (int y = _lo[i * 3 + 1]; y <= _hi[i * 3 + 1]; y++)
                    for (int z = _lo[i * 3 + 2]; z <= _hi[i * 3 + 2]; z++)
                        _bucketStart[(Hash(x, y, z) & mask) + 1]++;
        }
        for (int b = 0; b < tableSize; b++) _bucketStart[b + 1] += _bucketStart[b];
        Array.Copy(_bucketStart, _cursor, tableSize);
        for (int i = 0; i < count; i++)
        {
            if (_large[i]) continue;
            for (int x = _lo[i * 3]; x <= _hi[i * 3]; x++)
                for (int y = _lo[i * 3 + 1]; y <= _hi[i * 3 + 1]; y++)
                    for (int z = _lo[i * 3 + 2]; z <= _hi[i * 3 + 2]; z++)
                    {
                        ref var e = ref _entries[_cursor[Hash(x, y, z) & mask]++];
                        e.Shape = i;
                        e.X = x; e.Y = y; e.Z = z;
                    }
        }

        // Pairs within each cell; a bucket may hold several cells that hash alike.
        for (int b = 0; b < tableSize; b++)
        {
            int start = _bucketStart[b], end = _bucketStart[b + 1];
            for (int p = start; p < end; p++)
            {
                ref readonly var ep = ref _entries[p];
                ref readonly var sp = ref shapes[ep.Shape];
                for (int q = p + 1; q < end; q++)
                {
                    ref readonly var eq = ref _entries[q];
                    if (ep.X != eq.X || ep.Y != eq.Y || ep.Z != eq.Z) continue;
                    ref readonly var sq = ref shapes[eq.Shape];
                    if (!Shapes.BoundsOverlap(sp, sq)) continue;
                    if (Floor(MathF.Max(sp.Min.X, sq.Min.X) * inv) != ep.X
                        || Floor(MathF.Max(sp.Min.Y, sq.Min.Y) * inv) != ep.Y
                        || Floor(MathF.Max(sp.Min.Z, sq.Min.Z) * inv) != ep.Z) continue;
                    pairs.Add(Math.Min(ep.Shape, eq.Shape), Math.Max(ep.Shape, eq.Shape));
                }
            }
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

    /// <summary>Every pair of overlapping bounds by checking all of them: the reference the grid must match.</summary>
    public static void FindPairsBruteForce(WorldShape[] shapes, int count, PairList pairs)
    {
        for (int i = 0; i < count; i++)
            for (int j = i + 1; j < count; j++)
                if (Shapes.BoundsOverlap(shapes[i], shapes[j])) pairs.Add(i, j);
    }

    static float CellSize(WorldShape[] shapes, int count)
    {
        // The mean of each shape's largest extent: most shapes then span one or two cells per axis.
        double sum = 0;
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            var e = shapes[i].Max - shapes[i].Min;
            float m = MathF.Max(e.X, MathF.Max(e.Y, e.Z));
            if (!float.IsFinite(m)) continue;
            sum += m;
            n++;
        }
        float cell = n > 0 ? (float)(sum / n) : 1f;
        return cell > 1e-4f ? cell : 1f;
    }

    static bool Fits(Vector3 v) =>
        MathF.Abs(v.X) < MaxCellCoordinate && MathF.Abs(v.Y) < MaxCellCoordinate && MathF.Abs(v.Z) < MaxCellCoordinate;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Floor(float v) => (int)MathF.Floor(v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Hash(int x, int y, int z) => (x * 73856093) ^ (y * 19349663) ^ (z * 83492791);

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
