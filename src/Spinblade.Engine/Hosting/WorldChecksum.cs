using System.Numerics;
using Spinblade.Engine.Scenes;

namespace Spinblade.Engine.Hosting;

/// <summary>
/// FNV-1a's step taken a whole 64-bit value at a time (one multiply per value, where byte by byte took eight: a
/// recording takes a checksum of every object each second, in the frame). Each step is a bijection of the hash, so
/// two states that differ once stay different. Replays written before format 3 were checked byte by byte, and are
/// checked so still.
/// </summary>
public sealed class StateHash
{
    const ulong Basis = 14695981039346656037UL;

    public ulong Value { get; private set; } = Basis;

    bool _byteWise;

    internal void Reset(bool byteWise)
    {
        Value = Basis;
        _byteWise = byteWise;
    }

    public void Add(ulong v)
    {
        if (!_byteWise)
        {
            Value = (Value ^ v) * 1099511628211UL;
            return;
        }
        for (int i = 0; i < 8; i++)
        {
            Value = (Value ^ (v & 0xFF)) * 1099511628211UL;
            v >>= 8;
        }
    }

    public void Add(long v) => Add((ulong)v);
    public void Add(int v) => Add((ulong)(uint)v);
    public void Add(bool v) => Add(v ? 1UL : 0UL);
    public void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));
    public void Add(double v) => Add(BitConverter.DoubleToInt64Bits(v));

    public void Add(Vector3 v)
    {
        Add(v.X);
        Add(v.Y);
        Add(v.Z);
    }

    public void Add(Quaternion q)
    {
        Add(q.X);
        Add(q.Y);
        Add(q.Z);
        Add(q.W);
    }

    public void Add(string s)
    {
        Add(s.Length);
        foreach (char c in s) Add((int)c);
    }
}

/// <summary>
/// The checksum of a world's state that a replay compares: the placement and shown flag of every live
/// object, the clock and the object counts and the preference store (counters), and the random source's
/// trace. The game adds its points and its own counters through <paramref name="game"/>.
/// </summary>
public static class WorldChecksum
{
    // One set per thread, reset for each checksum: a recording takes one every second without allocating.
    [ThreadStatic] static StateHash[]? t_hashes;

    /// <param name="sceneOnly">
    /// Leaves out the objects kept across loads, for a recording that begins at a load: a replay makes its own
    /// copies of them, in another order and in another state.
    /// </param>
    /// <param name="byteWise">Hashes byte by byte, as replays before format 3 were checked.</param>
    public static StateChecksum Compute(World world, Action<StateHash, StateHash>? game = null, bool sceneOnly = false, bool byteWise = false) =>
        Compute(world, game, game is null ? null : static (g, points, counters) => g!(points, counters), sceneOnly, byteWise);

    /// <summary>
    /// The same, with the game's part given its own <paramref name="state"/>, so a static callback needs no closure
    /// and the whole checksum allocates nothing.
    /// </summary>
    public static StateChecksum Compute<TState>(World world, TState state, Action<TState, StateHash, StateHash>? game, bool sceneOnly = false, bool byteWise = false)
    {
        var hashes = t_hashes ??= [new(), new(), new(), new()];
        foreach (var h in hashes) h.Reset(byteWise);
        StateHash positions = hashes[0], points = hashes[1], counters = hashes[2], random = hashes[3];
        int objects = 0, components = 0;
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++)
            if (!sceneOnly || !roots[i].KeptAcrossLoads) AddTree(roots[i], positions, ref objects, ref components);

        counters.Add(world.Time.FrameCount);
        counters.Add(world.Time.TimeSinceStartPrecise);
        counters.Add(world.Time.TimeScale);
        counters.Add(objects);
        counters.Add(components);
        counters.Add(world.ActiveScene);
        AddPreferences(world.Prefs, counters);
        game?.Invoke(state, points, counters);

        random.Add(world.Random.Draws);
        random.Add(world.Random.Trace);
        return new StateChecksum(positions.Value, points.Value, counters.Value, random.Value);
    }

    /// <summary>Every key of the store in ordinal order, with its number and its text (a key of both kinds comes twice).</summary>
    static void AddPreferences(Storage.Preferences prefs, StateHash h)
    {
        var (ints, strings) = prefs.SortedKeys();
        int a = 0, b = 0;
        while (a < ints.Count || b < strings.Count)
        {
            string key = b >= strings.Count || (a < ints.Count && string.CompareOrdinal(ints[a], strings[b]) <= 0) ? ints[a++] : strings[b++];
            h.Add(key);
            h.Add(prefs.GetInt(key));
            h.Add(prefs.GetString(key));
        }
    }

    static void AddTree(SceneObject o, StateHash h, ref int count, ref int components)
    {
        if (o.IsDestroyed) return;
        count++;
        components += o.Components.Count;
        h.Add(o.ActiveSelf);
        h.Add(o.Transform.LocalPosition);
        h.Add(o.Transform.LocalRotation);
        h.Add(o.Transform.LocalScale);
        foreach (var child in o.Children) AddTree(child, h, ref count, ref components);
    }
}
