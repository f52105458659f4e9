using System.Runtime.InteropServices;
using System.Text.Json;
using Spinblade.Desktop;
using Spinblade.Desktop.Demo;
using Spinblade.Scenes;

namespace Spinblade.Reliability;

/// <summary>
/// Command lines: each corpus file is a JSON array of words, where {data}, {replay} and {file} stand for a
/// scratch folder, a copy of the seed replay and a scratch file. The game's parser reads each line in this
/// process and must give options or a sentence. A line it takes then runs: without a window through the game's
/// own entry point here, with a window as a child without a display, a heap cap and a deadline. It must end
/// with one of the program's documented exits (0; 2 for a bad command line; 3 no display; 4 a folder it cannot
/// use; 5 a replay refused) and no stack trace. Exit 1 is for a bad settings file or level table, which these
/// runs never have.
/// </summary>
static class CommandLineTarget
{
    public const string Name = "cmdline";
    static readonly TimeSpan ChildDeadline = TimeSpan.FromSeconds(10);
    static readonly string[] Scenes = [BootScene.Name, MainScene.Name, DemoScene.Name];

    // Every option the game takes, and words that are almost options.
    static readonly string[] Words =
    [
        "--data", "--scene", "--seed", "--screenshot", "--frames", "--timings", "--labels", "-f", "--fullscreen", "-w", "--windowed",
        "--resolution", "--max-fps", "--disable-vsync", "--print-fps", "--quit-after", "-v", "--verbose", "-q", "--quiet", "--autoplay",
        "--headless", "--levels", "--record", "--replay", "--help", "-h", "-?", "--version",
        "-", "--", "---", "--HELP", "--Data", "-fw", "-vq", "-hv", "--seed=", "--data=", "--replay=", "--nope", "-x",
    ];

    // Values of every kind an option takes, and the ones that break such values. No path outside the scratch folder
    // that could be written: the child runs as this user, perhaps root. Relative paths land in the scratch folder.
    static readonly string[] Values =
    [
        "", " ", "x", "0", "1", "-1", "7", "2147483647", "2147483648", "-2147483648", "-2147483649", "1e3", "0x10", "+5", "٣",
        "1280x720", "320x320", "319x320", "0x0", "16384x16384", "16385x1", "99999999999x1", "1280X720", "1280x", "x720",
        "\ud800", "\udfff", "é", "a\nb", "{data}", "{replay}", "{file}", "{file}.png", "{file}.rpl", "{file}/", "{data}/data",
        "/dev/null", "/dev/zero", "{fifo}", "{data}/../{file}", "Boot", "Main", "Demo", "demo", "relative.png", "sub/dir/x.rpl", "--", "-",
    ];

    public static Fuzzer.Target Make(string scratch, Func<string> replay) => new(Name, b => Read(b, scratch, replay()), [])
    {
        Shape = (from, pool, random) => Shape(from, pool, random),
        ShapeShare = 1,
        Deadline = ChildDeadline + TimeSpan.FromSeconds(5),
    };

    static string[]? Vector(byte[] bytes)
    {
        try { return JsonSerializer.Deserialize<string[]>(bytes) is { } a && a.All(w => w is not null) ? a : null; }
        catch (JsonException) { return null; }
    }

    static byte[]? Shape(byte[] from, List<byte[]> pool, Random random)
    {
        if (Vector(from) is not { } words) return null;
        var w = words.ToList();
        int steps = 1 + random.Next(3);
        for (int s = 0; s < steps; s++)
        {
            int at = random.Next(w.Count + 1);
            // Most faults sit in one option's value, so a value after an option is changed most often.
            var after = Enumerable.Range(1, Math.Max(0, w.Count - 1)).Where(i => w[i - 1].StartsWith("--", StringComparison.Ordinal)).ToArray();
            switch (random.Next(10))
            {
                case 8 or 9 when after.Length > 0:
                    w[after[random.Next(after.Length)]] = Values[random.Next(Values.Length)];
                    break;
                case 0: w.Insert(at, Words[random.Next(Words.Length)]); break;
                case 1: w.Insert(at, Values[random.Next(Values.Length)]); break;
                case 2 when w.Count > 0: w.RemoveAt(Math.Min(at, w.Count - 1)); break;
                case 3 when w.Count > 0: w.Insert(at, w[random.Next(w.Count)]); break;
                case 4 when w.Count > 1:
                    int a = random.Next(w.Count), b = random.Next(w.Count);
                    (w[a], w[b]) = (w[b], w[a]);
                    break;
                case 5 when at + 1 < w.Count && w[at].StartsWith('-'):
                    // "--seed 3" as "--seed=3"
                    w[at] = w[at] + "=" + w[at + 1];
                    w.RemoveAt(at + 1);
                    break;
                case 6 when w.Count > 0:
                    w[Math.Min(at, w.Count - 1)] = Values[random.Next(Values.Length)];
                    break;
                default:
                    if (Vector(pool[random.Next(pool.Count)]) is { Length: > 0 } other)
                    {
                        w.RemoveRange(Math.Min(at, w.Count), w.Count - Math.Min(at, w.Count));
                        w.AddRange(other.Skip(random.Next(other.Length)));
                    }
                    break;
            }
        }
        return JsonSerializer.SerializeToUtf8Bytes(w);
    }

