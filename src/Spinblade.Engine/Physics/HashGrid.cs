using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Spinblade.Engine.Physics;

/// <summary>
/// The broadphase: a uniform grid, rebuilt from scratch every fixed step, so moving shapes cost nothing to
/// update. Each shape lists the cells its bounds cover; the list is radix-sorted by a hash of the cell, so
/// the shapes of one cell lie side by side and the pair search reads memory front to back, testing one shape
/// against eight of its cell at once where the CPU has wide vectors (a crowd pressed together fills a cell
/// with a dozen or more, and whether two bounds meet is a coin toss no branch predicts). The cell size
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
    // Bounds of the entries in sorted order, one array per side and axis.
    const int Lanes = 8;
    float[] _minX = new float[64], _minY = new float[64], _minZ = new float[64];
    float[] _maxX = new float[64], _maxY = new float[64], _maxZ = new float[64];
    // The shape, cell and packed lowest cell of the entries in sorted order, so a pair is judged from the run alone.
    int[] _shapeOf = new int[64];
    long[] _cellOf = new long[64], _loOf = new long[64];

    /// <summary>Whether runs are tested eight entries at a time; tests switch it off to check the one-at-a-time path too.</summary>
    internal bool Wide { get; set; } = Vector256.IsHardwareAccelerated;

    /// <summary>Appends every pair (i &lt; j) of the first <paramref name="count"/> shapes whose bounds overlap.</summary>
    public void FindPairs(WorldShape[] shapes, int count, PairList pairs)
    {
        if (count < 2) return;
        // A shape no bigger than a cell lies in at most eight: room for that many each is made as the shapes come,
        // so a crowd pressing into new corners of the grid later on allocates nothing.
        Grow(ref _entries, count * 8);
        Grow(ref _sorted, count * 8);
        Grow(ref _minX, count * 8 + Lanes); Grow(ref _minY, count * 8 + Lanes); Grow(ref _minZ, count * 8 + Lanes);
        Grow(ref _maxX, count * 8 + Lanes); Grow(ref _maxY, count * 8 + Lanes); Grow(ref _maxZ, count * 8 + Lanes);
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

        // The bounds of the sorted entries side by side, so a shape is tested against several of its cell at once.
        Grow(ref _minX, n + Lanes); Grow(ref _minY, n + Lanes); Grow(ref _minZ, n + Lanes);
        Grow(ref _maxX, n + Lanes); Grow(ref _maxY, n + Lanes); Grow(ref _maxZ, n + Lanes);
        Grow(ref _shapeOf, n + Lanes); Grow(ref _cellOf, n + Lanes); Grow(ref _loOf, n + Lanes);
        var entries = _entries;
        for (int k = 0; k < n; k++)
        {
            ref readonly var e = ref entries[k];
            int i = e.Shape;
            var lo = _min[i];
            var hi = _max[i];
            _minX[k] = lo.X; _minY[k] = lo.Y; _minZ[k] = lo.Z;
            _maxX[k] = hi.X; _maxY[k] = hi.Y; _maxZ[k] = hi.Z;
            _shapeOf[k] = i;
            _cellOf[k] = e.Cell;
            _loOf[k] = Pack(_lo[i * 3], _lo[i * 3 + 1], _lo[i * 3 + 2]);
        }

        // Pairs within each run of one key; a run may hold several cells that hash alike.
        bool wide = Wide;
        for (int start = 0; start < n;)
        {
            int key = entries[start].Key;
            int end = start + 1;
            while (end < n && entries[end].Key == key) end++;
            for (int p = start; p < end - 1; p++)
            {
                if (wide) PairsInRunWide(p, end, pairs);
                else PairsInRun(p, end, pairs);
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

    // The fields of a packed cell, so a corner can be put together from two packed cells without unpacking them.
    const long FieldX = 0x1FFFFFL << 42, FieldY = 0x1FFFFFL << 21, FieldZ = 0x1FFFFFL;

    /// <summary>
    /// Entry <paramref name="p"/> against the entries after it up to <paramref name="end"/>, eight at a time. Which
    /// bounds meet, which of two lower corners is higher and whether the pair is kept are coin tosses, so none is
    /// decided by a branch: all eight are judged side by side, and each is written and counted only if kept.
    /// </summary>
    void PairsInRunWide(int p, int end, PairList pairs)
    {
        // Eight written for every eight entries after p, kept or not.
        pairs.Reserve(end - p + Lanes);
        ref float minX = ref MemoryMarshal.GetArrayDataReference(_minX);
        ref float minY = ref MemoryMarshal.GetArrayDataReference(_minY);
        ref float minZ = ref MemoryMarshal.GetArrayDataReference(_minZ);
        ref float maxX = ref MemoryMarshal.GetArrayDataReference(_maxX);
        ref float maxY = ref MemoryMarshal.GetArrayDataReference(_maxY);
        ref float maxZ = ref MemoryMarshal.GetArrayDataReference(_maxZ);
        ref int shapeOf = ref MemoryMarshal.GetArrayDataReference(_shapeOf);
        ref long cellOf = ref MemoryMarshal.GetArrayDataReference(_cellOf);
        ref long loOf = ref MemoryMarshal.GetArrayDataReference(_loOf);
        var minPX = Vector256.Create(Unsafe.Add(ref minX, p)); var minPY = Vector256.Create(Unsafe.Add(ref minY, p)); var minPZ = Vector256.Create(Unsafe.Add(ref minZ, p));
        var maxPX = Vector256.Create(Unsafe.Add(ref maxX, p)); var maxPY = Vector256.Create(Unsafe.Add(ref maxY, p)); var maxPZ = Vector256.Create(Unsafe.Add(ref maxZ, p));
        // Entries of one key lie in the order of their shapes (the sort is stable), so p's shape is the lower of any pair.
        int shapeP = Unsafe.Add(ref shapeOf, p);
        var cellP = Vector256.Create(Unsafe.Add(ref cellOf, p));
        var loP = Vector256.Create(Unsafe.Add(ref loOf, p));
        ref int outA = ref pairs.FirstA;
        ref int outB = ref pairs.FirstB;
        int count = pairs.Count;
        for (int q = p + 1; q < end; q += Lanes)
        {
            // The arrays reach Lanes past the last entry, so a load that runs over the run's end stays inside them.
            nuint at = (nuint)q;
            var qMinX = Vector256.LoadUnsafe(ref minX, at);
            var qMinY = Vector256.LoadUnsafe(ref minY, at);
            var qMinZ = Vector256.LoadUnsafe(ref minZ, at);
            var apart =
                Vector256.GreaterThan(minPX, Vector256.LoadUnsafe(ref maxX, at)) | Vector256.GreaterThan(qMinX, maxPX) |
                Vector256.GreaterThan(minPY, Vector256.LoadUnsafe(ref maxY, at)) | Vector256.GreaterThan(qMinY, maxPY) |
                Vector256.GreaterThan(minPZ, Vector256.LoadUnsafe(ref maxZ, at)) | Vector256.GreaterThan(qMinZ, maxPZ);
            uint meet = ~apart.ExtractMostSignificantBits() & 0xFFu;
            int left = end - q;
            if (left < Lanes) meet &= (1u << left) - 1;
            // Per axis, whether p's bounds begin at or above q's: then the corner's cell on that axis is p's.
            var higherX = Vector256.GreaterThanOrEqual(minPX, qMinX).AsInt32();
            var higherY = Vector256.GreaterThanOrEqual(minPY, qMinY).AsInt32();
            var higherZ = Vector256.GreaterThanOrEqual(minPZ, qMinZ).AsInt32();
            uint kept = meet & (
                Kept(Vector256.WidenLower(higherX), Vector256.WidenLower(higherY), Vector256.WidenLower(higherZ),
                    loP, cellP, Vector256.LoadUnsafe(ref loOf, at), Vector256.LoadUnsafe(ref cellOf, at)) |
                Kept(Vector256.WidenUpper(higherX), Vector256.WidenUpper(higherY), Vector256.WidenUpper(higherZ),
                    loP, cellP, Vector256.LoadUnsafe(ref loOf, at + 4), Vector256.LoadUnsafe(ref cellOf, at + 4)) << 4);
            for (int lane = 0; lane < Lanes; lane++)
            {
                Unsafe.Add(ref outA, count) = shapeP;
                Unsafe.Add(ref outB, count) = Unsafe.Add(ref shapeOf, q + lane);
                count += (int)((kept >> lane) & 1u);
            }
        }
        pairs.Count = count;
    }

    /// <summary>Of four entries, those that share p's cell where it holds the lower corner of the two bounds' meeting.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static uint Kept(Vector256<long> higherX, Vector256<long> higherY, Vector256<long> higherZ, Vector256<long> loP, Vector256<long> cellP, Vector256<long> loQ, Vector256<long> cellQ)
    {
        var fromP = (higherX & Vector256.Create(FieldX)) | (higherY & Vector256.Create(FieldY)) | (higherZ & Vector256.Create(FieldZ));
        var corner = (loP & fromP) | Vector256.AndNot(loQ, fromP);
        return (Vector256.Equals(cellQ, cellP) & Vector256.Equals(corner, cellP)).ExtractMostSignificantBits();
    }

    /// <summary>The same one pair at a time, where the CPU has no wide vectors.</summary>
    void PairsInRun(int p, int end, PairList pairs)
    {
        for (int q = p + 1; q < end; q++)
        {
            pairs.Reserve(1);
            // One branch for the six tests: whether bounds meet is a coin toss the CPU cannot predict.
            if ((_minX[p] > _maxX[q]) | (_minX[q] > _maxX[p]) | (_minY[p] > _maxY[q]) | (_minY[q] > _maxY[p]) | (_minZ[p] > _maxZ[q]) | (_minZ[q] > _maxZ[p])) continue;
            Meet(p, q, pairs);
        }
    }

    /// <summary>
    /// Two entries of one run whose bounds meet: a pair, if they share the cell and it holds the lower corner of
    /// the two bounds' intersection. Written either way and kept or not, as that too is a coin toss.
    /// </summary>
    void Meet(int p, int q, PairList pairs)
    {
        long fromP = (_minX[p] >= _minX[q] ? FieldX : 0) | (_minY[p] >= _minY[q] ? FieldY : 0) | (_minZ[p] >= _minZ[q] ? FieldZ : 0);
        long corner = (_loOf[p] & fromP) | (_loOf[q] & ~fromP);
        pairs.AddIf(_shapeOf[p], _shapeOf[q], (_cellOf[p] == _cellOf[q]) & (corner == _cellOf[p]));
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

    public int Count { get; internal set; }
    public int A(int k) => _a[k];
    /// <summary>The first slot of each side, for a writer that has reserved room and sets the count itself.</summary>
    internal ref int FirstA => ref MemoryMarshal.GetArrayDataReference(_a);
    internal ref int FirstB => ref MemoryMarshal.GetArrayDataReference(_b);
    public int B(int k) => _b[k];

    public void Clear() => Count = 0;

    /// <summary>Makes room for <paramref name="more"/> pairs past the count, for <see cref="AddIf"/>.</summary>
    public void Reserve(int more)
    {
        if (Count + more <= _a.Length) return;
        int size = Math.Max(Count + more, _a.Length * 2);
        Array.Resize(ref _a, size);
        Array.Resize(ref _b, size);
    }

    /// <summary>Writes the pair and counts it only if <paramref name="keep"/>: no branch to guess. Room must have been reserved.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void AddIf(int a, int b, bool keep)
    {
        _a[Count] = a;
        _b[Count] = b;
        Count += keep ? 1 : 0;
    }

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
