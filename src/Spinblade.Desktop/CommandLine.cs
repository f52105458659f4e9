using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Reflection;

namespace Spinblade.Desktop;

/// <summary>How much of the log reaches the console; the log file always keeps every line.</summary>
public enum ConsoleVerbosity { Normal, Verbose, Quiet }

/// <summary>What the player or a test asked for on the command line. Null means "as options.json says".</summary>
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
    public bool ShowVersion { get; init; }
    /// <summary>Log how long each step of start-up took, up to the first drawn frame.</summary>
    public bool Timings { get; init; }
    /// <summary>Where to note each label of the screenshot's frame, one JSON line each, for the legibility check.</summary>
    public string? LabelsFile { get; init; }
    /// <summary>True for full screen (the mode chosen in settings), false for a window.</summary>
    public bool? Fullscreen { get; init; }
    public (int Width, int Height)? Resolution { get; init; }
    /// <summary>Frames a second at most; 0 is unlimited.</summary>
    public int? MaxFps { get; init; }
    public bool DisableVsync { get; init; }
    public bool PrintFps { get; init; }
    /// <summary>A line on the console after each drawn frame, so a driving program can wait for frames, not time.</summary>
    public bool PrintFrames { get; init; }
    /// <summary>Quit after this many frames, without a screenshot.</summary>
    public int? QuitAfter { get; init; }
    public ConsoleVerbosity Verbosity { get; init; }
    /// <summary>Run without a window, as fast as the machine goes.</summary>
    public bool Headless { get; init; }
    /// <summary>The game plays itself; in the window any key or click hands control back.</summary>
    public bool Autoplay { get; init; }
    /// <summary>With --headless --autoplay: stop after this many levels.</summary>
    public int? Levels { get; init; }
    public string? RecordFile { get; init; }
    public string? ReplayFile { get; init; }
    /// <summary>The games server for this run, over the settings' own.</summary>
    public string? GamesServer { get; init; }
    /// <summary>The analytics server for this run, over the settings' own.</summary>
    public string? AnalyticsServer { get; init; }
    /// <summary>The display name a first sign-in takes on the games server.</summary>
    public string? PlayerName { get; init; }
}

/// <summary>
/// The command line, spelled as the big desktop engines spell theirs, parsed by System.CommandLine (POSIX
/// forms, --name=value, bundled short flags). A bad argument comes back as one sentence.
/// </summary>
public static class CommandLine
{
    const string Description = "Spinblade: spin your sword and clear the arena of viruses.";

    // An option is one entry here plus its property on LaunchOptions.
    static readonly IReadOnlyList<IBinding> Bindings =
    [
        Value(["--data"], "DIR", "keep data, state and settings under DIR (portable use, tests)", Name("folder"), (o, v) => o with { DataDirectory = v }),
        Value(["--scene"], "NAME", "start in the scene NAME (listed below)", Text, (o, v) => o with { Scene = v }),
        Value(["--seed"], "N", "seed the random source with the integer N", Integer(int.MinValue), (o, v) => o with { Seed = v }),
        Value(["--screenshot"], "FILE", "draw the frames given by --frames, write FILE as a PNG and exit", Name("file"), (o, v) => o with { ScreenshotFile = v }),
        Value(["--frames"], "N", "how many frames to draw before the screenshot (N >= 1)", Integer(1), (o, v) => o with { Frames = v }),
        Flag(["--timings"], "log how long each step of start-up took", o => o with { Timings = true }),
        Value(["--labels"], "FILE", "with --screenshot: note where each label of the last frame was drawn, and how", Name("file"), (o, v) => o with { LabelsFile = v }),
        Flag(["-f", "--fullscreen"], "start full screen (the mode chosen in settings)", o => o with { Fullscreen = true }),
        Flag(["-w", "--windowed"], "start in a window", o => o with { Fullscreen = false }),
        Value(["--resolution"], "WxH", "the window's size in pixels, such as 1280x720", Size, (o, v) => o with { Resolution = v }),
        Value(["--max-fps"], "N", "draw at most N frames a second (0 = unlimited)", Integer(0), (o, v) => o with { MaxFps = v }),
        Flag(["--disable-vsync"], "do not wait for the monitor's refresh", o => o with { DisableVsync = true }),
        Flag(["--print-fps"], "print frames a second on the console, once a second", o => o with { PrintFps = true }),
        Flag(["--print-frames"], "print \"Frame N drawn\" on the console after each frame", o => o with { PrintFrames = true }),
        Value(["--quit-after"], "N", "quit after N frames (N >= 1)", Integer(1), (o, v) => o with { QuitAfter = v }),
        Flag(["-v", "--verbose"], "every log line on the console, not only warnings and errors", o => o with { Verbosity = ConsoleVerbosity.Verbose }),
        Flag(["-q", "--quiet"], "only errors on the console", o => o with { Verbosity = ConsoleVerbosity.Quiet }),
        Flag(["--autoplay"], "the game plays itself (in the window, any key or click hands control back)", o => o with { Autoplay = true }),
        Flag(["--headless"], "run without a window, with --autoplay or --replay, and print a summary", o => o with { Headless = true }),
        Value(["--levels"], "N", "with --headless --autoplay: stop after N levels (default 10)", Integer(1), (o, v) => o with { Levels = v }),
        Value(["--record"], "FILE", "write the run to FILE as a replay", Name("file"), (o, v) => o with { RecordFile = v }),
        Value(["--replay"], "FILE", "play the replay FILE back and check it frame by frame", Name("file"), (o, v) => o with { ReplayFile = v }),
        Value(["--games-server"], "URL", "report to the games server at URL (http or https) for this run", Address, (o, v) => o with { GamesServer = v }),
        Value(["--analytics-server"], "URL", "send analytics to the server at URL (http or https) for this run", Address, (o, v) => o with { AnalyticsServer = v }),
        Value(["--name"], "NAME", "the name a first sign-in on the games server takes", PlayerName, (o, v) => o with { PlayerName = v }),
    ];

