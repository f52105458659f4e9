using System.Globalization;

namespace Spinblade.Desktop;

/// <summary>What the player or a test asked for on the command line.</summary>
public sealed record LaunchOptions
{
    /// <summary>One folder for data, state and settings; null uses the usual per-user folders.</summary>
    public string? DataDirectory { get; init; }
    public string? Scene { get; init; }
    public int? Seed { get; init; }
    /// <summary>Where to write a PNG of the last frame; the app exits after <see cref="Frames"/> frames.</summary>
    public string? ScreenshotFile { get; init; }
    public int? Frames { get; init; }
    public bool ShowHelp { get; init; }
    /// <summary>Log how long each step of start-up took, up to the first drawn frame.</summary>
    public bool Timings { get; init; }
}

/// <summary>Reads the command line; a bad option is reported with a message that says what was wrong.</summary>
public static class CommandLine
{
    public const string Usage =
        """
        Usage: spinblade [options]

          --data DIR          keep data, state and settings under DIR (portable use, tests)
          --scene NAME        start in the scene NAME
          --seed N            seed the random source with the integer N
          --screenshot FILE   draw the frames given by --frames, write FILE as a PNG and exit
          --frames N          how many frames to draw before exiting (N >= 1)
          --timings           log how long each step of start-up took
          --help              show this help
        """;

    /// <summary>The options, or an error message naming the offending argument.</summary>
    public static (LaunchOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (arg is "--help" or "-h")
            {
                o = o with { ShowHelp = true };
                continue;
            }
            if (arg is "--timings")
            {
                o = o with { Timings = true };
                continue;
            }
            if (arg is not ("--data" or "--scene" or "--seed" or "--screenshot" or "--frames"))
                return (null, $"Unknown option '{arg}'. Try --help.");
            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                return (null, $"Option {arg} needs a value.");
            string value = args[++i];
            switch (arg)
            {
                case "--data": o = o with { DataDirectory = value }; break;
                case "--scene": o = o with { Scene = value }; break;
                case "--screenshot": o = o with { ScreenshotFile = value }; break;
                case "--seed":
                    if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed))
                        return (null, $"Option --seed needs an integer, not '{value}'.");
                    o = o with { Seed = seed };
                    break;
                case "--frames":
                    if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                        return (null, $"Option --frames needs a whole number of at least 1, not '{value}'.");
                    o = o with { Frames = frames };
                    break;
            }
        }
        if (o.ScreenshotFile is not null && o.Frames is null) o = o with { Frames = 1 };
        if (o.Frames is not null && o.ScreenshotFile is null && !o.ShowHelp)
            return (null, "Option --frames goes with --screenshot FILE.");
        return (o, null);
    }
}
