using System.Diagnostics;
using System.Runtime;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Text.Json.Nodes;
using Spinblade.Ads;
using Spinblade.Engine.Diagnostics;
using Spinblade.Engine.Storage;
using Spinblade.Engine.Web;
using Spinblade.Scenes;
using Spinblade.Session;
using Spinblade.Options;

namespace Spinblade.Reliability;

/// <summary>
/// A seeded mutator over the corpus in corpus/TARGET/: each input is a corpus file (or an earlier input that was
/// read without error) with one to four mutations stacked (bit flips, bytes of meaning, cuts, copies, tokens
/// from the target's grammar, splices, JSON values, members and key names), or a mutation that knows the
/// input's form (a replay's fields, a command line's words). Each reader must either read the input or refuse
/// it with the error it documents; any other exception or exit, an input that takes longer than its deadline
/// or allocates more than 128 MB, is a finding, written to findings/ with the seed that made it. Each reader
/// gets the same inputs in the same order for the same seed, and an equal share of the time.
/// </summary>
static class Fuzzer
{
    /// <param name="Name">The reader, and its corpus folder.</param>
    /// <param name="Read">Reads one input; says what was wrong, or null.</param>
    /// <param name="Tokens">Words of the input's grammar, inserted by the byte mutations.</param>
    /// <param name="Json">The input is JSON, so tree mutations apply.</param>
    public sealed record Target(string Name, Func<byte[], string?> Read, string[] Tokens, bool Json = false)
    {
        /// <summary>A mutation that knows the input's form; null where bytes will do.</summary>
        public Func<byte[], List<byte[]>, Random, byte[]?>? Shape { get; init; }
        /// <summary>How many of the inputs <see cref="Shape"/> makes.</summary>
        public double ShapeShare { get; init; } = 0.5;
        /// <summary>Makes a changed file whole again where it carries its own hash, so most changes reach the reader behind it.</summary>
        public Func<byte[], byte[]>? Seal { get; init; }
        public TimeSpan Deadline { get; init; } = TimeSpan.FromSeconds(5);
        /// <summary>Its share of the time against the others' 1: more for the readers that are slow and new.</summary>
        public double Share { get; init; } = 1;
        /// <summary>Read in a child with a heap cap (<see cref="Worker"/>), for a reader that may take lengths on trust.</summary>
        public bool InChild { get; init; }
        /// <summary>The seed inputs, where they are not simply the files of the corpus folder.</summary>
        public Func<IReadOnlyList<string>>? Seeds { get; init; }
    }

    /// <summary>Text as the web client makes it from a body: UTF-8, broken sequences replaced.</summary>
    static string Text(byte[] b) => Encoding.UTF8.GetString(b);

    static readonly string[] JsonTokens =
    [
        "null", "true", "false", "0", "-1", "1e400", "-1e400", "1e39", "2147483648", "-2147483649", "1.5", "\"\"", "\"\\uD800\"", "\"\\udfff\"",
        "\"\\u0000\"", "{}", "[]", "[null]", ",", ":", "{", "}", "[", "]", "\"", "\\", "NaN", "Infinity", "//", "/*",
    ];

    static readonly string Shipped = Path.Combine(SpinbladeGame.AssetsDirectory, "settings.json");