    static readonly HashSet<string> Names = [.. Bindings.SelectMany(b => b.Option.Aliases.Append(b.Option.Name)), "--help", "-h", "--version"];

    // The spellings of help and version; the parser keeps quiet about everything else when it sees one.
    static readonly HashSet<string> HelpAndVersion = ["--help", "-h", "-?", "/h", "/?", "--version"];

    // Checked after every option is read, in this order; the first that fails is the one sentence shown.
    static readonly (Func<ParseResult, bool> Bad, string Message)[] Rules =
    [
        (r => Given(r, "--fullscreen") && Given(r, "--windowed"), "Options --fullscreen and --windowed cannot go together."),
        (r => Given(r, "--verbose") && Given(r, "--quiet"), "Options --verbose and --quiet cannot go together."),
        (r => Given(r, "--frames") && !Given(r, "--screenshot"), "Option --frames goes with --screenshot FILE."),
        (r => Given(r, "--labels") && !Given(r, "--screenshot"), "Option --labels goes with --screenshot FILE."),
        (r => Given(r, "--record") && Given(r, "--replay"), "Options --record and --replay cannot go together."),
        (r => Given(r, "--autoplay") && Given(r, "--replay"), "Options --autoplay and --replay cannot go together: a replay plays what was recorded."),
        (r => Given(r, "--headless") && !Given(r, "--autoplay") && !Given(r, "--replay"), "Option --headless goes with --autoplay or --replay FILE."),
        (r => Given(r, "--levels") && !(Given(r, "--headless") && Given(r, "--autoplay")), "Option --levels goes with --headless --autoplay."),
    ];

    /// <summary>"Spinblade 1.2.3", from the program's own version.</summary>
    public static string VersionText
    {
        get
        {
            var assembly = typeof(CommandLine).Assembly;
            string version = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                ?? assembly.GetName().Version?.ToString() ?? "0";
            return $"Spinblade {version}";
        }
    }

    /// <summary>The options, or one sentence naming what was wrong. <paramref name="scenes"/> are the scenes --scene accepts.</summary>
    public static (LaunchOptions? Options, string? Error) Parse(IReadOnlyList<string> args, IReadOnlyList<string>? scenes = null)
    {
        var result = Shared.Parse(args);
        // Help beside a bad value would print help over a mistake: the rest of the line is checked as if help were not there.
        if (result.Action is not null && args.Where(a => !HelpAndVersion.Contains(a)).ToList() is var rest && rest.Count < args.Count
            && Parse(rest, scenes) is { Error: { } wrong }) return (null, wrong);
        // An option's own complaint says more than the stray word it left behind.
        if (result.Errors.FirstOrDefault(e => e.SymbolResult is OptionResult) is { } error)
        {
            // The parser's own words for a missing value quote the option; ours match the other messages.
            if (error.SymbolResult is OptionResult { Tokens.Count: 0 } missing && missing.Option.Arity.MinimumNumberOfValues > 0)
                return (null, $"Option {missing.Option.Name} needs a value.");
            return (null, Sentence(error.Message));
        }
        if (result.UnmatchedTokens.Count > 0) return (null, $"Unknown option '{result.UnmatchedTokens[0]}' (--help lists them).");
        if (result.Errors.Count > 0) return (null, Sentence(result.Errors[0].Message));
        if (Rules.FirstOrDefault(rule => rule.Bad(result)) is { Message: { } broken }) return (null, broken);

        var o = new LaunchOptions
        {
            ShowHelp = result.Action is HelpAction,
            ShowVersion = result.Action is not null and not HelpAction,
        };
        // A value the parser set aside unread (help bundled in a short flag group) still fails as a sentence.
        try { foreach (var binding in Bindings) o = binding.Apply(result, o); }
        catch (InvalidOperationException e) { return (null, Sentence(e.Message)); }
        if (o.ScreenshotFile is not null && o.Frames is null) o = o with { Frames = 1 };
        if (o.Scene is { } scene && scenes is not null && !scenes.Contains(scene))
            return (null, $"There is no scene '{scene}'; the scenes are {string.Join(", ", scenes)}.");
        return (o, null);
    }

