using System.Numerics;
using Spinblade.Engine.Scenes;

namespace Spinblade.Engine.Hosting;

/// <summary>A 64-bit FNV-1a hash, fed value by value.</summary>
public sealed class StateHash
{
    public ulong Value { get; private set; } = 14695981039346656037UL;

    public void Add(ulong v)
    {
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
    /// <param name="sceneOnly">
    /// Leaves out the objects kept across loads, for a recording that begins at a load: a replay makes its own
    /// copies of them, in another order and in another state.
    /// </param>
    public static StateChecksum Compute(World world, Action<StateHash, StateHash>? game = null, bool sceneOnly = false)
    {
        var positions = new StateHash();
        var points = new StateHash();
        var counters = new StateHash();
        int objects = 0, components = 0;
        foreach (var root in world.Roots)
            if (!sceneOnly || !root.KeptAcrossLoads) AddTree(root, positions, ref objects, ref components);

        counters.Add(world.Time.FrameCount);
        counters.Add(world.Time.TimeSinceStartPrecise);
        counters.Add(world.Time.TimeScale);
        counters.Add(objects);
        counters.Add(components);
        counters.Add(world.ActiveScene);
        var prefs = world.Prefs;
        foreach (var key in prefs.Keys.OrderBy(k => k, StringComparer.Ordinal))
        {
            counters.Add(key);
            counters.Add(prefs.GetInt(key));
            counters.Add(prefs.GetString(key));
        }
        game?.Invoke(points, counters);

        var random = new StateHash();
        random.Add(world.Random.Draws);
        random.Add(world.Random.Trace);
        return new StateChecksum(positions.Value, points.Value, counters.Value, random.Value);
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
