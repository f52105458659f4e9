using System.Diagnostics;
using BenchmarkDotNet.Running;

namespace Spinblade.Bench;

/// <summary>
/// BenchmarkDotNet over every benchmark here; with <c>--quick</c>, a plain stopwatch pass of a few seconds
/// that prints the figures the performance budget names, for CI-like runs.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Contains("--quick")) return Quick.Run();
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}

static class Quick
{
    public static int Run()
    {
        bool ok = Broadphase();
        ok &= Frames(30);
        ok &= Frames(2000);
        // Play as it is: the sword kills and the spawner refills. Spawns and bursts build objects, so these
        // frames allocate by design; the steady crowd below must not.
        ok &= Play(30, 0.1, sword: true, allocationFree: false);
        ok &= Play(2000, 2.0, sword: true, allocationFree: false);
        // Without kills the crowd piles up on the character: the worst case for contacts and pushing.
        Play(30, 0.1, sword: false, allocationFree: false);
        ok &= Play(2000, 2.0, sword: false, allocationFree: true);
        Console.WriteLine(ok ? "All within budget." : "OVER BUDGET.");
        return ok ? 0 : 1;
    }

    static bool Broadphase()
    {
        using var cloud = new SphereCloud(5000);
        var physics = cloud.World.Physics;
        for (int i = 0; i < 200; i++) cloud.Step();

        var (grid, brute) = cloud.BothPairSets();
        bool same = grid.SetEquals(brute);

        physics.UseBruteForce = false;
        for (int i = 0; i < 200; i++) cloud.Step();
        var gridTimes = Time(cloud, seconds: 2.0, out long begins, out int steps, out long gridBytes);

        physics.UseBruteForce = true;
        var bruteTimes = Time(cloud, seconds: 2.0, out _, out int bruteSteps, out _);
        physics.UseBruteForce = false;

        double g = Median(gridTimes), b = Median(bruteTimes);
        Console.WriteLine($"Broadphase, 5,000 moving spheres: {grid.Count} pairs, same as brute force: {same}");
        Console.WriteLine($"  hash grid   median {g:F3} ms/step over {steps} steps ({begins / (double)steps:F1} begins a step, {gridBytes / (double)steps:F1} B allocated a step)");
        Console.WriteLine($"  brute force median {b:F3} ms/step over {bruteSteps} steps");
        Console.WriteLine($"  grid is {b / g:F1}x faster (budget: under 1 ms, at least 20x)");
        return same && g < 1.0 && b / g >= 20;
    }

    static List<double> Time(SphereCloud cloud, double seconds, out long begins, out int steps, out long bytes)
    {
        // Room for every sample up front, so that the measured loop itself allocates nothing.
        var times = new List<double>(4096);
        begins = 0;
        var total = Stopwatch.StartNew();
        long before = GC.GetAllocatedBytesForCurrentThread();
        while (total.Elapsed.TotalSeconds < seconds || times.Count < 5)
        {
            long t0 = Stopwatch.GetTimestamp();
            cloud.Step();
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            begins += cloud.World.Physics.BeganCount;
            if (times.Count == times.Capacity) break;
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        steps = times.Count;
        return times;
    }

    static bool Frames(int objects)
    {
        using var crowd = new MovingCrowd(objects);
        var host = crowd.Host;
        host.Step(600); // warm-up: set-up, first frames, JIT

        var run = MeasureFrames(host.Step);
        var physics = host.World.Physics;
        double budget = objects <= 30 ? 0.1 : 2.0;
        Console.WriteLine($"Frame, {objects} moving objects with collider and body ({physics.ColliderCount} colliders, {physics.PairCount} pairs):");
        run.Print(budget);
        return run.Median < budget && run.Bytes == 0 && run.Gen2 == 0;
    }

    /// <summary>One frame of the game itself at a number of live viruses: engine and game update together.</summary>
    static bool Play(int viruses, double budget, bool sword, bool allocationFree)
    {
        using var play = new GamePlay(viruses, sword);
        for (int i = 0; i < 300; i++) play.Step();

        var run = MeasureFrames(play.Step);
        if (play.World.Time.TimeScale == 0f) Console.WriteLine("  (time was frozen by a panel: the figures below do not measure play)");
        Console.WriteLine($"Game frame in play, {play.LiveViruses} live viruses, {(sword ? "sword killing and respawning" : "homing crowd, no kills")}:");
        run.Print(budget);
        return run.Median < budget && run.Gen2 == 0 && (!allocationFree || run.Bytes == 0);
    }

    /// <summary>Times 600 frames one by one, with the bytes allocated and the gen-2 collections over them.</summary>
    static FrameRun MeasureFrames(Action step)
    {
        const int Frames = 600;
        var times = new double[Frames];
        int gen2 = GC.CollectionCount(2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            step();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return new FrameRun(times, bytes, GC.CollectionCount(2) - gen2);
    }

    sealed record FrameRun(double[] Times, long Bytes, int Gen2)
    {
        public double Median { get; } = Quick.Median(Times.ToList());

        public void Print(double budget)
        {
            Console.WriteLine($"  median {Median:F4} ms, mean {Times.Average():F4} ms, worst {Times.Max():F3} ms over {Times.Length} frames (budget {budget} ms)");
            Console.WriteLine($"  allocated {Bytes} B over {Times.Length} frames ({Bytes / (double)Times.Length:F1} B/frame), gen-2 collections: {Gen2}");
        }
    }

    static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}
