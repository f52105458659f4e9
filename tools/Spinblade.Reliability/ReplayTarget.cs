using System.Numerics;
using System.Reflection;
using System.Runtime.ExceptionServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Spinblade.Desktop;
using Spinblade.Engine.Hosting;
using Spinblade.Engine.Input;

namespace Spinblade.Reliability;

/// <summary>
/// Replays, read by the game's reader and, when it takes one, played headless through the game's own entry
/// point in this process. A replay must be refused with a <see cref="ReplayException"/>, or play to exit 0, or
/// end with exit 5 (refused or diverged) in one sentence; exit 1, a stack trace or any other exception is a
/// finding. Mutations know the file's form: odd header fields, odd frame fields and events, a declared length
/// past the end, frames dropped or doubled, and bytes changed with the file's hash made right again so they
/// reach the reader behind it.
/// </summary>
static class ReplayTarget
{
    public const string Name = "replay";

    public static Fuzzer.Target Make(string scratch) => new(Name, b => Read(b, scratch), Tokens)
    {
        Shape = (from, _, random) => Shape(from, random, scratch),
        ShapeShare = 0.75,
        Seal = Reseal,
    };

    static readonly string[] Tokens = ["SPINRPLY", "\u0001\u0000", "F", "E", "\u00ff\u00ff\u00ff\u007f", "\u0000\u0000\u0080\u007f", "\u00ff\u00ff\u00ff\u00ff", "web", "video", "analytics"];

    static string? Read(byte[] bytes, string scratch)
    {
        var path = Path.Combine(scratch, "input.rpl");
        File.WriteAllBytes(path, bytes);
        try { ReplayFile.Load(path); }
        catch (ReplayException e) { return OneSentence(e.Message, "the refusal"); }
        var (code, _, error) = Entry.Run(["--headless", "--replay", path, "--data", Path.Combine(scratch, "replay-run")]);
        if (code is not (0 or 5)) return $"exit {code} where a replay ends in 0 or 5: {Entry.FirstLines(error)}";
        return Entry.StackTrace(error) ?? (code == 5 ? OneSentence(error, "exit 5") : null);
    }

    static string? OneSentence(string text, string what) =>
        text.Trim() is { Length: > 0 } t && !t.Contains('\n') ? null : $"{what} is not one sentence: {Entry.FirstLines(text)}";

    /// <summary>The replay's own hash put right, so a changed byte is read rather than refused at the door.</summary>
    public static byte[] Reseal(byte[] bytes)
    {
        if (bytes.Length < 8 + 2 + 32) return bytes;
        var sealedBytes = (byte[])bytes.Clone();
        SHA256.HashData(bytes.AsSpan(0, bytes.Length - 32)).CopyTo(sealedBytes.AsSpan(bytes.Length - 32));
        return sealedBytes;
    }

    static readonly float[] OddTimes = [float.PositiveInfinity, float.NegativeInfinity, float.NaN, 1e30f, float.MaxValue, -1f, -0f, 0f, float.Epsilon, 3600f, 0.1f];
    static readonly string[] OddDates = ["9999-12-31T23:59:59+00:00", "9999-12-31T00:00:00-14:00", "9999-12-01T00:00:00+14:00", "0001-01-01T00:00:00+14:00", "0001-01-01T00:00:00+00:00", "1970-01-01T00:00:00+00:00", "2027-02-29T00:00:00+00:00"];
    static readonly string[] OddTexts = ["", "\ud800", "\udfff", "x\u0000y", "not json", "{", "null", "[]", "{}", "\"\"", "1e400", "\n"];
    static readonly string[] Kinds = ["web", "analytics", "video", "", "\ud800"];
    static readonly string[] WebAnswers =
    [
        "not json", "{", "null", "[]", "{}", "\"\\ud800\"",
        """{"Sequence":1,"Url":"http://127.0.0.1/live","Status":200,"Error":null,"Text":"x"}""",
        """{"Sequence":-1,"Url":null,"Status":0,"Error":"\ud800","Text":null}""",
    ];
    static readonly JsonNode?[] OddHeaderValues = ["", Fuzzer.LoneHigh, Fuzzer.LoneLow, "xx-XX", "tr-TR", "{", "{\"keys\":{\"moveUp\":\"\\ud800\"}}", "{\"keys\":{\"\\ud800\":\"W\"}}", "{\"CurrentLevel\":\"\\ud800\"}", 0, -1, int.MaxValue, 16385, null, "Demo", "Nowhere"];

