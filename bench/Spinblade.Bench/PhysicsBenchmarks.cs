using BenchmarkDotNet.Attributes;

namespace Spinblade.Bench;

/// <summary>
/// The broadphase alone: 5,000 moving spheres, each step with its begin events, found by the hash grid and
/// by checking every pair, side by side. Set-up refuses to run if the two disagree on the pairs.
/// </summary>
[MemoryDiagnoser]
public class BroadphaseBenchmarks
{
    SphereCloud _cloud = null!;

    [Params(5000)]
    public int Spheres { get; set; }

    [GlobalSetup]
    public void SetUp()
    {
        _cloud = new SphereCloud(Spheres);
        for (int i = 0; i < 20; i++) _cloud.Step();
        var (grid, brute) = _cloud.BothPairSets();
        if (!grid.SetEquals(brute)) throw new InvalidOperationException($"The grid found {grid.Count} pairs, brute force {brute.Count}.");
    }

    [GlobalCleanup]
    public void TearDown() => _cloud.Dispose();

    [Benchmark(Baseline = true)]
    public void BruteForce()
    {
        _cloud.World.Physics.UseBruteForce = true;
        _cloud.Step();
    }

    [Benchmark]
    public void HashGrid()
    {
        _cloud.World.Physics.UseBruteForce = false;
        _cloud.Step();
    }
}

/// <summary>One frame of the engine (World.Frame through the headless host) with moving colliders and bodies.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    MovingCrowd _crowd = null!;

    [Params(30, 2000)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void SetUp()
    {
        _crowd = new MovingCrowd(Objects);
        _crowd.Host.Step(120);
    }

    [GlobalCleanup]
    public void TearDown() => _crowd.Dispose();

    [Benchmark]
    public void Frame() => _crowd.Host.Step();
}
