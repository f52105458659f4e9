using System.Globalization;
using Raylib_cs;
using Spinblade.Desktop.Hosting;

namespace Spinblade.Bench.Desktop;

/// <summary>
/// The desktop frame against its yardstick, in one window at 540 x 960 with vsync off: the game in play at 30
/// and at 300 live viruses, drawn by the real renderer and painter, each frame followed by a bare raylib loop
/// drawing one lit 512-triangle sphere per virus. Prints the ratio of the medians against its budget, the p99
/// of in-play frames at 30 viruses, and a breakdown of the game's frame by part; exits 1 when a figure is over
/// budget. Run under a display (Xvfb for software OpenGL).
/// <code>
/// --msaa on|off       4x multisampling for the window (default on)
/// --viruses 30|300    only that crowd (default both)
/// --frames N          alternating frames per crowd (default 7,200 at 30 viruses, 600 at 300)
/// --breakdown N       frames of the part-by-part breakdown (default 200; 0 leaves it out)
/// --screenshots DIR   writes play-30.png and play-300.png there
/// </code>
/// </summary>
public static class Program
{
    public const int P99Viruses = 30;
    public const double P99Budget = 16.7;
    static readonly (int Viruses, double Budget, int Frames)[] Crowds = [(30, 2.0, 7200), (300, 1.5, 600)];

    public static bool Msaa { get; private set; } = true;

    public static int Main(string[] args)
    {
        string? msaa = Value(args, "--msaa");
        if (msaa is not (null or "on" or "off")) return Usage("--msaa takes on or off");
        Msaa = msaa != "off";
        int? only = Number(args, "--viruses"), frames = Number(args, "--frames"), breakdown = Number(args, "--breakdown");
        var crowds = Crowds.Where(c => only is null || c.Viruses == only).ToArray();
        if (crowds.Length == 0) return Usage("--viruses takes 30 or 300");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!DesktopHost.OpenWindow(vsync: false, msaa: Msaa))
        {
            Console.Error.WriteLine("No window could be opened: run under a display (xvfb-run for software OpenGL).");
            return 3;
        }
        try
        {
            bool ok = true;
            foreach (var (viruses, budget, defaultFrames) in crowds)
                ok &= FrameComparison.Run(viruses, budget, frames ?? defaultFrames, breakdown ?? 200, Value(args, "--screenshots"));
            return ok ? 0 : 1;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    static int Usage(string problem)
    {
        Console.Error.WriteLine($"{problem}. Options: --msaa on|off, --viruses 30|300, --frames N, --breakdown N, --screenshots DIR.");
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