    static Target[] Targets(string scratch, string corpusRoot)
    {
        // Played once now, so a seed this build no longer plays is replaced before the targets lean on it.
        var replay = new Lazy<string>(() => ReplayTarget.Seed(corpusRoot, scratch));
        return
        [
            new("live", b => { _ = LiveRecord.Parse(Text(b)); return null; }, ["-", ",", "\n", "\r\n", "\t", "true", "false", "1.1", "-0", "NaN", "1e400", "Version-", "Force Update-"]),
            new("marketing", b => { _ = MarketingRecord.Parse(Text(b)); return null; }, [",", "\n", "\r\n", "\t", "http://", "https://", "file:///etc/passwd", "javascript:", "\"", ",,"]),
            new("levels", b =>
            {
                try { LevelTable.Parse(Text(b), Templates.VirusKinds, "levels.json"); }
                catch (LevelTableException e) { return Named(e.Message, "levels.json:"); }
                return null;
            }, [.. JsonTokens, "\"totalPointsAchieve\":", "\"generateConcurrentEnemies\":", "\"enemiesSpeed\":", "\"virus\":", "\"SmallVirus\"", "\"BigVirus\""], Json: true),
            new("settings", b =>
            {
                var path = Path.Combine(scratch, "settings.json");
                File.WriteAllBytes(path, b);
                try
                {
                    var s = GameSettings.Load(Shipped, path);
                    if (Path.GetFileName(s.Analytics.FileName) != s.Analytics.FileName || Path.GetFileName(s.GamesServices.ProfileFile) != s.GamesServices.ProfileFile)
                        return "a path was taken as a file name";
                }
                catch (InvalidDataException e) { return Named(e.Message, path + ":"); }
                return null;
            }, [.. JsonTokens, "\"analytics\":", "\"fileName\":", "\"../x\"", "\"/etc/x\"", "\"ads\":", "\"localVideo\":", "\"clipSeconds\":", "\"reward\":", "\"Never\""], Json: true),
            new("prefs", b =>
            {
                // What the store's reader may throw; the store moves such a file aside.
                try { Preferences.Parse(Text(b)); }
                catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException or DecoderFallbackException) { }
                return null;
            }, [.. JsonTokens, "\"CurrentLevel\":"], Json: true),
            new("poster", b =>
            {
                try { WebClient.DecodeImage(b, 4096); }
                catch (InvalidDataException) { }
                return null;
            }, ["\u00ff\u00d8\u00ff", "IHDR", "IDAT", "IEND", "GIF89a", "BM", "\u00ff\u00ff\u00ff\u007f", "\0\0\0\0", "\u0080\0\0\0"]),
            new("options", b => ReadOptions(b, scratch), [.. JsonTokens, "\"keys\":", "\"moveUp\":", "\"pause\":", "\"fullscreen\":", "\"windowWidth\":",
                "\"windowX\":", "\"frameCap\":", "\"displayMode\":", "\"musicVolume\":", "\"F11\"", "\"Escape\"", "\"monitor\""], Json: true) { Share = 2 },
            ReplayTarget.Make(scratch) with { Seeds = () => [replay.Value], Share = 3, InChild = true, Deadline = TimeSpan.FromSeconds(20) },
            CommandLineTarget.Make(scratch, () => replay.Value) with { Share = 3 },
        ];
    }

    /// <summary>
    /// The player's options file, read as the game reads it at start-up: it never throws, a damaged file is moved
    /// aside, and what was read writes back and reads the same.
    /// </summary>
    static string? ReadOptions(byte[] b, string scratch)
    {
        var folder = Path.Combine(scratch, "options");
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "options.json");
        File.WriteAllBytes(path, b);
        using var log = new Log(null, TimeProvider.System, echoToStandardError: false);
        var read = OptionsStore.Load(path, log);
        read.Save();
        var again = OptionsStore.Load(path, log);
        // Compared as options, not as text: a writer that puts a value in the wrong place writes both texts alike.
        // Volumes are kept to a thousandth.
        var (was, now) = (read.Saved, again.Saved);
        bool same = was with { MusicVolume = 0, EffectsVolume = 0 } == now with { MusicVolume = 0, EffectsVolume = 0 }
            && Math.Abs(was.MusicVolume - now.MusicVolume) <= 0.001 && Math.Abs(was.EffectsVolume - now.EffectsVolume) <= 0.001;
        return same ? null : $"the options written back read differently: {was} then {now}";
    }

    static string? Named(string message, string prefix) => message.StartsWith(prefix, StringComparison.Ordinal) ? null : $"the error does not name its file: {message}";

    /// <summary>Where findings are said: the console's error stream as it was before a target borrowed it.</summary>
    static readonly TextWriter Report = Console.Error;

    public static int Run(Options options)
    {
        var findings = Path.Combine(Environment.CurrentDirectory, "findings");
        return Isolated((scratch, corpusRoot) =>
        {
            var targets = Targets(scratch, corpusRoot).Where(t => options.Target is null || t.Name == options.Target).ToArray();
            if (targets.Length == 0) throw new ArgumentException($"No target '{options.Target}'.");
            return Fuzz(options, targets, corpusRoot, findings);
        });
    }

    /// <summary>Reads one saved input (a finding) with one reader, as the fuzzer did: how a finding is checked again once mended.</summary>
    public static int Check(string name, string file)
    {
        var bytes = File.ReadAllBytes(file);
        return Isolated((scratch, corpusRoot) =>
        {
            var target = Targets(scratch, corpusRoot).SingleOrDefault(t => t.Name == name) ?? throw new ArgumentException($"No target '{name}'.");
            using var worker = target.InChild ? new Worker(name, TimeSpan.FromSeconds(5)) : null;
            string? wrong = worker is not null ? worker.Read(bytes) : ReadOne(target, bytes);
            Console.WriteLine(wrong is null ? $"{name}: {file} is read or refused as documented" : $"{name}: {file}: {wrong}");
            return wrong is null ? 0 : 1;
        });
    }

    /// <summary>The child of a <see cref="Worker"/>: serves one reader.</summary>
    public static int Work(string name) => Isolated((scratch, corpusRoot) => Worker.Serve(Targets(scratch, corpusRoot).Single(t => t.Name == name)));

    /// <summary>One input read by one reader: what was wrong with how it was read, or null.</summary>
    public static string? ReadOne(Target target, byte[] input)
    {
        long allocated = GC.GetTotalAllocatedBytes();
        string? wrong;
        try { wrong = target.Read(input); }
        catch (Exception e) { wrong = e.ToString(); }
        long took = GC.GetTotalAllocatedBytes() - allocated;
        if (took > AllocationCap)
        {
            wrong ??= $"allocated {took / 1048576.0:0} MB for an input of {input.Length} bytes";
            // Given back at once, so what a reader took on trust never piles up in this process.
            GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect();
        }
        return wrong;
    }

    /// <summary>
    /// Runs <paramref name="work"/> with a scratch folder. The game runs in this process too, so its per-user folders
    /// and any relative path it is given land in the scratch folder, never in the user's own.
    /// </summary>
    static int Isolated(Func<string, string, int> work)
    {
        var scratch = Directory.CreateTempSubdirectory("spinblade-fuzz-").FullName;
        var home = Directory.CreateDirectory(Path.Combine(scratch, "home")).FullName;
        foreach (var (variable, folder) in new[] { ("HOME", ""), ("XDG_DATA_HOME", "data"), ("XDG_STATE_HOME", "state"), ("XDG_CONFIG_HOME", "config") })
            Environment.SetEnvironmentVariable(variable, Path.Combine(home, folder));
        var was = Environment.CurrentDirectory;
        Environment.CurrentDirectory = home;
        try { return work(scratch, Path.Combine(AppContext.BaseDirectory, "corpus")); }
        finally
        {
            Environment.CurrentDirectory = was;
            Directory.Delete(scratch, recursive: true);
        }
    }

    static int Fuzz(Options options, Target[] targets, string corpusRoot, string findings)
    {
        // A reader that may take lengths on trust reads in a child with a heap cap, so it can fail there.
        var workers = targets.Where(t => t.InChild).ToDictionary(t => t.Name, t => new Worker(t.Name, TimeSpan.FromSeconds(5)));
        targets = [.. targets.Select(t => workers.TryGetValue(t.Name, out var w) ? t with { Read = w.Read } : t)];
        try { return Loop(options, targets, corpusRoot, findings); }
        finally { foreach (var w in workers.Values) w.Dispose(); }
    }

    static int Loop(Options options, Target[] targets, string corpusRoot, string findings)
    {
        var pools = targets.Select(t => (t.Seeds?.Invoke() ?? Directory.GetFiles(Path.Combine(corpusRoot, t.Name)).Order(StringComparer.Ordinal).ToArray())
            .Select(File.ReadAllBytes).ToList()).ToArray();
        // Each reader has its own seeded source, so the inputs it gets do not depend on how fast the others ran.
        var randoms = targets.Select((_, i) => new Random(unchecked(options.Seed * 7919 + i))).ToArray();
        var clock = Stopwatch.StartNew();
        long inputs = 0;
        var counts = new long[targets.Length];
        var busy = new TimeSpan[targets.Length];
        var found = new Dictionary<string, (string Target, long Input, double At, int Times)>(StringComparer.Ordinal);

        // A reader that spins never returns, so a watchdog thread notices and keeps the input.
        byte[] current = [];
        Target currentTarget = targets[0];
        long progress = 0;
        var watchdog = new Thread(() =>
        {
            long seen = -1;
            var since = Stopwatch.StartNew();
            while (true)
            {
                Thread.Sleep(100);
                long now = Interlocked.Read(ref progress);
                if (now != seen) { seen = now; since.Restart(); continue; }
                if (since.Elapsed < currentTarget.Deadline) continue;
                Save(findings, currentTarget.Name, options.Seed, now, current, $"took more than {currentTarget.Deadline.TotalSeconds:0} s");
                Environment.Exit(3);
            }
        }) { IsBackground = true };
        watchdog.Start();
        // A reader that brings the process down (an exception on a native thread) leaves its input behind too.
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
            Save(findings, currentTarget.Name, options.Seed, Interlocked.Read(ref progress), current, "brought the process down: " + e.ExceptionObject);

        while (clock.Elapsed.TotalSeconds < options.Seconds)
        {
            // The reader that has had the least time goes next: a slow one (a child process, a replay played) gets its share, no more.
            int t = 0;
            for (int i = 1; i < targets.Length; i++) if (busy[i] / targets[i].Share < busy[t] / targets[t].Share) t = i;
            var (target, pool, random) = (targets[t], pools[t], randoms[t]);
            var from = pool[random.Next(pool.Count)];
            var input = target.Shape is { } shape && random.NextDouble() < target.ShapeShare && shape(from, pool, random) is { } shaped
                ? shaped
                : target.Json && random.Next(2) == 0 && MutateTree(from, random) is { } tree
                    ? tree
                    : Mutate(from, pool, target.Tokens, random);
            if (target.Seal is { } seal && random.Next(8) != 0) input = seal(input);
            (current, currentTarget) = (input, target);

            var started = Stopwatch.StartNew();
            string? wrong = ReadOne(target, input);
            busy[t] += started.Elapsed;
            if (wrong is not null)
            {
                string kind = Signature(target.Name, wrong);
                if (!found.TryGetValue(kind, out var first))
                {
                    found[kind] = (target.Name, inputs, clock.Elapsed.TotalSeconds, 1);
                    Save(findings, target.Name, options.Seed, inputs, input, wrong);
                }
                else found[kind] = first with { Times = first.Times + 1 };
            }
            else if (pool.Count < 400 && random.Next(8) == 0) pool.Add(input);
            counts[t]++;
            inputs++;
            Interlocked.Exchange(ref progress, inputs);
        }
        string each = string.Join(", ", targets.Select((t, i) => $"{t.Name} {counts[i]}"));
        int total = found.Values.Sum(f => f.Times);
        Console.WriteLine($"fuzz: {inputs} inputs ({each}), {total} findings of {found.Count} kinds, {clock.Elapsed.TotalMinutes:0.0} minutes, peak memory {Options.PeakMemory()} (seed {options.Seed})");
        foreach (var (kind, f) in found.OrderBy(f => f.Value.At))
            Console.WriteLine($"  {f.Target}: first at input {f.Input} after {f.At:0.0} s, {f.Times} times: {kind}");
        return found.Count == 0 ? 0 : 1;
    }

    /// <summary>Most a reader may allocate for one small input (a replay played whole takes a few MB); more is a length or count taken on trust.</summary>
    const long AllocationCap = 128L * 1024 * 1024;

    /// <summary>What makes two findings the same fault: the reader, the first line with its numbers blurred, and where in our code it threw.</summary>
    static string Signature(string target, string why)
    {
        var lines = why.Split('\n');
        // An exception is known by its type and where it was thrown; other words by their shape, numbers and quotes blurred.
        string head = Regex.Match(lines[0], @"^[\w.]+Exception(?=:|$)") is { Success: true } type
            ? type.Value
            : Regex.Replace(Regex.Replace(lines[0].Trim(), @"'[^']*'|""[^""]*""", "'…'"), @"\d+", "#");
        if (head.Length > 160) head = head[..160];
        string? where = lines.Select(l => l.Trim()).FirstOrDefault(l => l.StartsWith("at Spinblade.", StringComparison.Ordinal) && !l.StartsWith("at Spinblade.Reliability.", StringComparison.Ordinal));
        if (where is not null && where.IndexOf(" in ", StringComparison.Ordinal) is > 0 and var cut) where = where[..cut];
        return where is null ? head : $"{head} ({where})";
    }

    static void Save(string folder, string target, int seed, long n, byte[] input, string why)
    {
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, $"{target}-seed{seed}-{n}");
        File.WriteAllBytes(file, input);
        File.WriteAllText(file + ".txt", why);
        Report.WriteLine($"finding: {target} input {n} (seed {seed}) saved to {file}: {why.Split('\n')[0]}");
    }

    // JSON writers refuse a lone surrogate, which is just what a reader must survive: trees carry these stand-ins,
    // and the written text gets the escapes in their place.
    public const string LoneHigh = "~lone-high~", LoneLow = "~lone-low~";

    public static string Escapes(string json) => json.Replace(LoneHigh, "\\ud800", StringComparison.Ordinal).Replace(LoneLow, "\\udfff", StringComparison.Ordinal);

    static readonly string[] JsonValues =
        ["null", "true", "0", "-1", "-2147483648", "2147483648", "1e39", "-1e39", "1e400", "0.0000001", "\"\"", "\"../../x\"", "\"/abs\"", $"\"{LoneHigh}\"", $"\"{LoneLow}\"", $"\"x{LoneHigh}\"",
         "\"\\u0000\"", "[]", "{}", "[null]", "[1]", "[\"SmallVirus\", null]", "{\"a\": null}", "\"SmallVirus\"", "\"BigVirus\""];

    /// <summary>For JSON that parses: one value replaced by an odd one, or one member or element dropped or doubled.</summary>
    static byte[]? MutateTree(byte[] from, Random random)
    {
        JsonNode? root;
        // Lone surrogates an earlier mutation left are carried through as their stand-ins.
        string text = Regex.Replace(Encoding.UTF8.GetString(from), @"\\u[dD]800", LoneHigh);
        text = Regex.Replace(text, @"\\u[dD][fF][fF][fF]", LoneLow);
        try { root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException) { return null; }
        if (root is null) return null;
        var nodes = new List<JsonNode>();
        void Walk(JsonNode n)
        {
            nodes.Add(n);
            if (n is JsonObject o) foreach (var (_, c) in o) { if (c is not null) Walk(c); }
            else if (n is JsonArray a) foreach (var c in a) { if (c is not null) Walk(c); }
        }
        try
        {
            Walk(root);
            var pick = nodes[random.Next(nodes.Count)];
            if (random.Next(4) == 0 && pick.Parent is JsonObject owner)
            {
                Rename(owner, pick.GetPropertyName(), OddKey(owner, random));
                return Encoding.UTF8.GetBytes(Escapes(root.ToJsonString()));
            }
            var odd = JsonNode.Parse(JsonValues[random.Next(JsonValues.Length)]);
            switch (pick.Parent, random.Next(3))
            {
                case (JsonObject parent, 0):
                    parent.Remove(pick.GetPropertyName());
                    break;
                case (JsonArray parent, 0):
                    parent.Remove(pick);
                    break;
                case (JsonArray parent, 1):
                    parent.Add(pick.DeepClone());
                    break;
                case (JsonObject parent, _):
                    parent[pick.GetPropertyName()] = odd;
                    break;
                case (JsonArray parent, _):
                    parent[parent.IndexOf(pick)] = odd;
                    break;
                default:
                    root = odd;
                    break;
            }
            return Encoding.UTF8.GetBytes(Escapes(root?.ToJsonString() ?? "null"));
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }

    static readonly string[] OddKeys = ["", " ", LoneHigh, LoneLow, "\u0000", "../x", "/etc/x", "a.b", "__proto__", "constructor", "é", "\u212a"];

    /// <summary>A key name the reader may not expect: odd characters, a sibling's name in other case, or a sibling's name doubled.</summary>
    static string OddKey(JsonObject owner, Random random)
    {
        var sibling = owner.ElementAt(random.Next(owner.Count)).Key;
        return random.Next(4) switch
        {
            0 => sibling.ToUpperInvariant(),
            1 => sibling + sibling,
            2 => sibling.Length > 1 ? sibling[..^1] : "",
            _ => OddKeys[random.Next(OddKeys.Length)],
        };
    }

    /// <summary>Renames a member in place, keeping the order of the others; a name already there is left alone.</summary>
    static void Rename(JsonObject owner, string from, string to)
    {
        if (owner.ContainsKey(to)) return;
        var members = owner.ToList();
        owner.Clear();
        foreach (var (key, value) in members) owner[key == from ? to : key] = value;
    }

    static byte[] Mutate(byte[] from, List<byte[]> pool, string[] tokens, Random random)
    {
        // Works on a copy, as the array still belongs to the pool.
        var b = new List<byte>(from);
        int steps = 1 + random.Next(4);
        for (int s = 0; s < steps; s++)
        {
            int at = b.Count == 0 ? 0 : random.Next(b.Count);
            // Kinds 0 to 3 need a byte to work on; with an empty buffer their guards fail and they
            // fall to the default, which then does nothing.
            switch (random.Next(7))
            {
                case 0 when b.Count > 0:
                    // Flips one bit: a mask of 32 turns an opening brace (123) into an opening
                    // bracket (91).
                    b[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1 when b.Count > 0:
                    // The 16 must match the number of characters in the string, and each character
                    // must fit in a byte for the cast to keep it.
                    b[at] = "\0\u00ff\u007f\u0080\"{}[],:\\\n\t-0"[random.Next(16)] is var c ? (byte)c : (byte)0;
                    break;
                case 2 when b.Count > 0:
                    // Takes out 1 to 16 bytes but stops at the end: at position 8 of 10, a draw of
                    // 5 removes 2.
                    b.RemoveRange(at, Math.Min(b.Count - at, 1 + random.Next(16)));
                    break;
                case 3 when b.Count > 0:
                    int len = Math.Min(b.Count - at, 1 + random.Next(64));
                    b.InsertRange(random.Next(b.Count + 1), b.GetRange(at, len));
                    break;
                case 4:
                    // Latin-1 writes one byte for each character up to U+00FF, so the image tokens
                    // go in as the bytes they spell; UTF-8 would make two of each from U+0080 on.
                    b.InsertRange(at, Encoding.Latin1.GetBytes(tokens[random.Next(tokens.Length)]));
                    break;
                case 5:
                    var other = pool[random.Next(pool.Count)];
                    int cut = other.Length == 0 ? 0 : random.Next(other.Length);
                    // Joins the head of this input to the tail of another from the same pool:
                    // "abcdef" cut at 2 and "uvwxyz" cut at 4 give "abyz".
                    b.RemoveRange(at, b.Count - at);
                    b.AddRange(other.AsSpan(cut).ToArray());
                    break;
                default:
                    // Cuts off everything from the position on; at 0 that leaves an empty input,
                    // which the readers must cope with too.
                    if (b.Count > 0) b.RemoveRange(at, b.Count - at);
                    break;
            }
        }
        return [.. b];
    }
}