    static string? Read(byte[] bytes, string scratch, string replay)
    {
        if (Vector(bytes) is not { } words) return null;
        var home = Path.Combine(scratch, "cmdline");
        if (Directory.Exists(home)) Directory.Delete(home, recursive: true);
        Directory.CreateDirectory(home);
        var copy = Path.Combine(home, "seed.rpl");
        File.Copy(replay, copy);
        var fifo = Path.Combine(home, "fifo");
        bool named = words.Any(w => w.Contains("{fifo}", StringComparison.Ordinal));
        // A device read whole asks for gigabytes, and a FIFO nobody writes to blocks whoever opens it: only a child,
        // with its heap cap and deadline, may meet them.
        bool special = named || words.Any(w => w.Contains("/dev/", StringComparison.Ordinal));
        if (named && MakeFifo(fifo, Convert.ToUInt32("600", 8)) != 0) throw new IOException($"Could not make the FIFO {fifo}.");
        var args = words.Select(w => w.Replace("{data}", Path.Combine(home, "d"), StringComparison.Ordinal).Replace("{replay}", copy, StringComparison.Ordinal)
            .Replace("{file}", Path.Combine(home, "out"), StringComparison.Ordinal).Replace("{fifo}", fifo, StringComparison.Ordinal)).ToList();

        // The parser's answer decides what runs next; a parser that throws is a finding already.
        var (options, error) = CommandLine.Parse(args, Scenes);
        if (options is null) return error!.Trim().Length == 0 ? $"the parser refused a line without a word\n  the command line: {Show(args)}" : Entry.StackTrace(error);
        // A run that plays itself is cut short, so the line is tested rather than the levels.
        if (options is { Headless: true, Autoplay: true, QuitAfter: null }) args.AddRange(["--quit-after", "3000"]);
        // The reason first, the same for every line that shows the fault; the line itself after it.
        string line = "\n  the command line: " + Show(args);

        // Without a window the program runs here, through its own entry point; a window run is a child without a display,
        // so it gets as far as the window and no further, and a crash on the way is seen as the player would see it.
        int? code;
        string said, complained;
        var was = Environment.CurrentDirectory;
        Environment.CurrentDirectory = home;
        try
        {
            if ((options.Headless || options.ShowHelp || options.ShowVersion) && !special) (code, said, complained) = Entry.Run([.. args]);
            else (code, said, complained) = GameProcess.Run(args, home, ChildDeadline);
        }
        finally { Environment.CurrentDirectory = was; }
        if (code is null) return $"ran past {ChildDeadline.TotalSeconds:0} s{line}";
        if (code is not (0 or 2 or 3 or 4 or 5)) return $"exit {code}: {Entry.FirstLines(complained + said)}{line}";
        if (Entry.StackTrace(complained + said) is { } trace) return $"exit {code} with {trace}{line}";
        if (code != 0 && complained.Trim().Length == 0) return $"exit {code} without a word{line}";
        return null;
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    static extern int MakeFifo(string path, uint mode);

    static string Show(IEnumerable<string> args) =>
        string.Join(" ", args.Select(a => a.Length == 0 || a.Any(c => char.IsWhiteSpace(c) || char.IsSurrogate(c) || char.IsControl(c))
            ? JsonSerializer.Serialize(a) : a));
}
