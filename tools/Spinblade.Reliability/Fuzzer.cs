/*
 * Feeds mutated inputs to the game's readers in turn until the time is up, and keeps those that a
 * reader handles wrongly. Run takes an input from the target's pool, changes it with MutateTree or
 * Mutate and hands it to the target's Read; a returned text or an exception goes to Save. Before
 * each read it publishes the input in locals that a watchdog thread and the unhandled-exception
 * handler also use, so a hang or a crash can still be saved. Random choices come from one seeded
 * generator, so adding or moving a draw changes the inputs after it.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Spinblade.Ads;
using Spinblade.Engine.Storage;
using Spinblade.Engine.Web;
using Spinblade.Scenes;
using Spinblade.Session;

namespace Spinblade.Reliability;

/// <summary>
/// A seeded mutator over the corpus in corpus/TARGET/: each input is a corpus file (or an earlier input that was
/// read without error) with one to four mutations stacked (bit flips, bytes of meaning, cuts, copies, tokens
/// from the target's grammar, splices). Each reader must either read the input or refuse it with the error it
/// documents; any other exception, or an input that takes more than five seconds, is a finding, written to
/// findings/ with the seed that made it. The same seed gives the same inputs.
/// </summary>
static class Fuzzer
{
    /// <summary>
    /// Read returns null when the input was read or properly refused, else a sentence saying what
    /// was wrong; an exception it lets out counts as a finding as well. Json lets Run try
    /// MutateTree on the target.
    /// </summary>
    sealed record Target(string Name, Func<byte[], string?> Read, string[] Tokens, bool Json = false);

    /// <summary>Text as the web client makes it from a body: UTF-8, broken sequences replaced.</summary>
    static string Text(byte[] b) => Encoding.UTF8.GetString(b);

    /// <summary>
    /// Broken pieces of syntax stand beside values at the edge of a type: 2147483648 is one past
    /// the largest int, 1e39 is beyond a float and 1e400 beyond a double.
    /// </summary>
    static readonly string[] JsonTokens =
    [
        "null", "true", "false", "0", "-1", "1e400", "-1e400", "1e39", "2147483648", "-2147483649", "1.5", "\"\"", "\"\\uD800\"",
        "\"\\u0000\"", "{}", "[]", "[null]", ",", ":", "{", "}", "[", "]", "\"", "\\", "NaN", "Infinity", "//", "/*",
    ];

    static readonly string Shipped = Path.Combine(SpinbladeGame.AssetsDirectory, "settings.json");

    static Target[] Targets(string scratch) =>
    [
        new("live", b => { _ = LiveRecord.Parse(Text(b)); return null; }, ["-", ",", "\n", "\r\n", "\t", "true", "false", "1.1", "-0", "NaN", "1e400", "Version-", "Force Update-"]),
        new("marketing", b => { _ = MarketingRecord.Parse(Text(b)); return null; }, [",", "\n", "\r\n", "\t", "http://", "https://", "file:///etc/passwd", "javascript:", "\"", ",,"]),
        new("levels", b =>
        {
            // LevelTableException is the one refusal allowed here, and its message must begin with
            // the name passed in; other exceptions pass through to Run and become findings.
            try { LevelTable.Parse(Text(b), Templates.VirusKinds, "levels.json"); }
            catch (LevelTableException e) { return Named(e.Message, "levels.json:"); }
            return null;
        }, [.. JsonTokens, "\"totalPointsAchieve\":", "\"generateConcurrentEnemies\":", "\"enemiesSpeed\":", "\"virus\":", "\"SmallVirus\"", "\"BigVirus\""], Json: true),
        new("settings", b =>
        {
            // Load takes a path, so each input overwrites the same scratch file; this relies on
            // Run reading one input at a time.
            var path = Path.Combine(scratch, "settings.json");
            File.WriteAllBytes(path, b);
            try
            {
                var s = GameSettings.Load(Shipped, path);
                // Settings that load must hold bare names: for "../x" GetFileName gives "x", the
                // two differ, and the input is reported.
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
    ];

    static string? Named(string message, string prefix) => message.StartsWith(prefix, StringComparison.Ordinal) ? null : $"the error does not name its file: {message}";

    /// <summary>
    /// Returns 0 without findings and 1 with some; the watchdog ends the process with 3. An unknown
    /// target throws before any input is made.
    /// </summary>
    public static int Run(Options options)
    {
        var scratch = Directory.CreateTempSubdirectory("spinblade-fuzz-").FullName;
        var corpusRoot = Path.Combine(AppContext.BaseDirectory, "corpus");
        var findings = Path.Combine(Environment.CurrentDirectory, "findings");
        var targets = Targets(scratch).Where(t => options.Target is null || t.Name == options.Target).ToArray();
        if (targets.Length == 0) throw new ArgumentException($"No target '{options.Target}'.");
        // Sorted by ordinal name, as the order of GetFiles is not guaranteed and the seed picks
        // files by index. Each target needs a folder with at least one file, or the pick from its
        // pool throws.
        var pools = targets.Select(t => Directory.GetFiles(Path.Combine(corpusRoot, t.Name)).Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToList()).ToArray();
        var random = new Random(options.Seed);
        var clock = Stopwatch.StartNew();
        long inputs = 0, findingsCount = 0;
        var counts = new long[targets.Length];

        // A reader that spins never returns, so a watchdog thread notices and keeps the input.
        byte[] current = [];
        string currentTarget = "";
        // The number of inputs finished, which is also the index of the one being read, so the
        // watchdog can name a stuck input by it.
        long progress = 0;
        var watchdog = new Thread(() =>
        {
            // Starts at -1 so that the first look, at a progress of 0, counts as a change and
            // restarts the clock.
            long seen = -1;
            var since = Stopwatch.StartNew();
            while (true)
            {
                Thread.Sleep(100);
                long now = Interlocked.Read(ref progress);
                if (now != seen) { seen = now; since.Restart(); continue; }
                if (since.Elapsed < TimeSpan.FromSeconds(5)) continue;
                Save(findings, currentTarget, options.Seed, now, current, "took more than 5 s");
                // The main thread is stuck in the reader and cannot return a code, so the process
                // is ended from here.
                Environment.Exit(3);
            }
        }) { IsBackground = true };
        watchdog.Start();
        // A reader that brings the process down (an exception on a native thread) leaves its input behind too.
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
            Save(findings, currentTarget, options.Seed, Interlocked.Read(ref progress), current, "brought the process down: " + e.ExceptionObject);

        try
        {
            // The clock decides only how many inputs are made, not which. Repeating a run takes
            // the same corpus and the same choice of target as well as the seed, since the targets
            // share one generator.
            while (clock.Elapsed.TotalSeconds < options.Seconds)
            {
                // Targets take turns: with all six, input 13 goes to index 1, "marketing".
                int t = (int)(inputs % targets.Length);
                var pool = pools[t];
                var from = pool[random.Next(pool.Count)];
                // About half the inputs of a JSON target are changed as a tree, which keeps the
                // syntax whole and reaches the checks behind the parser. MutateTree gives null for
                // an input that is no JSON, and Mutate then takes over.
                var input = targets[t].Json && random.Next(2) == 0 && MutateTree(from, random) is { } tree
                    ? tree
                    : Mutate(from, pool, targets[t].Tokens, random);
                (current, currentTarget) = (input, targets[t].Name);
                string? wrong;
                try { wrong = targets[t].Read(input); }
                catch (Exception e) { wrong = e.ToString(); }
                // A documented refusal gives null too, so refused inputs may also join the pool,
                // one in eight while it holds fewer than 400, and be mutated further.
                if (wrong is not null)
                {
                    findingsCount++;
                    Save(findings, targets[t].Name, options.Seed, inputs, input, wrong);
                }
                else if (pool.Count < 400 && random.Next(8) == 0) pool.Add(input);
                counts[t]++;
                inputs++;
                // Moved on only after the read and any saving are done, so the watchdog's five
                // seconds cover the whole step.
                Interlocked.Exchange(ref progress, inputs);
            }
        }
        finally { Directory.Delete(scratch, recursive: true); }
        string each = string.Join(", ", targets.Select((t, i) => $"{t.Name} {counts[i]}"));
        Console.WriteLine($"fuzz: {inputs} inputs ({each}), {findingsCount} findings, {clock.Elapsed.TotalMinutes:0.0} minutes, peak memory {Options.PeakMemory()} (seed {options.Seed})");
        return findingsCount == 0 ? 0 : 1;
    }

    /// <summary>
    /// Writes the input under a name such as levels-seed7-120 and the full reason beside it in a
    /// .txt; the console gets only the reason's first line.
    /// </summary>
    static void Save(string folder, string target, int seed, long n, byte[] input, string why)
    {
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, $"{target}-seed{seed}-{n}");
        File.WriteAllBytes(file, input);
        File.WriteAllText(file + ".txt", why);
        Console.Error.WriteLine($"finding: {target} input {n} (seed {seed}) saved to {file}: {why.Split('\n')[0]}");
    }

    /// <summary>
    /// Each entry must be a complete JSON value: MutateTree parses it, and its catch does not take
    /// a JsonException, so a fragment would end the run.
    /// </summary>
    static readonly string[] JsonValues =
        ["null", "true", "0", "-1", "-2147483648", "2147483648", "1e39", "-1e39", "1e400", "0.0000001", "\"\"", "\"../../x\"", "\"/abs\"", "\"\\uD800\"",
         "\"\\u0000\"", "[]", "{}", "[null]", "[1]", "[\"SmallVirus\", null]", "{\"a\": null}", "\"SmallVirus\"", "\"BigVirus\""];

    /// <summary>For JSON that parses: one value replaced by an odd one, or one member or element dropped or doubled.</summary>
    static byte[]? MutateTree(byte[] from, Random random)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(from, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException) { return null; }
        if (root is null) return null;
        var nodes = new List<JsonNode>();
        // Collects the nodes that can be picked. A JSON null has no node, so it is skipped.
        void Walk(JsonNode n)
        {
            nodes.Add(n);
            if (n is JsonObject o) foreach (var (_, c) in o) { if (c is not null) Walk(c); }
            else if (n is JsonArray a) foreach (var c in a) { if (c is not null) Walk(c); }
        }
        try
        {
            // Inside the try because a repeated property name shows up as an ArgumentException
            // only when the object's members are first read.
            Walk(root);
            var pick = nodes[random.Next(nodes.Count)];
            var odd = JsonNode.Parse(JsonValues[random.Next(JsonValues.Length)]);
            // The root has no parent and falls to the default, which replaces it. An object's
            // member is dropped on 0 and replaced on 1 or 2; an array's element is dropped on 0,
            // doubled on 1 and replaced on 2.
            switch (pick.Parent, random.Next(3))
            {
                case (JsonObject parent, 0):
                    parent.Remove(pick.GetPropertyName());
                    break;
                case (JsonArray parent, 0):
                    parent.Remove(pick);
                    break;
                case (JsonArray parent, 1):
                    // A node can have only one parent, so adding the picked one itself would
                    // throw.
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
            // The odd value "null" parses to a null reference, so a root replaced by it is written
            // out as text here.
            return Encoding.UTF8.GetBytes(root?.ToJsonString() ?? "null");
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            return null;
        }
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
