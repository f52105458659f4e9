using System.Diagnostics;
using BenchmarkDotNet.Running;
using Spinblade.Engine.Physics;

namespace Spinblade.Bench;

/// <summary>
/// BenchmarkDotNet over every benchmark here; with <c>--quick</c>, a plain stopwatch pass that prints the figures
/// the performance budget names, each line ending in "within budget" or "OVER BUDGET".
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Contains("--quick")) return Quick.Run(args);
        if (args.Contains("--checksums")) return Checksums.Run();
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}

static class Quick
{
    /// <summary>Every run is warmed up this long first, so tiered compilation has settled before anything is timed.</summary>
    const double WarmUpSeconds = 2.0;
    /// <summary>The budget's cost of a virus, from 2,000 live viruses in 2 ms; a crowd of any size gets at least the 0.1 ms of 30.</summary>
    const double MsPerVirus = 2.0 / 2000;

    static readonly int[] GrowthSizes = [30, 100, 300, 1000, 2000, 5000];

    /// <summary>The rows of the quick pass, each measured by <c>--row NAME</c> in a process of its own.</summary>
    static readonly (string Name, Func<bool> Measure)[] Rows =
    [
        ("broadphase", () => Broadphase(5000)),
        ("engine-30", () => Frames(30)),
        ("engine-2000", () => Frames(2000)),
        // Play as it is: the sword kills, the crowd is refilled to its size at once, and nothing may allocate.
        ("play-30", () => Play(30, 0.1, sword: true)),
        ("play-2000", () => Play(2000, 2.0, sword: true)),
        // Without kills the crowd piles up on the character: the worst case for contacts and pushing.
        ("pile-30", () => Play(30, 0.1, sword: false)),
        ("pile-2000", () => Play(2000, 2.0, sword: false)),
        .. GrowthSizes.Select(n => ($"growth-{n}", (Func<bool>)(() => Growth(n)))),
        // The game's frame against the same crowd in a loop without the engine, rounds alternating in one process.
        ("bare-100", () => AgainstBare(100, budget: null)),
        ("bare-2000", () => AgainstBare(2000, budget: 1.5)),
        ("online", Online),
    ];

    public static int Run(string[] args)
    {
        int at = Array.IndexOf(args, "--row");
        if (at >= 0 && at + 1 < args.Length)
        {
            var row = Rows.FirstOrDefault(r => r.Name == args[at + 1]);
            if (row.Measure is null)
            {
                Console.Error.WriteLine($"No row '{args[at + 1]}'; the rows are {string.Join(", ", Rows.Select(r => r.Name))}.");
                return 2;
            }
            return row.Measure() ? 0 : 1;
        }
        IEnumerable<string> names = Rows.Select(r => r.Name);
        if (args.Contains("--crowd-only")) names = ["play-2000", "pile-2000"];
        else if (args.Contains("--growth-only")) names = names.Where(n => n.StartsWith("growth-", StringComparison.Ordinal));
        bool ok = true, growthShown = false;
        foreach (var name in names)
        {
            if (name.StartsWith("growth-", StringComparison.Ordinal) && !growthShown)
            {
                Console.WriteLine("Crowd growth, sword killing, crowd refilled at once, store on disk:");
                growthShown = true;
            }
            ok &= RunAlone(name);
        }
        Console.WriteLine(ok ? "All within budget." : "OVER BUDGET.");
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Measures one row in a fresh process, as the game runs alone: the JIT's profile of one row (a cloud of
    /// spheres, say) would otherwise shape the code another row is timed with.
    /// </summary>
    static bool RunAlone(string name)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
        // Run through the dotnet host, the host needs the assembly first.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") start.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in (string[])["--quick", "--row", name]) start.ArgumentList.Add(a);
        using var child = Process.Start(start)!;
        child.WaitForExit();
        return child.ExitCode == 0;
    }

    static string Verdict(bool within) => within ? "within budget" : "OVER BUDGET";

