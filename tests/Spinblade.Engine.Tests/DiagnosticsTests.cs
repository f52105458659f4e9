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
        Assert.EndsWith("info: starting level 3", lines[0]);
        Assert.EndsWith("warning: no audio device", lines[1]);
        Assert.EndsWith("error: could not reach the leaderboard", lines[2]);
    }

    [Fact]
    public void A_failing_component_is_logged_as_an_error_and_the_frame_goes_on()
    {
        using var run = new TestRun();
        run.Probe<Faulty>("Broken");
        run.Probe("After");
        run.Host.Step(2);

        Assert.Equal(2, run.Journal.Count("After.Update"));
        Assert.Equal(2, run.World.Log.Errors.Count(e => e.Text.Contains("boom in update") && e.Text.Contains("'Broken'")));
        Assert.Contains("boom in update", File.ReadAllText(Path.Combine(run.Directory, WorldOptions.LogFile)));
    }
}
