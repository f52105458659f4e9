using System.Numerics;
using Spinblade.Engine.Scenes;

namespace Spinblade.Engine.Physics;

/// <summary>
/// Moves dynamic bodies, finds the pairs of colliders that start to overlap in a fixed step and reports each
/// such contact once, to both sides, until the pair has separated again.
/// <para>
/// A fixed step runs: dynamic bodies move by their velocity; every live collider's world shape is taken;
/// the hash grid proposes pairs whose bounds meet and the exact tests keep those that overlap; overlapping
/// dynamic bodies are pushed apart; pairs that did not overlap in the previous step begin; then, once every
/// overlap of the step is known, the contacts that began are reported, ordered by the creation order of
/// the two colliders.
/// </para>
/// Pairs where neither side has a body, and colliders of one body, never touch. A collider whose object is
/// being destroyed no longer takes part. Nothing here allocates in steady play: every buffer only grows.
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>Overlap a push leaves in place, so pushed neighbours stay in contact instead of beginning again every step.</summary>
    const float PushSlop = 0.01f;
    /// <summary>
    /// A pair in contact stays in contact until the gap between its shapes grows past this: in a pressing crowd
    /// neighbours are pushed a hair apart and back all the time, which would otherwise begin their contact anew
    /// every few steps. A contact still begins only when the shapes really overlap.
    /// </summary>
    const float ContactHold = 0.05f;
    /// <summary>Passes over the pushed pairs per step; a crowd pressing on one point needs more than one to stay apart.</summary>
    const int PushIterations = 4;

    readonly World _world;
    readonly List<Collider> _colliders = [];
    readonly List<Body> _bodies = [];
    readonly HashGrid _grid = new();

    readonly PairList _candidates = new();
    uint _nextPairId;

    // This step's shapes: index k is _shapeOwner[k].
    WorldShape[] _shapes = new WorldShape[64];
    Collider[] _shapeOwner = new Collider[64];
    int[] _shapeBody = new int[64];
    bool[] _shapePushable = new bool[64];
    // The collider's pair id and its body's KeepHeight, read once per shape rather than once per candidate pair.
    uint[] _shapePairId = new uint[64];
    bool[] _shapeLevel = new bool[64];
    int _shapeCount;

    // Overlapping pairs of this step by key (two pair ids, never 0), with their shapes; the last step's keys
    // in an open-addressing set, at most half full, 0 marking a free slot.
    long[] _keys = new long[64];
    int _keyCount;
    long[] _lastKeys = new long[64];
    int _lastMask = 63;
    int _lastKeyCount;
    int[] _pairA = new int[64];
    int[] _pairB = new int[64];

    // Contacts that began in this step, in report order.
    Int128[] _beganOrder = new Int128[16];
    ulong[] _beganNarrow = new ulong[16];
    int[] _began = new int[16];
    int _beganCount;
    readonly KeySort _beganSort = new();

    // Pairs of dynamic bodies to push apart, and each body's way out in this step.
    PushPair[] _pushPairs = new PushPair[16];
    int _pushCount;
    Vector3[] _push = new Vector3[16];

    /// <summary>Two dynamic bodies to part, with the centres and radii at hand when both shapes are spheres, as in a crowd.</summary>
    struct PushPair
    {
        public int ShapeA, ShapeB;
        public int BodyA, BodyB;
        public Vector3 CentreA, CentreB;
        public float RadiusA, RadiusB;
        public bool Spheres;
        public bool LevelA, LevelB;
    }

    internal PhysicsWorld(World world) => _world = world;

    /// <summary>Colliders taking part now: enabled, on shown objects.</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>Pairs overlapping at the last fixed step.</summary>
    public int PairCount => _lastKeyCount;

    /// <summary>Contacts that began at the last fixed step.</summary>
    public int BeganCount => _beganCount;

    /// <summary>Tests only: the grid tests one pair at a time, as on a CPU without wide vectors.</summary>
    internal bool GridOnePairAtATime
    {
        get => !_grid.Wide;
        set => _grid.Wide = !value && System.Runtime.Intrinsics.Vector256.IsHardwareAccelerated;
    }

    /// <summary>Tests and benchmarks only: check every pair of bounds instead of using the grid.</summary>
    internal bool UseBruteForce { get; set; }

    internal void Add(Collider c)
    {
        if (c.ProxyId >= 0) return;
        c.AttachedBody = FindBody(c.SceneObject);
        c.PairId = _nextPairId++;
        c.ProxyId = _colliders.Count;
        _colliders.Add(c);
    }

    /// <summary>Drops a collider and so its pairs: added again, it begins afresh. Safe to call twice.</summary>
    internal void Remove(Collider c)
    {
        int i = c.ProxyId;
        if (i < 0) return;
        int last = _colliders.Count - 1;
        _colliders[i] = _colliders[last];
        _colliders[i].ProxyId = i;
        _colliders.RemoveAt(last);
        c.ProxyId = -1;
    }

    internal void AddBody(Body b)
    {
        b.Detached = false;
        if (b.Index < 0)
        {
            b.Index = _bodies.Count;
            _bodies.Add(b);
        }
        Reattach(b.SceneObject);
    }

    internal void RemoveBody(Body b)
    {
        b.Detached = true;
        int i = b.Index;
        if (i >= 0)
        {
            int last = _bodies.Count - 1;
            _bodies[i] = _bodies[last];
            _bodies[i].Index = i;
            _bodies.RemoveAt(last);
            b.Index = -1;
        }
        Reattach(b.SceneObject);
    }

    /// <summary>Settles the body of every live collider on an object and below, after a body there came or went.</summary>
    void Reattach(SceneObject obj)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Collider { ProxyId: >= 0 } c) c.AttachedBody = FindBody(c.SceneObject);
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) Reattach(children[i]);
    }

    static Body? FindBody(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            var components = p.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Body { Enabled: true, Removed: false, Detached: false } b) return b;
        }
        return null;
    }

    /// <summary>One fixed step: move, find overlaps, push apart, report the contacts that began.</summary>
    internal void Step(float dt)
    {
        MoveBodies(dt);
        TakeShapes();
        _candidates.Clear();
        if (UseBruteForce) HashGrid.FindPairsBruteForce(_shapes, _shapeCount, _candidates);
        else _grid.FindPairs(_shapes, _shapeCount, _candidates);
        TestCandidates();
        PushApart();
        FindBegins();
        Report();
        ReportStaged();
    }

    readonly List<(Collider A, Collider B)> _staged = [];

    /// <summary>
    /// Reports a contact between two colliders at the next fixed step, right after the contacts physics found
    /// there, as if they had begun to overlap: the headless host's way to stage a hit.
    /// </summary>
    public void StageContact(Collider a, Collider b) => _staged.Add((a, b));

    void ReportStaged()
    {
        if (_staged.Count == 0) return;
        var staged = _staged.ToArray();
        _staged.Clear();
        foreach (var (a, b) in staged)
        {
            if (a.Removed || b.Removed) continue;
            _world.DeliverContact(a, new Contact(a, b));
            _world.DeliverContact(b, new Contact(b, a));
        }
    }

    void MoveBodies(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.IsKinematic || b.Velocity == Vector3.Zero || b.SceneObject.IsDestroyed) continue;
            b.Transform.Position += b.Velocity * dt;
        }
    }

    void TakeShapes()
    {
        int n = _colliders.Count;
        if (_shapes.Length < n)
        {
            int size = Math.Max(n, _shapes.Length * 2);
            Array.Resize(ref _shapes, size);
            Array.Resize(ref _shapeOwner, size);
            Array.Resize(ref _shapeBody, size);
            Array.Resize(ref _shapePushable, size);
            Array.Resize(ref _shapePairId, size);
            Array.Resize(ref _shapeLevel, size);
        }
        int k = 0;
        for (int i = 0; i < n; i++)
        {
            var c = _colliders[i];
            if (c.SceneObject.IsDestroyed) continue;
            TakeShape(c, out _shapes[k]);
            // Bounds grown by half the hold each, so the broadphase offers pairs within the hold of each other.
            _shapes[k].Min -= new Vector3(ContactHold * 0.5f);
            _shapes[k].Max += new Vector3(ContactHold * 0.5f);
            _shapeOwner[k] = c;
            var body = c.AttachedBody;
            _shapeBody[k] = body?.Index ?? -1;
            _shapePushable[k] = body is { IsKinematic: false, Index: >= 0 };
            _shapePairId[k] = c.PairId;
            _shapeLevel[k] = body is { KeepHeight: true };
            k++;
        }
        // Let go of colliders that left since the last step.
        if (k < _shapeCount) Array.Clear(_shapeOwner, k, _shapeCount - k);
        _shapeCount = k;
    }

    /// <summary>A collider's shape in world space now.</summary>
    internal static void TakeShape(Collider c, out WorldShape shape)
    {
        var t = c.Transform;
        // The usual crowd member, a sphere on a root object or under plain grouping ones (the parent of all viruses),
        // needs no matrix at all.
        if (c is SphereCollider sphere && t.PlacingParent is null) sphere.ToWorld(t.LocalPosition, t.LocalRotation, t.LocalScale, out shape);
        else c.ToWorld(WorldMatrix(t), out shape);
    }

    /// <summary>The same matrix as <see cref="Transform.LocalToWorld"/>, built without the products of whole matrices.</summary>
    static Matrix4x4 WorldMatrix(Transform t)
    {
        var m = Matrix4x4.CreateFromQuaternion(t.LocalRotation);
        var s = t.LocalScale;
        var p = t.LocalPosition;
        m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
        m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
        m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
        m.M41 = p.X; m.M42 = p.Y; m.M43 = p.Z;
        return t.Parent is { } parent ? m * WorldMatrix(parent) : m;
    }

    void TestCandidates()
    {
        _keyCount = 0;
        _pushCount = 0;
        for (int k = 0; k < _candidates.Count; k++)
        {
            int a = _candidates.A(k), b = _candidates.B(k);
            int bodyA = _shapeBody[a], bodyB = _shapeBody[b];
            if (bodyA < 0 && bodyB < 0) continue;
            if (bodyA == bodyB) continue;
            long key = Key(_shapePairId[a], _shapePairId[b]);
            ref readonly var sa = ref _shapes[a];
            ref readonly var sb = ref _shapes[b];
            bool spheres = sa.Kind == ShapeKind.Sphere && sb.Kind == ShapeKind.Sphere;
            float depth;
            bool hit = spheres ? Shapes.Spheres(sa.Center, sa.Radius, sb.Center, sb.Radius, out _, out depth) : Shapes.Test(sa, sb, out _, out depth);
            if (!hit)
            {
                // Apart, but by less than the hold: a contact that was there goes on, with nothing to push.
                if (!LastContains(key) || !WithinHold(sa, sb)) continue;
                depth = 0f;
            }

            if (_keyCount == _keys.Length)
            {
                Array.Resize(ref _keys, _keyCount * 2);
                Array.Resize(ref _pairA, _keyCount * 2);
                Array.Resize(ref _pairB, _keyCount * 2);
            }
            _keys[_keyCount] = key;
            _pairA[_keyCount] = a;
            _pairB[_keyCount] = b;
            _keyCount++;

            if (_shapePushable[a] && _shapePushable[b] && depth > PushSlop)
            {
                if (_pushCount == _pushPairs.Length) Array.Resize(ref _pushPairs, _pushCount * 2);
                ref var p = ref _pushPairs[_pushCount++];
                p.ShapeA = a;
                p.ShapeB = b;
                p.BodyA = bodyA;
                p.BodyB = bodyB;
                p.LevelA = _shapeLevel[a];
                p.LevelB = _shapeLevel[b];
                p.Spheres = spheres;
                p.CentreA = sa.Center;
                p.CentreB = sb.Center;
                p.RadiusA = sa.Radius;
                p.RadiusB = sb.Radius;
            }
        }
    }

    /// <summary>
    /// Parts overlapping dynamic bodies, each taking half of the way out, pair after pair on the shapes as
    /// already moved, a few passes over. Contacts found this step stand; the next step sees the new places.
    /// </summary>
    void PushApart()
    {
        if (_pushCount == 0) return;
        int bodies = _bodies.Count;
        if (_push.Length < bodies) _push = new Vector3[Math.Max(bodies, _push.Length * 2)];
        var push = _push;
        var pairs = _pushPairs;
        Array.Clear(push, 0, bodies);
        for (int pass = 0; pass < PushIterations; pass++)
        {
            bool moved = false;
            for (int k = 0; k < _pushCount; k++)
            {
                ref readonly var p = ref pairs[k];
                int bodyA = p.BodyA, bodyB = p.BodyB;
                var byA = push[bodyA];
                var byB = push[bodyB];
                Vector3 normal;
                float depth;
                bool hit;
                if (p.Spheres)
                {
                    // Two spheres, the crowd's case, worked out here: the same sums as Shapes.Spheres, without the call.
                    // Adding a zero push leaves a centre as it was, so there is nothing to decide about it.
                    var d = (p.CentreB + byB) - (p.CentreA + byA);
                    float dist2 = d.LengthSquared();
                    float sum = p.RadiusA + p.RadiusB;
                    if (dist2 > sum * sum) continue;
                    float dist = MathF.Sqrt(dist2);
                    depth = sum - dist;
                    if (depth <= PushSlop) continue;
                    normal = dist > 1e-6f ? d / dist : Vector3.UnitX;
                    hit = true;
                }
                else
                {
                    Moved(_shapes[p.ShapeA], byA, out var sa);
                    Moved(_shapes[p.ShapeB], byB, out var sb);
                    hit = Shapes.Test(sa, sb, out normal, out depth);
                }
                if (!hit || depth <= PushSlop) continue;
                var half = normal * ((depth - PushSlop) * 0.5f);
                push[bodyA] = byA - (p.LevelA ? half with { Y = 0f } : half);
                push[bodyB] = byB + (p.LevelB ? half with { Y = 0f } : half);
                moved = true;
            }
            if (!moved) break;
        }
        for (int i = 0; i < bodies; i++)
            if (push[i] != Vector3.Zero) _bodies[i].Transform.Position += push[i];
    }

    static bool WithinHold(in WorldShape a, in WorldShape b)
    {
        Grown(a, out var ga);
        Grown(b, out var gb);
        return Shapes.Test(ga, gb, out _, out _);
    }

    /// <summary>The shape grown by half the hold on every side.</summary>
    static void Grown(in WorldShape s, out WorldShape grown)
    {
        grown = s;
        const float h = ContactHold * 0.5f;
        if (s.Kind == ShapeKind.Box) grown.Half += new Vector3(h);
        else grown.Radius += h;
    }

    static void Moved(in WorldShape s, Vector3 by, out WorldShape moved)
    {
        moved = s;
        if (by == Vector3.Zero) return;
        moved.Center += by;
        moved.P0 += by;
        moved.P1 += by;
        moved.Min += by;
        moved.Max += by;
    }

    /// <summary>The two pair ids, lower first; never 0, as two colliders never share an id.</summary>
    static long Key(uint a, uint b) => a < b ? (long)((ulong)a << 32 | b) : (long)((ulong)b << 32 | a);

    void FindBegins()
    {
        _beganCount = 0;
        // While every creation order fits in 32 bits (any real run), the two of a pair sort as one 64-bit number,
        // in the same order as the pair of them, and far faster than as a 128-bit one.
        bool narrow = _world.OrdersFitIn32Bits;
        for (int pair = 0; pair < _keyCount; pair++)
        {
            if (LastContains(_keys[pair])) continue;
            if (_beganCount == _began.Length)
            {
                Array.Resize(ref _began, _beganCount * 2);
                Array.Resize(ref _beganOrder, _beganCount * 2);
                Array.Resize(ref _beganNarrow, _beganCount * 2);
            }
            long orderA = _shapeOwner[_pairA[pair]].Order, orderB = _shapeOwner[_pairB[pair]].Order;
            if (orderA > orderB) (orderA, orderB) = (orderB, orderA);
            if (narrow) _beganNarrow[_beganCount] = (ulong)orderA << 32 | (ulong)orderB;
            else _beganOrder[_beganCount] = ((Int128)orderA << 64) | (Int128)(ulong)orderB;
            _began[_beganCount] = pair;
            _beganCount++;
        }
        if (narrow) _beganSort.Sort(_beganNarrow, _began, _beganCount);
        else new Span<Int128>(_beganOrder, 0, _beganCount).Sort(new Span<int>(_began, 0, _beganCount));

        // This step's pairs are the next step's memory.
        int size = 64;
        while (size < _keyCount * 2) size <<= 1;
        if (_lastKeys.Length < size) _lastKeys = new long[size];
        else Array.Clear(_lastKeys, 0, size);
        _lastMask = size - 1;
        for (int pair = 0; pair < _keyCount; pair++)
        {
            long key = _keys[pair];
            int slot = Slot(key, _lastMask);
            while (_lastKeys[slot] != 0) slot = (slot + 1) & _lastMask;
            _lastKeys[slot] = key;
        }
        _lastKeyCount = _keyCount;
    }

    bool LastContains(long key)
    {
        for (int slot = Slot(key, _lastMask); ; slot = (slot + 1) & _lastMask)
        {
            long k = _lastKeys[slot];
            if (k == key) return true;
            if (k == 0) return false;
        }
    }

    static int Slot(long key, int mask) => (int)(((ulong)key * 0x9E3779B97F4A7C15ul) >> 40) & mask;

    void Report()
    {
        // Read from this step's shapes, which handlers cannot change: one that adds or removes colliders reorders
        // only the live list.
        var owners = _shapeOwner;
        for (int i = 0; i < _beganCount; i++)
        {
            int pair = _began[i];
            var a = owners[_pairA[pair]];
            var b = owners[_pairB[pair]];
            if (a.Order > b.Order) (a, b) = (b, a);
            // A collider switched off by an earlier report of this step has left the world, and its pairs with it;
            // one switched off by its own side of this pair still reaches the other side.
            if (a.ProxyId < 0 || b.ProxyId < 0) continue;
            _world.DeliverContact(a, new Contact(a, b));
            _world.DeliverContact(b, new Contact(b, a));
        }
    }

    /// <summary>Benchmarks only: the broadphase alone, over the colliders as they stand; returns the candidate pairs found.</summary>
    internal int Broadphase()
    {
        TakeShapes();
        _candidates.Clear();
        if (UseBruteForce) HashGrid.FindPairsBruteForce(_shapes, _shapeCount, _candidates);
        else _grid.FindPairs(_shapes, _shapeCount, _candidates);
        return _candidates.Count;
    }

    /// <summary>Benchmarks only: the broadphase's candidate pairs of the last step or <see cref="Broadphase"/>, lower creation order first.</summary>
    internal void CopyCandidates(List<(Collider A, Collider B)> into)
    {
        into.Clear();
        for (int k = 0; k < _candidates.Count; k++)
        {
            var a = _shapeOwner[_candidates.A(k)];
            var b = _shapeOwner[_candidates.B(k)];
            into.Add(a.Order < b.Order ? (a, b) : (b, a));
        }
    }

    /// <summary>Tests only: the pairs found overlapping at the last fixed step, lower creation order first.</summary>
    internal void CopyPairs(List<(Collider A, Collider B)> into)
    {
        into.Clear();
        for (int k = 0; k < _keyCount; k++)
        {
            var a = _shapeOwner[_pairA[k]];
            var b = _shapeOwner[_pairB[k]];
            into.Add(a.Order < b.Order ? (a, b) : (b, a));
        }
    }
}