    static byte[]? Shape(byte[] from, Random random, string scratch)
    {
        try
        {
            return random.Next(5) switch
            {
                0 => Header(from, random),
                1 or 2 => Frames(from, random, scratch, oddLength: false),
                3 => Frames(from, random, scratch, oddLength: true),
                _ => Cut(from, random, scratch),
            };
        }
        // A form the file no longer has (a header that is not JSON, frames the reader refuses) is left to the byte mutations.
        catch (Exception e) when (e is ReplayException or System.Text.Json.JsonException or InvalidOperationException or ArgumentException or FormatException) { return null; }
    }

    /// <summary>One header field set to an odd value (a far date, a lone surrogate, options that are not options), the rest as it was.</summary>
    static byte[]? Header(byte[] from, Random random)
    {
        if (SplitHeader(from) is not var (json, rest)) return null;
        if (JsonNode.Parse(json) is not JsonObject header) return null;
        var names = header.Select(p => p.Key).ToArray();
        string field = names[random.Next(names.Length)];
        header[field] = field == "Start" && random.Next(3) != 0
            ? OddDates[random.Next(OddDates.Length)]
            : OddHeaderValues[random.Next(OddHeaderValues.Length)]?.DeepClone();
        using var m = new MemoryStream();
        using (var w = new BinaryWriter(m, Encoding.UTF8, leaveOpen: true))
        {
            w.Write("SPINRPLY"u8);
            w.Write((ushort)ReplayFile.FormatVersion);
            w.Write(Fuzzer.Escapes(header.ToJsonString()));
            w.Write(rest);
            w.Write(new byte[32]);
        }
        return Reseal(m.ToArray());
    }

