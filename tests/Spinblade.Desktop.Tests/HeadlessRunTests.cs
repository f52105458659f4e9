namespace Spinblade.Desktop.Tests;

/// <summary>The program run with --headless, as a player or a script would start it, with its data in a temporary folder.</summary>
public sealed class HeadlessRunTests : IDisposable
{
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
        Assert.NotEqual("0", written);

        var bytes = File.ReadAllBytes(replay);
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
        Assert.Equal("6", Line(output, "checksums matched"));
    }

    /// <summary>What the program says and returns for a refused start: one sentence on the console, never a stack trace.</summary>
    static void RefusedInOneSentence(int expectedCode, string expected, (int Code, string Output) got)
    {
        Assert.True(got.Code == expectedCode, $"exit {got.Code}, not {expectedCode}:\n{got.Output}");
        Assert.Equal(expected + "\n", got.Output);
    }

    [Theory]
    [InlineData(new[] { "--seed", "x", "--help" }, "Option --seed needs an integer, not 'x'.")]
    [InlineData(new[] { "--headless", "--replay", "" }, "Option --replay needs a file name, not ''.")]
    [InlineData(new[] { "--replay", "" }, "Option --replay needs a file name, not ''.")]
    [InlineData(new[] { "--screenshot", "" }, "Option --screenshot needs a file name, not ''.")]
    public void A_bad_command_line_exits_2_in_one_sentence(string[] args, string sentence) =>
        RefusedInOneSentence(ExitCodes.Usage, sentence, App.Run([], [.. args, "--data", _dir]));

    static string Line(string output, string what) =>
        output.Split('\n').Single(l => l.StartsWith(what + ":", StringComparison.Ordinal))[(what.Length + 1)..].Trim();
}
