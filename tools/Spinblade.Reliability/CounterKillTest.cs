using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Spinblade.Engine;
using Spinblade.Engine.Diagnostics;
using Spinblade.Engine.Hosting;
using Spinblade.Engine.Storage;

namespace Spinblade.Reliability;

/// <summary>
/// The kill counters held back in play: a child plays frames at the wall clock's pace, raising a deferred
/// counter about every millisecond as a crowd of kills would, and is killed (SIGKILL) 2.2 to 4 s in. The store
/// must parse, and the counts it lacks must span no more than the promised 2 s plus the kill latency: the time
/// from the child's last finished frame to its death, a frame the kill cut short and no store could have saved.
/// Both processes stamp with the machine's monotonic clock, so the child's frames and the kill share one time line.
/// </summary>
static class CounterKillTest
{
    const string Key = "Kills";
    /// <summary>What the game promises a player: kill counters reach the disk at least every 2 s of play.</summary>
    const double Promised = 2.0;

    static double Now => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    public static int Run(int kills, Random random)
    {
        if (kills == 0) return 0;
        var folder = Directory.CreateTempSubdirectory("spinblade-counters-").FullName;
        var clock = Stopwatch.StartNew();
        int failures = 0;
        double worst = 0, worstLatency = 0;
        try
        {
            for (int kill = 1; kill <= kills; kill++)
            {
                var (marks, killedAt, output) = KillOnce(folder, random);
                if (Check(folder, marks, killedAt, out double lost, out double latency) is { } wrong)
                {
                    failures++;
                    Console.Error.WriteLine($"counter kill {kill}: {wrong}\n{output}");
                }
                worst = Math.Max(worst, lost);
                worstLatency = Math.Max(worstLatency, latency);
            }
        }
        finally { Directory.Delete(folder, recursive: true); }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"kill test of held-back counters: {kills} kills, at most {worst:0.000} s of counts lost (allowed {Promised:0} s plus each kill's latency, at most {worstLatency * 1000:0.0} ms), {failures} files torn or short, {clock.Elapsed.TotalMinutes:0.0} minutes"));
        return failures;
    }

    /// <summary>What the child said, each count it reached with the moment it reached it, and the moment it was killed.</summary>
    static (List<(long Count, double At)> Marks, double KilledAt, string Output) KillOnce(string folder, Random random)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") start.ArgumentList.Add(typeof(KillTest).Assembly.Location);
        start.ArgumentList.Add("counter-child");
        start.ArgumentList.Add(folder);
        using var child = Process.Start(start)!;
        var said = child.StandardOutput.ReadToEndAsync();
        Thread.Sleep(random.Next(2200, 4000));
        double killedAt = Now;
        child.Kill();
        child.WaitForExit();
        var marks = new List<(long, double)>();
        // A line the kill cut off has no newline yet, and does not count.
        foreach (var line in said.Result.Split('\n').SkipLast(1))
        {
            var parts = line.Split(' ');
            if (parts is ["at", var n, var t]) marks.Add((long.Parse(n, CultureInfo.InvariantCulture), double.Parse(t, CultureInfo.InvariantCulture)));
        }
        // Its last words are enough to see where it stood.
        return (marks, killedAt, string.Join('\n', said.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries).TakeLast(3)));
    }

    static string? Check(string folder, List<(long Count, double At)> marks, double killedAt, out double lost, out double latency)
    {
        lost = latency = 0;
        if (marks.Count == 0) return "the child said nothing";
        var path = Path.Combine(folder, WorldOptions.PreferencesFile);
        long onDisk;
        try { onDisk = File.Exists(path) ? Preferences.Parse(File.ReadAllText(path)).Ints.GetValueOrDefault(Key) : 0; }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException)
        {
            return $"the store does not parse: {e.Message}";
        }
        // The child lived until the kill, or until its last word if the signal took longer to land.
        double end = Math.Max(killedAt, marks[^1].At);
        latency = end - marks[^1].At;
        // Every count from the first the disk lacks was lost.
        var firstPast = marks.FirstOrDefault(m => m.Count > onDisk);
        lost = firstPast == default ? 0 : end - firstPast.At;
        double allowed = Promised + latency;
        return lost > allowed
            ? string.Create(CultureInfo.InvariantCulture, $"the store holds {onDisk} kills, the child had reached {marks[^1].Count}: {lost:0.000} s of counts lost, allowed {Promised:0} s plus {latency * 1000:0.0} ms of kill latency")
            : null;
    }

    /// <summary>The child: a run of frames at the wall clock's pace with a deferred counter raised as kills come.</summary>
    public static int Child(string folder)
    {
        using var log = new Log(null, TimeProvider.System, echoToStandardError: false);
        using var world = new World(new WorldOptions { WallClock = new Spinblade.Engine.Time.RunClock(new DateTimeOffset(2026, 5, 1, 10, 30, 0, TimeSpan.Zero)), Culture = System.Globalization.CultureInfo.InvariantCulture, DataDirectory = folder, EchoLog = false, Seed = 1, Log = log });
        var host = new HeadlessHost(world);
        var prefs = world.Prefs;
        long n = prefs.GetInt(Key);
        double last = Now;
        while (true)
        {
            n++;
            prefs.SetIntDeferred(Key, (int)n);
            double now = Now;
            host.FrameTime = (float)(now - last);
            last = now;
            host.Step();
            if (log.Errors.Any()) return 1;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"at {n} {now:0.000000}"));
            Console.Out.Flush();
            Thread.Sleep(1);
        }
    }
}
