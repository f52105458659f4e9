/*
 * Tests the log both as a world uses it and on its own. A TestRun has a world whose log writes to
 * a file in the run's directory; other tests build a Log directly, choosing its path and clock, to
 * reach the memory limits and the file failures. Tests that check file lines by position dispose
 * the world before reading them.
 */
using Spinblade.Engine.Diagnostics;
using Spinblade.Engine.Hosting;
using Spinblade.Engine.Tests.Support;

namespace Spinblade.Engine.Tests;

public sealed class DiagnosticsTests
{
    sealed class Faulty : Probe
    {
        protected internal override void Update()
        {
            base.Update();
            throw new InvalidOperationException("boom in update");
        }
    }

    [Fact]
    public void Log_lines_are_captured_in_order_and_written_to_the_log_file()
    {
        using var run = new TestRun();
        var log = run.World.Log;
        log.Info("starting level 3");
        log.Warning("no audio device");
        log.Error("could not reach the leaderboard");

        Assert.Equal(
            [new LogLine(LogLevel.Info, "starting level 3"), new LogLine(LogLevel.Warning, "no audio device"), new LogLine(LogLevel.Error, "could not reach the leaderboard")],
            log.Lines);
        var path = Path.Combine(run.Directory, WorldOptions.LogFile);
        Assert.Equal(path, log.FilePath);
        run.World.Dispose();
        var lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        // Only the end of each line is compared, so whatever stands before the level is left open.
        Assert.EndsWith("info: starting level 3", lines[0]);
        Assert.EndsWith("warning: no audio device", lines[1]);
        Assert.EndsWith("error: could not reach the leaderboard", lines[2]);
    }

    /// <summary>A long run keeps only the latest lines in memory (the file keeps them all); its errors are kept apart, and all counted.</summary>
    [Fact]
    public void A_long_run_keeps_a_bounded_tail_of_lines_and_its_errors_apart()
    {
        using var log = new Log(null, TestCalendar.Clock(), echoToStandardError: false);
        log.Error("the first error");
        for (int i = 0; i < 50_000; i++) log.Info($"line {i}");
        // With the first error this makes ErrorTail + 11 errors. The error list must hold
        // ErrorTail of them and end on the newest, "error {ErrorTail + 9}", while ErrorCount still
        // includes the dropped ones.
        for (int i = 0; i < Log.ErrorTail + 10; i++) log.Error($"error {i}");
        log.Warning("the last line");

        Assert.Equal(Log.Tail, log.Lines.Count);
        Assert.Equal("the last line", log.Lines[^1].Text);
        Assert.True(log.Contains("the last line"));
        Assert.Equal(Log.ErrorTail, log.Errors.Count());
        Assert.Equal($"error {Log.ErrorTail + 9}", log.Errors.Last().Text);
        Assert.Equal(Log.ErrorTail + 11, log.ErrorCount);
    }

    [Fact]
    public void A_failing_component_is_logged_as_an_error_and_the_frame_goes_on()
    {
        using var run = new TestRun();
        // Broken throws in both frames, hence two logged errors; After must still get its update
        // in each, so a throw may cost neither the frame nor the next one.
        run.Probe<Faulty>("Broken");
        run.Probe("After");
        run.Host.Step(2);

        Assert.Equal(2, run.Journal.Count("After.Update"));
        Assert.Equal(2, run.World.Log.Errors.Count(e => e.Text.Contains("boom in update") && e.Text.Contains("'Broken'")));
        // Read while the run is still open, so the error must reach the file without waiting for a
        // dispose.
        Assert.Contains("boom in update", File.ReadAllText(Path.Combine(run.Directory, WorldOptions.LogFile)));
    }

    [Fact]
    public void A_log_file_on_a_full_disk_is_said_once_lines_go_on_and_it_is_tried_again_at_most_once_a_second()
    {
        var dir = Directory.CreateTempSubdirectory("spinblade-log-").FullName;
        try
        {
            var path = Path.Combine(dir, WorldOptions.LogFile);
            // On Linux /dev/full can be opened, but every write to it fails with no space left.
            File.CreateSymbolicLink(path, "/dev/full");
            var time = new ManualTime();
            using var log = new Log(path, time, echoToStandardError: false);
            for (int i = 0; i < 40; i++) log.Info($"line {i}");

            Assert.Equal(40, log.Lines.Count(l => l.Text.StartsWith("line ")));
            var said = Assert.Single(log.Lines, l => l.Text.Contains("cannot be written"));
            Assert.Contains(path, said.Text);

            // The disk has room again: the file is tried only when a second has passed.
            File.Delete(path);
            time.Advance(TimeSpan.FromMilliseconds(500));
            log.Info("too soon");
            // The link is gone, so a file here could only come from the log trying the path again,
            // 500 ms after the failure.
            Assert.False(File.Exists(path));
            // 500 + 600 makes 1100 ms since the failure, so the next line may try the file again.
            time.Advance(TimeSpan.FromMilliseconds(600));
            log.Info("back");
            var lines = File.ReadAllLines(path);
            Assert.Contains(lines, l => l.EndsWith("info: back"));
            Assert.DoesNotContain(lines, l => l.Contains("too soon"));
            Assert.Single(log.Lines, l => l.Text.Contains("cannot be written"));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void A_log_folder_that_cannot_be_made_leaves_the_log_in_memory_and_on_the_console()
    {
        var file = Path.GetTempFileName();
        try
        {
            // The path runs through a plain file, so the folder "state" cannot be created even
            // when the test runs as root.
            var path = Path.Combine(file, "state", WorldOptions.LogFile);
            using var log = new Log(path, new ManualTime(), echoToStandardError: false);
            log.Error("still heard");
            Assert.False(log.WritesFile);
            Assert.Contains("still heard", log.Texts);
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(path));
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void A_lone_surrogate_in_one_line_does_not_break_the_lines_after_it()
    {
        using var run = new TestRun();
        // A high surrogate without its partner cannot be encoded in UTF-8, so the file must show
        // U+FFFD in its place and go on with the next line.
        run.World.Log.Info("half a pair \uD83D here");
        run.World.Log.Info("the next line");
        run.World.Dispose();
        var lines = File.ReadAllLines(Path.Combine(run.Directory, WorldOptions.LogFile));
        Assert.EndsWith("half a pair \uFFFD here", lines[0]);
        Assert.EndsWith("the next line", lines[1]);
    }
}
