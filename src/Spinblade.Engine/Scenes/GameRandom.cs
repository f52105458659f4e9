using System.Numerics;

namespace Spinblade.Engine.Scenes;

/// <summary>
/// The run's random source; a seed makes a run repeatable. It keeps a trace of what it has handed out (how
/// many draws, and a running hash of them), so a replay can check that it drew the same numbers in the same order.
/// </summary>
public sealed class GameRandom(int seed)
{
    const ulong TraceStart = 14695981039346656037UL;
    Random _random = new(seed);

    public int Seed { get; private set; } = seed;
    /// <summary>Numbers drawn so far.</summary>
    public long Draws { get; private set; }
    /// <summary>A running FNV-1a hash of every number drawn so far.</summary>
    public ulong Trace { get; private set; } = TraceStart;

    /// <summary>Starts over from <paramref name="seed"/>, as a source made with it would, its trace and count too.</summary>
    public void Reseed(int seed)
    {
        _random = new Random(seed);
        Seed = seed;
        Draws = 0;
        Trace = TraceStart;
    }

    /// <summary>An integer from <paramref name="min"/> up to, but not including, <paramref name="max"/>; min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : Note(_random.Next(min, max));

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public float Range(float min, float max) => min + Next() * (max - min);

    public float Value => Next();

    float Next()
    {
        double d = _random.NextDouble();
        Note(BitConverter.DoubleToInt64Bits(d));
        return (float)d;
    }

    T Note<T>(T value) where T : IConvertible
    {
        Draws++;
        Trace = (Trace ^ (ulong)value.ToInt64(null)) * 1099511628211UL;
        return value;
    }

    /// <summary>A direction uniform over the unit sphere.</summary>
    public Vector3 OnUnitSphere()
    {
        float z = Range(-1f, 1f);
        float a = Range(0f, MathF.Tau);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    /// <summary>A rotation uniform over all rotations.</summary>
    public Quaternion Rotation()
    {
        float u1 = Value, u2 = Value * MathF.Tau, u3 = Value * MathF.Tau;
        float a = MathF.Sqrt(1f - u1), b = MathF.Sqrt(u1);
        return Quaternion.Normalize(new Quaternion(a * MathF.Sin(u2), a * MathF.Cos(u2), b * MathF.Sin(u3), b * MathF.Cos(u3)));
    }
}
