using System.Diagnostics;
using Raylib_cs;
using Spinblade.Desktop.Rendering;

namespace Spinblade.Bench.Desktop;

/// <summary>
/// Frame by frame, side by side: the game's frame (its step and its drawing), then its floor for the same state
/// (the fixed part as the game draws it, every ball as a plain quad), then the sphere loop drawing one sphere for
/// each virus that frame showed. Alternating every frame gives the three the same crowd and the same machine. Then
/// the breakdown by subtraction: each game frame's state drawn again whole and without one part at a time.
/// </summary>
static class FrameComparison
{
    static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(2.5);

    /// <summary>Prints the figures for one crowd; true when they are within their budgets.</summary>
    public static bool Run(int viruses, double floorBudget, double sphereGuard, int frames, int breakdownRounds, string? screenshots)
    {
        using var fonts = new FontSet(Path.Combine(AppContext.BaseDirectory, "assets", "fonts"), Console.Error.WriteLine);
        using var game = new GameFrame(viruses, fonts);
        using var spheres = new SphereLoop();
        var frame = new VirusFrame();
        // Taken before the warm-up, whose length is timed: the same frame of the same seeded game every run.
        if (screenshots is not null)
        {
            Directory.CreateDirectory(screenshots);
            game.Screenshot(Path.Combine(screenshots, $"play-{viruses}-msaa-{(GL.Samples() > 1 ? "on" : "off")}.png"));
        }
        // By time, not by frames: the JIT's later tiers and the driver's caches settle in seconds.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed < WarmUp)
        {
            game.Frame();
            game.Floor();
            game.Capture(frame);
            spheres.Frame(frame);
        }

        var gameTimes = new double[frames];
        var floorTimes = new double[frames];
        var sphereTimes = new double[frames];
        long live = 0, balls = 0;
        for (int i = 0; i < frames; i++)
        {
            gameTimes[i] = Time(game.Frame);
            floorTimes[i] = Time(game.Floor);
            balls += game.FloorBallCount;
            game.Capture(frame);
            live += frame.Viruses.Count;
            sphereTimes[i] = Time(() => spheres.Frame(frame));
        }
        int samples = GL.Samples();
        Console.WriteLine($"{viruses} viruses ({live / (double)frames:F0} live on average, {balls / (double)frames:F0} balls in view), window {Raylib.GetRenderWidth()} x {Raylib.GetRenderHeight()}, " +
            $"MSAA {(samples > 1 ? "on" : "off")} ({samples} samples a pixel), {GL.Renderer()}, {frames} frames each, alternating");
        Console.WriteLine($"  game frame (step and draw)   {Summary(gameTimes)}");
        Console.WriteLine($"  the frame's floor            {Summary(floorTimes)}");
        Console.WriteLine($"  sphere loop                  {Summary(sphereTimes)}");
        double floorRatio = Percentile(gameTimes, 0.5) / Percentile(floorTimes, 0.5);
        bool ok = floorRatio <= floorBudget;
        Console.WriteLine($"ratio to the frame's floor at {viruses} viruses: {floorRatio:F2} (budget {floorBudget:F2}): {Verdict(ok)}");
        double sphereRatio = Percentile(gameTimes, 0.5) / Percentile(sphereTimes, 0.5);
        bool guard = sphereRatio <= sphereGuard;
        Console.WriteLine($"ratio to the {SphereLoop.Triangles}-triangle sphere loop at {viruses} viruses: {sphereRatio:F2} (guard {sphereGuard:F1}): {Verdict(guard)}");
        ok &= guard;
        // Kills and spawns may allocate in the game's step; drawing an unchanged state shows what the renderer and painter add.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) game.Redraw();
        long drawing = (GC.GetAllocatedBytesForCurrentThread() - before) / 100;
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) game.Frame();
        long whole = (GC.GetAllocatedBytesForCurrentThread() - before) / 100;
        Console.WriteLine($"  managed allocation a game frame: {whole} bytes, of which drawing {drawing} bytes");
        if (breakdownRounds > 0) ok &= Breakdown(game, breakdownRounds);
        return ok;
    }

    /// <summary>
    /// Each round steps the game once, then draws that state again: empty, whole, and whole but for one part, each as
    /// a frame of its own. A part's cost is the median of its rounds' whole frame less the frame without it; the
    /// empty frame and the parts add up to the whole, or the breakdown fails.
    /// </summary>
    static bool Breakdown(GameFrame game, int rounds)
    {
        FramePart[] parts = Enum.GetValues<FramePart>();
        var empty = new double[rounds];
        var whole = new double[rounds];
        var without = new double[parts.Length][];
        for (int p = 0; p < parts.Length; p++) without[p] = new double[rounds];
        for (int i = 0; i < rounds; i++)
        {
            game.Frame();
            empty[i] = Time(GameFrame.Empty);
            whole[i] = Time(() => game.Redraw());
            for (int p = 0; p < parts.Length; p++)
            {
                var part = parts[p];
                without[p][i] = Time(() => game.Redraw(part));
            }
        }
        double emptyMs = Percentile(empty, 0.5), wholeMs = Percentile(whole, 0.5), sum = emptyMs;
        Console.WriteLine($"  breakdown over {rounds} frames, median ms: the whole redraw less the redraw without the part");
        Console.WriteLine($"    whole redraw               {wholeMs,7:F2}");
        Console.WriteLine($"    empty frame (clear, swap)  {emptyMs,7:F2}");
        for (int p = 0; p < parts.Length; p++)
        {
            var cost = new double[rounds];
            for (int i = 0; i < rounds; i++) cost[i] = whole[i] - without[p][i];
            double ms = Percentile(cost, 0.5);
            // The stalks are a share of the viruses, shown on their own.
            if (parts[p] != FramePart.Stalks) sum += ms;
            Console.WriteLine($"    {Name(parts[p]),-27}{ms,7:F2}");
        }
        double off = sum / wholeMs - 1.0;
        bool ok = Math.Abs(off) <= 0.10;
        Console.WriteLine($"    sum of the parts           {sum,7:F2}  ({off * 100:+0;-0} % of the whole; within 10 %: {(ok ? "yes" : "NO")})");
        return ok;
    }

    static string Name(FramePart part) => part switch
    {
        FramePart.Arena => "arena (floor, walls, props)",
        FramePart.Characters => "characters and pickups",
        FramePart.Viruses => "viruses (balls and stalks)",
        FramePart.Stalks => "of which stalks",
        FramePart.Bursts => "bursts",
        FramePart.Shadows => "shadows",
        FramePart.Bars => "bars and world labels",
        FramePart.ScreenUi => "screen UI",
        _ => part.ToString(),
    };

    static double Time(Action draw)
    {
        long start = Stopwatch.GetTimestamp();
        draw();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    static string Summary(double[] times)
    {
        double p50 = Percentile(times, 0.5), p99 = Percentile(times, 0.99);
        return $"p50 {p50,7:F2} ms   p99 {p99,7:F2} ms   p99/p50 {p99 / p50:F2}";
    }

    static string Verdict(bool ok) => ok ? "within budget" : "OVER BUDGET";

    static double Percentile(double[] times, double p)
    {
        var sorted = (double[])times.Clone();
        Array.Sort(sorted);
        return sorted[(int)Math.Min(sorted.Length - 1, Math.Round(p * (sorted.Length - 1)))];
    }
}
