using Spinblade.Engine.Hosting;
using Spinblade.Engine.Time;

namespace Spinblade.Tests.Replay;

/// <summary>One calendar given to the run stamps the log and names the files moved aside.</summary>
[Collection("Game statics")]
public sealed class RunClockTests
{
    [Fact]
    public void The_log_and_the_files_moved_aside_read_the_runs_clock_not_the_machines()
    {
        // 23:59:59.5 local, two hours ahead of UTC; a frame later it is the next day.
        var clock = new RunClock(new DateTimeOffset(2026, 12, 24, 23, 59, 59, 500, TimeSpan.FromHours(2)));
        var folder = Directory.CreateTempSubdirectory("spinblade-clock-").FullName;
        File.WriteAllText(Path.Combine(folder, WorldOptions.PreferencesFile), "{ not json");
        File.WriteAllText(Path.Combine(folder, "games-services.json"), "[1, 2");

        using var run = new GameRun(dataDirectory: folder, clock: clock);
        clock.Advance(0.6);
        run.World.Log.Info("after midnight");

        Assert.True(File.Exists(Path.Combine(folder, WorldOptions.PreferencesFile + ".unreadable-20261224-215959")));
        Assert.True(File.Exists(Path.Combine(folder, "games-services.json.unreadable-20261224-215959")));
        var lines = File.ReadAllLines(Path.Combine(folder, WorldOptions.LogFile));
        Assert.StartsWith("23:59:59.500 error: The preferences file", lines[0]);
        Assert.StartsWith("00:00:00.100 info: after midnight", lines[^1]);
    }
}