    static void WarmUp(Action step)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < WarmUpSeconds) step();
    }

    static bool Broadphase(int count)
    {
        using var cloud = new SphereCloud(count);
        var physics = cloud.World.Physics;
        WarmUp(cloud.Step);

        // The same candidate pairs from the grid as from checking every pair of bounds.
        var list = new List<(Collider A, Collider B)>();
        physics.UseBruteForce = true;
        physics.Broadphase();
        physics.CopyCandidates(list);
        var brute = list.ToHashSet();
        physics.UseBruteForce = false;
        physics.Broadphase();
        physics.CopyCandidates(list);
        bool same = list.Count == brute.Count && brute.SetEquals(list);

        // The broadphase alone, over the spheres as they move; then brute force over the same.
        // The spheres move between the timed calls, not within them.
        var grid = TimeSteps(cloud.Move, () => physics.Broadphase(), 2.0, out long gridBytes);
        physics.UseBruteForce = true;
        var bruteTimes = TimeSteps(cloud.Move, () => physics.Broadphase(), 2.0, out long bruteBytes);
        physics.UseBruteForce = false;
        // The whole fixed step beside it: bodies, broadphase, overlap tests, push-apart, begins and their reports.
        long begins = 0;
        var whole = TimeSteps(cloud.Move, () => physics.Step(0.02f), 2.0, out long wholeBytes, () => begins += physics.BeganCount);

        double g = Median(grid), b = Median(bruteTimes), w = Median(whole);
        Console.WriteLine($"Broadphase, {count:N0} moving spheres, {physics.ColliderCount:N0} live colliders:");
        Console.WriteLine($"  same candidate pairs as brute force ({brute.Count:N0}): {same} - {Verdict(same)}");
        Console.WriteLine($"  broadphase alone: median {g:F3} ms over {grid.Count} steps, {gridBytes / (double)grid.Count:F1} B/step (budget 1 ms, 0 B) - {Verdict(g < 1.0 && gridBytes == 0)}");
        Console.WriteLine($"  brute-force broadphase: median {b:F3} ms over {bruteTimes.Count} steps, {bruteBytes / (double)bruteTimes.Count:F1} B/step; the grid is {b / g:F1} x faster (budget at least 20 x, 0 B) - {Verdict(b / g >= 20 && bruteBytes == 0)}");
        Console.WriteLine($"  whole physics step with begin events: median {w:F3} ms over {whole.Count} steps, {begins / (double)whole.Count:F1} begins/step, {wholeBytes / (double)whole.Count:F1} B/step (budget 1 ms, 0 B) - {Verdict(w < 1.0 && wholeBytes == 0)}");
        return same && g < 1.0 && b / g >= 20 && w < 1.0 && gridBytes == 0 && bruteBytes == 0 && wholeBytes == 0;
    }

    static List<double> TimeSteps(Action before, Action step, double seconds, out long bytes, Action? after = null)
    {
        // Room for every sample up front, so that the measured loop itself allocates nothing.
        var times = new List<double>(8192);
        var total = Stopwatch.StartNew();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        while ((total.Elapsed.TotalSeconds < seconds || times.Count < 5) && times.Count < times.Capacity)
        {
            before();
            long t0 = Stopwatch.GetTimestamp();
            step();
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            after?.Invoke();
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
        return times;
    }

    static bool Frames(int objects)
    {
        using var crowd = new MovingCrowd(objects);
        var host = crowd.Host;
        WarmUp(() => host.Step());
        var run = MeasureFrames(() => host.Step(), () => crowd.Host.World.Physics.ColliderCount);
        double budget = objects <= 30 ? 0.1 : 2.0;
        return run.Print($"Engine frame, {objects:N0} moving objects with collider and body", budget, "live objects");
    }

    /// <summary>One frame of the game itself at a number of live viruses: engine and game update together.</summary>
    static bool Play(int viruses, double budget, bool sword)
    {
        using var play = new GamePlay(viruses, sword);
        var (run, kills, built) = MeasurePlay(play);
        if (play.World.Time.TimeScale == 0f) Console.WriteLine("  (time was frozen by a panel: the figures below do not measure play)");
        bool ok = run.Print($"Game frame in play, crowd of {viruses:N0}, {(sword ? $"sword killing ({kills:N0} kills while measured)" : "homing crowd, no kills")}, store on disk",
            budget, "live viruses");
        // The level reserves its pools at set-up: a copy built now is a pool that ran dry in play.
        if (built > 0) Console.WriteLine($"  new copies built while measured, a pool having run dry: {built:N0}");
        if (viruses <= 30)
        {
            double p99 = run.Percentile(0.99);
            Console.WriteLine($"  p99 {p99:F4} ms (budget 0.2 ms) - {Verdict(p99 < 0.2)}");
            ok &= p99 < 0.2;
        }
        return ok;
    }

    /// <summary>Warms the play up and times it, with the kills made and the pool copies built while it was timed.</summary>
    static (FrameRun Run, int Kills, long Built) MeasurePlay(GamePlay play)
    {
        WarmUp(play.Step);
        int killsBefore = play.Kills;
        long builtBefore = play.World.PooledCopiesBuilt;
        var run = MeasureFrames(play.Step, () => play.LiveViruses);
        return (run, play.Kills - killsBefore, play.World.PooledCopiesBuilt - builtBefore);
    }

    /// <summary>
    /// The game's frame on the games server (live, and at a dead address) against the frame on the local stand-in:
    /// phases of two levels each, alternating, the first round of each a warm-up. Budget: the online service's own part
    /// of a frame of play 0 B (the rest of the frame is the game's, printed beside the local stand-in's), and a p99
    /// over every frame (level ends and their attempt hand-offs among them) within 0.5 ms of the local stand-in's.
    /// </summary>
    static bool Online()
    {
        const int Rounds = 4, Levels = 2;
        using var bench = new OnlinePlay();
        var kinds = Enum.GetValues<OnlinePlay.Service>();
        var phases = new List<OnlinePlay.Phase>();
        for (int round = 0; round <= Rounds; round++)
            foreach (var kind in kinds)
            {
                var phase = bench.Play(kind, Levels);
                if (round > 0) phases.Add(phase);
            }
        Console.WriteLine($"Game frame on the games server ({bench.ServerUrl}) and at a dead address ({OnlinePlay.DeadUrl}) against the local stand-in, " +
            $"autoplay from boot, {Rounds} alternating phases of {Levels} levels each after one of warm-up:");
        double P99(OnlinePlay.Service kind)
        {
            var all = phases.Where(p => p.Service == kind).SelectMany(p => p.Times).ToArray();
            Array.Sort(all);
            return all[Math.Min(all.Length - 1, (int)(0.99 * all.Length))];
        }
        double local = P99(OnlinePlay.Service.Local);
        bool ok = true;
        foreach (var kind in kinds)
        {
            var mine = phases.Where(p => p.Service == kind).ToList();
            long bytes = mine.Sum(p => p.PlayBytes), own = mine.Sum(p => p.ServiceBytes);
            int playFrames = mine.Sum(p => p.PlayFrames), frames = mine.Sum(p => p.Times.Length), ends = mine.Sum(p => p.LevelEnds);
            double p99 = P99(kind), worst = mine.Max(p => p.Times.Max());
            string PerFrame(long b) => b == 0 ? "0 B" : $"{b / (double)playFrames:0.0##} B";
            bool local0 = kind == OnlinePlay.Service.Local;
            bool within = local0 || (own == 0 && p99 - local <= 0.5);
            ok &= within;
            Console.WriteLine($"  {kind,-6}: p99 {p99:F3} ms, worst {worst:F2} ms over {frames:N0} frames and {ends} level ends; whole frame {PerFrame(bytes)}/frame over {playFrames:N0} frames of play" +
                (local0 ? " - the reference" :
                    $", the online service's own part {PerFrame(own)}/frame; attempts handed off {mine.Sum(p => p.Sent)}, left waiting {mine.Last().Waiting}; " +
                    $"p99 {p99 - local:+0.000;-0.000} ms against local (budget 0 B, within 0.5 ms) - {Verdict(within)}"));
        }
        return ok;
    }

    static bool Growth(int n)
    {
        using var play = new GamePlay(n, sword: true);
        var (run, kills, built) = MeasurePlay(play);
        double budget = Math.Max(0.1, n * MsPerVirus);
        bool within = run.Within(budget);
        Console.WriteLine($"  {n,5:N0}: median {run.Median:F4} ms ({run.RoundsText}), {run.Median * 1000 / n:F3} us per virus, {run.LiveText} live viruses, {kills:N0} kills, " +
            $"{run.AllocationText}{(built > 0 ? $" ({built:N0} new copies)" : "")}, gen-2 {run.Gen2} (budget {budget:0.###} ms, 0 B) - {Verdict(within)}");
        return within;
    }

    const int FramesPerRound = 600, Rounds = 5;

    /// <summary>
    /// Times five rounds of 600 frames one by one, with the bytes allocated, the gen-2 collections and the live
    /// count over all of them. The figure is the median of the round medians, printed with their spread: a round
    /// caught in a neighbour's burst shows in the spread without moving the figure.
    /// </summary>
    static FrameRun MeasureFrames(Action step, Func<int> live) => MeasureAlternating([step], live)[0];

    /// <summary>
    /// Rounds of several steps in turn (a round of the first, a round of the second, ...), so a slow spell of the
    /// machine falls on all of them alike; each gets its own run, and the bytes of every round count against all.
    /// </summary>
    static FrameRun[] MeasureAlternating(Action[] steps, Func<int> live)
    {
        var rounds = new double[steps.Length][][];
        for (int s = 0; s < steps.Length; s++)
        {
            rounds[s] = new double[Rounds][];
            for (int r = 0; r < Rounds; r++) rounds[s][r] = new double[FramesPerRound];
        }
        int least = int.MaxValue, most = 0;
        int gen2 = GC.CollectionCount(2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int r = 0; r < Rounds; r++)
        {
            for (int s = 0; s < steps.Length; s++)
            {
                var step = steps[s];
                var times = rounds[s][r];
                for (int i = 0; i < FramesPerRound; i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    step();
                    times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    if (s != 0) continue;
                    int n = live();
                    if (n < least) least = n;
                    if (n > most) most = n;
                }
            }
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        int collections = GC.CollectionCount(2) - gen2;
        return [.. rounds.Select(r => new FrameRun(r, bytes, collections, least, most))];
    }

    sealed record FrameRun(double[][] Rounds, long Bytes, int Gen2, int LeastLive, int MostLive)
    {
        double[] RoundMedians { get; } = [.. Rounds.Select(round => Percentile(round, 0.5)).Order()];
        public double Median => RoundMedians[RoundMedians.Length / 2];
        int FrameCount => Rounds.Sum(round => round.Length);
        double[] All => [.. Rounds.SelectMany(round => round)];

        // A few bytes over the whole run still show, where a rounded figure a frame would read 0.0.
        public string AllocationText => Bytes == 0 ? "0 B/frame" : $"{Bytes / (double)FrameCount:0.0##} B/frame ({Bytes:N0} B over {FrameCount} frames)";

        public string LiveText => LeastLive == MostLive ? $"{LeastLive:N0}" : $"{LeastLive:N0}-{MostLive:N0}";

        public string Spread => $"{RoundMedians[0]:F4}-{RoundMedians[^1]:F4}";

        public string RoundsText => $"median of {Rounds.Length} rounds of {Rounds[0].Length} frames, round medians {Spread}";

        /// <summary>Over every frame of every round, so a slow round still counts in the tail.</summary>
        public double Percentile(double p) => Percentile(All, p);

        static double Percentile(double[] times, double p)
        {
            var sorted = times.ToArray();
            Array.Sort(sorted);
            return sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
        }

        // Not a byte: a single allocation over the frames is a fault of the frame.
        public bool Within(double budget) => Median < budget && Bytes == 0 && Gen2 == 0;

        public bool Print(string what, double budget, string counted)
        {
            bool within = Within(budget);
            var all = All;
            Console.WriteLine($"{what}:");
            Console.WriteLine($"  median {Median:F4} ms, mean {all.Average():F4} ms, worst {all.Max():F3} ms ({RoundsText}), {LiveText} {counted}, " +
                $"{AllocationText}, gen-2 {Gen2} (budget {budget} ms, 0 B, no gen-2) - {Verdict(within)}");
            return within;
        }
    }

    /// <summary>
    /// The game's frame in play at a crowd size beside <see cref="BareGrid"/> at the same size, rounds alternating;
    /// the ratio is of the two medians. Without a budget the line is for information (a small crowd's frame is
    /// mostly the engine's fixed cost).
    /// </summary>
    static bool AgainstBare(int viruses, double? budget)
    {
        using var play = new GamePlay(viruses, sword: true);
        var bare = new BareGrid(viruses);
        WarmUp(play.Step);
        WarmUp(bare.Step);
        var runs = MeasureAlternating([play.Step, bare.Step], () => play.LiveViruses);
        var (game, loop) = (runs[0], runs[1]);
        double ratio = game.Median / loop.Median;
        bool within = game.Bytes == 0 && game.Gen2 == 0 && (budget is not { } b || ratio <= b);
        Console.WriteLine($"Game frame in play against the bare grid loop, {viruses:N0} viruses, rounds alternating:");
        Console.WriteLine($"  game {game.Median:F4} ms (round medians {game.Spread}), {game.LiveText} live; bare loop {loop.Median:F4} ms (round medians {loop.Spread}), {game.AllocationText}");
        Console.WriteLine($"  ratio to the bare grid loop at {viruses:N0}: {ratio:F2}" +
            (budget is { } limit ? $" (budget {limit} x, 0 B) - {Verdict(within)}" : $" (for information; 0 B) - {Verdict(within)}"));
        return within;
    }

    static double Median(List<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}
