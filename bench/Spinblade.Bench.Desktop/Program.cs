using System.Globalization;
using Raylib_cs;
using Spinblade.Desktop;

namespace Spinblade.Bench.Desktop;

/// <summary>
/// The desktop frame against a bare raylib loop, side by side in one window at 540 x 960 with vsync off:
/// rounds of the game in play at 30 live viruses, drawn by the real renderer and painter, each followed by
/// a loop that draws only the same meshes at the same places. Prints the median frame times and their ratio;
/// exits 1 when the game's frame takes more than 1.25 times the bare one. Run under a display (Xvfb for
/// software OpenGL).
/// </summary>
public static class Program
{
    public const double Budget = 1.25;

    public static int Main(string[] args)
    {
        int frames = Option(args, "--frames", 300), rounds = Option(args, "--rounds", 3), viruses = Option(args, "--viruses", 30);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!DesktopHost.OpenWindow(vsync: false))
        {
            Console.Error.WriteLine("No window could be opened: run under a display (xvfb-run for software OpenGL).");
            return 3;
        }
        try
        {
            return FrameComparison.Run(viruses, frames, rounds, args.Contains("--breakdown")) <= Budget ? 0 : 1;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : fallback;
    }
}