    /// <summary>The header's JSON and the bytes after it, up to the hash.</summary>
    static (string Json, byte[] Frames)? SplitHeader(byte[] bytes)
    {
        if (bytes.Length < 8 + 2 + 32) return null;
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes, 10, bytes.Length - 10 - 32), Encoding.UTF8);
            string json = r.ReadString();
            int at = 10 + (int)r.BaseStream.Position;
            return (json, bytes[at..^32]);
        }
        catch (Exception e) when (e is EndOfStreamException or FormatException or IOException) { return null; }
    }

    /// <summary>A few frames changed as the game's own writer would write them: odd times, sizes, touches, events.</summary>
    static byte[]? Frames(byte[] from, Random random, string scratch, bool oddLength)
    {
        var file = Load(from, scratch);
        var frames = file.Frames.ToList();
        if (frames.Count == 0) return null;
        byte[] marker = [0xC0, 0xFF, 0xEE, 0x15, 0xBA, 0xD0, 0x00, 0x42];
        int changes = oddLength ? 1 : 1 + random.Next(3);
        for (int c = 0; c < changes; c++)
        {
            var f = frames[random.Next(frames.Count)];
            switch (oddLength ? 9 : random.Next(7))
            {
                case 0:
                    f.FrameTime = OddTimes[random.Next(OddTimes.Length)];
                    break;
                case 1:
                    f.Resize = random.Next(4) switch { 0 => (0, 0), 1 => (-1, 720), 2 => (int.MaxValue, int.MaxValue), _ => (100_000, 20) };
                    break;
                case 2:
                    float odd = OddTimes[random.Next(OddTimes.Length)];
                    f.Input.Touches.Add(new Touch(random.Next(3) - 1, new Vector2(odd, -odd), new Vector2(odd, odd), (TouchPhase)random.Next(5)));
                    break;
                case 3:
                    f.Pauses = new bool[random.Next(2) == 0 ? 255 : random.Next(4)];
                    break;
                case 4:
                    f.Input.Pads.Add(new PadInput(random.Next(2) == 0 ? int.MaxValue : random.Next(-1, 5), new Vector2(OddTimes[random.Next(OddTimes.Length)], 0), (PadButtons)random.Next(), (PadButtons)random.Next()));
                    break;
                case 5:
                    f.Events.Add(new ReplayEvent("web", WebAnswers[random.Next(WebAnswers.Length)], random.Next(2) == 0 ? null : [1, 2, 3]));
                    break;
                case 6:
                    f.Events.Add(new ReplayEvent(Kinds[random.Next(Kinds.Length)], OddTexts[random.Next(OddTexts.Length)]));
                    break;
                default:
                    f.Events.Add(new ReplayEvent(Kinds[random.Next(Kinds.Length)], "", marker));
                    break;
            }
        }
        var bytes = Write(file.Header, frames, scratch);
        if (!oddLength) return bytes;
        // The event's declared length, just before its bytes, made to promise more than the file holds.
        int at = bytes.AsSpan().IndexOf(marker) - 4;
        if (at < 0) return null;
        int left = bytes.Length - 32 - (at + 4);
        // Past the allocation cap, but not so far past that a reader that trusts it takes the machine down.
        int[] lengths = [int.MaxValue, int.MaxValue - 1, (1 << 27) + 1, 1 << 24, left + 1, left + 1000, -2, int.MinValue];
        BitConverter.TryWriteBytes(bytes.AsSpan(at), lengths[random.Next(lengths.Length)]);
        return Reseal(bytes);
    }

    /// <summary>Frames dropped, doubled or moved, written back whole.</summary>
    static byte[]? Cut(byte[] from, Random random, string scratch)
    {
        var file = Load(from, scratch);
        var frames = file.Frames.ToList();
        if (frames.Count == 0) return null;
        int at = random.Next(frames.Count), n = 1 + random.Next(Math.Min(60, frames.Count - at));
        switch (random.Next(3))
        {
            case 0: frames.RemoveRange(at, n); break;
            case 1: frames.InsertRange(at, frames.GetRange(at, n)); break;
            default: frames.Reverse(at, n); break;
        }
        return Write(file.Header, frames, scratch);
    }

    static ReplayFile Load(byte[] bytes, string scratch)
    {
        var path = Path.Combine(scratch, "shape-in.rpl");
        File.WriteAllBytes(path, bytes);
        return ReplayFile.Load(path);
    }

    static byte[] Write(ReplayHeader header, List<ReplayFrame> frames, string scratch)
    {
        var path = Path.Combine(scratch, "shape-out.rpl");
        using (var w = new ReplayFile.Writer(path, header))
        {
            foreach (var f in frames) w.Write(f);
            w.Finish();
        }
        return File.ReadAllBytes(path);
    }

    /// <summary>
    /// The corpus replay, or, when this build no longer plays it (another game version, level table or settings),
    /// a fresh one recorded the same way, so the target keeps reaching the frames.
    /// </summary>
    public static string Seed(string corpusRoot, string scratch)
    {
        var shipped = Path.Combine(corpusRoot, Name, "short.rpl");
        var (code, _, error) = Entry.Run(["--headless", "--replay", shipped, "--data", Path.Combine(scratch, "seed-check")]);
        if (code == 0) return shipped;
        var fresh = Path.Combine(scratch, "seed", "short.rpl");
        Directory.CreateDirectory(Path.GetDirectoryName(fresh)!);
        (code, _, var recording) = Entry.Run(["--headless", "--autoplay", "--seed", "1", "--quit-after", "300", "--data", Path.Combine(scratch, "seed-record"), "--record", fresh]);
        if (code != 0) throw new InvalidOperationException($"Could not record a seed replay (exit {code}): {recording}");
        Console.WriteLine($"fuzz: {shipped} does not play back here now ({error.Trim()}); fuzzing a fresh recording made the same way");
        return fresh;
    }
}

/// <summary>The game's own entry point, run in this process with its console captured.</summary>
static class Entry
{
    static readonly MethodInfo Main = typeof(CommandLine).Assembly.EntryPoint!;

    public static (int Code, string Out, string Error) Run(string[] args)
    {
        var (output, error) = (Console.Out, Console.Error);
        var (said, complained) = (new StringWriter(), new StringWriter());
        Console.SetOut(said);
        Console.SetError(complained);
        try { return ((int)Main.Invoke(null, [args])!, said.ToString(), complained.ToString()); }
        catch (TargetInvocationException e) when (e.InnerException is { } inner)
        {
            ExceptionDispatchInfo.Throw(inner);
            throw;
        }
        finally
        {
            Console.SetOut(output);
            Console.SetError(error);
        }
    }

    /// <summary>The start of what a program said, enough to tell one fault from another.</summary>
    public static string FirstLines(string text) => string.Join(" | ", text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Take(3));

    /// <summary>Says so when <paramref name="text"/> holds a stack trace or an exception's name.</summary>
    public static string? StackTrace(string text) =>
        text.Contains("   at ", StringComparison.Ordinal) || text.Contains("Exception", StringComparison.Ordinal) || text.Contains("Out of memory", StringComparison.Ordinal)
            ? $"a stack trace or an exception: {FirstLines(text)}"
            : null;
}
