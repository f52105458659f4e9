using System.Globalization;
using Raylib_cs;
using Spinblade.Desktop.Hosting;
using Spinblade.Desktop.Rendering;

namespace Spinblade.Bench.Desktop;

/// <summary>
/// The desktop frame against its floor, in a 540 x 960 window with vsync off: the game in play at 30 and at 300 live
/// viruses, drawn by the real renderer and painter, each frame followed by its floor (the game's fixed part, every
/// ball as one batch of plain quads) and by a bare raylib loop drawing one lit 512-triangle sphere per virus (kept
/// as a guard). Runs once with multisampling as the game picks it on this renderer, then once with it on (last);
/// prints the ratios of the medians against their budgets and a breakdown of the frame by subtraction; exits 1 when
/// a figure is over budget. <c>--window</c> runs the window benchmark instead (see <see cref="WindowBench"/>). Run
/// under a display (Xvfb for software OpenGL).
/// <code>
/// --msaa on|off       only that run
/// --viruses 30|300    only that crowd (default both)
/// --frames N          alternating frames per crowd (default 1,800 at 30 viruses, 600 at 300)
/// --breakdown N       rounds of the breakdown (default 200; 0 leaves it out)
/// --screenshots DIR   writes play-30-msaa-off.png and the like there
/// </code>
/// </summary>
public static class Program
{
    public const int Width = 540, Height = 960;
    static readonly (int Viruses, double FloorBudget, double SphereGuard, int Frames)[] Crowds = [(30, 1.15, 2.0, 1800), (300, 1.5, 1.5, 600)];

    public static int Main(string[] args)
    {
        if (args.Contains("--window")) return WindowBench.Run(args);
        if (Value(args, "--bare-window") is { } bare) return WindowBench.BareWindow(bare == "on");
        string? msaa = Value(args, "--msaa");
        if (msaa is not (null or "on" or "off")) return Usage("--msaa takes on or off");
        int? only = Number(args, "--viruses"), frames = Number(args, "--frames"), breakdown = Number(args, "--breakdown");
        var crowds = Crowds.Where(c => only is null || c.Viruses == only).ToArray();
        if (crowds.Length == 0) return Usage("--viruses takes 30 or 300");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

        if (msaa is null)
        {
            // As the game's first start does: a window with multisampling, then the renderer decides. Each run is a
            // process of its own, as raylib keeps a window's flags for the next one.
            if (DesktopHost.OpenWindow(Width, Height, vsync: false, msaa: true) is null) return NoWindow();
            bool picked = DesktopHost.MultisamplesOn(GL.Renderer());
            Console.WriteLine($"The game multisamples on {GL.Renderer()}: {(picked ? "yes" : "no")}. {Load()}");
            Raylib.CloseWindow();
            int code = 0;
            foreach (string run in picked ? ["on"] : new[] { "off", "on" })
            {
                Settle();
                code = Math.Max(code, RunSelf([.. args, "--msaa", run]));
            }
            Console.WriteLine(Load());
            return code;
        }
        if (DesktopHost.OpenWindow(Width, Height, vsync: false, msaa: msaa == "on") is not { } multisampled) return NoWindow();
        try
        {
            if (multisampled != (msaa == "on")) Console.WriteLine($"This display offers no multisampled window: the MSAA on run has none.");
            bool ok = true;
            foreach (var (viruses, floorBudget, sphereGuard, defaultFrames) in crowds)
                ok &= FrameComparison.Run(viruses, floorBudget, sphereGuard, frames ?? defaultFrames, breakdown ?? 200, Value(args, "--screenshots"));
            return ok ? 0 : 1;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>This benchmark again in a process of its own, its lines passed on as they come.</summary>
    static int RunSelf(string[] args)
    {
        var start = new System.Diagnostics.ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } dotnet ? dotnet : "dotnet") { UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Spinblade.Bench.Desktop.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        using var child = System.Diagnostics.Process.Start(start)!;
        child.WaitForExit();
        return child.ExitCode;
    }

    /// <summary>The machine's load averages, for judging how far its other work moved the figures.</summary>
    internal static string Load() =>
        File.Exists("/proc/loadavg") ? $"load average {string.Join(", ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3))} on {Environment.ProcessorCount} cores" : "load unknown";

    /// <summary>A virtual display resets as its last window closes; the next one waits until it takes windows again.</summary>
    internal static void Settle() => Thread.Sleep(1000);

    static int NoWindow()
    {
        Console.Error.WriteLine("No window could be opened: run under a display (xvfb-run for software OpenGL).");
        return 3;
    }

    static int Usage(string problem)
    {
        Console.Error.WriteLine($"{problem}. Options: --window, --msaa on|off, --viruses 30|300, --frames N, --breakdown N, --screenshots DIR.");
        return 2;
    }

    static string? Value(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    static int? Number(string[] args, string name) =>
        int.TryParse(Value(args, name), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v >= 0 ? v : null;
}
