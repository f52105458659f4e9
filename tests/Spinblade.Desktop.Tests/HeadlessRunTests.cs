/*
 * Starts the program with real arguments and judges it by its exit code and console output. One
 * good recording is made by the fixture and shared by the tests of the class; Changed and
 * Declaring build unplayable variants from it in the test's own folder, so the shared file stays
 * as recorded. Those variants carry a valid hash, which means the program has to refuse them for
 * what they hold.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.Json;
using Spinblade.Engine.Hosting;
using Spinblade.Desktop.Hosting;

namespace Spinblade.Desktop.Tests;

/// <summary>A short run recorded once by the program itself, for the tests to damage copies of.</summary>
public sealed class RecordedReplay : IDisposable
{
    /// <summary>
    /// Property initializers run before this body, so Folder exists by the time Path is used. The
    /// recording must hold at least five frames, because Changed alters the fifth.
    /// </summary>
    public RecordedReplay()
    {
        var (code, output) = App.Run([], "--data", Folder, "--seed", "9", "--headless", "--autoplay", "--quit-after", "240", "--record", Path);
        Assert.True(code == ExitCodes.Ok, output);
    }

    public string Folder { get; } = Directory.CreateTempSubdirectory("spinblade-recorded-").FullName;
    public string Path => System.IO.Path.Combine(Folder, "good.replay");

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>The program run with --headless, as a player or a script would start it, with its data in a temporary folder.</summary>
public sealed class HeadlessRunTests(RecordedReplay recorded) : IDisposable, IClassFixture<RecordedReplay>
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each has an empty folder, while the
    /// recording is shared.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("spinblade-headless-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void An_autoplayed_recording_replays_with_the_same_checksums_and_a_cut_one_is_refused_in_one_sentence()
    {
        string replay = Path.Combine(_dir, "run.replay");
        var (code, output) = App.Run([], "--data", _dir, "--seed", "5", "--headless", "--autoplay", "--levels", "2", "--record", replay);
        Assert.True(code == ExitCodes.Ok, output);
        Assert.Matches(@"levels won: +\d\n", output);
        Assert.Contains("unhandled exceptions:   0\n", output);
        Assert.Contains("error lines in the log: 0\n", output);
        string written = Line(output, "checksums written");

        (code, output) = App.Run([], "--data", _dir, "--headless", "--replay", replay);
        Assert.True(code == ExitCodes.Ok, output);
        Assert.Equal(written, Line(output, "checksums matched"));
        // Two counts of zero would also be equal, so this makes sure that something was compared.
        Assert.NotEqual("0", written);

        var bytes = File.ReadAllBytes(replay);
        // The file ends in a 32-byte SHA-256 hash, so cutting 100 bytes takes the hash and the 68
        // bytes before it.
        File.WriteAllBytes(replay, bytes[..(bytes.Length - 100)]);
        (code, output) = App.Run([], "--data", _dir, "--headless", "--replay", replay);
        Assert.Equal(ExitCodes.Replay, code);
        Assert.Equal($"The replay {replay} is damaged or cut short and cannot be played.\n", output);
    }

    /// <summary>The window gives the run the player's options (a settings screen, key bindings); the recording carries them to a replay without a window.</summary>
    [SkippableFact]
    public void A_run_recorded_in_the_window_replays_headless_with_the_same_checksums()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "No DISPLAY: the window test needs a display; run the tests under xvfb-run as .ci/run does.");
        string replay = Path.Combine(_dir, "window.replay");
        var (code, output) = App.Run([], "--data", _dir, "--seed", "3", "--autoplay", "--record", replay, "--quit-after", "400");
        Assert.True(code == ExitCodes.Ok, output);

        (code, output) = App.Run([], "--data", _dir, "--headless", "--replay", replay);
        Assert.True(code == ExitCodes.Ok, output);
        // The count follows from the length of the run, so a change to --quit-after or to how
        // often checksums are taken means a new number here.
        Assert.Equal("6", Line(output, "checksums matched"));
    }

    /// <summary>What the program says and returns for a refused start: one sentence on the console, never a stack trace.</summary>
    static void RefusedInOneSentence(int expectedCode, string expected, (int Code, string Output) got)
    {
        Assert.True(got.Code == expectedCode, $"exit {got.Code}, not {expectedCode}:\n{got.Output}");
        // The whole output is compared, so an extra line fails as surely as a wrong sentence.
        Assert.Equal(expected + "\n", got.Output);
    }

    /// <summary>
    /// The first case also asks for --help: the bad seed must win over it.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--seed", "x", "--help" }, "Option --seed needs an integer, not 'x'.")]
    [InlineData(new[] { "--headless", "--replay", "" }, "Option --replay needs a file name, not ''.")]
    [InlineData(new[] { "--replay", "" }, "Option --replay needs a file name, not ''.")]
    [InlineData(new[] { "--screenshot", "" }, "Option --screenshot needs a file name, not ''.")]
    public void A_bad_command_line_exits_2_in_one_sentence(string[] args, string sentence) =>
        RefusedInOneSentence(ExitCodes.Usage, sentence, App.Run([], [.. args, "--data", _dir]));

    /// <summary>A copy of the recorded run with its header or a frame changed, sealed as a good file is.</summary>
    string Changed(string how)
    {
        // The recording is loaded anew on each call, so altering its frames reaches no other test.
        var good = ReplayFile.Load(recorded.Path);
        var path = Path.Combine(_dir, "changed.replay");
        // A name that matches neither this switch nor the one in the loop gives an intact copy,
        // which then plays and fails the test on its exit code. The year 9999 start is itself a
        // valid date, just under two seconds before the last one DateTimeOffset can hold, so it is
        // the run's length that passes the end.
        var header = how switch
        {
            "options with a lone surrogate" => good.Header with { Options = """{"keys":{"moveUp":"\ud800"}}""" },
            "a start in the year 9999" => good.Header with { Start = new DateTimeOffset(9999, 12, 31, 23, 59, 58, TimeSpan.Zero) },
            _ => good.Header,
        };
        using var w = new ReplayFile.Writer(path, header);
        for (int i = 0; i < good.Frames.Count; i++)
        {
            var f = good.Frames[i];
            // Index 4 is the frame that the messages, counting from one, call frame 5.
            if (i == 4)
            {
                switch (how)
                {
                    case "a frame time of +Inf": f.FrameTime = float.PositiveInfinity; break;
                    case "a frame time of 1e30": f.FrameTime = 1e30f; break;
                    case "a resize to 0 x 0": f.Resize = (0, 0); break;
                    case "a resize to 100000 x 600": f.Resize = (100000, 600); break;
                    case "a resize to 16384 x 16384": f.Resize = (16384, 16384); break;
                    case "a resize to 1 x 1": f.Resize = (1, 1); break;
                    case "a web answer that is not JSON": f.Events.Add(new ReplayEvent("web", "not json")); break;
                }
            }
            w.Write(f);
        }
        // Finish seals the file with the altered content, and the writer is disposed on return, so
        // the file is closed before the program opens it.
        w.Finish();
        return path;
    }

    /// <summary>A replay whose one event declares <paramref name="declared"/> bytes, with a good hash over what is there.</summary>
    string Declaring(int declared)
    {
        var header = JsonSerializer.Serialize(ReplayFile.Load(recorded.Path).Header);
        var body = new MemoryStream();
        // leaveOpen keeps the stream usable once the writer is disposed.
        using (var w = new BinaryWriter(body, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            // The u8 literal is written as bare bytes, while the strings further down get a length
            // prefix from BinaryWriter.
            w.Write("SPINRPLY"u8);
            w.Write((ushort)ReplayFile.FormatVersion);
            w.Write(header);
            w.Write((byte)'F');
            w.Write(1f / 60f);
            w.Write(new byte[7]); // flags, touches, keys down, keys pressed, pads, pauses (none), and...
            // Stepping back one byte lets the count overwrite the seventh zero: six zeros remain,
            // followed by 01 00, the little-endian count of one event.
            body.Position -= 1;
            w.Write((ushort)1);
            w.Write("web");
            w.Write("{}");
            // With int.MaxValue declared and only 16 bytes following, the reader has to hold the
            // length against what is left in the file.
            w.Write(declared);
            w.Write(new byte[16]);
        }
        var bytes = body.ToArray();
        var path = Path.Combine(_dir, "declaring.replay");
        // The hash covers everything before it, so the integrity check passes and the declared
        // length is left as the reason to refuse.
        File.WriteAllBytes(path, [.. bytes, .. SHA256.HashData(bytes)]);
        return path;
    }

    [Theory]
    [InlineData("/dev/zero", "The replay {0} cannot be read: it is a device, not a file.")]
    [InlineData("a FIFO", "The replay {0} cannot be read: it is a pipe (FIFO), not a file.")]
    [InlineData("a folder", "The replay {0} cannot be read: it is a folder.")]
    [InlineData("a file past the cap", "The replay {0} cannot be read: it is larger than the cap of 256 MB (268435457 bytes).")]
    [InlineData("an event declaring 2^31-1 bytes", "The replay {0} is damaged and cannot be played.")]
    [InlineData("options with a lone surrogate", "The replay's header is damaged and cannot be played.")]
    [InlineData("a frame time of +Inf", "The replay {0} holds a frame time of Infinity s at frame 5, which no run has.")]
    [InlineData("a frame time of 1e30", "The replay {0} holds a frame time of 1E+30 s at frame 5, which no run has.")]
    [InlineData("a start in the year 9999", "The replay {0} starts on a date its clock cannot run from for its length, and cannot be played.")]
    [InlineData("a resize to 0 x 0", "The replay {0} holds a window size of 0 x 0 at frame 5, which no window has.")]
    [InlineData("a resize to 100000 x 600", "The replay {0} holds a window size of 100000 x 600 at frame 5, which no window has.")]
    [InlineData("a web answer that is not JSON", "The replay's frame 5 holds a web answer that cannot be read.")]
    public void A_replay_that_cannot_be_played_exits_5_in_one_sentence(string how, string sentence)
    {
        // The FIFO and the huge file are only named here and are made below; the other files exist
        // once the switch is done.
        string path = how switch
        {
            "/dev/zero" => "/dev/zero",
            "a FIFO" => Path.Combine(_dir, "fifo.replay"),
            "a folder" => Directory.CreateDirectory(Path.Combine(_dir, "folder.replay")).FullName,
            "a file past the cap" => Path.Combine(_dir, "huge.replay"),
            "an event declaring 2^31-1 bytes" => Declaring(int.MaxValue),
            _ => Changed(how),
        };
        // Opening a FIFO for reading normally blocks until a writer comes, so the program has to
        // look at the kind of file first or this test hangs.
        if (how == "a FIFO") Process.Start("mkfifo", [path])!.WaitForExit();
        if (how == "a file past the cap")
            using (var huge = File.Create(path)) huge.SetLength(256L * 1024 * 1024 + 1);
        // 256 x 1024 x 1024 + 1 is the 268435457 bytes of the message, one past the cap. Sentences
        // without {0} come through the formatting unchanged.
        RefusedInOneSentence(ExitCodes.Replay, string.Format(System.Globalization.CultureInfo.InvariantCulture, sentence, path),
            App.Run([], "--data", _dir, "--headless", "--replay", path));
    }

    /// <summary>The window plays what the headless run plays; what it cannot is refused the same way, never a crash.</summary>
    [SkippableTheory]
    [InlineData("a web answer that is not JSON", "The replay's frame 5 holds a web answer that cannot be read.")]
    [InlineData("a resize to 0 x 0", "The replay {0} holds a window size of 0 x 0 at frame 5, which no window has.")]
    // A size the window can take plays, and the run then goes another way than recorded.
    [InlineData("a resize to 16384 x 16384", "The replay differs from its recording at frame ")]
    [InlineData("a resize to 1 x 1", "The replay differs from its recording at frame ")]
    public void A_replay_in_the_window_that_cannot_be_played_exits_5_in_one_sentence(string how, string sentence)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "No DISPLAY: the window test needs a display; run the tests under xvfb-run as .ci/run does.");
        string path = Changed(how);
        var (code, output) = App.Run([], "--data", _dir, "--replay", path, "-q");
        Assert.True(code == ExitCodes.Replay, $"exit {code}, not {ExitCodes.Replay}:\n{output}");
        // Only the last non-empty line is checked, as a windowed run may print others before it,
        // and only its start, because the frame where the runs part is not fixed.
        Assert.StartsWith(string.Format(System.Globalization.CultureInfo.InvariantCulture, sentence, path), output.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1]);
        Assert.DoesNotContain("   at ", output);
    }

    /// <summary>
    /// Single throws when the label is missing or appears twice, so a changed report fails here.
    /// For "checksums matched: 6" the slice skips the label and its colon, and Trim leaves "6".
    /// </summary>
    static string Line(string output, string what) =>
        output.Split('\n').Single(l => l.StartsWith(what + ":", StringComparison.Ordinal))[(what.Length + 1)..].Trim();
}