    /// <summary>The text --help prints: usage, every option, and the scenes with the one that opens by default first.</summary>
    public static string Help(IReadOnlyList<string> scenes)
    {
        var output = new StringWriter();
        Shared.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = output });
        output.WriteLine("Scenes:");
        output.WriteLine("  " + string.Join(", ", scenes) + (scenes.Count > 0 ? $" (default {scenes[0]})" : ""));
        return output.ToString();
    }

    // Made once: an option remembers every command it was added to, so a command made for each parse would make
    // each parse slower than the last in a process that parses many lines (a fuzzer, the tests).
    static readonly Command Shared = Root();

    // A plain command named as the program is installed, not after the assembly (RootCommand's choice).
    static Command Root()
    {
        var root = new Command("spinblade", Description);
        foreach (var binding in Bindings) root.Options.Add(binding.Option);
        root.Options.Add(new HelpOption { Description = "this help: every option and the scenes" });
        root.Options.Add(new VersionOption { Description = "the game's version" });
        return root;
    }

    static bool Given(ParseResult result, string name) => result.GetResult(name) is OptionResult { Implicit: false };

    static string Sentence(string message)
    {
        message = message.Trim();
        return message.EndsWith('.') ? message : message + ".";
    }

    // Value readers: the value, or the sentence saying what the option needs. {0} is the option's name.
    static (string?, string?) Text(string value) => (value, null);

    /// <summary>A file or folder name: an empty one would fail far from the command line, as no file at all.</summary>
    static Func<string, (string?, string?)> Name(string what) => value =>
        string.IsNullOrWhiteSpace(value) ? (null, $"Option {{0}} needs a {what} name, not '{value}'.") : (value, null);

    static Func<string, (int?, string?)> Integer(int min) => value =>
        int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && n >= min
            ? (n, null)
            : (null, min == int.MinValue ? $"Option {{0}} needs an integer, not '{value}'." : $"Option {{0}} needs a whole number of at least {min}, not '{value}'.");

    static (string?, string?) Address(string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"
            ? (uri.ToString(), null)
            : (null, $"Option {{0}} needs an http or https address, not '{value}'.");

    static (string?, string?) PlayerName(string value) =>
        Platform.Online.DisplayName.Normalise(value, out string why) is { } name ? (name, null) : (null, $"Option {{0}}: {why}");

    static ((int, int)?, string?) Size(string value)
    {
        var parts = value.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h))
        {
            if (w >= WindowSize.Min && h >= WindowSize.Min && w <= WindowSize.Max && h <= WindowSize.Max) return ((w, h), null);
            return (null, $"Option {{0}} needs a width and height from {WindowSize.Min} to {WindowSize.Max}, not '{value}'.");
        }
        return (null, $"Option {{0}} needs a size such as 1280x720, not '{value}'.");
    }

    interface IBinding
    {
        Option Option { get; }
        LaunchOptions Apply(ParseResult result, LaunchOptions options);
    }

    static IBinding Flag(string[] names, string description, Func<LaunchOptions, LaunchOptions> set) =>
        new Binding<bool>(new Option<bool>(names[^1], names[..^1]) { Description = description }, (o, on) => on ? set(o) : o);

    static IBinding Value<T>(string[] names, string helpName, string description, Func<string, (T, string?)> read, Func<LaunchOptions, T, LaunchOptions> set)
    {
        string name = names[^1];
        var option = new Option<T>(name, names[..^1])
        {
            Description = description,
            HelpName = helpName,
            CustomParser = argument =>
            {
                // "--data --scene Demo" reads as a forgotten value, not as a folder named "--scene".
                if (argument.Tokens.Count == 0 || Names.Contains(argument.Tokens[^1].Value))
                {
                    argument.AddError($"Option {name} needs a value.");
                    return default!;
                }
                var (value, error) = read(argument.Tokens[^1].Value);
                if (error is not null) argument.AddError(string.Format(CultureInfo.InvariantCulture, error, name));
                return value!;
            },
        };
        return new Binding<T>(option, (o, v) => v is null ? o : set(o, v));
    }

    sealed class Binding<T>(Option<T> option, Func<LaunchOptions, T, LaunchOptions> set) : IBinding
    {
        public Option Option => option;

        public LaunchOptions Apply(ParseResult result, LaunchOptions options) =>
            result.GetResult(option) is { Implicit: false } ? set(options, result.GetValue(option)!) : options;
    }
}

/// <summary>The window sizes a player may ask for.</summary>
public static class WindowSize
{
    public const int Min = 320;
    public const int Max = 16384;
}
