using System.Diagnostics;
using Raylib_cs;
using Spinblade.Desktop.Rendering;

namespace Spinblade.Bench.Desktop;

/// <summary>
/// Frame by frame, side by side: the game's frame (its step and its drawing), then the sphere loop drawing one
/// sphere for each virus that frame showed. Alternating every frame gives both loops the same crowd and the
/// same machine. Then the breakdown: the state of each game frame drawn again, one part at a time.
/// </summary>
static class FrameComparison
{
    static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(2.5);

    /// <summary>Prints the figures for one crowd; true when they are within their budgets.</summary>
    public static bool Run(int viruses, double budget, int frames, int breakdownRounds, string? screenshots)
    {
        using var fonts = new FontSet(Path.Combine(AppContext.BaseDirectory, "assets", "fonts"), Console.Error.WriteLine);
        using var game = new GameFrame(viruses, fonts);
        using var spheres = new SphereLoop();
        var frame = new VirusFrame();
        // Taken before the warm-up, whose length is timed: the same frame of the same seeded game every run.
        if (screenshots is not null)
        {
            Directory.CreateDirectory(screenshots);
            game.Screenshot(Path.Combine(screenshots, $"play-{viruses}.png"));
        }
        // By time, not by frames: the JIT's later tiers and the driver's caches settle in seconds.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed < WarmUp)
        {
            game.Frame();
            game.Capture(frame);
            spheres.Frame(frame);
        }

        var gameTimes = new double[frames];
        var sphereTimes = new double[frames];
        int live = 0;
        for (int i = 0; i < frames; i++)
        {
            gameTimes[i] = Time(game.Frame);
            game.Capture(frame);
            live += frame.Viruses.Count;
            sphereTimes[i] = Time(() => spheres.Frame(frame));
        }
        Console.WriteLine($"{viruses} viruses ({live / (double)frames:F0} live on average), window {Raylib.GetRenderWidth()} x {Raylib.GetRenderHeight()}, " +
            $"MSAA {(Program.Msaa ? "on" : "off")} ({GL.Samples()} samples a pixel), {Rlgl.GetVersion()}, {frames} frames each, alternating");
        Console.WriteLine($"  game frame (step and draw)   {Summary(gameTimes)}");
        Console.WriteLine($"  sphere loop                  {Summary(sphereTimes)}");
        double ratio = Percentile(gameTimes, 0.5) / Percentile(sphereTimes, 0.5);
        bool ok = ratio <= budget;
        Console.WriteLine($"ratio to the {SphereLoop.Triangles}-triangle sphere loop at {viruses} viruses: {ratio:F2} (budget {budget:F1}): {Verdict(ok)}");
        if (viruses == Program.P99Viruses)
        {
            double p99 = Percentile(gameTimes, 0.99);
            bool p99Ok = p99 <= Program.P99Budget;
            Console.WriteLine($"p99 of in-play frames at {viruses} viruses over {frames} frames: {p99:F2} ms (budget {Program.P99Budget} ms): {Verdict(p99Ok)}");
            ok &= p99Ok;
        }
        // Kills and spawns may allocate in the game's step; drawing an unchanged state shows what the renderer and painter add.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) game.Redraw();
        long drawing = (GC.GetAllocatedBytesForCurrentThread() - before) / 100;
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) game.Frame();
        long whole = (GC.GetAllocatedBytesForCurrentThread() - before) / 100;
        Console.WriteLine($"  managed allocation a game frame: {whole} bytes, of which drawing {drawing} bytes");
        if (breakdownRounds > 0) Breakdown(game, breakdownRounds);
        return ok;
    }

    /// <summary>
    /// Each round steps the game once, then draws that state again whole and part by part, each as a frame of its
    /// own; a part's cost is its frame less the empty frame's.
    /// </summary>
    static void Breakdown(GameFrame game, int rounds)
    {
        Part[] parts = Enum.GetValues<Part>();
        var times = new double[parts.Length + 2][];
        for (int p = 0; p < times.Length; p++) times[p] = new double[rounds];
        for (int i = 0; i < rounds; i++)
        {
            game.Frame();
            times[0][i] = Time(GameFrame.Empty);
            times[1][i] = Time(() => game.Redraw());
            for (int p = 0; p < parts.Length; p++)
            {
                var part = parts[p];
                times[p + 2][i] = Time(() => game.Redraw(part));
            }
        }
        double empty = Percentile(times[0], 0.5);
        Console.WriteLine($"  breakdown over {rounds} frames, median ms: each part drawn alone, less the empty frame");
        Console.WriteLine($"    empty frame (clear, swap)  {empty,7:F2}");
        Console.WriteLine($"    whole redraw               {Percentile(times[1], 0.5) - empty,7:F2}");
        for (int p = 0; p < parts.Length; p++)
            Console.WriteLine($"    {Name(parts[p]),-27}{Percentile(times[p + 2], 0.5) - empty,7:F2}");
    }

    static string Name(Part part) => part switch
    {
        Part.Arena => "arena (floor, walls, props)",
        Part.Characters => "characters and pickups",
        Part.Viruses => "viruses",
        Part.Bursts => "bursts",
        Part.Shadows => "shadows",
        Part.Bars => "bars and world labels",
        Part.ScreenUi => "screen UI",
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
