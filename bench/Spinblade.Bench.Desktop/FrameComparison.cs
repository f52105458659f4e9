using System.Diagnostics;
using Raylib_cs;
using Spinblade.Desktop.Rendering;

namespace Spinblade.Bench.Desktop;

/// <summary>
/// Frame by frame, side by side: the game's frame (its step and its drawing), then the bare loop drawing the
/// meshes that very frame drew. Alternating every frame gives both loops the same content and the same
/// machine. With the breakdown, the same state is drawn again with only some of its layers.
/// </summary>
static class FrameComparison
{
    public static double Run(int viruses, int frames, int rounds, bool breakdown)
    {
        using var fonts = new FontSet(Path.Combine(AppContext.BaseDirectory, "assets", "fonts"), Console.Error.WriteLine);
        using var game = new GameFrame(viruses, fonts);
        using var bare = new BareLoop();
        for (int i = 0; i < 60; i++)
        {
            game.Frame();
            bare.Frame(game.Capture());
        }
        var first = game.Capture();
        Console.WriteLine($"Window {Raylib.GetRenderWidth()} x {Raylib.GetRenderHeight()}, {game.LiveViruses} live viruses, " +
            $"{first.Draws.Count} meshes a frame ({first.Triangles} triangles), {Rlgl.GetVersion()}, {frames * rounds} frames each.");

        var latest = first;
        var parts = new List<(string Name, Action Draw, List<double> Times)>
        {
            ("game frame", game.Frame, []),
            ("bare raylib", () => bare.Frame(latest), []),
        };
        if (breakdown)
        {
            parts.Add(("  3D scene only", () => game.Redraw(worldUi: false, screenUi: false), []));
            parts.Add(("  3D, world UI", () => game.Redraw(worldUi: true, screenUi: false), []));
            parts.Add(("  3D, screen UI", () => game.Redraw(worldUi: false, screenUi: true), []));
            parts.Add(("  whole redraw", () => game.Redraw(worldUi: true, screenUi: true), []));
        }
        for (int i = 0; i < frames * rounds; i++)
            foreach (var (name, draw, times) in parts)
            {
                long start = Stopwatch.GetTimestamp();
                draw();
                times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                if (times == parts[0].Times) latest = game.Capture();
            }

        // Kills and spawns allocate by design; drawing an unchanged state shows what the renderer and painter add.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) game.Redraw(worldUi: true, screenUi: true);
        long drawing = (GC.GetAllocatedBytesForCurrentThread() - before) / 100;
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) game.Frame();
        long whole = (GC.GetAllocatedBytesForCurrentThread() - before) / 100;
        Console.WriteLine($"managed allocation a game frame: {whole} bytes, of which drawing {drawing} bytes");
        foreach (var (name, _, times) in parts)
            Console.WriteLine($"{name,-16} median {Percentile(times, 0.5),7:F3} ms   p90 {Percentile(times, 0.9),7:F3} ms");
        double ratio = Percentile(parts[0].Times, 0.5) / Percentile(parts[1].Times, 0.5);
        Console.WriteLine($"ratio {ratio:F2} (budget {Program.Budget:F2}): {(ratio <= Program.Budget ? "within budget" : "OVER BUDGET")}");
        return ratio;
    }

    static double Percentile(List<double> times, double p)
    {
        var sorted = times.Order().ToArray();
        return sorted[(int)Math.Min(sorted.Length - 1, Math.Round(p * (sorted.Length - 1)))];
    }
}
